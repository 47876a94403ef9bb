using System.Globalization;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Player;

/// <summary>
/// The after-action figures of the running level, for the result panel and for anything else that
/// reports how a level went (a bot's summary line): gun shots fired and how many struck an enemy,
/// head shots, damage taken by what dealt it, and the time from the start of play to the end. A
/// shot counts as a hit once however many pellets or limbs it reached; blasts count as no shot.
/// </summary>
public sealed class CombatStats : IEngineSystem
{
    private readonly Engine _engine;
    private int _hitFrame = -1;
    private bool _headHit;
    private readonly float[] _damage = new float[4];

    private CombatStats(Engine engine) => _engine = engine;

    public static CombatStats Of(Engine engine)
    {
        var s = engine.GetSystem<CombatStats>();
        if (s != null) return s;
        s = new CombatStats(engine);
        engine.AddSystem(s);
        return s;
    }

    public int ShotsFired { get; private set; }
    public int ShotsHit { get; private set; }
    public int HeadShots { get; private set; }

    /// <summary>Game seconds at the start of play and at the end (null while the level runs).</summary>
    public float StartedAt { get; private set; }

    public float? EndedAt { get; private set; }

    public float Seconds => (EndedAt ?? _engine.Time.Now) - StartedAt;

    /// <summary>Shots that struck an enemy, of the shots fired; 0 before the first shot.</summary>
    public float Accuracy => ShotsFired > 0 ? ShotsHit / (float)ShotsFired : 0f;

    public float DamageFrom(DamageSource source) => _damage[(int)source];

    public float DamageTaken => _damage[0] + _damage[1] + _damage[2] + _damage[3];

    /// <summary>Play begins (the level starts, or the begin panel is closed): the figures start from nothing.</summary>
    public void Begin()
    {
        ShotsFired = ShotsHit = HeadShots = 0;
        Array.Clear(_damage);
        _hitFrame = -1;
        _headHit = false;
        StartedAt = _engine.Time.Now;
        EndedAt = null;
    }

    /// <summary>The level is decided; the clock stops at the first call.</summary>
    public void End() => EndedAt ??= _engine.Time.Now;

    /// <summary>
    /// The player's gun fired one shot (all its pellets). The kit says so after the shot has
    /// landed, so the hits of this frame are already in.
    /// </summary>
    public void Shot()
    {
        if (EndedAt != null) return;
        int frame = _engine.Time.FrameCount;
        ShotsFired++;
        if (_hitFrame == frame)
        {
            ShotsHit++;
            if (_headHit) HeadShots++;
        }
        _hitFrame = -1;
        _headHit = false;
    }

    /// <summary>A shot of the player's struck an enemy this frame; blasts are not shots.</summary>
    public void EnemyHit(bool head, bool explosion)
    {
        if (explosion || EndedAt != null) return;
        int frame = _engine.Time.FrameCount;
        if (_hitFrame != frame)
        {
            _hitFrame = frame;
            _headHit = false;
        }
        _headHit |= head;
    }

    /// <summary>Hit points (or armor) the player lost to one hit, after the difficulty's scaling.</summary>
    public void Damaged(DamageSource source, float amount)
    {
        if (EndedAt != null || !(amount > 0f) || !float.IsFinite(amount)) return;
        _damage[(int)source] += amount;
    }

    /// <summary>"1:05"; a level over an hour shows "61:05".</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Max(0f, MathF.Floor(seconds));
        return $"{s / 60}:{(s % 60).ToString("00", CultureInfo.InvariantCulture)}";
    }

    /// <summary>"64% (16 of 25)", or "NO SHOTS".</summary>
    public string AccuracyText() => ShotsFired == 0
        ? "NO SHOTS"
        : $"{MathF.Round(Accuracy * 100f).ToString(CultureInfo.InvariantCulture)}% ({ShotsHit.ToString(CultureInfo.InvariantCulture)} of {ShotsFired.ToString(CultureInfo.InvariantCulture)})";

    /// <summary>"84: bullets 60, rockets 14, explosions 10" (melee when there was any), or "NONE".</summary>
    public string DamageText()
    {
        static string W(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);
        if (DamageTaken <= 0f) return "NONE";
        string text = $"{W(DamageTaken)}: bullets {W(DamageFrom(DamageSource.Bullet))}, rockets {W(DamageFrom(DamageSource.Rocket))}, explosions {W(DamageFrom(DamageSource.Explosion))}";
        float melee = DamageFrom(DamageSource.Melee);
        return melee > 0f ? text + $", melee {W(melee)}" : text;
    }
}
