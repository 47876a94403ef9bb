/*
 * Puts damaged files, non-file entries and a half-finished save at the preference paths, then
 * checks which source the store opens from, what it sets aside and what it logs. Most tests run in
 * one order: SavedTwice leaves coins at 200 in the main file and 100 in the backup, one path is
 * spoiled, a LogCapture is bound, and a second store opens the same folder. The coins value read
 * back therefore tells which file was used. The Parses and Entries tables supply the cases, and
 * Parses feeds both the whole store and its parser alone.
 */
using System.Diagnostics;
using System.Text;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Tests.Preferences;

/// <summary>
/// Whatever stands at the preference paths, the game starts: a bad file is set aside and the store
/// opens from the backup or the defaults, with one line saying what was wrong, where it went and
/// where the game started from.
/// </summary>
public sealed class HostilePreferenceFileTests
{
    /// <summary>
    /// Encodes the well-formed pieces of a row. Malformed bytes are spliced in raw between them,
    /// because the encoder replaces what it cannot encode and so cannot produce invalid UTF-8
    /// itself.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // Each of these once threw something other than a JSON error out of the parser.
    public static TheoryData<string, byte[]> Parses => new()
    {
        { "text version", Utf8("{\"version\":\"1\",\"values\":{}}") },
        { "null version", Utf8("{\"version\":null,\"values\":{}}") },
        { "object version", Utf8("{\"version\":{},\"values\":{}}") },
        { "invalid UTF-8 in a string", [.. Utf8("{\"version\":1,\"values\":{\"name\":{\"type\":\"string\",\"value\":\""), 0xC3, 0x28, .. Utf8("\"}}}")] },
        { "lone surrogate escape", Utf8("{\"version\":1,\"values\":{\"name\":{\"type\":\"string\",\"value\":\"\\uD800\"}}}") },
        { "lone surrogate in a key", Utf8("{\"version\":1,\"values\":{\"\\uDC00\":{\"type\":\"int\",\"value\":1}}}") },
        { "type of the wrong kind", Utf8("{\"version\":1,\"values\":{\"coins\":{\"type\":7,\"value\":1}}}") },
        { "float of the wrong kind", Utf8("{\"version\":1,\"values\":{\"s\":{\"type\":\"float\",\"value\":[]}}}") },
        // Found by fuzz/run.sh prefs.
        { "invalid UTF-8 in a type", [.. Utf8("{\"version\":1,\"values\":{\"n\":{\"type\":\""), 0xF4, .. Utf8("loat\",\"value\":2.5}}}")] },
        { "invalid UTF-8 in a key", [.. Utf8("{\"version\":1,\"values\":{\"S"), 0x91, .. Utf8("\":{\"type\":\"int\",\"value\":3}}}")] },
        { "values where the version goes", Utf8("{\"version\":{\"1\":{\"type\":\"int\",\"value\":3}},\"values\":{}}") },
        { "over a megabyte", Utf8("{\"version\":1,\"values\":{\"pad\":{\"type\":\"string\",\"value\":\"" + new string('x', FilePreferenceStore.MaxFileBytes) + "\"}}}") },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void A_file_the_parser_chokes_on_is_set_aside_and_the_game_starts_from_the_backup(string what, byte[] bytes)
    {
        using var dir = new TempFolder();
        var first = dir.SavedTwice();
        File.WriteAllBytes(first.FilePath, bytes);
        // Bound after the two saves and before the open, so the single line expected below can
        // come only from opening the damaged file.
        using var log = new LogCapture(dir.Path);

        var store = new FilePreferenceStore(dir.Path);

        Assert.True(store.OpenedFrom == PreferenceSource.Backup, what);
        Assert.Equal(100, store.GetInt("coins"));
        string aside = Assert.Single(dir.Names("prefs.json.corrupt-*"));
        // The damaged bytes must survive unchanged under the new name, so setting aside has to be
        // a move or an exact copy.
        Assert.Equal(bytes, File.ReadAllBytes(dir.File(aside)));
        var line = Assert.Single(log.Lines).Line;
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Contains("started from the backup", line, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Parses))]
    public void The_parser_refuses_each_with_its_own_error_only(string what, byte[] bytes)
    {
        // The size limit is the reader's, not the parser's: such a file never reaches it.
        if (bytes.Length > FilePreferenceStore.MaxFileBytes) return;
        // Record.Exception gives null when nothing is thrown, which fails the type check below and
        // is reported as "no error". Types derived from JsonException pass.
        var e = Record.Exception(() => FilePreferenceStore.Parse(bytes));
        Assert.True(e is System.Text.Json.JsonException, $"{what}: {e?.GetType().Name ?? "no error"}");
    }

