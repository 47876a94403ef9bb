/*
 * Builds a scene of soldiers facing a fixed camera, then plays a short timed script on them. Build
 * registers the templates, lays out ground and cover, asks for the navigation grid, sets up the
 * onlooker and spawns four soldiers. It hands the soldiers and the camera's transform to a
 * SoldierRangeDirector, the one link between building and running. From then on the director's
 * OnFrame raises the alerts and sends damage through Hit, as if it came from the camera.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Paths;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Game.Enemies;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// A firing range to look at the soldiers up close: a gunner patrolling, a gunner and a rocket
/// soldier alerted and firing at an invulnerable onlooker (the camera), a hit that shows a health
/// bar, and a kill that drops a soldier as a ragdoll. Run with <c>--scene SoldierRange</c> once the
/// scene list calls <see cref="Register"/>.
/// </summary>
public static class SoldierRange
{
    public const string Name = "SoldierRange";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var engine = Engine.Current;
        WeaponTemplates.Register(engine);
        // Both template sets are registered before the Spawn calls below, which ask for soldiers
        // by template.
        SoldierTemplates.Register(engine);
        RenderWorld.Of(engine).Settings = new RenderSettings
        {
            Ambient = new Color(0.42f, 0.45f, 0.5f),
            FogColor = new Color(0.62f, 0.72f, 0.82f),
            FogStart = 30f,
            FogEnd = 160f,
        };
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(-50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var ground = SceneObject.Create<MeshRenderer>("Ground", null, r =>
        {
            r.Shape = PrimitiveShape.Plane;
            r.Color = new Color(0.45f, 0.52f, 0.34f);
            r.IsStatic = true;
            r.Transform.LocalScale = new Vector3(80f, 1f, 80f);
        });
        var floor = new SceneObject("Ground Collider", ground.SceneObject);
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, level with the drawn
        // plane and the height the soldiers spawn at.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        var wall = SceneObject.Create<MeshRenderer>("Cover", null, r =>
        {
            r.Shape = PrimitiveShape.Box;
            r.Color = new Color(0.62f, 0.6f, 0.55f);
            r.IsStatic = true;
            r.Transform.Position = new Vector3(3.5f, 0.5f, -3f);
            r.Transform.LocalScale = new Vector3(3f, 1f, 0.6f);
        });
        wall.SceneObject.AddComponent<BoxCollider>();
        // The grid from the ground and the cover as they collide (the onlooker's layer left out).
        PhysicsNavGeometry.BakeWhenLive(new NavGridSettings { BoundsMin = new Vector3(-30f, -1f, -30f), BoundsMax = new Vector3(30f, 4f, 30f), CellSize = 0.5f }, 1 << 0);

        var onlooker = new SceneObject("Player") { Tag = "Player", Layer = 11 };
        onlooker.Transform.Position = new Vector3(0.5f, 0f, 7f);
        var body = onlooker.AddComponent<CapsuleCollider>();
        body.Radius = 0.4f;
        body.Height = 1.8f;
        // Half of the 1.8 height, which puts the foot of the capsule at the object's own origin on
        // the ground.
        body.Center = new Vector3(0f, 0.9f, 0f);
        onlooker.AddComponent<FPSPlayer>().invulnerable = true;
        var view = new SceneObject("Main Camera", onlooker) { Tag = "MainCamera" };
        view.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        // Aimed after the local position is set, since the direction is worked out from where the
        // camera stands.
        view.Transform.LookAt(new Vector3(0f, 0.9f, -3f));
        var cam = view.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        view.AddComponent<AudioListener>();

        var patrol = PathContainer.FromPoints("Beat", [new Vector3(-5f, 0f, -2f), new Vector3(-1f, 0f, 1f), new Vector3(-5f, 0f, 2f)]);
        // Spawned on the first point of its path, so it is on its route from the start.
        var walker = SoldierSpawn.Spawn(SoldierTemplates.GunSoldier, new Vector3(-5f, 0f, -2f), Quaternion.Identity, null, new SoldierSettings
        {
            PatrolPath = patrol,
            PatrolPingPong = true,
            PausedTime = [0.5f, 1f],
        });
        var gunner = SoldierSpawn.Spawn(SoldierTemplates.GunSoldier, new Vector3(2f, 0f, -4f), Quaternion.Identity, null, new SoldierSettings
        {
            CoverPoints = [new Vector3(2f, 0f, -4f), new Vector3(4.5f, 0f, -4.5f)],
            HideAndFire = [1, 0],
            FireDelay = [1.5f, 2f],
            AttackDelay = [1f, 1.5f],
            Look = HumanoidLook.Desert,
        });
        var rocket = SoldierSpawn.Spawn(SoldierTemplates.RocketSoldier, new Vector3(-2f, 0f, -9f), Quaternion.Identity, null, new SoldierSettings
        {
            CoverPoints = [new Vector3(-2.5f, 0f, -8f)],
        });
        var target = SoldierSpawn.Spawn(SoldierTemplates.GunSoldier, new Vector3(-2.5f, 0f, 3f), MathUtil.Euler(0f, 160f, 0f), null, new SoldierSettings
        {
            AlertAll = false,
            Look = HumanoidLook.Night,
        });
        SceneObject.Create<SoldierRangeDirector>("Range Director", null, d =>
        {
            d.walker = walker;
            d.gunner = gunner;
            d.rocket = rocket;
            d.target = target;
            // The camera's transform, not the player object's, so hits start at eye height, 1.7
            // above the ground.
            d.onlooker = view.Transform;
        });
    }
}

/// <summary>The range's script: alerts, one hit that shows a bar, one kill.</summary>
public sealed class SoldierRangeDirector : Component
{
    public Enemy_Controller? walker, gunner, rocket, target;
    public Transform? onlooker;
    /// <summary>
    /// Seconds of frame time added up since this component began to run.
    /// </summary>
    private float _t;
    /// <summary>
    /// Number of the next event, 0 to 2; at 3 the script is over and OnFrame only adds up time.
    /// </summary>
    private int _step;

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        // One chain of else-ifs, so a frame plays one event at most and they keep their order even
        // after a long frame. If _t jumps from 0.5 to 5, the alerts, the torso hit and the head
        // hit fall on three successive frames.
        if (_step == 0 && _t > 0.6f)
        {
            _step++;
            gunner?.GetAlert();
            rocket?.GetAlert();
        }
        else if (_step == 1 && _t > 2f)
        {
            _step++;
            Hit(gunner, HumanoidParts.Torso, 20f);
        }
        else if (_step == 2 && _t > 4f)
        {
            _step++;
            Hit(target, HumanoidParts.Head, 100f);
        }
    }

    /// <summary>
    /// Finds the named body part under the soldier and gives the damage to the receiver on that
    /// part, with the direction running from the camera to it. A soldier already gone is passed
    /// over, but the part name must exist in the soldier's hierarchy.
    /// </summary>
    private void Hit(Enemy_Controller? soldier, string part, float damage)
    {
        if (!soldier.IsAlive() || onlooker == null) return;
        var at = soldier!.Transform.FindDeep(part)!;
        var from = onlooker.Position;
        var dir = Vector3.Normalize(at.Position - from);
        // The first flag marks the hit as the player's and the second says it is no explosion. A
        // part without a receiver takes nothing.
        at.SceneObject.GetComponent<ISoldierHitReceiver>()?.ApplyDamage(damage, dir, from, onlooker.SceneObject, true, false);
    }
}
