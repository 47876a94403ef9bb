/*
 * Records headless runs of the game, plays them back and compares outcome, frame count and state
 * hash, and checks the replay file format on its own. Run starts a DesktopHost and, when
 * recording, adds the scripted player and the setting changes; when replaying it adds neither,
 * since both must come from the file. The format tests build a small Replay in memory, encode it
 * and decode it whole or damaged. The helper classes at the end act on fixed frames, so that each
 * recording has known content.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Strikeline.Desktop;
using Strikeline.Game.Player;
using Strikeline.Game.Player.Replay;
using Strikeline.Platform;
using Strikeline.Tests.Desktop;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Player;

/// <summary>
/// A recorded level plays back to the same end: a scripted player (writing the input record as a
/// bot would) walks, turns, fires, crouches, reloads, switches weapons, throws a grenade and puts on
/// armor, then stands until the level is lost; the replay, in this process and in another, ends lost
/// with the same state hash. Damaged, cut and foreign files are refused naming the fault.
/// </summary>
public sealed partial class ReplayTests
{
    /// <summary>
    /// Returns the exit code, the host and what was written to the error output. The host is not
    /// disposed here, because callers still read its engine; they dispose it themselves. Each run
    /// gets a fresh data folder, so preferences saved by one cannot leak into the next.
    /// </summary>
    private static (int Code, DesktopHost Host, string Errors) Run(params string[] args)
    {
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", .. args], out var error);
        Assert.True(options != null, error);
        var host = new DesktopHost(options!);
        var errors = new StringWriter();
        host.Errors = errors;
        // Subscribed before Run, because the level is loaded during it and the input record does
        // not exist until then.
        host.Engine.Scenes.SceneLoaded += _ =>
        {
            if (host.Engine.FindFirst<InputControl>() is { } input && options!.Replay == null)
            {
                new SceneObject("Script").AddComponent<ScriptedPlayer>().input = input;
            }
        };
        if (options!.Replay == null) host.Engine.AddSystem(new PausePanelSettings());
        return (host.Run(), host, errors.ToString());
    }

    [Fact]
    public void A_recorded_level_replays_to_the_same_end_here_and_in_another_process()
    {
        string file = Path.Combine(TempFolder.New(), "run.replay");
        var (code, recorder, errors) = Run("--mission", "Mission_1", "--level", "1", "--seed", "11", "--record", file);
        Assert.True(code == 0, errors);
        var recording = InputReplay.Of(recorder.Engine);
        Assert.True(recording.Finished);
        Assert.Equal(ReplayOutcome.Lost, recording.EndOutcome);
        ulong recorded = recording.EndHash;
        int frames = recorder.FramesRun;
        // The two changes PausePanelSettings makes, at frames 90 and 110.
        Assert.Equal(2, recording.Current!.SettingChanges);
        // The script reached the weapons, and the soldiers reached the player.
        var stats = CombatStats.Of(recorder.Engine);
        // Guards against an empty proof: a run in which nothing was fired and nobody was hit could
        // replay alike even if combat did not.
        Assert.True(stats.ShotsFired > 10, $"{stats.ShotsFired} shots");
        Assert.True(stats.DamageFrom(Strikeline.Platform.Kit.DamageSource.Bullet) > 50f, stats.DamageText());
        recorder.Dispose();

        // No mission, level or seed is passed; the replay file carries them.
        var (replayCode, player, replayErrors) = Run("--replay", file);
        Assert.True(replayCode == 0, replayErrors);
        var replay = InputReplay.Of(player.Engine);
        Assert.Equal(frames, player.FramesRun);
        Assert.Equal(ReplayOutcome.Lost, replay.EndOutcome);
        Assert.True(recorded == replay.EndHash, $"recorded {recorded:x16}, replayed {replay.EndHash:x16}");
        player.Dispose();

        // A second process shares no static state with the recording one, so an equal hash here
        // cannot come from something left over in memory.
        var (childCode, output) = WindowRunner.RunGameHeadless(TimeSpan.FromMinutes(2), "--headless", "--replay", file, "--state-hash");
        Assert.True(childCode == 0, output);
        Assert.Contains(": the same.", output, StringComparison.Ordinal);
        var match = HashLine().Match(output);
        Assert.True(match.Success, output);
        Assert.Equal(recorded, ulong.Parse(match.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_recorded_bot_run_notes_its_result_and_replays_to_the_same_end_in_another_process()
    {
        string file = Path.Combine(TempFolder.New(), "bot.replay");
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--autoplay", "--mission", "Mission_1", "--level", "1", "--seed", "7", "--record", file], out var error);
        Assert.True(options != null, error);
        // Kept outside the using block, because the recorder is disposed before the other process
        // starts.
        ulong recorded;
        bool won;
        using (var recorder = new DesktopHost(options!))
        {
            var errors = new StringWriter();
            recorder.Errors = errors;
            Assert.True(recorder.Run() == 0, errors.ToString());
            // The recording ends with the result panel; the run goes on until the bot has noted the level.
            var result = Assert.Single(recorder.Autoplay!.Results);
            var recording = InputReplay.Of(recorder.Engine);
            Assert.True(recording.Finished);
            Assert.Equal(result.Won ? ReplayOutcome.Won : ReplayOutcome.Lost, recording.EndOutcome);
            Assert.True(result.Shots > 0, result.Line);
            recorded = recording.EndHash;
            won = result.Won;
        }

        var (code, output) = WindowRunner.RunGameHeadless(TimeSpan.FromMinutes(2), "--headless", "--replay", file, "--state-hash");
        Assert.True(code == 0, output);
        // The result the bot noted and the one the replay prints must agree, not only the hashes.
        Assert.Contains(won ? ", won, state hash" : ", lost, state hash", output, StringComparison.Ordinal);
        Assert.Contains(": the same.", output, StringComparison.Ordinal);
        var match = HashLine().Match(output);
        Assert.True(match.Success, output);
        Assert.Equal(recorded, ulong.Parse(match.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_replay_that_ends_otherwise_than_recorded_says_so_and_fails()
    {
        string file = Path.Combine(TempFolder.New(), "short.replay");
        // The 240-frame limit stops the run before the level is decided, hence the Unfinished
        // outcome below.
        var (code, recorder, errors) = Run("--mission", "Mission_1", "--level", "1", "--seed", "3", "--frames", "240", "--record", file);
        Assert.True(code == 0, errors);
        recorder.Dispose();
        var names = InputReplay.CurrentNames();
        var replay = ReplayFile.Decode(File.ReadAllBytes(file), file, HostOptions.VersionText, names);
        Assert.Equal(ReplayOutcome.Unfinished, replay.Outcome);
        Assert.Equal(240, replay.FrameCount);
        // Flipping the lowest bit gives a hash the replay cannot reach. The file is then saved
        // anew rather than patched, so it still loads and the difference is found only at the end.
        replay.StateHash ^= 1;
        ReplayFile.Save(file, replay);

        var (replayCode, player, _) = Run("--replay", file);
        // Code 3 stands for a replay that ran but ended differently; a file that cannot be read
        // gives 2.
        Assert.Equal(3, replayCode);
        player.Dispose();
    }

    [Fact]
    public void A_level_paused_resumed_and_left_from_the_pause_panel_replays_to_its_last_whole_frame()
    {
        string file = Path.Combine(TempFolder.New(), "left.replay");
        // The limit of 2000 frames lies well past the click on HOME at frame 400, so it is leaving
        // the level that ends the recording.
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--mission", "Mission_1", "--level", "2", "--seed", "5", "--frames", "2000", "--record", file], out _);
        using (var recorder = new DesktopHost(options!))
        {
            recorder.Errors = TextWriter.Null;
            recorder.Engine.AddSystem(new PausePanelClicks());
            Assert.Equal(0, recorder.Run());
            var rec = InputReplay.Of(recorder.Engine);
            Assert.Equal(ReplayOutcome.Unfinished, rec.EndOutcome);
            // Recorded up to the frame before the click on HOME.
            Assert.Equal(PausePanelClicks.HomeAt - 1, rec.Current!.FrameCount);
        }
        var (code, player, errors) = Run("--replay", file);
        Assert.True(code == 0, errors);
        player.Dispose();
    }

    /// <summary>
    /// Builds a replay without running the game. It has one preference of each kind, integer,
    /// number and text, and takes its field names from the current build so that decoding accepts
    /// them.
    /// </summary>
    private static Replay Small(int frames = 3)
    {
        var names = InputReplay.CurrentNames();
        var r = new Replay
        {
            GameVersion = HostOptions.VersionText,
            Seed = 42,
            Mission = "Mission_1",
            LevelIndex = 1,
            Preferences = new Dictionary<string, PreferenceValue> { ["TotalCoins"] = PreferenceValue.Of(500), ["Sensitivity"] = PreferenceValue.Of(2.5f), ["_Equiped"] = PreferenceValue.Of("AK47") },
            BoolNames = names.Bools,
            FloatNames = names.Floats,
            Outcome = ReplayOutcome.Won,
            StateHash = 0x1234_5678_9abc_def0,
        };
        var bools = new bool[names.Bools.Count];
        var floats = new float[names.Floats.Count];
        for (int f = 0; f < frames; f++)
        {
            // Flags stay set once raised, so each frame differs from the one before. The numbers
            // run −1, −0.5, 0 over three frames, which covers a negative value and zero.
            bools[f % bools.Length] = true;
            floats[f % floats.Length] = f * 0.5f - 1f;
            // Frame 1 has a time scale of 0, as in a pause, and frame 2 carries an action, so
            // neither is the same throughout the file.
            r.Add(1f / 60f, f == 1 ? 0f : 1f, f == 2 ? ReplayActions.Begin : ReplayActions.None, bools, floats);
        }
        return r;
    }

    [Fact]
    public void Every_field_of_the_input_record_is_one_a_replay_carries()
    {
        // A field of another type would leave replays unable to copy the record: keep to flags and numbers.
        var layout = new Strikeline.Platform.Kit.KitInputLayout();
        int fields = typeof(Strikeline.Platform.Kit.KitInput).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly).Length;
        // The layout lists only flags and numbers, so a public field of any other type would make
        // the left side larger.
        Assert.Equal(fields, layout.BoolNames.Count + layout.FloatNames.Count);
        Assert.Contains("rocketPress", layout.BoolNames);
        Assert.Contains("lookX", layout.FloatNames);
    }

    [Fact]
    public void A_replay_file_reads_back_as_written()
    {
        var r = Small();
        var back = ReplayFile.Decode(ReplayFile.Encode(r), "x.replay", HostOptions.VersionText, InputReplay.CurrentNames());
        Assert.Equal((r.Seed, r.Mission, r.LevelIndex, r.Outcome, r.StateHash, r.FrameCount), (back.Seed, back.Mission, back.LevelIndex, back.Outcome, back.StateHash, back.FrameCount));
        // Sorted by key, because the order of a dictionary's entries is not part of what is
        // compared.
        Assert.Equal(r.Preferences.OrderBy(p => p.Key), back.Preferences.OrderBy(p => p.Key));
        // Separate buffers for the two replays, so that one cannot pass on values left there by
        // the other.
        var (b1, f1, b2, f2) = (new bool[r.BoolNames.Count], new float[r.FloatNames.Count], new bool[r.BoolNames.Count], new float[r.FloatNames.Count]);
        for (int f = 0; f < r.FrameCount; f++)
        {
            r.Record(f, b1, f1);
            back.Record(f, b2, f2);
            Assert.Equal(b1, b2);
            Assert.Equal(f1, f2);
            Assert.Equal((r.Delta(f), r.Scale(f), r.ActionsAt(f)), (back.Delta(f), back.Scale(f), back.ActionsAt(f)));
        }
    }

    /// <summary>
    /// Pairs the name of a fault, which picks a case in the test below, with a piece of the message
    /// it must give. A name without a case would leave the good bytes untouched, and the test would
    /// fail for want of an exception.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "not a replay", "not a Strikeline replay" },
        { "another format version", "replay format version 2; this build reads version 1" },
        { "cut in the header", "cut short (truncated)" },
        { "cut in the frames", "holds 1 of its 3 frames" },
        { "cut before the ending", "cut short (truncated)" },
        { "a changed byte", "damaged: the checksum does not match" },
        { "bytes after the end", "bytes follow the end" },
        { "another game version", "recorded with Strikeline 0.0.1-old; this is" },
        { "another input record", "the input record's flag fields differ from this build's (recorded only: oldFlag" },
        { "a huge count", "damaged: the preference count is -5" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_cut_or_foreign_replay_is_refused_naming_the_fault(string fault, string message)
    {
        var names = InputReplay.CurrentNames();
        var r = Small();
        byte[] good = ReplayFile.Encode(r);
        // Finds where the frames begin by counting back from the end: 17 bytes follow the frames,
        // and each of the three frames takes 9 bytes, the flags packed eight to a byte and 4 bytes
        // a number. Ten flags, for example, need (10 + 7) / 8 = 2 bytes.
        int header = good.Length - 17 - 3 * (9 + (names.Bools.Count + 7) / 8 + 4 * names.Floats.Count);
        string version = HostOptions.VersionText;
        byte[] bytes = good;
        switch (fault)
        {
            case "not a replay": bytes = "PK\u0003\u0004 a zip, not a replay"u8.ToArray(); break;
            // Byte 18 is the low byte of the format number, just after the mark. The checksum no
            // longer fits either, so the version has to be checked before it.
            case "another format version": bytes = (byte[])good.Clone(); bytes[18] = 2; break;
            case "cut in the header": bytes = good[..40]; break;
            // Keeps the header, one whole frame and five bytes of the second, which is why the
            // message counts 1 frame of 3.
            case "cut in the frames": bytes = good[..(header + 9 + (names.Bools.Count + 7) / 8 + 4 * names.Floats.Count + 5)]; break;
            case "cut before the ending": bytes = good[..^4]; break;
            // Changes one bit inside the first frame and leaves the length alone, so the checksum
            // is what must catch it.
            case "a changed byte": bytes = (byte[])good.Clone(); bytes[header + 2] ^= 0x40; break;
            case "bytes after the end": bytes = [.. good, 0, 0]; break;
            // Encoded afresh instead of patched, so that the version text is the only thing to
            // object to.
            case "another game version": bytes = ReplayFile.Encode(new Replay { GameVersion = "Strikeline 0.0.1-old", Seed = 1, Mission = "Mission_1", LevelIndex = 0, Preferences = r.Preferences, BoolNames = r.BoolNames, FloatNames = r.FloatNames }); break;
            case "another input record":
                bytes = ReplayFile.Encode(new Replay { GameVersion = version, Seed = 1, Mission = "Mission_1", LevelIndex = 0, Preferences = r.Preferences, BoolNames = ["oldFlag", .. r.BoolNames.Skip(1)], FloatNames = r.FloatNames });
                break;
            case "a huge count":
                bytes = (byte[])good.Clone();
                // Overwriting the count spoils the checksum as well, yet the message must name the
                // count: it has to be checked before it is used to read entries.
                int at = PrefCountOffset(bytes);
                BitConverter.GetBytes(-5).CopyTo(bytes, at);
                break;
        }
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(bytes, "run.replay", version, names));
        Assert.StartsWith("run.replay: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    // Mark (18), format (2), version text, seed (8), mission text, level (4).
    private static int PrefCountOffset(byte[] b)
    {
        // Each text is preceded by its length in two bytes. With a version text of 20 bytes the
        // steps are 20 + 2 + 20 = 42, then 50 after the seed, 61 after the nine bytes of
        // "Mission_1", and 65 after the level.
        int at = 20;
        at += 2 + BitConverter.ToUInt16(b, at);
        at += 8;
        at += 2 + BitConverter.ToUInt16(b, at);
        return at + 4;
    }

    [Fact]
    public void The_game_refuses_a_damaged_replay_in_one_line_naming_the_file()
    {
        string file = Path.Combine(TempFolder.New(), "bad.replay");
        byte[] bytes = ReplayFile.Encode(Small());
        // Half the file must end inside the header for the message expected below; a cut among the
        // frames is reported by their count.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        var (code, host, errors) = Run("--replay", file);
        host.Dispose();
        Assert.Equal(2, code);
        Assert.StartsWith($"Strikeline: {file}: the file is cut short (truncated)", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sixteen lower-case digits are a whole 64-bit hash, and the group captures them without the
    /// label.
    /// </summary>
    [GeneratedRegex("state hash: ([0-9a-f]{16})")]
    private static partial Regex HashLine();
}

/// <summary>
/// Settings changed from the interface, as the pause panel changes them: in the interface's part of
/// the frame, before any component runs. The difficulty changes the damage taken, the sensitivity
/// the turn of every look after it, so a replay that missed them would end elsewhere.
/// </summary>
internal sealed class PausePanelSettings : IEngineSystem
{
    public int Order => -92;

    public void FrameBegin(Engine engine)
    {
        // Exact frame numbers make each change happen once and at the same point of every
        // recording.
        if (engine.Time.FrameCount == 90) engine.Prefs.SetString("difficulty", "Hard");
        if (engine.Time.FrameCount == 110) engine.Prefs.SetFloat("Sensitivity", 4f);
    }
}

/// <summary>Clicks on the pause panel, in the interface's part of the frame: pause, resume, pause, home.</summary>
internal sealed class PausePanelClicks : IEngineSystem
{
    /// <summary>
    /// The recording test reads this too and expects one frame fewer, since the frame of the click
    /// is not kept.
    /// </summary>
    public const int HomeAt = 400;

    public int Order => -92;

    public void FrameBegin(Engine engine)
    {
        var ui = Strikeline.Game.Missions.InGameController.Instance?.ref_InGameUIController;
        // Before the level's controller exists there is nothing to click.
        if (ui == null) return;
        int f = engine.Time.FrameCount;
        // Pauses at 120 and 300. The first pause is resumed at 200, the second is left through
        // HOME, so the recording holds both a finished pause and an open one.
        if (f is 120 or 300) ui.pauseClicked();
        if (f == 200) ui.CurrentPanel?.GetComponent<Strikeline.Game.Missions.BaseUI>()?.Resume();
        if (f == HomeAt) ui.CurrentPanel?.GetComponent<Strikeline.Game.Missions.BaseUI>()?.Home();
    }
}

/// <summary>A fixed script written into the input record the way a bot writes it, by frame.</summary>
internal sealed class ScriptedPlayer : Component
{
    public InputControl? input;
    /// <summary>
    /// Counts only frames in which the input record is set, so the script starts with the component
    /// and not with the engine's own frame count.
    /// </summary>
    private int _frame;

    /// <summary>After the input bridge, before the record point.</summary>
    public override int FrameOrder => -95;

    protected internal override void OnFrame()
    {
        if (input == null) return;
        int f = _frame++;
        // The bounds are exclusive: this walks on frames 31 to 149. Each field below is written
        // anew every frame, so it falls back to zero or false outside its range.
        input.moveY = f is > 30 and < 150 ? 1f : 0f;
        input.moveX = f is > 150 and < 200 ? -0.7f : 0f;
        input.lookX = f is > 100 and < 160 ? 1.5f : f is > 400 and < 430 ? -2f : 0f;
        input.lookY = f is > 200 and < 220 ? 0.4f : 0f;
        // Fire comes in bursts of up to 25 frames out of every 40. The first is only the tail of
        // one, frames 221 to 224; the next begins at 240.
        input.fireHold = f is > 220 and < 420 && f % 40 < 25;
        // One press a cycle, a frame after the hold begins: 241, 281, 321, 361 and 401.
        input.firePress = f is > 220 and < 420 && f % 40 == 1;
        input.zoomHold = f is > 300 and < 380;
        input.crouchHold = f is > 450 and < 520;
        input.jumpPress = f == 540;
        input.reloadPress = f == 560;
        input.selectNextPress = f == 600;
        input.grenadeHold = f is > 640 and < 660;
        // The last act of the script; from here on it writes only zeros and false, and the player
        // stands still.
        input.armorPress = f == 700;
    }
}
