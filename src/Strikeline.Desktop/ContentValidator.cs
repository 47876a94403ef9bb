using System.Buffers.Binary;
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
    public static List<string> Check(string contentRoot, bool buildScenes = true)
    {
        var faults = new List<string>();
        if (!Directory.Exists(contentRoot))
        {
            faults.Add($"Content folder {contentRoot} is missing.");
            return faults;
        }
        foreach (var font in Fonts) CheckFont(Path.Combine(contentRoot, font), font, faults);
        if (!File.Exists(Path.Combine(contentRoot, FontLicence))) faults.Add($"{FontLicence}: the fonts' licence must ship with them.");
        if (buildScenes) CheckScenes(contentRoot, faults);
        return faults;
    }

    /// <summary>Runs the checks and reports them; the exit code is 0 when all pass, else 1.</summary>
    public static int Run(string contentRoot, TextWriter output, TextWriter errors)
    {
        var faults = Check(contentRoot);
        if (faults.Count == 0)
        {
            output.WriteLine($"Content is valid ({contentRoot}).");
            return 0;
        }
        foreach (var f in faults) errors.WriteLine($"Content fault: {f}");
        errors.WriteLine($"{faults.Count} fault(s) in {contentRoot}.");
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

    private static void CheckScenes(string contentRoot, List<string> faults)
    {
        // Its own logger: building every scene must not print the scenes' lines over the report.
        var sink = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(sink);
        var notes = new List<string>();
        {
            using var engine = new Engine(new EngineOptions { ContentRoot = contentRoot, ThrowComponentErrors = true, Logger = logger });
            GameScenes.RegisterAll(engine);
            var report = Strikeline.Game.Missions.GameContent.Check(engine, engine.Scenes.Has);
            faults.AddRange(report.Faults);
            notes.AddRange(report.NotYetBuilt);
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
            foreach (var (level, line) in sink.Lines)
            {
                if (level == LogLevel.Error) faults.Add($"while building scenes: {line}");
            }
        }
        foreach (var note in notes) Log.Info($"Not playable yet: {note}.");
    }
}