    /// <summary>
    /// What can stand at a path instead of a regular file. Entries crosses each kind with three
    /// file names, giving 4 x 3 = 12 cases.
    /// </summary>
    public enum Entry
    {
        Folder,
        NamedPipe,
        LinkToDevice,
        LinkToNothing,
    }

    /// <summary>
    /// Needs a free path: mkfifo and the link and folder calls fail where a file already stands.
    /// </summary>
    private static void Make(Entry entry, string path)
    {
        switch (entry)
        {
            case Entry.Folder:
                Directory.CreateDirectory(path);
                // With something inside, the folder cannot be cleared by a plain non-recursive
                // delete.
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case Entry.NamedPipe:
                // Waiting for mkfifo to exit makes sure the pipe exists before the store is
                // opened.
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case Entry.LinkToDevice:
                // Reading this device never reaches an end, so a read-to-end would not return.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Entry.LinkToNothing:
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
        }
    }

    public static TheoryData<Entry, string> Entries()
    {
        var data = new TheoryData<Entry, string>();
        foreach (var entry in Enum.GetValues<Entry>())
        {
            foreach (var name in new[] { "prefs.json", "prefs.json.bak", "prefs.json.tmp" }) data.Add(entry, name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Something_other_than_a_file_is_moved_aside_never_read_or_waited_on(Entry entry, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var first = dir.SavedTwice();
        string path = dir.File(name);
        if (File.Exists(path)) File.Delete(path);
        Make(entry, path);
        using var log = new LogCapture(dir.Path);

        // A pipe read would block for good; the open must come back at once.
        FilePreferenceStore? store = null;
        // A background thread does not keep the test process alive if the open hangs, so a block
        // shows up as a failed Join.
        var open = new Thread(() =>
        {
            // Log bindings belong to a thread; the one LogCapture made covers the test's thread,
            // not this one.
            using var heard = Log.Bind(log.Logger);
            store = new FilePreferenceStore(dir.Path);
        }) { IsBackground = true };
        open.Start();
        Assert.True(open.Join(TimeSpan.FromSeconds(20)), $"{entry} at {name}: opening the store blocked");
        Assert.NotNull(store);

        // Spoiling prefs.json forces the backup, 100. Spoiling the backup or the temporary file
        // leaves the main file good, 200.
        int expected = name == "prefs.json" ? 100 : 200;
        Assert.Equal(expected, store!.GetInt("coins"));
        string aside = Assert.Single(dir.Names(name + ".corrupt-*"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(aside, StringComparison.Ordinal));
        // The store writes on as usual from there.
        store.SetInt("coins", 300);
        // Reading through a new store proves that 300 reached the disk.
        Assert.Equal(300, new FilePreferenceStore(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void A_save_cut_short_between_its_renames_recovers_from_the_backup_quietly()
    {
        using var dir = new TempFolder();
        var first = dir.SavedTwice();
        // A missing main file beside an intact backup is the state between the two renames of a
        // save.
        File.Delete(first.FilePath);
        using var log = new LogCapture(dir.Path);

        var store = new FilePreferenceStore(dir.Path);

        Assert.Equal(PreferenceSource.Backup, store.OpenedFrom);
        Assert.Equal(100, store.GetInt("coins"));
        // Nothing is damaged here, so a warning or a set-aside file would be a false alarm. Lower
        // log levels are allowed.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Empty(dir.Names("*corrupt*"));
    }

    /// <summary>
    /// The home folder must match whole path segments: /home/anna starts with the text /home/ann
    /// but stays as it is. A trailing slash on the home folder makes no difference, and a null home
    /// leaves the path alone.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.local/share/strikeline/prefs.json", "/home/ann", "~/.local/share/strikeline/prefs.json")]
    [InlineData("/home/ann", "/home/ann/", "~")]
    [InlineData("/home/anna/x", "/home/ann", "/home/anna/x")]
    [InlineData("/tmp/x", "/home/ann", "/tmp/x")]
    [InlineData("/tmp/x", null, "/tmp/x")]
    public void Logged_paths_name_the_home_folder_as_a_tilde(string path, string? home, string shown)
    {
        Assert.Equal(shown, DataPaths.ForDisplay(path, home));
    }
}
