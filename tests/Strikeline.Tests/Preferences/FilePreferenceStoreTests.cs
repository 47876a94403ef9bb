/*
 * Checks that preferences set through FilePreferenceStore reach the disk and can be recovered
 * after corruption, an interrupted write or a failing one. The usual pattern is to write with one
 * store and open a second over the same TempFolder, so assertions see the file and not the first
 * store's memory. In between, a test may damage prefs.json or its backup by hand, or arm CrashAt
 * to stop a write at a chosen step. LogCapture has to exist before the action whose log lines are
 * checked. StoreInspection, at the end, reads the saved file directly.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Strikeline.Platform;
using Xunit;
using Xunit.Abstractions;
using WriteStep = Strikeline.Platform.FilePreferenceStore.WriteStep;

namespace Strikeline.Tests.Preferences;

/// <summary>
/// The output helper comes from xUnit and is used only to print the write timings.
/// </summary>
public class FilePreferenceStoreTests(ITestOutputHelper output)
{
    [Fact]
    public void Values_of_every_kind_survive_a_reopen_with_their_kind()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetInt("TotalCoins", 1200);
        store.SetInt("negative", int.MinValue);
        store.SetFloat("Sensitivity", 1.1f);
        store.SetFloat("whole", 3f);
        store.SetString("isAutoFireOn", "true");
        store.SetString("empty", "");
        store.SetString("odd \"key\"\n", "line one\nline \"two\" \\ ü 🎯");

        // Flush is never called, so the second store finds these values only because each Set
        // wrote the file itself.
        var again = new FilePreferenceStore(dir.Path);

        Assert.Equal(PreferenceSource.File, again.OpenedFrom);
        Assert.Equal(1200, again.GetInt("TotalCoins"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.Equal(1.1f, again.GetFloat("Sensitivity"));
        Assert.Equal("true", again.GetString("isAutoFireOn"));
        // HasKey and the unused fallback together show that an empty string is stored as a value
        // and not treated as a missing key.
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "fallback"));
        Assert.Equal("line one\nline \"two\" \\ ü 🎯", again.GetString("odd \"key\"\n"));
        // Kinds are kept: a float that happens to be whole is no int, and an int is no float.
        Assert.Equal(-1, again.GetInt("whole", -1));
        Assert.Equal(3f, again.GetFloat("whole"));
        Assert.Equal(-1f, again.GetFloat("TotalCoins", -1f));
    }

    [Theory]
    [InlineData(1.1f)]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.79f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        using var dir = new TempFolder();
        new FilePreferenceStore(dir.Path).SetFloat("f", value);

        // The default of 42 is none of the tested values, so a key lost on the way shows up as a
        // mismatch.
        float read = new FilePreferenceStore(dir.Path).GetFloat("f", 42f);

        // Bits are compared because -0 and 0 are equal as floats, and a lost sign would go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void The_file_is_versioned_json_with_typed_values()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetInt("i", 7);
        store.SetFloat("f", 1.1f);
        store.SetString("s", "x");

        using var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath));
        var values = doc.RootElement.GetProperty("values");

        Assert.Equal(FilePreferenceStore.FormatVersion, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal("int", values.GetProperty("i").GetProperty("type").GetString());
        Assert.Equal("float", values.GetProperty("f").GetProperty("type").GetString());
        // The raw text must be the short form of the float. Widening 1.1f to double first would
        // write 1.100000023841858.
        Assert.Equal("1.1", values.GetProperty("f").GetProperty("value").GetRawText());
        Assert.Equal("x", values.GetProperty("s").GetProperty("value").GetString());
    }

    [Fact]
    public void Delete_and_delete_all_survive_a_reopen()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");

        var reopened = new FilePreferenceStore(dir.Path);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));

        reopened.DeleteAll();
        var cleared = new FilePreferenceStore(dir.Path);
        Assert.False(cleared.HasKey("b"));
        // An emptied store still has a valid file, so it opens as File and not as Fresh.
        Assert.Equal(PreferenceSource.File, cleared.OpenedFrom);
    }

    [Fact]
    public void The_backup_holds_the_state_before_the_last_write()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetInt("coins", 100);
        // The first write finds no earlier file, so there is nothing to back up yet.
        Assert.False(File.Exists(store.BackupPath));
        store.SetInt("coins", 200);

        var backup = FilePreferenceStore.Parse(File.ReadAllBytes(store.BackupPath));

        // The second write saved 200, which leaves the earlier 100 in the backup.
        Assert.Equal(PreferenceValue.Of(100), backup["coins"]);
        // The exact list also proves that no temporary file is left behind after a finished write.
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, dir.Names());
    }

    [Fact]
    public void A_missing_folder_is_a_fresh_install_and_is_created()
    {
        using var dir = new TempFolder();
        string folder = Path.Combine(dir.Path, "new", "strikeline");
        // Capturing starts before the store opens, so the empty log shows that a missing folder is
        // treated as normal and gives no warning.
        using var log = new LogCapture(dir.Path);

        var store = new FilePreferenceStore(folder);
        store.SetInt("x", 1);

        Assert.Equal(PreferenceSource.Fresh, store.OpenedFrom);
        Assert.Empty(log.Lines);
        Assert.Equal(1, new FilePreferenceStore(folder).GetInt("x"));
    }

    /// <summary>
    /// Contents that must all be rejected, for different reasons: some are not JSON, others are
    /// valid JSON of the wrong shape. 1e40 is a legal JSON number but does not fit an int.
    /// "trailing bytes" begins with a complete, acceptable document, so a reader that stopped at
    /// its end would wrongly accept the file.
    /// </summary>
    public static TheoryData<string, byte[]> Corruptions => new()
    {
        { "garbage bytes", [0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B, 0x0A] },
        { "truncated json", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"coins\":{\"type\":\"int\",\"val") },
        { "wrong value type", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"coins\":{\"type\":\"int\",\"value\":\"lots\"}}}") },
        { "int too large", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"coins\":{\"type\":\"int\",\"value\":1e40}}}") },
        { "unknown type", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"coins\":{\"type\":\"bool\",\"value\":true}}}") },
        { "bare value", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"coins\":5}}") },
        { "trailing bytes", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{}}\n{\"version\":1,\"val") },
        { "no version", Encoding.UTF8.GetBytes("{\"values\":{}}") },
        { "array at the top", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "empty file", [] },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_fresh(string what, byte[] bytes)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(FilePreferenceStore.FileName), bytes);
        using var log = new LogCapture(dir.Path);

        var store = new FilePreferenceStore(dir.Path);

        Assert.Equal(PreferenceSource.Fresh, store.OpenedFrom);
        Assert.False(store.HasKey("coins"), what);
        // The damaged file is renamed, not deleted: the bytes must match exactly, and the warning
        // has to name the new file so that a user can find it.
        string aside = Assert.Single(dir.Names("prefs.json.corrupt-*"));
        Assert.Matches(@"^prefs\.json\.corrupt-\d{8}-\d{4}-1$", aside);
        Assert.Equal(bytes, File.ReadAllBytes(dir.File(aside)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(aside, StringComparison.Ordinal));

        // The next writes never turn the corrupt file into the backup.
        store.SetInt("coins", 5);
        store.SetInt("coins", 6);
        // With the corrupt file moved away, writing 5 has no main file to back up. Writing 6 then
        // turns the good 5 into the backup.
        Assert.Equal(PreferenceValue.Of(5), FilePreferenceStore.Parse(File.ReadAllBytes(store.BackupPath))["coins"]);
        Assert.Equal(6, new FilePreferenceStore(dir.Path).GetInt("coins"));
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_from_a_good_backup(string what, byte[] bytes)
    {
        using var dir = new TempFolder();
        // SavedTwice leaves a main file and a backup in which coins is 100; only the main file is
        // damaged next.
        var first = dir.SavedTwice();
        File.WriteAllBytes(first.FilePath, bytes);
        using var log = new LogCapture(dir.Path);

        var store = new FilePreferenceStore(dir.Path);

        Assert.Equal(PreferenceSource.Backup, store.OpenedFrom);
        Assert.True(store.GetInt("coins") == 100, what);
        Assert.Single(dir.Names("prefs.json.corrupt-*"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("backup", StringComparison.Ordinal));

        // The good backup stays the backup until a good main file has been written over it.
        store.SetInt("coins", 300);
        // The write of 300 finds no main file, since the corrupt one was set aside, so the backup
        // keeps 100. Replacing it at this point would discard the one good copy before the new
        // file had proved itself.
        Assert.Equal(PreferenceValue.Of(100), FilePreferenceStore.Parse(File.ReadAllBytes(store.BackupPath))["coins"]);
        Assert.Equal(300, new FilePreferenceStore(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void A_corrupt_backup_is_kept_aside_too_and_each_file_set_aside_gets_its_own_name()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), "{ broken");
        File.WriteAllText(dir.File("prefs.json.bak"), "also broken");
        using var log = new LogCapture(dir.Path);

        var store = new FilePreferenceStore(dir.Path);
        // The first opening has already moved both broken files away. Breaking the main file again
        // forces a second aside name, which ends in -2 so that the first copy is not overwritten.
        File.WriteAllText(store.FilePath, "broken again");
        var again = new FilePreferenceStore(dir.Path);

        Assert.Equal(PreferenceSource.Fresh, again.OpenedFrom);
        var names = dir.Names("prefs.json*");
        Assert.Equal(2, names.Count(n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal)));
        Assert.Single(names, n => n.StartsWith("prefs.json.bak.corrupt-", StringComparison.Ordinal));
        Assert.Contains(names, n => n.EndsWith("-2", StringComparison.Ordinal));
        // One line for each opening that recovered.
        Assert.Equal(2, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_stale_temporary_file_is_ignored_and_removed()
    {
        using var dir = new TempFolder();
        new FilePreferenceStore(dir.Path).SetInt("coins", 10);
        // The leftover holds a newer value, 99, but is cut off. The store must return 10 from the
        // main file and drop the leftover without keeping it as a corrupt copy.
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\"version\":1,\"values\":{\"coins\":{\"type\":\"int\",\"value\":99");

        var store = new FilePreferenceStore(dir.Path);

        Assert.Equal(10, store.GetInt("coins"));
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
        Assert.Empty(dir.Names("*corrupt*"));
    }

    /// <summary>
    /// Only a crash after Renamed reads back the new value 2; at the earlier steps the old 1 must
    /// survive. The byte counts cover an empty temporary file, one cut at 20 bytes, and a limit of
    /// 10,000, larger than the whole content. Even a temporary file with all its bytes does not
    /// count before the rename.
    /// </summary>
    public static TheoryData<string, int, int> Interruptions => new()
    {
        // step, bytes of the temporary file written first, value read back after the crash
        { nameof(WriteStep.TempPartlyWritten), 0, 1 },
        { nameof(WriteStep.TempPartlyWritten), 20, 1 },
        { nameof(WriteStep.TempPartlyWritten), 10_000, 1 },
        { nameof(WriteStep.TempWritten), 0, 1 },
        { nameof(WriteStep.OldMovedToBackup), 0, 1 },
        { nameof(WriteStep.Renamed), 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_write_cut_short_never_loses_what_was_written_before(string step, int bytes, int expected)
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        // The padding makes the file well over 20 bytes long, so the 20-byte case really cuts it
        // in the middle.
        store.SetString("padding", new string('p', 500));
        store.SetInt("level", 1);
        store.SetFloat("Sensitivity", 0.7f);
        // The crash is armed after the three setup writes, so these complete and only the next
        // write is interrupted.
        store.CrashAt = Enum.Parse<WriteStep>(step);
        store.CrashAfterBytes = bytes;

        Assert.Throws<FilePreferenceStore.SimulatedCrashException>(() => store.SetInt("level", 2));
        var reopened = new FilePreferenceStore(dir.Path);

        Assert.Equal(expected, reopened.GetInt("level"));
        Assert.Equal(0.7f, reopened.GetFloat("Sensitivity"));
        // The untouched keys are checked too, because a write replaces the whole file and a bad
        // recovery could lose them all.
        Assert.Equal(500, reopened.GetString("padding").Length);
        Assert.Empty(dir.Names("*corrupt*"));
        Assert.False(File.Exists(reopened.TempPath));
        // And the store goes on writing normally from there.
        reopened.SetInt("level", 3);
        Assert.Equal(3, new FilePreferenceStore(dir.Path).GetInt("level"));
    }

    [Fact]
    public void A_failing_write_is_logged_once_keeps_the_value_and_the_next_write_saves_it()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetInt("coins", 1);
        // A folder where the temporary file goes makes every write fail, even for root.
        Directory.CreateDirectory(store.TempPath);
        using var log = new LogCapture(dir.Path);

        store.SetInt("coins", 2);
        store.SetFloat("Sensitivity", 0.5f);

        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(2, store.GetInt("coins"));
        // Two writes failed but only the first is logged, so a lasting fault does not fill the
        // log.
        Assert.Equal(1, log.Count(LogLevel.Error));
        // Flush tries the write again and reports false while the folder still blocks it.
        Assert.False(store.Flush());
        // Opening again reads the last saved state and moves the folder in the temporary file's place aside.
        Assert.Equal(1, new FilePreferenceStore(dir.Path).GetInt("coins"));
        Assert.False(Directory.Exists(store.TempPath));

        // The first store still holds coins 2 and Sensitivity 0.5 in memory. With the path free
        // again, saving the new key writes those as well, over the file that still says 1.
        store.SetString("music", "true");

        Assert.False(store.HasUnsavedChanges);
        var reopened = new FilePreferenceStore(dir.Path);
        Assert.Equal(2, reopened.GetInt("coins"));
        Assert.Equal(0.5f, reopened.GetFloat("Sensitivity"));
        Assert.Equal("true", reopened.GetString("music"));
        // Once writing works again after a failure, an Info line says so.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Line.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public void Flush_saves_what_a_failed_write_left_in_memory()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        // The path is blocked before anything was saved, so 9 exists only in memory until Flush.
        // Deleting the folder clears the way without a further Set.
        Directory.CreateDirectory(store.TempPath);
        store.SetInt("coins", 9);
        Directory.Delete(store.TempPath);

        Assert.True(store.Flush());
        Assert.Equal(9, new FilePreferenceStore(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_said_once_and_the_values_stay_in_memory()
    {
        using var dir = new TempFolder();
        // A plain file stands where a parent folder is needed, so creating the folder below it
        // fails.
        File.WriteAllText(dir.File("not-a-folder"), "");
        string folder = Path.Combine(dir.Path, "not-a-folder", "strikeline");
        using var log = new LogCapture(dir.Path);

        var store = new FilePreferenceStore(folder);
        store.SetInt("coins", 3);

        Assert.Equal(3, store.GetInt("coins"));
        Assert.True(store.HasUnsavedChanges);
        Assert.NotNull(store.SaveProblem);
        // Opening and setting a value together produce one line. The failed SetInt adds no error
        // of its own, because the problem was already reported at opening.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("progress cannot be saved", line.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_text_does_not_stop_later_writes()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        // A lone surrogate has no UTF-8 form. It is saved as the replacement character U+FFFD, so
        // one bad string cannot make this write and the later ones fail.
        store.SetString("name", "bad \uD800 surrogate");
        store.SetInt("coins", 4);

        var reopened = new FilePreferenceStore(dir.Path);

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("bad \uFFFD surrogate", reopened.GetString("name"));
        Assert.Equal(4, reopened.GetInt("coins"));
    }

    [Fact]
    public void Many_durable_writes_all_survive_and_report_their_cost()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        for (int i = 0; i < 20; i++) store.SetInt("key" + i, i);
        const int writes = 200;
        var ms = new double[writes];
        for (int i = 0; i < writes; i++)
        {
            // Only the SetFloat call is timed, and it includes the write to disk. The times are
            // printed and never asserted, so a slow disk cannot fail the test.
            long t = Stopwatch.GetTimestamp();
            store.SetFloat("Sensitivity", i * 0.01f);
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        // Sorting lets an index stand for a percentile: of 200 times, index 100 is the median and
        // index 190 the p95. The file then holds 21 keys, the 20 integers plus Sensitivity.
        Array.Sort(ms);
        output.WriteLine($"durable write of {store.Values().Count} keys: mean {ms.Average():0.000} ms, median {ms[writes / 2]:0.000} ms, p95 {ms[writes * 95 / 100]:0.000} ms, max {ms[^1]:0.000} ms");
        var reopened = new FilePreferenceStore(dir.Path);
        // The last loop value was 199, and repeating the same float multiplication gives an
        // exactly equal result.
        Assert.Equal((writes - 1) * 0.01f, reopened.GetFloat("Sensitivity"));
        Assert.Equal(19, reopened.GetInt("key19"));
    }
}

internal static class StoreInspection
{
    /// <summary>
    /// Parses the file on disk and not the store's memory, so unsaved changes do not appear. It
    /// throws if nothing has been saved yet.
    /// </summary>
    public static Dictionary<string, PreferenceValue> Values(this FilePreferenceStore store) =>
        FilePreferenceStore.Parse(File.ReadAllBytes(store.FilePath));
}
