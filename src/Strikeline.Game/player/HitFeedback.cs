using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>What a shot of the player did to an enemy, as the crosshair's hit marker shows it; later kinds outrank earlier ones.</summary>
public enum HitMarkerKind
{
    None,
    Hit,
    HeadShot,
    Kill,
}

/// <summary>
/// The hits the player's shots and blasts land on enemies, reported by the enemies' damage receivers
/// and read once a frame by the kit HUD. It keeps only a count and the latest kind, so reporting
/// allocates nothing; hits reported in one frame (a shotgun's pellets, a grenade reaching several
/// limbs) show as the strongest of them.
/// </summary>
public sealed class HitFeedback : IEngineSystem
{
    private readonly Engine _engine;
    private int _frame = -1;

    private HitFeedback(Engine engine) => _engine = engine;

    public static HitFeedback Of(Engine engine)
    {
        var s = engine.GetSystem<HitFeedback>();
        if (s != null) return s;
        s = new HitFeedback(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Hits reported so far; a reader shows a new marker when it grows.</summary>
    public int Count { get; private set; }

    /// <summary>The kind of the latest hit (the strongest of its frame).</summary>
    public HitMarkerKind Last { get; private set; }

    public void Report(HitMarkerKind kind)
    {
        if (kind == HitMarkerKind.None) return;
        int frame = _engine.Time.FrameCount;
        Last = frame == _frame && Last > kind ? Last : kind;
        _frame = frame;
        Count++;
    }
}
