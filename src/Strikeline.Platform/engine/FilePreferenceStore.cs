using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Strikeline.Platform;

/// <summary>
/// The preference store on disk: one JSON file (<c>prefs.json</c>) in the data folder. Every write
/// is durable before it returns: a temporary file is written and fsynced, the previous good file
/// becomes <c>prefs.json.bak</c>, the temporary file is renamed over it and the folder is fsynced.
/// A corrupt or unreadable file is moved aside (never into the backup) and the store starts from
/// the backup, else fresh. A failing write is logged, the value stays in memory and the next write
/// tries again; nothing throws into the game.
/// </summary>
public sealed partial class FilePreferenceStore : PreferenceStoreBase
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;

    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _json;

    // True while the main file on disk is one this store read or wrote itself, so it may become
    // the backup. Anything else (a corrupt file that could not be moved aside) is never backed up.
    private bool _mainIsGood;
    private int _failedWrites;
    private string? _lastFailure;
    private bool _folderSyncWarned;
    private bool _brokenTextWarned;

    public FilePreferenceStore(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        Open();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    internal string TempPath { get; }

    /// <summary>Where the store's values came from when it was opened.</summary>
    public PreferenceSource OpenedFrom { get; private set; }

    /// <summary>True while the values in memory are newer than the file (the last write failed).</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <inheritdoc />
    public override string? SaveProblem => _saveProblem;

    private string? _saveProblem;

    // Told at opening that nothing can be saved: the failing writes that follow say nothing new.
    private bool _saveProblemTold;

    /// <summary>Writes the values now if the last write failed; true when the file is up to date.</summary>
    public bool Flush()
    {
        if (HasUnsavedChanges) Persist();
        return !HasUnsavedChanges;
    }

    // ---- test seams ---------------------------------------------------------------------------

    /// <summary>Simulates the process dying at this step of the next writes (tests only).</summary>
    internal WriteStep? CrashAt { get; set; }

    /// <summary>With <see cref="WriteStep.TempPartlyWritten"/>: bytes of the temporary file written first.</summary>
    internal int CrashAfterBytes { get; set; }

    internal enum WriteStep
    {
        TempPartlyWritten,
        TempWritten,
        OldMovedToBackup,
        Renamed,
    }

    /// <summary>Thrown by the crash seam; the store lets it through as a real crash would.</summary>
    internal sealed class SimulatedCrashException(WriteStep step) : Exception($"Simulated crash at {step}.");

    // ---- opening ------------------------------------------------------------------------------

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveProblem = $"the data folder {Show(Folder)} cannot be made ({e.Message})";
            _saveProblemTold = true;
            Log.Warning($"Preferences: progress cannot be saved: {_saveProblem}. The game plays on and keeps this session's progress in memory; writes will retry.");
            OpenedFrom = PreferenceSource.Fresh;
            return;
        }

        ClearTemp();
        CheckWritable();

        var main = TryRead(FilePath, out var values, out string? reason);
        if (main == ReadResult.Ok)
        {
            // Never read while the main file is good, but the next save renames onto it.
            SetAsideIfNotAFile(BackupPath);
            Load(values!);
            _mainIsGood = true;
            OpenedFrom = PreferenceSource.File;
            return;
        }
        string? mainAside = main == ReadResult.Bad ? MoveAside(FilePath) : null;
        string mainReason = reason ?? "";

        // A missing main file with a good backup is a replacement cut short between its two renames.
        var backup = TryRead(BackupPath, out values, out reason);
        string? backupAside = null;
        if (backup == ReadResult.Ok)
        {
            Load(values!);
            OpenedFrom = PreferenceSource.Backup;
        }
        else
        {
            if (backup == ReadResult.Bad) backupAside = MoveAside(BackupPath);
            OpenedFrom = PreferenceSource.Fresh;
        }

        string from = OpenedFrom == PreferenceSource.Backup ? $"started from the backup {Show(BackupPath)}" : "started from the defaults";
        if (main == ReadResult.Bad)
        {
            string where = mainAside != null ? $"kept as {Show(mainAside)}" : "it could not be moved aside and will be replaced on the next write";
            string alsoBackup = backup == ReadResult.Bad ? $"; the backup was bad too ({reason}){(backupAside != null ? $", kept as {Show(backupAside)}" : "")}" : "";
            Log.Warning($"Preferences: {Show(FilePath)} was unusable ({mainReason}); {where}{alsoBackup}; {from}.");
        }
        else if (backup == ReadResult.Bad)
        {
            string where = backupAside != null ? $"kept as {Show(backupAside)}" : "it could not be moved aside";
            Log.Warning($"Preferences: no {FileName} and the backup {Show(BackupPath)} was unusable ({reason}); {where}; {from}.");
        }
        else if (backup == ReadResult.Ok)
        {
            // The usual end of a save cut short between its two renames: nothing was lost.
            Log.Info($"Preferences: the last save was cut short; {from}.");
        }
    }

    /// <summary>
    /// A read-only or full folder is found at start, not at the first save, so the player is told
    /// before playing; the game goes on either way.
    /// </summary>
    private void CheckWritable()
    {
        string probe = Path.Combine(Folder, $".write-test-{Environment.ProcessId}");
        try
        {
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.WriteByte(0);
                fs.Flush(true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveProblem = $"the data folder {Show(Folder)} cannot be written ({e.Message})";
            _saveProblemTold = true;
            Log.Warning($"Preferences: progress cannot be saved: {_saveProblem}. The game plays on and keeps this session's progress in memory; writes will retry.");
        }
    }

    /// <summary>A temporary file left by a write that never finished: the main file or the backup is the last good state.</summary>
    private void ClearTemp()
    {
        if (SetAsideIfNotAFile(TempPath) != EntryKind.Regular) return;
        try
        {
            File.Delete(TempPath);
            Log.Info($"Preferences: removed an unfinished temporary file {Show(TempPath)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: cannot remove the unfinished temporary file {Show(TempPath)}: {e.Message}.");
        }
    }

    /// <summary>Moves a folder, pipe, device or dead link standing at one of the store's paths out of the way.</summary>
    private static EntryKind SetAsideIfNotAFile(string path)
    {
        var kind = PathKind.Of(path);
        if (kind is EntryKind.Missing or EntryKind.Regular) return kind;
        string? aside = MoveAside(path);
        Log.Warning($"Preferences: {Show(path)} is {PathKind.Describe(kind)}, not a file; {(aside != null ? $"kept as {Show(aside)}" : "it could not be moved aside")}.");
        return kind;
    }

    private static string Show(string path) => DataPaths.ForDisplay(path);

    private void Load(Dictionary<string, PreferenceValue> values)
    {
        Values.Clear();
        foreach (var (k, v) in values) Values[k] = v;
    }

    private enum ReadResult
    {
        Ok,
        Missing,
        Bad,
    }

    /// <summary>Largest preference file read; anything bigger is not one this game wrote.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static ReadResult TryRead(string path, out Dictionary<string, PreferenceValue>? values, out string? reason)
    {
        values = null;
        reason = null;
        var kind = PathKind.Of(path);
        if (kind == EntryKind.Missing) return ReadResult.Missing;
        if (kind != EntryKind.Regular)
        {
            reason = $"it is {PathKind.Describe(kind)}, not a file";
            return ReadResult.Bad;
        }

        byte[]? bytes;
        try
        {
            bytes = PathKind.ReadRegular(path, MaxFileBytes, out reason);
            if (bytes == null) return ReadResult.Bad;
        }
        catch (FileNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return ReadResult.Bad;
        }

        try
        {
            values = Parse(bytes);
            return ReadResult.Ok;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the parser throws (a value of the wrong kind, broken UTF-8, a lone surrogate)
            // is a bad file, never a game that cannot start.
            reason = e.Message;
            return ReadResult.Bad;
        }
    }

    /// <summary>Reads the file format; throws <see cref="JsonException"/> naming what is wrong, and nothing else.</summary>
    internal static Dictionary<string, PreferenceValue> Parse(byte[] bytes)
    {
        try
        {
            return ParseFormat(bytes);
        }
        catch (InvalidOperationException e)
        {
            // The reader throws this for a key or text that is not valid UTF-8 (or holds a lone
            // surrogate escape) once it is turned into a string.
            throw new JsonException($"a key or text is not valid Unicode: {e.Message}", e);
        }
    }

    private static Dictionary<string, PreferenceValue> ParseFormat(byte[] bytes)
    {
        if (bytes.Length == 0) throw new JsonException("the file is empty");
        // Parse (not ParseValue) also refuses anything after the closing brace.
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
            throw new JsonException("no version number");
        if (v != FormatVersion) throw new JsonException($"unknown format version {v}");
        if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new JsonException("no \"values\" object");

        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var entry in list.EnumerateObject())
        {
            var e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("value", out var value))
                throw new JsonException($"key \"{entry.Name}\" is not a typed value");
            values[entry.Name] = type.GetString() switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => PreferenceValue.Of(i),
                "float" when TryReadFloat(value, out float f) => PreferenceValue.Of(f),
                "string" when value.ValueKind == JsonValueKind.String => PreferenceValue.Of(value.GetString()!),
                "int" or "float" or "string" => throw new JsonException($"key \"{entry.Name}\" holds a value that is not a {type.GetString()}"),
                _ => throw new JsonException($"key \"{entry.Name}\" has unknown type \"{type.GetString()}\""),
            };
        }
        return values;
    }

    private static bool TryReadFloat(JsonElement value, out float f)
    {
        f = 0f;
        if (value.ValueKind == JsonValueKind.Number)
            return float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out f);
        if (value.ValueKind != JsonValueKind.String) return false;
        // JSON has no numbers for these; they are written as strings.
        switch (value.GetString())
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    /// <summary>Renames a bad file to a new unique name beside it; null when that fails.</summary>
    private static string? MoveAside(string path)
    {
        string stamp = WallClock.Now.ToString("yyyyMMdd-HHmm", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string aside = $"{path}.corrupt-{stamp}-{n}";
            if (PathKind.Of(aside) != EntryKind.Missing) continue;
            try
            {
                // A rename moves whatever stands there (a link itself, never what it points to).
                if (PathKind.Of(path) == EntryKind.Directory) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the test and the move; try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences: cannot move {Show(path)} aside: {e.Message}.");
                return null;
            }
        }
        return null;
    }

    // ---- writing ------------------------------------------------------------------------------

    protected override void Persist()
    {
        try
        {
            WriteFile();
            HasUnsavedChanges = false;
            _saveProblem = null;
            _saveProblemTold = false;
            if (_failedWrites > 0)
                Log.Info($"Preferences: saved {Show(FilePath)} again after {_failedWrites} failed write(s).");
            _failedWrites = 0;
            _lastFailure = null;
        }
        catch (Exception e) when (e is not SimulatedCrashException)
        {
            HasUnsavedChanges = true;
            _saveProblem ??= $"{Show(FilePath)} cannot be saved ({e.Message})";
            _failedWrites++;
            // A slider dragged on a full disk writes every frame; report each new reason once.
            if (e.Message != _lastFailure && !_saveProblemTold)
                Log.Error($"Preferences: could not save {Show(FilePath)}: {e.Message}. The values are kept in memory and the next write tries again.");
            _lastFailure = e.Message;
            TryDeleteTemp();
        }
    }

    private void WriteFile()
    {
        Directory.CreateDirectory(Folder);
        var bytes = Serialize();
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            if (CrashAt == WriteStep.TempPartlyWritten)
            {
                fs.Write(bytes[..Math.Clamp(CrashAfterBytes, 0, bytes.Length)]);
                fs.Flush(true);
                throw new SimulatedCrashException(WriteStep.TempPartlyWritten);
            }
            fs.Write(bytes);
            fs.Flush(true);
        }
        CrashPoint(WriteStep.TempWritten);
        if (_mainIsGood && File.Exists(FilePath)) File.Move(FilePath, BackupPath, overwrite: true);
        CrashPoint(WriteStep.OldMovedToBackup);
        File.Move(TempPath, FilePath, overwrite: true);
        _mainIsGood = true;
        CrashPoint(WriteStep.Renamed);
        SyncFolder();
    }

    private void CrashPoint(WriteStep step)
    {
        if (CrashAt == step) throw new SimulatedCrashException(step);
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        _json.Reset();
        _json.WriteStartObject();
        _json.WriteNumber("version", FormatVersion);
        _json.WriteStartObject("values");
        Span<char> number = stackalloc char[32];
        foreach (var (key, v) in Values)
        {
            _json.WriteStartObject(Encodable(key));
            switch (v.Kind)
            {
                case PreferenceKind.Int:
                    _json.WriteString("type", "int");
                    _json.WriteNumber("value", v.Int);
                    break;
                case PreferenceKind.Float:
                    _json.WriteString("type", "float");
                    if (float.IsFinite(v.Float))
                    {
                        // Round-trip formatting: the float read back is bit for bit the one written.
                        v.Float.TryFormat(number, out int n, "R", CultureInfo.InvariantCulture);
                        _json.WritePropertyName("value");
                        _json.WriteRawValue(number[..n], skipInputValidation: true);
                    }
                    else
                    {
                        _json.WriteString("value", float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                    }
                    break;
                default:
                    _json.WriteString("type", "string");
                    _json.WriteString("value", Encodable(v.String!));
                    break;
            }
            _json.WriteEndObject();
        }
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>
    /// JSON cannot hold a lone UTF-16 surrogate; such text is written with U+FFFD in its place so
    /// that one bad string never stops every later write.
    /// </summary>
    private string Encodable(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(c)) return Repair(s);
        }
        return s;

        string Repair(string s)
        {
            if (!_brokenTextWarned) Log.Warning($"Preferences: a key or value holds broken UTF-16; it is saved to {Show(FilePath)} with U+FFFD in place of the broken characters.");
            var chars = s.ToCharArray();
            for (int i = 0; i < chars.Length; i++)
            {
                if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
                else if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
            }
            _brokenTextWarned = true;
            return new string(chars);
        }
    }

    private void TryDeleteTemp()
    {
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed when the store next opens.
        }
    }

    /// <summary>Makes the renames themselves durable: .NET offers no way to fsync a folder.</summary>
    private void SyncFolder()
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Native.Open(Folder, Native.ORdOnly | Native.ODirectory);
        if (fd < 0)
        {
            WarnFolderSync(Marshal.GetLastPInvokeError());
            return;
        }
        if (Native.FSync(fd) != 0) WarnFolderSync(Marshal.GetLastPInvokeError());
        Native.Close(fd);
    }

    private void WarnFolderSync(int errno)
    {
        if (_folderSyncWarned) return;
        _folderSyncWarned = true;
        Log.Warning($"Preferences: cannot fsync the folder {Show(Folder)} (errno {errno}); a power cut could undo the last rename.");
    }

    private static partial class Native
    {
        public const int ORdOnly = 0;

        // O_DIRECTORY differs between Linux architectures.
        public static readonly int ODirectory = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le => 0x4000,
            _ => 0x10000,
        };

        [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int Open(string path, int flags);

        [LibraryImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
        public static partial int FSync(int fd);

        [LibraryImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
        public static partial int Close(int fd);
    }
}

/// <summary>Where a file preference store's values came from when it opened.</summary>
public enum PreferenceSource
{
    /// <summary>Nothing usable on disk: a fresh install, or both files were unreadable.</summary>
    Fresh,
    File,
    Backup,
}
