/*
 * Turns the game's argument list into one options object, or into a single message naming the
 * first fault met. Parse is the way in: it runs ParseOrThrow and converts the private
 * OptionException into a null result plus the message. ParseOrThrow works in two passes: a loop
 * reads each argument into local variables, then checks on combinations run once everything has
 * been read, so the order of options on the command line does not matter. The result is built only
 * after those checks pass. Paths are resolved here against the working folder, while scene and
 * mission names are passed on unchecked.
 */
using System.Globalization;

namespace Strikeline.Desktop;

/// <summary>The command line of the game, parsed.</summary>
public sealed class HostOptions
{
    /// <summary>The game starts where a player starts it: the consent, then the main menu.</summary>
    public const string DefaultScene = "StarterScene";

    /// <summary>
    /// A new option has to be added in three places by hand: this text, the Options array and the
    /// switch in ParseOrThrow. The parser reads neither this text nor the array, so nothing here
    /// keeps the three in step.
    /// </summary>
    public const string Usage = """
        Usage: Strikeline [options]

          --scene NAME        scene to start in (default: StarterScene, the game's start; developer
                              scenes: Sandbox, FiringRange, SoldierRange, WeaponRange, HudPreview, LadderTower,
                              MainMenuUI)
          --frames N          quit after N frames
          --bench-frames N    after a warm-up, time N frames and print their medians, then quit
          --screenshot FILE   save the last frame as a PNG (absolute, or relative to the working folder)
          --audio-out FILE    write the mixed sound to a WAV file instead of the sound device
          --headless          run the frame loop without a window at a fixed 1/60 s (no drawing)
          --data-dir DIR      folder for the preference file and logs
          --seed N            seed of the game's random source (default: from the clock, and logged)
          --mission NAME      start a level of this mission group ("Mission_1", "Bonus Mission", ...)
          --level N           with --mission: the level, counted from 1 as the game shows it (default 1)
          --autoplay          the bot plays the level of --mission/--level (default Mission_1 level 1)
                              and prints one line: result, time, kills, shots, hits, head shots,
                              damage taken, health left
          --autoplay campaign the bot plays every shipped level of --mission (default Mission_1) in
                              order on a fresh data folder, shopping between levels; prints a table
          --quality Q         draw at this preset for this run: low, medium or high (default: the
                              setting, else from the graphics: low in software, high on a card)
          --record FILE       with --mission: write the level's inputs, frame by frame, to FILE
          --replay FILE       play a recorded level back (headless or in the window) and check that it
                              ends as recorded; takes the level, seed and settings from the file
          --state-hash        at the end print a hash of every body, health and the kills (compare runs)
          --validate          check the content folder and exit (0 when sound, 1 naming the fault)
          --export-sounds DIR write every sound of the game as a WAV file into DIR and exit
          --version           print the version and exit
          --help              show this text
        """;

    /// <summary>
    /// Stays at DefaultScene when --mission, --autoplay or --replay is used, because the parser
    /// refuses --scene next to any of them. A reader must therefore look at those options before
    /// relying on this one.
    /// </summary>
    public string Scene { get; init; } = DefaultScene;

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Full path of the PNG to save after the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Full path of the WAV file the mixed sound goes to (null: the sound device).</summary>
    public string? AudioOut { get; init; }

    /// <summary>
    /// Never true together with a non-null Screenshot in a parsed result, since there is no window
    /// to save from.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Frames to time after <see cref="BenchWarmup"/> (the bench's hook); null times nothing.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Frames run before <see cref="BenchFrames"/> are timed: shaders compile, caches fill, the JIT settles on its final code.</summary>
    public const int BenchWarmup = 300;

    /// <summary>
    /// Where the preference store and the log folder go when given; the host hands it to them
    /// (null: the user's usual data folders).
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Null means not given, which differs from 0: zero is an accepted seed. It is also null
    /// whenever Replay is set, because the file supplies the seed.
    /// </summary>
    public ulong? Seed { get; init; }

    public bool Validate { get; init; }

    /// <summary>Folder to write every synthesised clip into as WAV files (then exit).</summary>
    public string? ExportSounds { get; init; }

    /// <summary>A mission group whose level to start (the catalog names its scene).</summary>
    public string? Mission { get; init; }

    /// <summary>The level of <see cref="Mission"/> as a person counts it: 1 is the first.</summary>
    public int Level { get; init; } = 1;

    /// <summary>The catalog's zero-based index of <see cref="Level"/>.</summary>
    public int LevelIndex => Level - 1;

