using System.Diagnostics;
using Raylib_cs;
using Strikeline.Desktop.Audio;
using Strikeline.Desktop.Input;
using Strikeline.Desktop.Rendering;
using Strikeline.Game.Bot;
using Strikeline.Game.Player.Replay;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Input;
using QualityLevel = Strikeline.Platform.Render.QualityLevel;
using QualityPreset = Strikeline.Platform.Render.QualityPreset;
using RenderQuality = Strikeline.Platform.Render.RenderQuality;
using Strikeline.Platform.Sdk;
using Strikeline.Platform.Settings;
using Strikeline.Platform.Ui;

namespace Strikeline.Desktop;

/// <summary>
/// Runs the game: makes the engine, opens the window (or not, headless), and loops: real frame time
/// in, <see cref="Engine.Frame"/>, then the 3D scene and the <see cref="Overlays"/>. It owns real time.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const float HeadlessFrameTime = 1f / 60f;

    private SceneRenderer? _renderer;
    private UiDrawer? _ui;
    private string _startScene = HostOptions.DefaultScene;
    private readonly FileLogSink? _logFile;
    private readonly AnalyticsWriter? _analytics;
    private readonly WorkerCallbackThread _adCallbacks = new();
    private readonly Logger _logger;
    private bool _windowOpen;
    private bool _cursorDisabled;
    private bool _wasFocused = true;
    private bool _msaa;
    private string? _glRenderer;
    private bool _softwareRenderer;
    private readonly ulong _seed;

    /// <summary>The replay to play back (from --replay), read before the engine is made: it names the seed.</summary>
    private readonly Replay? _replay;
    private readonly string? _replayFault;
    private bool _recordSaveFailed;

    public DesktopHost(HostOptions options)
    {
        Options = options;
        if (options.Replay != null)
        {
            try
            {
                _replay = ReplayFile.Load(options.Replay, HostOptions.VersionText, InputReplay.CurrentNames());
            }
            catch (Exception e) when (e is ReplayFileException or InvalidOperationException)
            {
                _replayFault = e.Message;
            }
        }
        ulong seed = _replay?.Seed ?? options.Seed ?? (ulong)Stopwatch.GetTimestamp();
        _seed = seed;
        string? dataFolder = null, logFolder = null;
        try
        {
            string? dataDir = options.IsAutoplayCampaign ? FreshCampaignFolder(options.DataDir) : options.DataDir;
            dataFolder = DataPaths.DataFolder(dataDir);
            logFolder = DataPaths.LogFolder(dataDir);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            StartupFault = e.Message;
        }
        // A data folder that cannot be written is no fault: the store says so once and keeps the values in memory.
        if (!options.Headless) StartupFault ??= StartupChecks.DisplayFault(Environment.GetEnvironmentVariable);

        // The console logger the program bound, if any, gains the file; the engine writes to it too.
        _logger = Log.Bound ?? new Logger();
        // A run that cannot start opens no files; Run reports the fault.
        IPreferenceStore prefs = new MemoryPreferenceStore();
        if (StartupFault == null)
        {
            using (Log.Bind(_logger))
            {
                _logFile = OpenLogFile(Path.Combine(logFolder!, "strikeline.log"));
                if (_logFile != null) _logger.AddSink(_logFile);
                // A replay plays on the settings and progress it was recorded with, and never touches the player's own.
                prefs = _replay != null ? ReplayPreferences(_replay) : new FilePreferenceStore(dataFolder!);
            }
        }
        Engine = new Engine(new EngineOptions { Seed = seed, ContentRoot = DefaultContentRoot, Preferences = prefs, Logger = _logger });
        if (StartupFault == null)
        {
            if (options.Seed == null && _replay == null) Log.Info($"Seed {seed} (pass --seed {seed} to repeat this run).");
            string store = prefs is FilePreferenceStore file ? DataPaths.ForDisplay(file.FilePath) : "the replay's own, in memory";
            Log.Info($"Preferences: {store}; log: {(_logFile != null ? DataPaths.ForDisplay(_logFile.Path) : "the console only")}.");
            // Analytics lines sit beside the log, written by their own thread; a replay is no play to count.
            if (_replay == null)
            {
                _analytics = new AnalyticsWriter(Path.Combine(logFolder!, AnalyticsLines.FileName));
                AnalyticsLines.Of(Engine).Output = _analytics;
            }
        }
        // The ad networks report from a thread of their own, as real ones do.
        HouseAds.Of(Engine).Callbacks = _adCallbacks;
        GameScenes.RegisterAll(Engine);
    }

    /// <summary>
    /// The campaign run starts as a new player does, with nothing saved: a new folder of its own, or
    /// the one given when it is empty (a folder that holds a game is refused, never overwritten).
    /// </summary>
    private static string FreshCampaignFolder(string? given)
    {
        if (given == null) return Directory.CreateTempSubdirectory("strikeline-campaign-").FullName;
        if (Directory.Exists(given) && Directory.EnumerateFileSystemEntries(given).Any())
        {
            throw new InvalidOperationException($"--autoplay campaign plays on a fresh data folder, and {given} is not empty; give an empty or new folder.");
        }
        return given;
    }

    /// <summary>The bot's driver when the run is an autoplay one.</summary>
    public Autoplay? Autoplay { get; private set; }

    private static MemoryPreferenceStore ReplayPreferences(Replay replay)
    {
        var store = new MemoryPreferenceStore();
        foreach (var (key, v) in replay.Preferences)
        {
            switch (v.Kind)
            {
                case PreferenceKind.Int: store.SetInt(key, v.Int); break;
                case PreferenceKind.Float: store.SetFloat(key, v.Float); break;
                default: store.SetString(key, v.String ?? ""); break;
            }
        }
        return store;
    }

    /// <summary>Why this run cannot start (no writable data folder, no display), or null; <see cref="Run"/> reports it.</summary>
    public string? StartupFault { get; }

    // Without a log file the game still runs; the console keeps the log.
    private static FileLogSink? OpenLogFile(string path)
    {
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The log file {path} cannot be opened ({StartupChecks.Reason(e)}); logging to the console only.");
            return null;
        }
    }

    /// <summary>The content folder beside the program.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public HostOptions Options { get; }

    /// <summary>Where the host writes what the user must read (the console's error stream by default).</summary>
    public TextWriter Errors { get; set; } = Console.Error;

    public Engine Engine { get; }

    /// <summary>
    /// Drawn every frame after the 3D scene, in 2D screen space (pixels, origin top-left), in order;
    /// each gets the window's width and height. The interface drawer plugs in here.
    /// </summary>
    public List<Action<int, int>> Overlays { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Timing of the finished run (filled in when <see cref="Run"/> returns).</summary>
    public RunStats Stats { get; } = new();

    /// <summary>Runs until the window closes, the game quits or the frame count is reached; returns the exit code.</summary>
    public int Run()
    {
        try
        {
            return RunChecked();
        }
        catch (Exception e)
        {
            return Fatal(e);
        }
    }

    /// <summary>The message a stopped game shows, naming where the details were written.</summary>
    public string FatalMessage(Exception e)
    {
        string where = _logFile != null
            ? $"The details are in the log file {DataPaths.ForDisplay(_logFile.Path)}."
            : "The details are in the log printed above (no log file could be opened).";
        return $"Strikeline stopped on an error: {e.Message}\n{where}";
    }

    // The whole error goes to the log (console and file); the user gets one readable message on the
    // console and, when the window is open, in the window until it is closed.
    private int Fatal(Exception e)
    {
        Log.Error($"The game stopped on an error: {e}");
        string message = FatalMessage(e);
        Errors.WriteLine(message);
        if (_windowOpen) ShowFatal(message);
        return 1;
    }

    private void ShowFatal(string message)
    {
        try
        {
            Raylib.EnableCursor();
            int frames = 0;
            string[] lines = message.Split('\n');
            while (!Raylib.WindowShouldClose() && !Raylib.IsKeyPressed(KeyboardKey.Escape) && !Raylib.IsKeyPressed(KeyboardKey.Enter))
            {
                bool last = Options.Frames != null && frames >= 30;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(18, 20, 26, 255));
                int y = 120;
                Raylib.DrawText("Strikeline has stopped", 60, y, 40, new Color(255, 168, 40, 255));
                y += 80;
                foreach (var line in lines)
                {
                    foreach (var part in Wrap(line, 90))
                    {
                        Raylib.DrawText(part, 60, y, 20, Color.RayWhite);
                        y += 30;
                    }
                }
                Raylib.DrawText("Close the window or press Esc to quit.", 60, y + 30, 20, Color.Gray);
                if (last && Options.Screenshot != null) SaveScreenshot(Options.Screenshot);
                Raylib.EndDrawing();
                frames++;
                if (last) break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"The error screen could not be shown: {e.Message}");
        }
    }

    private static IEnumerable<string> Wrap(string line, int width)
    {
        while (line.Length > width)
        {
            int cut = line.LastIndexOf(' ', width);
            if (cut <= 0) cut = width;
            yield return line[..cut];
            line = line[cut..].TrimStart();
        }
        yield return line;
    }

    private int RunChecked()
    {
        if (StartupFault != null)
        {
            Errors.WriteLine($"Strikeline: {StartupFault}");
            return 1;
        }
        if (_replayFault != null)
        {
            Errors.WriteLine($"Strikeline: {_replayFault}");
            return 2;
        }
        _startScene = Options.Scene;
        string? mission = _replay?.Mission ?? Options.Mission;
        int levelIndex = _replay?.LevelIndex ?? Options.LevelIndex;
        // The settings and progress the level starts from, before starting it selects anything.
        var startPrefs = Options.Record != null && Engine.Prefs is PreferenceStoreBase b
            ? new Dictionary<string, PreferenceValue>(b.Entries, StringComparer.Ordinal)
            : null;
        if (Options.Autoplay != null)
        {
            var scene = StartAutoplay(out var error);
            if (scene == null)
            {
                Errors.WriteLine($"Strikeline: {error}");
                return 2;
            }
            _startScene = scene;
        }
        else if (mission != null)
        {
            var scene = Strikeline.Game.Missions.LevelLauncher.Prepare(Engine, mission, levelIndex, out var error);
            if (scene == null)
            {
                Errors.WriteLine($"Strikeline: {error}");
                return 2;
            }
            _startScene = scene;
        }
        if (!Engine.Scenes.Has(_startScene))
        {
            Errors.WriteLine($"Strikeline: no scene named '{_startScene}'. Scenes: {string.Join(", ", Engine.Scenes.Names.Order(StringComparer.Ordinal))}.");
            Errors.WriteLine();
            Errors.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (Options.AudioOut != null)
        {
            try
            {
                _audioFile = new WavFileAudioOutput(Options.AudioOut);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Errors.WriteLine($"Strikeline: --audio-out cannot write '{Options.AudioOut}': {e.Message}");
                return 2;
            }
        }
        var replay = InputReplay.Of(Engine);
        if (Options.Record != null && mission != null)
        {
            replay.StartRecording(replay.NewRecording(HostOptions.VersionText, _seed, mission, levelIndex, startPrefs ?? new Dictionary<string, PreferenceValue>()));
            replay.Ended += SaveRecording;
        }
        if (_replay != null)
        {
            Log.Info($"Replaying {_replay.LevelName} from {Options.Replay}: {_replay.FrameCount} frames, seed {_replay.Seed}.");
            replay.StartPlaying(_replay);
        }
        int code = Options.Headless ? RunHeadless() : RunWindowed();
        replay.StopRecording();
        if (_recordSaveFailed) code = 1;
        if (_replay != null) code = Math.Max(code, ReportReplay(replay));
        if (Autoplay != null) ReportAutoplay(Autoplay, Options.IsAutoplayCampaign);
        ulong hash = _replay != null && replay.Finished ? replay.EndHash : Strikeline.Game.Missions.StateHash.Of(Engine);
        if (Options.StateHash) Console.WriteLine($"state hash: {hash:x16}");
        return code;
    }

    private string? StartAutoplay(out string? error)
    {
        string mission = Options.Mission ?? Strikeline.Game.Missions.GameContent.CampaignGroup;
        bool campaign = Options.IsAutoplayCampaign;
        var levels = campaign
            ? Strikeline.Game.Missions.ShippedLevels.Of(Engine).Where(l => l.Mission == mission).ToList()
            : [new Strikeline.Game.Missions.ShippedLevel(mission, Options.LevelIndex)];
        if (levels.Count == 0)
        {
            error = $"'{mission}' has no level that can be played yet.";
            return null;
        }
        Autoplay = Game.Bot.Autoplay.Start(Engine, new Autoplay { Levels = levels, Shop = campaign, Tries = campaign ? 3 : 1, QuitWhenDone = true });
        // Each level's line as it ends, so a long campaign shows its progress.
        if (campaign) Autoplay.LevelEnded += r => Console.WriteLine(r.Line);
        return Autoplay.FirstScene(Engine, out error);
    }

    private static void ReportAutoplay(Autoplay autoplay, bool campaign)
    {
        // A campaign has printed each level's line as it ended; it closes with its table, even for a group of one level.
        if (!campaign && autoplay.Results.Count == 1)
        {
            Console.WriteLine(autoplay.Results[0].Line);
            return;
        }
        if (!autoplay.Done) Console.WriteLine($"autoplay: stopped after {autoplay.Results.Count} level tries, before the group was done.");
        if (autoplay.Results.Count > 0) Console.Write(Autoplay.Table(autoplay.Results));
    }

    private void SaveRecording(InputReplay replay)
    {
        var r = replay.Current!;
        try
        {
            ReplayFile.Save(Options.Record!, r);
            string line = $"Recorded {r.LevelName} to {Options.Record}: {r.FrameCount} frames, {InputReplay.Describe(r.Outcome)}, state hash {r.StateHash:x16}.";
            Log.Info(line);
            Console.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _recordSaveFailed = true;
            Errors.WriteLine($"Strikeline: the replay could not be written to {Options.Record}: {e.Message}");
        }
    }

    /// <summary>Says how the replay ended against how it was recorded: 0 the same, 3 not.</summary>
    private int ReportReplay(InputReplay replay)
    {
        var r = _replay!;
        if (!replay.Finished)
        {
            Console.WriteLine($"Replay of {r.LevelName} stopped after {replay.FramesPlayed} of its {r.FrameCount} frames.");
            return 0;
        }
        bool same = replay.EndOutcome == r.Outcome && replay.EndHash == r.StateHash;
        string line = $"Replay of {r.LevelName}: {r.FrameCount} frames, {InputReplay.Describe(replay.EndOutcome)}, state hash {replay.EndHash:x16}; " +
                      $"recorded {InputReplay.Describe(r.Outcome)}, {r.StateHash:x16}: {(same ? "the same" : "DIFFERENT")}.";
        if (same) Log.Info(line);
        else Log.Error(line);
        Console.WriteLine(line);
        return same ? 0 : 3;
    }

    /// <summary>
    /// The sound: into the WAV file of --audio-out (with its cue sheet), else to the sound device in a
    /// window, else nowhere (mixing nothing).
    /// </summary>
    private WavFileAudioOutput? _audioFile;

    private AudioService OpenAudio(bool device)
    {
        if (_audioFile != null)
        {
            Log.Info($"Sound goes to '{_audioFile.Path}', not to a sound device.");
            var service = new AudioService(_audioFile);
            _audioFile.Follow(service);
            return service;
        }
        return new AudioService((device ? RaylibAudioOutput.TryOpen() : null) ?? (IAudioOutput)new SilentAudioOutput());
    }

    private int RunHeadless()
    {
        Engine.AddSystem(new InputService(new HeadlessInputBackend()));
        Engine.AddSystem(OpenAudio(device: false));
        FrameRateReadout.Attach(Engine);
        Engine.Scenes.LoadNow(_startScene);
        var clock = Stopwatch.StartNew();
        var replay = InputReplay.Of(Engine);
        // A recorded bot run goes on past the recording's end: the bot notes its result a few frames
        // later and then quits by itself.
        while (!Engine.QuitRequested && (Options.Frames == null || FramesRun < Options.Frames) && !(replay.Finished && Autoplay == null))
        {
            Engine.Frame(replay.BeforeFrame(HeadlessFrameTime));
            replay.AfterFrame();
            FramesRun++;
        }
        Stats.Finish(FramesRun, clock.Elapsed.TotalSeconds);
        Log.Info($"Headless run: {FramesRun} frames in {clock.Elapsed.TotalSeconds:0.00} s.");
        return 0;
    }

    private int RunWindowed()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow())
        {
            Errors.WriteLine("Strikeline: the window could not be opened (is there a display? try xvfb-run).");
            return 1;
        }
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        _renderer = new SceneRenderer();
        // Without MSAA the interface is kept between frames and only its changes drawn again.
        _ui = new UiDrawer(DefaultContentRoot, keep: !_msaa);
        // The interface draws over the 3D scene, before any other overlay.
        Overlays.Insert(0, (w, h) => _ui.Draw(Engine, w, h));

        Strikeline.Game.Menus.LinkOpener.Of(Engine).Open = BrowserLinks.Open;
        // A replay in the window is for watching: the devices say nothing, the recording plays.
        var input = new InputService(_replay != null ? new HeadlessInputBackend() : new RaylibInputBackend());
        Engine.AddSystem(input);
        Engine.AddSystem(OpenAudio(device: true));
        FrameRateReadout.Attach(Engine);
        Engine.Scenes.LoadNow(_startScene);

        var settings = GameSettings.Of(Engine);
        var window = new RaylibWindow();
        var modes = new WindowModes(window);
        modes.Apply(settings);
        var gl = GlCalls.TryLoad();

        var timed = Options.BenchFrames is { } benchFrames ? new FrameTimes(benchFrames) : null;
        var replay = InputReplay.Of(Engine);
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        long frameEnd = Stopwatch.GetTimestamp();
        double engineSeconds = 0, drawSeconds = 0;
        long drawAllocated = 0;
        const int warmup = 10;
        bool closing = false;
        // Under a software renderer a frame is drawn, sent on and shown one loop turn later, after
        // the next engine frame: the renderer colours it meanwhile on its own threads, and the input
        // the engine reads is still polled just before it runs. A graphics card works on its own
        // anyway; there the frame is shown at once, so a swap that waits for vsync never holds back
        // input the engine has already read.
        bool showLate = _softwareRenderer;
        bool drawnFrameWaits = false;
        void ShowWaitingFrame()
        {
            if (!drawnFrameWaits) return;
            window.Present();
            drawnFrameWaits = false;
        }
        while (true)
        {
            // A closed window still gets one last frame, so --screenshot without --frames has something to save.
            if (Raylib.WindowShouldClose()) closing = true;
            long now = clock.ElapsedTicks;
            float dt = FramesRun == 0 ? HeadlessFrameTime : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;

            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) WindowModes.Toggle(settings);
            // The waiting picture goes out at the size it was drawn for.
            if (modes.WouldResize(settings)) ShowWaitingFrame();
            modes.Apply(settings);
            RenderQuality.Of(Engine).Preset = QualityPreset.Of(QualityLevelNow(settings));
            long t0 = Stopwatch.GetTimestamp();
            bool wasPlaying = replay.Replaying;
            Engine.Frame(replay.BeforeFrame(dt));
            replay.AfterFrame();
            // A watched replay of a decided level lets the result panel play out; one stopped midway
            // holds its last picture. Either stays until the window is closed.
            if (wasPlaying && replay.Finished && replay.EndOutcome == ReplayOutcome.Unfinished) Engine.Time.Scale = 0f;
            long t1 = Stopwatch.GetTimestamp();
            ApplyCursor(input);

            bool lastFrame = closing || Engine.QuitRequested || (Options.Frames != null && FramesRun + 1 >= Options.Frames);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The interface is laid out and its own picture made first, while the renderer's threads
            // still colour the last frame; the 3D view then never waits for it.
            _ui.Prepare(Engine, w, h);
            ShowWaitingFrame();
            Raylib.BeginDrawing();
            _renderer.Draw(Engine, w, h);
            foreach (var overlay in Overlays) overlay(w, h);
            if (FramesRun >= warmup) drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            bool saved = !(lastFrame && Options.Screenshot != null) || SaveScreenshot(Options.Screenshot);
            GlCalls.Flush(gl);
            if (!saved)
            {
                window.Present();
                return 1;
            }
            if (showLate && !lastFrame) drawnFrameWaits = true;
            else window.Present();
            // The input the next engine frame reads, polled as late as it can be.
            if (!lastFrame) Raylib.PollInputEvents();
            long t2 = Stopwatch.GetTimestamp();
            FramesRun++;
            if (timed != null && FramesRun > HostOptions.BenchWarmup) timed.Add(t2 - frameEnd, t1 - t0, t2 - t1);
            frameEnd = t2;
            if (FramesRun > warmup)
            {
                engineSeconds += (t1 - t0) / (double)Stopwatch.Frequency;
                drawSeconds += (t2 - t1) / (double)Stopwatch.Frequency;
            }
            if (FramesRun == warmup) Stats.MarkWarm(clock.Elapsed.TotalSeconds);
            if (lastFrame) break;
        }
        Stats.Finish(FramesRun, clock.Elapsed.TotalSeconds, engineSeconds, drawSeconds, drawAllocated, _renderer.DrawCalls);
        Log.Info(Stats.Describe(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (timed != null) Console.WriteLine(timed.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _msaa, _glRenderer));
        return 0;
    }

    private void ApplyCursor(InputService input)
    {
        bool focused = Raylib.IsWindowFocused();
        // Losing focus lets go of the mouse; the game captures it again on a click.
        if (_wasFocused && !focused) input.CursorLocked = false;
        // Coming back to the window is the game coming back to the foreground.
        if (_wasFocused != focused) PrimaryAdSdk.Of(Engine).NotifyAppState(focused ? AppState.Foreground : AppState.Background);
        _wasFocused = focused;
        bool disable = input.CursorLocked && focused && _replay == null;
        if (disable == _cursorDisabled) return;
        _cursorDisabled = disable;
        if (disable) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    /// <summary>
    /// Opens the window with the vsync and MSAA settings (MSAA is fixed when the window is made, so a
    /// change counts from the next launch). Left to the graphics, MSAA is off on a software renderer,
    /// whose frame time it would multiply, and on otherwise: that needs the renderer's name, so the
    /// window is opened plain, asked, and opened again with MSAA on a graphics card.
    /// </summary>
    private bool OpenWindow()
    {
        var settings = GameSettings.Of(Engine);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Vsync) flags |= ConfigFlags.VSyncHint;
        bool? choice = settings.MsaaChoice;
        Raylib.SetConfigFlags(choice == true ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Strikeline");
        if (!Raylib.IsWindowReady()) return false;
        var renderer = GlRenderer.Name();
        bool software = RendererClass.IsSoftware(renderer);
        _softwareRenderer = software;
        bool msaa = settings.MsaaChoice ?? QualityPreset.Of(QualityLevelNow(settings)).Msaa;
        _msaa = msaa;
        _glRenderer = renderer;
        if (choice == null && msaa)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(WindowWidth, WindowHeight, "Strikeline");
            if (!Raylib.IsWindowReady()) return false;
        }
        Log.Info($"Graphics: {renderer ?? "unknown renderer"}{(software ? " (software)" : "")}; MSAA {(msaa ? "on" : "off")}{(choice == null ? " (automatic)" : "")}; quality {QualityPreset.NameOf(QualityLevelNow(settings))}.");
        return true;
    }

    /// <summary>The preset drawn with now: the command line's, else the setting's, else the graphics'.</summary>
    private QualityLevel QualityLevelNow(GameSettings settings) => Options.Quality ?? settings.QualityFor(_softwareRenderer);

    private static bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Strikeline: cannot make the folder for {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"Strikeline: the screenshot could not be written to {path}.");
            return false;
        }
        Log.Info($"Screenshot saved to {path}.");
        return true;
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        _ui?.Dispose();
        _ui = null;
        Engine.Dispose();
        _adCallbacks.Dispose();
        _analytics?.Dispose();
        // Also when the run stopped before the audio service took it: the header still gets its sizes.
        _audioFile?.Dispose();
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
        if (_logFile != null)
        {
            _logger.RemoveSink(_logFile);
            try
            {
                _logFile.Dispose();
            }
            catch (IOException e)
            {
                // A log that cannot be closed (a full disk) loses its last lines, never the exit code.
                Console.Error.WriteLine($"Strikeline: the log file could not be closed: {e.Message}");
            }
        }
    }
}

