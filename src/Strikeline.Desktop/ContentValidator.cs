using System.Buffers.Binary;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;

namespace Strikeline.Desktop;

/// <summary>
/// Checks the content folder before anyone plays: the shipped fonts are there and are real font
/// files, and every registered scene builds and runs a frame headless. Each fault names its file
/// or scene and what is wrong.
/// </summary>
public static class ContentValidator
{
    public static readonly string[] Fonts = ["fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf"];

    public const string FontLicence = "fonts/DejaVu-LICENSE.txt";

    /// <summary>Every fault found; empty when the content is sound.</summary>
    public static List<string> Check(string contentRoot, bool buildScenes = true) => Report(contentRoot, buildScenes).Faults;

    /// <summary>The faults, and the catalog levels that cannot be played yet.</summary>
    public static ContentReport Report(string contentRoot, bool buildScenes = true)
    {
        var report = new ContentReport();
        var faults = report.Faults;
        if (!Directory.Exists(contentRoot))
        {
            faults.Add($"Content folder {contentRoot} is missing.");
            return report;
        }
        try
        {
            foreach (var font in Fonts) CheckFont(Path.Combine(contentRoot, font), font, faults);
            if (!File.Exists(Path.Combine(contentRoot, FontLicence))) faults.Add($"{FontLicence}: the fonts' licence must ship with them.");
            CheckGame(contentRoot, report, buildScenes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The check reports; it never ends on what it finds.
            faults.Add($"(content): (validate): the check stopped on {e.GetType().Name}: {e.Message}");
        }
        return report;
    }

    /// <summary>Runs the checks and reports them; the exit code is 0 when all pass, else 1.</summary>
    public static int Run(string contentRoot, TextWriter output, TextWriter errors)
    {
        var report = Report(contentRoot);
        foreach (var note in report.NotYetBuilt) output.WriteLine($"Not playable yet: {note}.");
        if (report.Faults.Count == 0)
        {
            output.WriteLine($"Content is valid ({contentRoot}).");
            return 0;
        }
        foreach (var f in report.Faults) errors.WriteLine($"Content fault: {f}");
        errors.WriteLine($"{report.Faults.Count} fault(s) in {contentRoot}.");
        return 1;
    }

    internal static void CheckFont(string path, string name, List<string> faults)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            faults.Add($"{name}: missing.");
            return;
        }
        catch (DirectoryNotFoundException)
        {
            faults.Add($"{name}: missing (no fonts folder).");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add($"{name}: cannot be read ({e.Message}).");
            return;
        }
        string? fault = FontFault(data);
        if (fault != null) faults.Add($"{name}: {fault}");
    }

    /// <summary>Why these bytes are not a usable TrueType/OpenType font, or null when they are.</summary>
    internal static string? FontFault(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"only {data.Length} bytes; not a font file.";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x74727565 /* true */ && version != 0x4F54544F /* OTTO */)
        {
            return "not a TrueType or OpenType font (bad header).";
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12 + tables * 16 > data.Length) return "its table directory is empty or cut short.";
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var entry = data.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)data.Length) return $"table '{tag}' runs past the end of the file (truncated?).";
            found.Add(tag);
        }
        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx" })
        {
            if (!found.Contains(needed)) return $"table '{needed}' is missing.";
        }
        if (!found.Contains("glyf") && !found.Contains("CFF ")) return "it has no glyph outlines.";
        return null;
    }

    /// <summary>
    /// The game's files and their cross references, then (unless told not to) every registered scene
    /// built and run one frame headless. Log lines of the builds are kept, not printed: errors among
    /// them are faults, the rest is noise in a report.
    /// </summary>
    /// <summary>
    /// Starts every campaign level whose file read cleanly, as the game starts one, so whatever a level
    /// start refuses is found here first, for every level and not only the one a player reaches.
    /// </summary>
    private static void StartCampaignLevels(Engine engine, ContentReport game, List<string> faults)
    {
        LevelLauncher.EnsureManagers(engine);
        var catalog = MissionManager.Instance?.TotalMissions.FirstOrDefault(g => g.MissionName == GameContent.CampaignGroup);
        if (catalog == null) return;
        for (int i = 0; i < catalog.MSG.Length; i++)
        {
            string file = LevelData.FileOf(GameContent.CampaignResource(i));
            // A file that did not read was reported by its reader already.
            if (game.Faults.Any(f => f.StartsWith(file + ":", StringComparison.Ordinal) || f.StartsWith(LevelData.Folder + ":", StringComparison.Ordinal))) continue;
            try
            {
                if (!engine.Content.FileExists(file)) continue;
                var scene = LevelLauncher.Prepare(engine, GameContent.CampaignGroup, i, out var error);
                if (scene == null)
                {
                    faults.Add($"{file}: (level): {error}");
                    continue;
                }
                engine.Scenes.LoadNow(scene);
                engine.Frame(1f / 60f);
                if (InGameController.Instance?.LevelLoadError is { } refused) faults.Add(refused.StartsWith(file, StringComparison.Ordinal) ? refused : $"{file}: (level): {refused}");
            }
            catch (Exception e)
            {
                faults.Add($"{file}: (level): does not start: {(e is ComponentException { InnerException: { } inner } ? inner.Message : e.Message)}");
            }
        }
    }

    private static void CheckGame(string contentRoot, ContentReport report, bool buildScenes)
    {
        var faults = report.Faults;
        // Its own logger: the builds' lines are kept for the report, never printed.
        var sink = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(sink);
        try
        {
            using var engine = new Engine(new EngineOptions { ContentRoot = contentRoot, ThrowComponentErrors = true, Logger = logger });
            GameScenes.RegisterAll(engine);
            var game = GameContent.CheckAll(engine);
            faults.AddRange(game.Faults);
            report.NotYetBuilt.AddRange(game.NotYetBuilt);
            if (!buildScenes) return;
            foreach (var name in engine.Scenes.Names.ToArray())
            {
                try
                {
                    engine.Scenes.LoadNow(name);
                    engine.Frame(1f / 60f);
                }
                catch (Exception e)
                {
                    faults.Add($"scene '{name}' does not build: {(e is ComponentException { InnerException: { } inner } ? inner.Message : e.Message)}");
                }
            }
            StartCampaignLevels(engine, game, faults);
        }
        finally
        {
            foreach (var (level, line) in sink.Lines)
            {
                // A file that did not read is refused again by whatever loads it; once in the report is enough.
                if (level == LogLevel.Error && !faults.Any(line.Contains)) faults.Add($"while building scenes: {line}");
            }
        }
    }
}