    /// <summary>
    /// Does not cut parsing short. "--help --bogus" still fails with the unknown option, so this is
    /// set only when the rest of the line is valid too.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The bot plays: null (a person plays), <see cref="AutoplayLevel"/> or <see cref="AutoplayCampaign"/>.</summary>
    public string? Autoplay { get; init; }

    /// <summary>
    /// An internal marker for a bare --autoplay, not a word the user can type: "--autoplay level"
    /// is refused, and only "campaign" is accepted as a value.
    /// </summary>
    public const string AutoplayLevel = "level";
    public const string AutoplayCampaign = "campaign";

    public bool IsAutoplayCampaign => Autoplay == AutoplayCampaign;
    /// <summary>The quality preset this run draws with whatever the settings say; null leaves it to them.</summary>
    public Strikeline.Platform.Render.QualityLevel? Quality { get; init; }
    /// <summary>Full path of the replay file to write (with a level).</summary>
    public string? Record { get; init; }

    /// <summary>Full path of the replay file to play back.</summary>
    public string? Replay { get; init; }

    /// <summary>
    /// Like Help, it is only recorded here; acting on it and exiting is left to whoever reads the
    /// options.
    /// </summary>
    public bool Version { get; init; }

    /// <summary>Every option the parser takes; <see cref="Usage"/> describes each.</summary>
    public static readonly string[] Options =
    [
        "--scene", "--frames", "--bench-frames", "--screenshot", "--audio-out", "--headless", "--data-dir", "--seed", "--mission", "--level",
        "--quality", "--state-hash", "--record", "--replay", "--validate", "--export-sounds", "--version", "--help", "--autoplay",
    ];

    /// <summary>The game's version as built (the assembly's informational version without the build hash).</summary>
    public static string VersionText
    {
        // Tries the informational version first, then the assembly's numeric version, then "0", so
        // it yields text even when the assembly carries no version data.
        get
        {
            var asm = typeof(HostOptions).Assembly;
            string v = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
                ?? asm.GetName().Version?.ToString() ?? "0";
            // Build metadata follows a plus sign, so "1.4.0+3fa9c" becomes "Strikeline 1.4.0".
            // IndexOf gives -1 when there is no plus, and the test for above 0 also keeps a text
            // that starts with one from being cut to nothing.
            int plus = v.IndexOf('+');
            return "Strikeline " + (plus > 0 ? v[..plus] : v);
        }
    }

    /// <summary>Print <c>state hash: X</c> when the run ends, so runs can be compared.</summary>
    public bool StateHash { get; init; }