/// <summary>
/// The frames timed by --bench-frames: each frame's whole time (one loop turn, swap included), the
/// engine's part and the rest (laying out the interface, showing the frame before, drawing this
/// one), reported as medians on one line the bench reads.
/// </summary>
public sealed class FrameTimes(int capacity)
{
    public const string Prefix = "bench-frames";

    private readonly long[] _frame = new long[capacity];
    private readonly long[] _engine = new long[capacity];
    private readonly long[] _draw = new long[capacity];
    private int _count;
    private TimeSpan _cpuAtFirst;
    private TimeSpan _cpuAtLast;

    public int Count => _count;

    /// <summary>Processor time of the whole process (every thread, the software renderer's too) a timed frame.</summary>
    public double CpuMsPerFrame => _count > 1 ? (_cpuAtLast - _cpuAtFirst).TotalMilliseconds / (_count - 1) : 0;

    public void Add(long frameTicks, long engineTicks, long drawTicks)
    {
        if (_count == _frame.Length) return;
        if (_count == 0) _cpuAtFirst = Process.GetCurrentProcess().TotalProcessorTime;
        else if (_count == _frame.Length - 1) _cpuAtLast = Process.GetCurrentProcess().TotalProcessorTime;
        _frame[_count] = frameTicks;
        _engine[_count] = engineTicks;
        _draw[_count] = drawTicks;
        _count++;
    }

