/*
 * Plays the campaign's first level on an AdRig and compares the analytics events it produced with
 * an exact list, then tests the outputs that store such lines. The level tests take their managers
 * from game content through PlayFirstLevel or LevelLauncher, so they reach them by Instance and
 * not by the rig's own fields, which only Start() fills. Describe flattens each JSON event to one
 * string so that a whole run can be compared in order. The writer tests each own a TempFolder and,
 * but for the last, turn the background thread off, so a line reaches the file only on Drain or
 * Dispose.
 */
using System.Text.Json;
using Strikeline.Game.Ads;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Sdk;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Ads;

/// <summary>The analytics lines of a level, the keys that never leave, and the file they are written to.</summary>
public class AnalyticsTests
{
    /// <summary>
    /// The switch binds tighter than the plus signs, so it picks only the last part of the string:
    /// sdk, kind, then the detail for that kind. A progression event with status start, code 1 and
    /// event Level1 reads "ga progression start 1 Level1". A kind without a case of its own keeps a
    /// trailing space, as in "ga session ", which is why callers filter by prefix.
    /// </summary>
    private static string Describe(JsonElement e) => e.GetProperty("sdk").GetString() + " " + e.GetProperty("kind").GetString() + " " + e.GetProperty("kind").GetString() switch
    {
        "design" => e.GetProperty("event").GetString(),
        "progression" => e.GetProperty("status").GetString() + " " + e.GetProperty("code").GetInt32() + " " + e.GetProperty("event").GetString(),
        "screen_visit" => e.GetProperty("screen").GetString(),
        "level_complete" or "level_fail" or "level_start" => e.GetProperty("level").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>The campaign's first level with the long-lived managers the start scene makes, ads and analytics among them.</summary>
    private static InGameController PlayFirstLevel(AdRig rig)
    {
        // The scenes and content have to be registered before the managers are instantiated from
        // their path and the level is prepared.
        GameScenes.RegisterAll(rig.Engine);
        rig.Engine.Content.Instantiate(StarterGameScene.ManagersPath);
        // Prepare hands back null when it can't set the level up, and the assertion then shows its
        // error text as the failure message.
        var scene = LevelLauncher.Prepare(rig.Engine, "Mission_1", 0, out var error);
        Assert.True(scene != null, error);
        rig.Engine.Scenes.LoadNow(scene);
        rig.Frames(1);
        return InGameController.Instance!;
    }

    [Theory]
    [InlineData("won", "Completed", "complete 2", "level_complete")]
    [InlineData("lost", "Failed", "fail 3", "level_fail")]
    public void A_level_sends_its_start_and_its_end_and_the_end_shows_the_interstitial(string how, string ended, string progression, string engineEvent)
    {
        // Start() is not called here, so rig.Loaded() can't be used: it reads rig.Primary and
        // rig.Video, which are still null. The fixed wait below stands in for it.
        using var rig = new AdRig();
        var game = PlayFirstLevel(rig);
        // Long enough for both networks to have an interstitial loaded.
        rig.Seconds(12f);
        if (how == "won") game.MissionComplete();
        else game.LevelFailed();
        var ui = game.ref_InGameUIController!;
        // The end panel plays a sequence first, and the interstitial is looked for only once that
        // has finished. The two extra frames let a callback raised on the worker after one frame
        // reach the game thread at the start of the next.
        rig.Until(() => ui.CurrentPanel?.GetComponent<BaseUI>() is { SequenceFinished: true }, 30f);
        rig.Frames(2);

        // Ad and session events depend on load timing and on the SDK, so they are filtered out.
        // What is left must match exactly, in content and in order.
        var lines = rig.Events().Select(Describe).Where(l => !l.StartsWith("ga ad", StringComparison.Ordinal) && !l.StartsWith("ga session", StringComparison.Ordinal)).ToList();
        // The 0 given to Prepare is reported as level 1 throughout. For "won" the last three lines
        // are "engine level_complete 1", "ga design Gameplay:Completed:Level1" and "ga progression
        // complete 2 Level1".
        Assert.Equal(
        [
            "engine screen_visit InGameScreen",
            "ga design Gameplay:Started:Level1",
            "ga design Gameplay:Loaded",
            "ga progression start 1 Level1",
            $"engine {engineEvent} 1",
            $"ga design Gameplay:{ended}:Level1",
            $"ga progression {progression} Level1",
        ], lines);
        // The end-of-level interstitial is up over the result panel, and analytics heard it shown.
        Assert.Equal(HouseAdFormat.Interstitial, rig.FullScreen?.Format);
        Assert.Contains(rig.AdEvents(), e => e.StartsWith("show interstitial", StringComparison.Ordinal));
        // An interstitial has its close delay waited out by CloseAd even when watch is false.
        rig.CloseAd(watch: false);
        Assert.Null(rig.FullScreen);
    }

    [Fact]
    public void Without_the_analytics_manager_a_level_sends_nothing_and_nothing_fails()
    {
        using var rig = new AdRig();
        GameScenes.RegisterAll(rig.Engine);
        LevelLauncher.EnsureManagers(rig.Engine);
        // The manager is destroyed before the level is prepared, so the whole level, from loading
        // to completion, runs without it.
        rig.Engine.DestroyImmediate(GAManager.Instance!.SceneObject);
        var scene = LevelLauncher.Prepare(rig.Engine, "Mission_1", 0, out _);
        rig.Engine.Scenes.LoadNow(scene!);
        rig.Frames(2);
        // Shows that neither preparing nor loading the level made a new manager; otherwise the
        // missing events below would prove nothing.
        Assert.Null(GAManager.Instance);
        InGameController.Instance!.MissionComplete();
        rig.Seconds(4f);
        // The ad networks still report to the SDK themselves; the level sends nothing.
        Assert.DoesNotContain(rig.Events(), e => e.GetProperty("kind").GetString() is "design" or "progression" or "session");
    }

    [Fact]
    public void The_game_key_and_secret_reach_neither_the_log_nor_the_analytics_lines()
    {
        const string key = "gk-5f2e9c0d7a", secret = "sk-81b7e44a0f3c";
        using var rig = new AdRig();
        // The keys go into the preferences before Start() creates the GAManager, so they are there
        // from its first frame.
        rig.Engine.Prefs.SetString(GAManager.GameKeySetting, key);
        rig.Engine.Prefs.SetString(GAManager.SecretKeySetting, secret);
        rig.Start();
        rig.GA.LogEvent("Menu:Main");
        rig.GA.GAProgressionLevelStarted("Level1");
        rig.Seconds(3f);
        // Proves the SDK did receive the keys. Without this, the search for them below would pass
        // even if they had never been read.
        Assert.True(AnalyticsSdk.Of(rig.Engine).HasKeys);
        var everything = rig.Log.Lines.Select(l => l.Line).Concat(rig.Analytics.Lines).ToList();
        Assert.NotEmpty(everything);
        // Both outputs are searched as whole lines, so a key inside a longer message or a JSON
        // value is found too.
        Assert.DoesNotContain(everything, l => l.Contains(key, StringComparison.Ordinal) || l.Contains(secret, StringComparison.Ordinal));
        // The session event may tell that keys are set, as a plain "yes", but not what they are.
        Assert.Contains(rig.Events(), e => e.GetProperty("kind").GetString() == "session" && e.GetProperty("keyed").GetString() == "yes");
    }

    // ---- the file -----------------------------------------------------------------------------------

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The field hides System.IO.Path inside this class, hence the full name in the property
        /// below. Each instance gets a directory of its own, so tests can't meet each other's
        /// files.
        /// </summary>
        public readonly string Path = Directory.CreateTempSubdirectory("strikeline-analytics-").FullName;
        public string File => System.IO.Path.Combine(Path, AnalyticsLines.FileName);

        /// <summary>
        /// Runs at the end of the test, after the writer's inner using block has closed the file
        /// that lies in this folder.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    [Fact]
    public void A_full_queue_drops_and_counts_and_the_rest_is_written_in_order()
    {
        using var dir = new TempFolder();
        // With no background thread nothing empties the queue until Drain, so exactly four lines
        // fit, whatever the timing.
        using (var writer = new AnalyticsWriter(dir.File, capacity: 4, background: false))
        {
            var taken = Enumerable.Range(0, 7).Select(i => writer.Write($"{{\"n\":{i}}}")).ToList();
            Assert.Equal([true, true, true, true, false, false, false], taken);
            Assert.Equal(3, writer.Dropped);
            Assert.Equal(4, writer.Drain());
            // The drain has made room, so a write succeeds again. This line is not drained by
            // hand: it is in the file below because Dispose writes what is still queued.
            Assert.True(writer.Write("{\"n\":7}"));
        }
        Assert.Equal(["{\"n\":0}", "{\"n\":1}", "{\"n\":2}", "{\"n\":3}", "{\"n\":7}"], File.ReadAllLines(dir.File));
    }

    [Fact]
    public void Lines_kept_in_memory_are_the_newest_up_to_the_capacity()
    {
        // Unlike the file writer, which refuses new lines when full, this output takes each one
        // and lets the oldest go. Five writes into three places leave 2, 3 and 4, so two are
        // forgotten and none count as dropped.
        var output = new MemoryAnalyticsOutput(capacity: 3);
        for (int i = 0; i < 5; i++) Assert.True(output.Write($"{{\"n\":{i}}}"));
        Assert.Equal(["{\"n\":2}", "{\"n\":3}", "{\"n\":4}"], output.Lines);
        Assert.Equal(2, output.Forgotten);
        Assert.Equal(0, output.Dropped);
    }

    [Fact]
    public void A_file_that_would_pass_its_limit_is_set_aside_as_the_one_previous_file()
    {
        using var dir = new TempFolder();
        using (var writer = new AnalyticsWriter(dir.File, maxBytes: 20, background: false))
        {
            // Each line takes 8 bytes plus a newline. The a and b lines make 18 bytes, and c would
            // make 27, so they move to ".1". The e line moves c and d there in turn, replacing a
            // and b, which are gone.
            foreach (var line in new[] { "aaaaaaaa", "bbbbbbbb", "cccccccc", "dddddddd", "eeeeeeee" }) writer.Write(line);
            writer.Drain();
        }
        // Two 9-byte lines fit in 20; a third starts a new file; only one old file is kept.
        Assert.Equal(["eeeeeeee"], File.ReadAllLines(dir.File));
        Assert.Equal(["cccccccc", "dddddddd"], File.ReadAllLines(dir.File + ".1"));
        Assert.False(File.Exists(dir.File + ".2"));
    }

    [Fact]
    public void The_shipped_limit_is_5_MB_and_a_file_left_from_before_is_appended_to_until_then()
    {
        using var dir = new TempFolder();
        // Leaves 10 bytes below the limit. The first line takes 9 with its newline and still fits;
        // "x" needs 2, which would end one byte over, so it starts a new file.
        File.WriteAllBytes(dir.File, new byte[AnalyticsWriter.DefaultMaxBytes - 10]);
        using (var writer = new AnalyticsWriter(dir.File, background: false))
        {
            writer.Write("12345678");
            writer.Drain();
            // The length is read while the writer is still open, so Drain must have put the bytes
            // in the file and not just in a buffer.
            Assert.Equal(AnalyticsWriter.DefaultMaxBytes - 1, new FileInfo(dir.File).Length);
            writer.Write("x");
            writer.Drain();
        }
        // The size is spelled out instead of taken from DefaultMaxBytes, so a change of that
        // constant fails here.
        Assert.Equal(5L * 1024 * 1024 - 1, new FileInfo(dir.File + ".1").Length);
        Assert.Equal(["x"], File.ReadAllLines(dir.File));
    }

    [Fact]
    public void The_background_writer_has_written_every_line_taken_once_it_is_disposed()
    {
        using var dir = new TempFolder();
        // The capacity is above the 2000 lines written, so none can be refused even if the
        // background thread has not yet run.
        var writer = new AnalyticsWriter(dir.File, capacity: 10_000);
        for (int i = 0; i < 2000; i++) Assert.True(writer.Write(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Has to come before the file is read: only Dispose guarantees that the background thread
        // has finished the queue. Afterwards Write answers false.
        writer.Dispose();
        Assert.Equal(Enumerable.Range(0, 2000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), File.ReadAllLines(dir.File));
        Assert.False(writer.Write("late"));
    }
}
