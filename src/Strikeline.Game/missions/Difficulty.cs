using Strikeline.Platform;

namespace Strikeline.Game.Missions;

public enum DifficultyLevel
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// What a difficulty changes: the damage the player takes, how far enemy shots scatter, and how long
/// a newly alerted enemy takes before its first shot.
/// </summary>
public readonly record struct DifficultyTuning(float DamageTaken, float Scatter, float ReactionSeconds);

/// <summary>
/// The player's chosen difficulty, kept in the preference store as "Easy", "Normal" or "Hard" under
/// "difficulty". It is read on every use, so a change in the pause panel counts from the next shot.
/// Anything else stored reads as Normal.
/// </summary>
public static class Difficulty
{
    public const string Key = "difficulty";

    public static readonly IReadOnlyList<DifficultyLevel> Levels = [DifficultyLevel.Easy, DifficultyLevel.Normal, DifficultyLevel.Hard];

    public static DifficultyTuning Tuning(DifficultyLevel level) => level switch
    {
        DifficultyLevel.Easy => new DifficultyTuning(0.6f, 1.5f, 1.2f),
        DifficultyLevel.Hard => new DifficultyTuning(1.4f, 0.7f, 0.4f),
        _ => new DifficultyTuning(1f, 1f, 0.7f),
    };

    /// <summary>The stored name read as a level; missing or unknown names are Normal.</summary>
    public static DifficultyLevel Parse(string? stored) => stored switch
    {
        "Easy" => DifficultyLevel.Easy,
        "Hard" => DifficultyLevel.Hard,
        _ => DifficultyLevel.Normal,
    };

    public static string NameOf(DifficultyLevel level) => level switch
    {
        DifficultyLevel.Easy => "Easy",
        DifficultyLevel.Hard => "Hard",
        _ => "Normal",
    };

    /// <summary>The difficulty stored in <paramref name="engine"/>'s preferences.</summary>
    public static DifficultyLevel Current(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Parse(engine.Prefs.GetString(Key, "Normal"));
    }

    public static DifficultyTuning CurrentTuning(Engine engine) => Tuning(Current(engine));

    public static void Set(Engine engine, DifficultyLevel level)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Prefs.SetString(Key, NameOf(level));
    }
}