    /// <summary>Median milliseconds of the frames (0: whole frame, 1: engine, 2: drawing).</summary>
    public double MedianMs(int part)
    {
        if (_count == 0) return 0;
        var sorted = (part switch { 0 => _frame, 1 => _engine, _ => _draw })[.._count];
        Array.Sort(sorted);
        int m = _count / 2;
        double ticks = _count % 2 == 1 ? sorted[m] : 0.5 * (sorted[m - 1] + sorted[m]);
        return ticks * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>The fields of a <see cref="Report"/> line (the renderer's name, last, may hold spaces).</summary>
    public static Dictionary<string, string> Parse(string line)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        int at = line.IndexOf(" renderer=", StringComparison.Ordinal);
        if (at >= 0) fields["renderer"] = line[(at + " renderer=".Length)..].Trim();
        foreach (var part in (at >= 0 ? line[..at] : line).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) fields[part[..eq]] = part[(eq + 1)..];
        }
        return fields;
    }

    public string Report(int width, int height, bool msaa, string? renderer) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Prefix} frames={_count} size={width}x{height} msaa={(msaa ? "on" : "off")} frame_ms={MedianMs(0):0.000} engine_ms={MedianMs(1):0.000} draw_ms={MedianMs(2):0.000} cpu_ms={CpuMsPerFrame:0.000} renderer={renderer ?? "unknown"}");
}

