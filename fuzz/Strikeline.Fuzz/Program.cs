using System.Text;
using System.Text.Json;
using SharpFuzz;
using Strikeline.Game.Enemies;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Fuzz;

/// <summary>
/// One fuzzing target per file parser. Each feeds the fuzzer's bytes to its parser as the game would
/// read them; the parser's own typed error is a refusal, anything else escaping is a crash.
/// Run by fuzz/run.sh under afl-fuzz; `dotnet Strikeline.Fuzz.dll TARGET FILE` replays one input.
/// </summary>
public static class Program
{
    // Read on the first run, inside the fuzzer: instrumented code must not run before it is set up.
    private static readonly Lazy<WeaponTable> ShippedWeapons = new(() =>
        WeaponTable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", WeaponTable.File))));

    private static readonly Dictionary<string, Action<byte[]>> Targets = new(StringComparer.Ordinal)
    {
        ["prefs"] = bytes => Refused<JsonException>(() => FilePreferenceStore.Parse(bytes)),
        ["catalog"] = bytes => Content(bytes, text => MissionCatalog.Parse(text)),
        ["weapons"] = bytes => Content(bytes, text => WeaponTable.Parse(text)),
        ["store"] = bytes => Content(bytes, text => StoreCatalog.Parse(text, ShippedWeapons.Value)),
        ["level"] = bytes => Content(bytes, text =>
        {
            // A level start reads every soldier's settings too, so they are part of the level's parser.
            var level = LevelData.Parse(text, "levels/Mission_1.json");
            foreach (var wave in level.Waves)
            {
                foreach (var enemy in wave.Enemies) SoldierSettings.Read(enemy.Settings);
            }
        }),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Targets.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine($"usage: Strikeline.Fuzz TARGET [FILE]  (targets: {string.Join(", ", Targets.Keys)})");
            return 2;
        }
        if (args.Length > 1)
        {
            target(File.ReadAllBytes(args[1]));
            Console.WriteLine("refused or read cleanly: no crash");
            return 0;
        }
        Fuzzer.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target(copy.ToArray());
        });
        return 0;
    }

    /// <summary>Content files are read as strict UTF-8; a file that is not is refused before any parser sees it.</summary>
    private static void Content(byte[] bytes, Action<string> parse)
    {
        string text;
        try
        {
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return;
        }
        Refused<ContentException>(() => parse(text));
    }

    private static void Refused<T>(Action parse) where T : Exception
    {
        try
        {
            parse();
        }
        catch (T)
        {
            // The parser's own refusal: what it is for.
        }
    }
}
