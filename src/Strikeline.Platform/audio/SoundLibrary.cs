using System.Buffers.Binary;

namespace Strikeline.Platform.Audio;

/// <summary>
/// Every sound and music loop of the game, synthesised in code the first time one is asked for
/// (or at <see cref="Preload"/>), then shared. The same samples come out on every run.
/// </summary>
public static class SoundLibrary
{
    private static readonly (string Name, Func<float[]> Build)[] Recipes =
    [
        ("shot_pistol", () => SynthEffects.Shot(SynthEffects.Pistol, 1)),
        ("shot_smg", () => SynthEffects.Shot(SynthEffects.Smg, 2)),
        ("shot_rifle", () => SynthEffects.Shot(SynthEffects.Rifle, 3)),
        ("shot_ak47", () => SynthEffects.Shot(SynthEffects.Ak, 16)),
        ("shot_mounted", () => SynthEffects.Shot(SynthEffects.HeavyGun, 17)),
        ("shot_shotgun", () => SynthEffects.Shot(SynthEffects.Shotgun, 4)),
        ("shot_sniper", () => SynthEffects.Shot(SynthEffects.Sniper, 5)),
        ("rocket_launch", () => SynthEffects.RocketLaunch(6)),
        ("knife_swing", () => SynthEffects.KnifeSwing(7)),
        ("explosion", () => SynthEffects.Explosion(8)),
        ("reload", () => SynthEffects.Reload(9)),
        ("reload_smg", () => SynthHandling.ReloadSmg(18)),
        ("reload_shotgun", () => SynthHandling.ReloadShotgun(19)),
        ("reload_sniper", () => SynthHandling.ReloadSniper(20)),
        ("reload_rocket", () => SynthHandling.ReloadRocket(21)),
        ("step_1", () => SynthEffects.Footstep(0)),
        ("step_2", () => SynthEffects.Footstep(1)),
        ("step_3", () => SynthEffects.Footstep(2)),
        ("step_4", () => SynthEffects.Footstep(3)),
        ("step_hard_1", () => SynthHandling.HardStep(0)),
        ("step_hard_2", () => SynthHandling.HardStep(1)),
        ("step_hard_3", () => SynthHandling.HardStep(2)),
        ("step_hard_4", () => SynthHandling.HardStep(3)),
        ("button_click", () => SynthEffects.ButtonClick(10)),
        ("hit", () => SynthEffects.Hit(11)),
        ("impact_flesh", () => SynthHandling.ImpactFlesh(22)),
        ("impact_metal", () => SynthHandling.ImpactMetal(23)),
        ("impact_hard", () => SynthHandling.ImpactHard(24)),
        ("grenade_bounce", () => SynthHandling.GrenadeBounce(25)),
        ("typing_key", () => SynthEffects.TypingKey(12)),
        ("pain", () => SynthEffects.Pain(13)),
        ("grenade_throw", () => SynthEffects.GrenadeThrow(14)),
        ("empty_click", () => SynthEffects.EmptyClick(15)),
        ("rocket_flight", () => SynthLoops.RocketFlight(26)),
        ("helicopter", () => SynthLoops.Helicopter(27)),
        ("engine", () => SynthLoops.Engine(28)),
        ("npc_alert_1", () => SynthVoice.Alert(40)),
        ("npc_alert_2", () => SynthVoice.AlertShort(41)),
        ("npc_taunt_1", () => SynthVoice.Taunt(42)),
        ("npc_taunt_2", () => SynthVoice.Taunt(43)),
        ("npc_follow", () => SynthVoice.Follow(44)),
        ("npc_stay", () => SynthVoice.Stay(45)),
        ("npc_joke", () => SynthVoice.Joke(46)),
        ("music_menu", SynthMusic.MenuLoop),
        ("music_game", SynthMusic.GameLoop),
    ];

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Clips = new(BuildAll);

    /// <summary>The names of all clips, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Recipes.Select(r => r.Name).ToArray());

    /// <summary>The music, made to be looped without a seam.</summary>
    public static IReadOnlyList<string> MusicLoops { get; } = Array.AsReadOnly(new[] { "music_menu", "music_game" });

    /// <summary>The sounds of things that keep going (a rocket's motor, a rotor, an engine), looped without a seam.</summary>
    public static IReadOnlyList<string> EffectLoops { get; } = Array.AsReadOnly(new[] { "rocket_flight", "helicopter", "engine" });

    /// <summary>Builds every clip now, so the first sound of a level never waits for synthesis.</summary>
    public static void Preload() => _ = Clips.Value;

    /// <summary>The clip of that name; throws <see cref="KeyNotFoundException"/> naming it when there is none.</summary>
    public static AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Clips.Value.TryGetValue(name, out var clip)) return clip;
        throw new KeyNotFoundException($"There is no sound clip named \"{name}\". Known clips: {string.Join(", ", Names)}.");
    }

    public static bool TryGet(string name, out AudioClip? clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Clips.Value.TryGetValue(name, out clip);
    }

    /// <summary>Synthesises every clip afresh (the library keeps the first such build).</summary>
    internal static IReadOnlyDictionary<string, AudioClip> BuildAll()
    {
        // Each recipe owns all of its state, so building them side by side gives the same samples.
        var built = new float[Recipes.Length][];
        Parallel.For(0, Recipes.Length, i => built[i] = Recipes[i].Build());
        var clips = new Dictionary<string, AudioClip>(Recipes.Length, StringComparer.Ordinal);
        for (int i = 0; i < Recipes.Length; i++) clips.Add(Recipes[i].Name, new AudioClip(Recipes[i].Name, built[i], Synth.SampleRate));
        return clips;
    }

    /// <summary>Writes a clip as a mono 16-bit PCM WAV file (for listening to the sounds outside the game).</summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var samples = clip.Samples;
        int dataBytes = checked(samples.Length * 2);
        var bytes = new byte[44 + dataBytes];
        var h = bytes.AsSpan();
        WavHeader.Write(h, channels: 1, clip.SampleRate, dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(h[(44 + 2 * i)..], WavHeader.ToPcm16(samples[i]));
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }
}
