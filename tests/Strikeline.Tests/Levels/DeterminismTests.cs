/*
 * Runs a level for a fixed number of frames under a fixed seed and compares hashes of the final
 * engine state. Replays makes two runs through InProcess, then starts the game headless as a
 * separate process and reads the hash it prints. Both ways build their options from Args, so they
 * share mission, level, frame count and seed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Strikeline.Desktop;
using Strikeline.Game.Missions;
using Strikeline.Tests.Desktop;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Levels;

/// <summary>
/// The same seed and the same inputs give the same run: 20 s of each shipped level, twice in this
/// process and once in a process of its own, end with the same bodies, health values and kills.
/// Replays are built on this.
/// </summary>
public sealed partial class DeterminismTests
{
    /// <summary>
    /// 20 s at 60 frames a second, 1200 frames.
    /// </summary>
    private const int Frames = 20 * 60;
    private const string Seed = "7";

    /// <summary>
    /// Levels count from 0 in the tests and from 1 on the command line, so level 0 is passed as
    /// "1".
    /// </summary>
    private static string[] Args(int level, string mission = "Mission_1") =>
        ["--headless", "--mission", mission, "--level", (level + 1).ToString(CultureInfo.InvariantCulture), "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--seed", Seed];

    private static ulong InProcess(int level, string mission = "Mission_1")
    {
        // Each run gets a new data folder, so nothing saved by one run can change the next.
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), .. Args(level, mission)], out var error);
        Assert.True(options != null, error);
        using var host = new DesktopHost(options!);
        Assert.Equal(0, host.Run());
        // A run that stopped early would give the hash of another moment, so the length is checked
        // first.
        Assert.Equal(Frames, host.FramesRun);
        return StateHash.Of(host.Engine);
    }

    [Theory]
    [MemberData(nameof(ShippedLevelTests.ShippedCampaignLevels), MemberType = typeof(ShippedLevelTests))]
    public void A_level_replays_exactly_in_this_process_and_in_another(int level) => Replays("Mission_1", level);

    [Theory]
    [MemberData(nameof(Vehicles.RouteLevelTests.RouteLevels), MemberType = typeof(Vehicles.RouteLevelTests))]
    public void A_route_level_replays_exactly_in_this_process_and_in_another(int level) => Replays("Mission_2", level);

    private static void Replays(string mission, int level)
    {
        ulong first = InProcess(level, mission);
        ulong second = InProcess(level, mission);
        // This comes before the other process is tried: a difference here points to state that
        // outlives a run, such as a static field.
        Assert.True(first == second, $"{mission} level {level + 1}: two runs in one process differ ({first:x16} then {second:x16})");

        var (code, output) = WindowRunner.RunGameHeadless(TimeSpan.FromMinutes(2), [.. Args(level, mission), "--state-hash"]);
        Assert.True(code == 0, output);
        var match = HashLine().Match(output);
        Assert.True(match.Success, $"no state hash printed:\n{output}");
        ulong other = ulong.Parse(match.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        Assert.True(first == other, $"{mission} level {level + 1}: this process ended at {first:x16}, another at {other:x16}");
    }

    /// <summary>
    /// Sixteen lower-case hex digits, the form :x16 gives a ulong, with leading zeros kept.
    /// </summary>
    [GeneratedRegex("state hash: ([0-9a-f]{16})")]
    private static partial Regex HashLine();
}
