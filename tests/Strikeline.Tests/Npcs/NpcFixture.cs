using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.NpcAi;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;

namespace Strikeline.Tests.Npcs;

/// <summary>
/// A flat 60 x 60 yard with a walk grid, the kit's player (standing at <see cref="PlayerStart"/>,
/// invulnerable so a fight can run as long as a test needs), the NPC registry, and NPCs from the
/// game's templates, made where the test says.
/// </summary>
internal sealed class NpcFixture : IDisposable
{
    public static readonly Vector3 PlayerStart = new(0f, 0f, 10f);

    public TestHost Host { get; }
    public PlayerRig Rig { get; }
    public NPCRegistry Registry { get; }

    public Engine Engine => Host.Engine;

    public NpcFixture(ulong seed = 7, float half = 30f)
    {
        Host = new TestHost(seed);
        WeaponTemplates.Register(Engine);
        SoldierTemplates.Register(Engine);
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
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(4f * half, 1f, 4f * half);
            Registry = new SceneObject("NPC Manager").AddComponent<NPCRegistry>();
            var player = new SceneObject("Player");
            player.Transform.Position = PlayerStart;
            Rig = PlayerRig.Build(player, new PlayerRigOptions { CapturePointer = false });
            Rig.Player.invulnerable = true;
        }
        Host.Step();
    }

    /// <summary>A rifleman of <paramref name="faction"/> facing -Z (towards the far end), set up by <paramref name="configure"/> before it wakes.</summary>
    public EnemyAIController Npc(Vector3 at, int faction = 2, Action<EnemyAIController>? configure = null, float yaw = 0f)
    {
        using (Engine.Construct())
        {
            var obj = NpcTemplates.BuildRifleman(null, at, MathUtil.Euler(0f, yaw, 0f), faction);
            var ai = obj.GetComponent<EnemyAIController>()!;
            configure?.Invoke(ai);
            return ai;
        }
    }

    /// <summary>A wall on the world layer between two points on the ground.</summary>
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

    /// <summary>Steps until the NPC is placed on the grid and past its first second of blindness.</summary>
    public void Settle(float seconds = 1.5f) => Host.StepSeconds(seconds);

    public void Dispose() => Host.Dispose();
}