    /// <summary>Parses the arguments; on a fault returns null and a message naming it.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Only OptionException is turned into a message. Any other exception passes through to the
        // caller, so a programming error is not reported as a bad argument.
        try
        {
            error = null;
            return ParseOrThrow(args);
        }
        catch (OptionException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Does the work for Parse and throws OptionException at the first fault, so an earlier
    /// argument's fault hides later ones, and combination faults show only when each argument is
    /// fine by itself.
    /// </summary>
    private static HostOptions ParseOrThrow(IReadOnlyList<string> args)
    {
        string scene = DefaultScene;
        int? frames = null, benchFrames = null;
        string? screenshot = null, audioOut = null, dataDir = null, mission = null, exportSounds = null, record = null, replay = null;
        // Kept nullable, unlike the Level property, so the checks below can tell an omitted
        // --level from an explicit "--level 1".
        int? level = null;
        bool headless = false, validate = false, help = false, stateHash = false, version = false;
        ulong? seed = null;
        string? autoplay = null;
        Strikeline.Platform.Render.QualityLevel? quality = null;
        // Holds option names without their values. It catches repeats inside the loop and
        // afterwards answers whether an option was typed at all. The comparison is by exact case,
        // as is the switch.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        // The index also moves inside the body: Value and the --autoplay case step it forward when
        // they take the next argument, so that argument is not read again as an option.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--level=3" into "--level" and "3". The first equals sign decides, so a value
            // may contain more of them. Requiring a position above 2 leaves "--=x" whole, and it
            // then fails as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Stray words end up here, including a value after an option that takes none, such as
            // the "1" in "--headless 1". "-h" is the one single-dash form accepted.
            if (!name.StartsWith("--", StringComparison.Ordinal) && name != "-h")
            {
                throw new OptionException($"Unexpected argument '{arg}'.");
            }
            // Done before the duplicate test and the switch, so both spellings count as one
            // option.
            if (name == "-h") name = "--help";
            // Add must run for --help as well, hence its place before the exemption. Asking for
            // help twice is harmless and allowed; a repeat of another option is a fault rather
            // than the last one winning.
            if (!seen.Add(name) && name != "--help")
            {
                throw new OptionException($"Option {name} is given twice.");
            }

            // Returns the current option's value from the "=" form or from the next argument. Call
            // it once per option: in the second form each call consumes another argument.
            string Value()
            {
                if (inline != null)
                {
                    if (inline.Length == 0) throw new OptionException($"Option {name} needs a value.");
                    return inline;
                }
                // A next argument starting with "--" is taken as an option, so "--scene
                // --headless" reports a missing value instead of swallowing the flag. A value that
                // really begins that way can be given as "--scene=--odd".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionException($"Option {name} needs a value.");
                }
                return args[++i];
            }

            // NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" fail, as do
            // "0" and numbers too large for an int, such as "3000000000".
            int Count(string v)
            {
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                {
                    throw new OptionException($"{name} wants a whole number above 0, not '{v}'.");
                }
                return n;
            }

            // Checks the ending without regard to case, so "Shot.PNG" passes, then resolves the
            // path. It does not look at the disk: whether the folder exists or can be written to
            // shows only when the file is saved.
            string FilePath(string v, string extension, string what)
            {
                if (!v.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                {
                    throw new OptionException($"{name} writes {what}; give a file ending in {extension}, not '{v}'.");
                }
                try
                {
                    return Path.GetFullPath(v);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new OptionException($"{name} path '{v}' is not usable: {e.Message}");
                }
            }

            // Refuses "--headless=1" and the like. Each option without a value must call this, or
            // the text after the equals sign would be ignored silently.
            void Flag()
            {
                if (inline != null) throw new OptionException($"Option {name} takes no value.");
            }

            switch (name)
            {
                case "--scene":
                {
                    var v = Value();
                    scene = v;
                    break;
                }
                case "--frames":
                    frames = Count(Value());
                    break;
                case "--bench-frames":
                    benchFrames = Count(Value());
                    break;
                case "--screenshot":
                    screenshot = FilePath(Value(), ".png", "a PNG");
                    break;
                case "--audio-out":
                    audioOut = FilePath(Value(), ".wav", "a WAV file");
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    try
                    {
                        dataDir = Path.GetFullPath(v);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        throw new OptionException($"--data-dir path '{v}' is not usable: {e.Message}");
                    }
                    // Only an existing file is refused. A folder that does not exist yet passes,
                    // and it is not created here.
                    if (File.Exists(dataDir))
                    {
                        throw new OptionException($"--data-dir '{v}' is a file, not a folder.");
                    }
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // Digits only, up to the largest ulong, 18446744073709551615. Zero is allowed,
                    // which is why Count is not used.
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
                    {
                        throw new OptionException($"--seed wants a whole number of 0 or more, not '{v}'.");
                    }
                    seed = s;
                    break;
                }
                case "--mission":
                    // Taken as typed; whether such a group exists is not checked here.
                    mission = Value();
                    break;
                case "--record":
                    record = ReplayPath(name, Value());
                    break;
                case "--replay":
                    replay = ReplayPath(name, Value());
                    break;
                case "--level":
                {
                    var v = Value();
                    // Only the lower bound can be checked here, as the number of levels in a group
                    // is not known to the parser.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        throw new OptionException($"--level wants a whole number of 1 or more (1 is the first level), not '{v}'.");
                    }
                    level = n;
                    break;
                }
                case "--autoplay":
                {
                    // A bare --autoplay plays one level; "campaign" plays the group.
                    string? v = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                    // The value is optional, so Value cannot be used: at the end of the line or
                    // before another option, v is null and one level is played. A following word
                    // is still taken as the value, so "--autoplay fast" is refused here, and so is
                    // the empty value of "--autoplay=".
                    if (v != null && v != AutoplayCampaign)
                    {
                        throw new OptionException($"--autoplay takes no value or 'campaign', not '{v}'.");
                    }
                    autoplay = v ?? AutoplayLevel;
                    break;
                }
                case "--quality":
                {
                    var v = Value();
                    // A null from the preset parser means the name was not recognised, and is
                    // turned into a fault so that it cannot pass for "not given".
                    quality = Strikeline.Platform.Render.QualityPreset.Parse(v)
                        ?? throw new OptionException($"--quality wants low, medium or high, not '{v}'.");
                    break;
                }
                case "--headless":
                    Flag();
                    headless = true;
                    break;
                case "--validate":
                    Flag();
                    validate = true;
                    break;
                case "--export-sounds":
                {
                    var v = Value();
                    try
                    {
                        exportSounds = Path.GetFullPath(v);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        throw new OptionException($"--export-sounds path '{v}' is not usable: {e.Message}");
                    }
                    break;
                }
                case "--state-hash":
                    Flag();
                    stateHash = true;
                    break;
                case "--help":
                    Flag();
                    help = true;
                    break;
                case "--version":
                    Flag();
                    version = true;
                    break;
                default:
                    throw new OptionException($"Unknown option '{name}'.");
            }
        }

        // The combination checks start here, after the loop, since "--level 2 --mission X" is as
        // valid as the reverse. This one holds with --autoplay too: "--autoplay --level 2" needs
        // the mission spelled out.
        if (level != null && mission == null) throw new OptionException("--level goes with --mission.");
        if (record != null && mission == null) throw new OptionException("--record records a level; give it --mission (and --level).");
        if (replay != null)
        {
            // Asks what was typed rather than what the locals hold, because scene has a default
            // and is never null. --level needs no entry: without --mission the check above refuses
            // it, and with --mission this loop does.
            foreach (var other in new[] { "--mission", "--scene", "--seed", "--record" })
            {
                if (seen.Contains(other)) throw new OptionException($"--replay takes the level, seed and settings from the file; leave out {other}.");
            }
        }
        // Even "--scene StarterScene" is refused, although it equals the default, since the test
        // is on the option being typed.
        if (mission != null && seen.Contains("--scene")) throw new OptionException("--mission picks the scene itself; leave out --scene.");
        if (autoplay != null && seen.Contains("--scene")) throw new OptionException("--autoplay plays a level; give --mission and --level, not --scene.");
        // An explicit "--level 1" is refused as well; only leaving the option out passes.
        if (autoplay == AutoplayCampaign && level != null) throw new OptionException("--autoplay campaign plays every level of the group; leave out --level.");
        if (autoplay != null && replay != null) throw new OptionException("--replay plays the recorded inputs back; leave out --autoplay.");
        if (autoplay == AutoplayCampaign && record != null) throw new OptionException("--record writes one level; record the bot with --autoplay (without campaign), --mission and --level.");
        // Frames is worked out from the bench count below, so a second count would conflict with
        // it.
        if (benchFrames != null && frames != null) throw new OptionException("--bench-frames sets the frame count itself; leave out --frames.");
        if (headless && screenshot != null)
        {
            throw new OptionException("--screenshot needs a window; it cannot be used with --headless.");
        }
        // A bench run has to last through its warm-up as well: "--bench-frames 600" gives Frames
        // 900 and BenchFrames 600. Without it, Frames is the --frames value or null. An omitted
        // level becomes 1, so LevelIndex is 0.
        return new HostOptions
        {
            Scene = scene,
            Frames = benchFrames is { } timed ? BenchWarmup + timed : frames,
            BenchFrames = benchFrames,
            Screenshot = screenshot,
            AudioOut = audioOut,
            Headless = headless,
            DataDir = dataDir,
            Seed = seed,
            Validate = validate,
            ExportSounds = exportSounds,
            Help = help,
            Version = version,
            StateHash = stateHash,
            Mission = mission,
            Level = level ?? 1,
            Autoplay = autoplay,
            Quality = quality,
            Record = record,
            Replay = replay,
        };
    }

    /// <summary>
    /// Resolves the path for --record and --replay, with no rule on the file ending. Only an
    /// existing folder is refused; a replay file that does not exist passes here and has to be
    /// dealt with when it is opened.
    /// </summary>
    private static string ReplayPath(string option, string v)
    {
        try
        {
            string full = Path.GetFullPath(v);
            // Thrown inside the try but not caught below, because the filter lists only path
            // faults. The message therefore reaches Parse unchanged.
            if (Directory.Exists(full)) throw new OptionException($"{option} '{v}' is a folder; give a file.");
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionException($"{option} path '{v}' is not usable: {e.Message}");
        }
    }

    /// <summary>
    /// Its message is shown to the user as it stands, so each throw should name the option and what
    /// it expects. Being private, it must not escape Parse, where callers could not catch it by
    /// type.
    /// </summary>
    private sealed class OptionException(string message) : Exception(message);
}
