/*
 * Runs the desktop host without a window, through the same option parsing the command line uses,
 * and checks exit codes, frame counts and what is left on disk. Each test gives the host a fresh
 * data folder, so no saved progress leaks in. Some go on to drive the engine by hand after Run
 * returns, or to inspect its scene, preferences and log while the host is still alive.
 */
using Strikeline.Desktop;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Desktop;

public class HeadlessHostTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_headless_run_steps_exactly_the_frames_asked_at_a_sixtieth_of_a_second(int frames)
    {
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--frames", frames.ToString(), "--seed", "3", "--scene", "Sandbox"], out _)!;
        using var host = new DesktopHost(options);
        Assert.Equal(0, host.Run());
        Assert.Equal(frames, host.FramesRun);
        Assert.Equal(frames, host.Engine.Time.FrameCount);
        // Time follows from the frame count and not from the clock: 7 frames give 7/60, about
        // 0.1167 seconds, compared to four decimals.
        Assert.Equal(frames / 60f, host.Engine.Time.Now, 4);
        Assert.Equal("Sandbox", host.Engine.Scenes.Active.Name);
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void An_unknown_scene_exits_with_code_2_before_anything_runs()
    {
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--frames", "3", "--scene", "NoSuchScene"], out _)!;
        using var host = new DesktopHost(options);
        // Code 2 marks a request that cannot be started, and the frame count of 0 shows that it
        // was turned down before the first step.
        Assert.Equal(2, host.Run());
        Assert.Equal(0, host.FramesRun);
    }

    [Fact]
    public void The_same_seed_builds_the_same_sandbox()
    {
        // Builds a host for the seed, runs two frames and disposes of it before returning, so the
        // runs compared share no engine.
        static string Layout(ulong seed)
        {
            var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--frames", "2", "--seed", seed.ToString(), "--scene", "Sandbox"], out _)!;
            using var host = new DesktopHost(options);
            host.Run();
            // Name and position of each renderer are joined in the order found, so a changed order
            // counts as a different layout as well.
            return string.Join(";", host.Engine.FindAll<MeshRenderer>().Select(r => $"{r.Name}@{r.Transform.Position}"));
        }

        Assert.Equal(Layout(11), Layout(11));
        Assert.NotEqual(Layout(11), Layout(12));
    }

    [Theory]
    [InlineData("Nowhere", 1, "no mission group named 'Nowhere'")]
    [InlineData("Mission_1", 11, "has levels 1 to 10; there is no level 11.")]
    public void A_level_that_cannot_start_is_refused_with_the_reason(string mission, int level, string reason)
    {
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--frames", "2", "--mission", mission, "--level", level.ToString()], out _)!;
        using var host = new DesktopHost(options);
        var err = new StringWriter();
        // Has to be set before Run, which is where the refusal is written.
        host.Errors = err;
        Assert.Equal(2, host.Run());
        Assert.Contains(reason, err.ToString());
        Assert.Equal(0, host.FramesRun);
    }

    [Fact]
    public void A_level_started_by_its_number_is_that_level_and_winning_it_unlocks_the_next()
    {
        string data = TempFolder.New();
        var options = HostOptions.Parse(["--data-dir", data, "--headless", "--frames", "2", "--seed", "5", "--mission", "Mission_1", "--level", "3"], out _)!;
        // The block ends before the preferences are read back, so the host is disposed by then and
        // the new store can only learn of the win from the folder.
        using (var host = new DesktopHost(options))
        {
            Assert.Equal(0, host.Run());
            var game = Strikeline.Game.Missions.InGameController.Instance!;
            Assert.Equal(2, game.levelNo); // the third level, levels/Mission_3.json
            game.MissionComplete();
            // Run has already used its 2 frames, so the test steps the engine itself: 180 frames
            // at a sixtieth of a second are three seconds of game time after the win.
            for (int i = 0; i < 180; i++) host.Engine.Frame(DesktopHost.HeadlessFrameTime);
        }
        // Nothing was unlocked before; the win is kept on disk for the next launch.
        Assert.Equal(3, new FilePreferenceStore(data).GetInt("Mission_1"));
    }

    // "data": the data folder lies under a file, so it can be neither made nor written;
    // "log": a file stands where the log folder goes.
    [Theory]
    [InlineData("data")]
    [InlineData("log")]
    public void An_unusable_data_or_log_folder_never_stops_the_game(string broken)
    {
        string root = TempFolder.New();
        string data = Path.Combine(root, "data");
        if (broken == "data")
        {
            File.WriteAllText(Path.Combine(root, "file"), "");
            data = Path.Combine(root, "file", "data");
        }
        else
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "logs"), "");
        }
        // Collects the log lines so the test can read the complaint, which is expected there and
        // not on the host's error writer.
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        // The host's engine writes to the logger bound to the thread that makes it, as the program's does.
        using (Log.Bind(logger))
        {
            var options = HostOptions.Parse(["--data-dir", data, "--headless", "--frames", "2"], out _)!;
            using var host = new DesktopHost(options);
            var err = new StringWriter();
            host.Errors = err;
            // Both kinds of damage must leave a normal run: exit code 0, both frames stepped and
            // nothing written to Errors.
            Assert.Equal(0, host.Run());
            Assert.Equal(2, host.FramesRun);
            Assert.Equal("", err.ToString());
            var prefs = host.Engine.Prefs;
            if (broken == "data")
            {
                // Said once, and the session's progress is kept in memory.
                Assert.NotNull(prefs.SaveProblem);
                Assert.Single(log.Lines, l => l.Line.Contains("progress cannot be saved", StringComparison.Ordinal));
                // Two writes to one key: the later 3 must replace the 2 and be readable, though
                // neither can reach the disk.
                prefs.SetInt("Mission_1", 2);
                prefs.SetInt("Mission_1", 3);
                Assert.Equal(3, prefs.GetInt("Mission_1"));
            }
            else
            {
                // Only logging suffers in this case, so it is a warning and the store reports no
                // save problem.
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("logging to the console only", StringComparison.Ordinal));
                Assert.Null(prefs.SaveProblem); // the game still keeps its progress
            }
        }
    }
}
