using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Npcs;
using Strikeline.Tests.Support;

namespace Strikeline.Tests.Enemies.Hub;

/// <summary>
/// The NPCs' yard (a walk grid, the kit's player at <see cref="PlayerStart"/>, invulnerable unless a
/// test wants its hit points to fall) with the game hub that publishes the player's tag, in which
/// hub-driven enemies from the game's templates are made.
/// </summary>
internal sealed class HubFixture : IDisposable
{
    public static readonly Vector3 PlayerStart = NpcFixture.PlayerStart;

    private readonly NpcFixture _yard;

    public TestHost Host => _yard.Host;

    public PlayerRig Rig => _yard.Rig;

    public Engine Engine => _yard.Engine;

    public FPSPlayer Player => Rig.Player;

    public HubFixture(ulong seed = 7, float half = 40f)
    {
        _yard = new NpcFixture(seed, half);
        HubTemplates.Register(Engine);
        using (Engine.Construct()) new SceneObject("GameManager").AddComponent<GameManager_References>();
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

    public void Wall(Vector3 centre, Vector3 size) => _yard.Wall(centre, size);

    public void PlayerTo(Vector3 at) => _yard.PlayerTo(at);

    public void Dispose() => _yard.Dispose();
}