/// <summary>What a run measured: frames, frame time, time in the engine and in drawing.</summary>
public sealed class RunStats
{
    private double _warmAt;

    public int Frames { get; private set; }
    public double Seconds { get; private set; }

    /// <summary>Average real seconds a frame after the first frames (which compile shaders and fill caches).</summary>
    public double AverageFrameSeconds { get; private set; }

    public double AverageEngineSeconds { get; private set; }
    public double AverageDrawSeconds { get; private set; }

    /// <summary>Managed bytes allocated by drawing per frame after warm-up; 0 is the goal.</summary>
    public double DrawBytesPerFrame { get; private set; }

    public int DrawCalls { get; private set; }

    internal void MarkWarm(double at) => _warmAt = at;

    internal void Finish(int frames, double seconds, double engine = 0, double draw = 0, long drawBytes = 0, int drawCalls = 0)
    {
        Frames = frames;
        Seconds = seconds;
        int warmFrames = _warmAt > 0 ? frames - 10 : 0;
        AverageFrameSeconds = warmFrames > 0 ? (seconds - _warmAt) / warmFrames : frames > 0 ? seconds / frames : 0;
        AverageEngineSeconds = warmFrames > 0 ? engine / warmFrames : 0;
        AverageDrawSeconds = warmFrames > 0 ? draw / warmFrames : 0;
        DrawBytesPerFrame = warmFrames > 0 ? drawBytes / (double)warmFrames : 0;
        DrawCalls = drawCalls;
    }

    public string Describe(int width, int height)
    {
        double fps = AverageFrameSeconds > 0 ? 1.0 / AverageFrameSeconds : 0;
        return $"Ran {Frames} frames at {width}x{height}: {AverageFrameSeconds * 1000:0.00} ms a frame ({fps:0} FPS), " +
               $"engine {AverageEngineSeconds * 1000:0.00} ms, drawing {AverageDrawSeconds * 1000:0.00} ms, " +
               $"{DrawCalls} draw calls, {DrawBytesPerFrame:0} bytes allocated per frame by drawing.";
    }
}
