using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;

namespace Strikeline.Tests.Enemies.Hub;

/// <summary>
/// A flat yard with a walk grid and the kit's player (invulnerable unless a test wants its hit
/// points to fall), in which hub-driven enemies from the game's templates are made.
/// </summary>
internal sealed class HubFixture : IDisposable
{
    public static readonly Vector3 PlayerStart = new(0f, 0f, 10f);

    public TestHost Host { get; }
    public PlayerRig Rig { get; }

    public Engine Engine => Host.Engine;

    public FPSPlayer Player => Rig.Player;

    public HubFixture(ulong seed = 7, float half = 40f)
    {
        Host = new TestHost(seed);
        WeaponTemplates.Register(Engine);
        SoldierTemplates.Register(Engine);
        HubTemplates.Register(Engine);
        var settings = new NavGridSettings
        {
            BoundsMin = new Vector3(-half, -1f, -half),
            BoundsMax = new Vector3(half, 4f, half),
            CellSize = 0.5f,
            AgentRadius = 0.4f,
            AgentHeight = 1.8f,
            SnapDistance = 2f,
        };
        NavigationService.Of(Engine).SetGrid(NavGrid.Bake(new BoxNavGeometry { GroundHeight = 0f }, settings));
        using (Engine.Construct())
        {
            // The game hub publishes the player's tag, which detection looks for.
            new SceneObject("GameManager").AddComponent<GameManager_References>();
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(4f * half, 1f, 4f * half);
            var player = new SceneObject("Player");
            player.Transform.Position = PlayerStart;
            Rig = PlayerRig.Build(player, new PlayerRigOptions { CapturePointer = false });
            Rig.Player.invulnerable = true;
        }
        Host.Step();
    }

    public SceneObject Pursuer(Vector3 at, float yaw = 0f) => Make(() => HubTemplates.BuildMeleePursuer(null, at, MathUtil.Euler(0f, yaw, 0f)));

    public SceneObject Volley(Vector3 at, float yaw = 0f) => Make(() => HubTemplates.BuildVolleySoldier(null, at, MathUtil.Euler(0f, yaw, 0f)));

    public SceneObject Civilian(Vector3 at, IReadOnlyList<Vector3>? patrol = null) => Make(() => HubTemplates.BuildCivilian(null, at, Quaternion.Identity, patrol));

    private SceneObject Make(Func<SceneObject> build)
    {
        SceneObject made;
        using (Engine.Construct()) made = build();
        Host.Step();
        return made;
    }

    /// <summary>A bare hub on an object of its own, with the components <paramref name="add"/> puts on it before it wakes.</summary>
    public Enemy_Master Bare(Vector3 at, Action<SceneObject> add)
    {
        using (Engine.Construct())
        {
            var obj = new SceneObject("Bare Enemy");
            obj.Transform.Position = at;
            var hub = obj.AddComponent<Enemy_Master>();
            add(obj);
            return hub;
        }
    }

    /// <summary>A wall on the world layer.</summary>
    public void Wall(Vector3 centre, Vector3 size)
    {
        using (Engine.Construct())
        {
            var wall = new SceneObject("Wall") { Layer = 0 };
            wall.Transform.Position = centre;
            wall.AddComponent<BoxCollider>().Size = size;
        }
    }

    public void PlayerTo(Vector3 at) => Rig.Root.Transform.Position = at;

    public void Dispose() => Host.Dispose();
}
