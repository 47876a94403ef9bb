using Strikeline.Platform;

namespace Strikeline.Game.Player.Replay;

/// <summary>How a recorded level ended.</summary>
public enum ReplayOutcome : byte
{
    /// <summary>The recording stopped before the level was decided (the run ended, or the player left).</summary>
    Unfinished,
    Won,
    Lost,
}

/// <summary>
/// One recorded level: what it needs to start the same way (seed, version, level, the preferences at
/// the start) and, frame by frame, the real seconds the host handed in, the time scale, the interface
/// actions outside the input record (the begin button), and the kit's input record as the kit read
/// it. It ends with the outcome and the state hash the run finished with. Frames are kept in flat
/// lists so recording a frame allocates nothing once the lists have grown.
/// </summary>
public sealed class Replay
{
    public required string GameVersion { get; init; }
    public required ulong Seed { get; init; }
    public required string Mission { get; init; }

    /// <summary>Zero-based, as the catalog counts; messages show it plus one.</summary>
    public required int LevelIndex { get; init; }

    public required IReadOnlyDictionary<string, PreferenceValue> Preferences { get; init; }
    public required IReadOnlyList<string> BoolNames { get; init; }
    public required IReadOnlyList<string> FloatNames { get; init; }

    public ReplayOutcome Outcome { get; set; }
    public ulong StateHash { get; set; }

    internal readonly List<float> Deltas = new();
    internal readonly List<float> Scales = new();
    internal readonly List<byte> Actions = new();
    internal readonly List<bool> Bools = new();
    internal readonly List<float> Floats = new();

    /// <summary>Preference writes the interface made in a frame (a setting changed on the pause panel), in order; null deletes.</summary>
    internal readonly List<(int Frame, string Key, PreferenceValue? Value)> Writes = new();

    public int FrameCount => Deltas.Count;

    public int SettingChanges => Writes.Count;

    public void AddWrite(int frame, string key, PreferenceValue? value) => Writes.Add((frame, key, value));

    /// <summary>Appends one frame; the spans are the record's fields in the name lists' order.</summary>
    public void Add(float delta, float scale, ReplayActions actions, ReadOnlySpan<bool> bools, ReadOnlySpan<float> floats)
    {
        if (bools.Length != BoolNames.Count || floats.Length != FloatNames.Count)
        {
            throw new ArgumentException($"A frame holds {BoolNames.Count} flags and {FloatNames.Count} numbers, not {bools.Length} and {floats.Length}.");
        }
        Deltas.Add(delta);
        Scales.Add(scale);
        Actions.Add((byte)actions);
        foreach (bool b in bools) Bools.Add(b);
        foreach (float f in floats) Floats.Add(f);
    }

    public float Delta(int frame) => Deltas[frame];

    public float Scale(int frame) => Scales[frame];

    public ReplayActions ActionsAt(int frame) => (ReplayActions)Actions[frame];

    /// <summary>Copies frame <paramref name="frame"/>'s record into the spans.</summary>
    public void Record(int frame, Span<bool> bools, Span<float> floats)
    {
        int nb = BoolNames.Count, nf = FloatNames.Count;
        for (int i = 0; i < nb; i++) bools[i] = Bools[frame * nb + i];
        for (int i = 0; i < nf; i++) floats[i] = Floats[frame * nf + i];
    }

    /// <summary>"Mission_1 level 2", as a person counts levels.</summary>
    public string LevelName => $"{Mission} level {LevelIndex + 1}";
}

/// <summary>Interface actions of a frame that change the game and do not pass through the input record.</summary>
[Flags]
public enum ReplayActions : byte
{
    None = 0,

    /// <summary>The begin panel's button (levels that show their targets first).</summary>
    Begin = 1,
}
