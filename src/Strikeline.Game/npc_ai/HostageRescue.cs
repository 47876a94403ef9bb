using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Platform;

namespace Strikeline.Game.NpcAi;

/// <summary>
/// The hostages of a level and the rescue bar. Standing within <see cref="radius"/> of a hostage
/// fills the bar over <see cref="rescueSeconds"/>; when it is full the hostage is free, follows the
/// player and can be told to stay or follow with the use action. Walking away hides the bar and
/// keeps what was filled.
/// </summary>
public sealed class HostageRescue : Component
{
    public float radius = 3f;
    public float rescueSeconds = 3f;

    private readonly List<EnemyAIController> _hostages = new();
    private readonly List<float> _progress = new();
    private bool _barShown;

    public IReadOnlyList<EnemyAIController> Hostages => _hostages;

    public int Freed { get; private set; }

    /// <summary>The group's rescue, made on first need.</summary>
    public static HostageRescue Of(SceneObject group) => group.GetComponent<HostageRescue>() ?? group.AddComponent<HostageRescue>();

    public void Add(EnemyAIController hostage)
    {
        hostage.followOnUse = false;
        hostage.followPlayer = false;
        _hostages.Add(hostage);
        _progress.Add(0f);
    }

    public float ProgressOf(EnemyAIController hostage)
    {
        int i = _hostages.IndexOf(hostage);
        return i < 0 ? 0f : _progress[i];
    }

    protected override void OnFrame()
    {
        var game = InGameController.Instance;
        var player = game?.Player;
        if (player == null || game!.isGameOver) return;
        var at = player.Transform.Position;
        int near = -1;
        float nearest = radius * radius;
        for (int i = 0; i < _hostages.Count; i++)
        {
            var h = _hostages[i];
            if (_progress[i] >= 1f || !h.IsAlive() || h.damageComponent is { IsDead: true }) continue;
            float d = Vector3.DistanceSquared(at, h.Transform.Position);
            if (d <= nearest)
            {
                nearest = d;
                near = i;
            }
        }
        if (near < 0)
        {
            if (_barShown) game.ref_InGameUIController?.ResouceBar(false, 0f);
            _barShown = false;
            return;
        }
        _progress[near] = MathF.Min(1f, _progress[near] + Time.DeltaTime / rescueSeconds);
        if (_progress[near] >= 1f)
        {
            Free(_hostages[near]);
            game.ref_InGameUIController?.ResouceBar(false, 0f);
            _barShown = false;
            return;
        }
        game.ref_InGameUIController?.ResouceBar(true, _progress[near]);
        _barShown = true;
    }

    private void Free(EnemyAIController hostage)
    {
        Freed++;
        // Unarmed, it takes no more targets: it would stand facing an enemy in sight instead of following.
        hostage.attackRange = 0f;
        hostage.followOnUse = true;
        hostage.CommandNPC();
    }
}
