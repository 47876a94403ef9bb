using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Paths;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;

namespace Strikeline.Tests.Enemies;

/// <summary>Everything a soldier raises on its hub, in order, with the game time of each.</summary>
internal sealed class HubLog
{
    public readonly List<(float Time, string Event)> Entries = new();

    public HubLog(Enemy_Master hub)
    {
        void Add(string e) => Entries.Add((Time.Now, e));
        hub.EventEnemyIdle += () => Add("Idle");
        hub.EventEnemyFire += fire => Add(fire ? "Fire" : "NoFire");
        hub.EventEnemyReload += () => Add("Reload");
        hub.EventEnemyRocketLauncher += () => Add("Rocket");
        hub.EventEnemyEngage += () => Add("Engage");
        hub.EventSetDisengage += () => Add("Disengage");
        hub.EventEnemyWalking += () => Add("Walking");
        hub.EventEnemyCrouching += c => Add(c ? "Crouch" : "Stand");
        hub.EventEnemyHit += h => Add("Hit:" + h);
    }

    public int Count(string e) => Entries.Count(x => x.Event == e);

    public List<float> TimesOf(string e) => Entries.Where(x => x.Event == e).Select(x => x.Time).ToList();

    /// <summary>The events other than the ones raised every frame, in order.</summary>
    public List<string> Story() => Entries.Select(x => x.Event).Where(e => e is not ("Walking" or "NoFire" or "Fire")).ToList();

    public void Clear() => Entries.Clear();
}

/// <summary>
/// A flat, open level (a 40 x 40 navigation grid on the ground, a floor collider), a player
/// stand-in with the kit's body at the far end, and a wave manager that counts the kills.
/// </summary>
internal sealed class SoldierFixture : IDisposable
{
    public TestHost Host { get; }
    public FPSPlayer Player { get; private set; } = null!;
    public _LevelManager Kills { get; private set; } = null!;

    public Engine Engine => Host.Engine;

    public SoldierFixture(ulong seed = 7, Vector3? playerAt = null)
    {
        Host = new TestHost(seed);
        var settings = new NavGridSettings
        {
            BoundsMin = new Vector3(-20f, -1f, -20f),
            BoundsMax = new Vector3(20f, 4f, 20f),
            CellSize = 0.5f,
            AgentRadius = 0.4f,
            AgentHeight = 1.8f,
            SnapDistance = 2f,
        };
        NavigationService.Of(Engine).SetGrid(NavGrid.Bake(new BoxNavGeometry { GroundHeight = 0f }, settings));
        using (Engine.Construct())
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

            var player = new SceneObject("Player") { Tag = "Player", Layer = 11 };
            player.Transform.Position = playerAt ?? new Vector3(0f, 0f, 15f);
            var capsule = player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            Player = player.AddComponent<FPSPlayer>();

            Kills = SceneObject.Create<_LevelManager>("Level");
        }
    }

    /// <summary>A path of points on the ground.</summary>
    public static PathContainer Path(string name, params (float X, float Z)[] points) =>
        PathContainer.FromPoints(name, points.Select(p => new Vector3(p.X, 0f, p.Z)).ToArray());

    /// <summary>
    /// A bare soldier: hub, agent and controller (no figure, no health), configured before it wakes.
    /// Defaults that make timings easy to read: no alert delay, one-second firing phases and hides.
    /// </summary>
    public Enemy_Controller Bare(Vector3 at, Action<Enemy_Controller>? configure = null, string name = "Soldier")
    {
        using (Engine.Construct())
        {
            var root = new SceneObject(name) { Tag = "Enemy" };
            root.Transform.Position = at;
            root.AddComponent<Enemy_Master>();
            var agent = root.AddComponent<NavAgent>();
            agent.Acceleration = 50f;
            var c = root.AddComponent<Enemy_Controller>();
            c.PausedTime = [0.5f, 0.5f];
            c.FireDelay = [1f, 1f];
            c.AttackDelay = [1f, 1f];
            configure?.Invoke(c);
            return c;
        }
    }

    /// <summary>A soldier from one of the game's templates.</summary>
    public Enemy_Controller Templated(string template, Vector3 at, SoldierSettings? settings = null, SceneObject? wave = null)
    {
        Strikeline.Game.Weapons.WeaponTemplates.Register(Engine);
        SoldierTemplates.Register(Engine);
        return SoldierSpawn.Spawn(template, at, Quaternion.Identity, wave, settings);
    }

    public void Dispose() => Host.Dispose();
}
