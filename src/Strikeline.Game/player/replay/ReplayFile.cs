/*
 * Turns a Replay into bytes and back, and moves those bytes to and from disk. Save passes the
 * output of Encode to a file, and Load reads a file and hands its bytes to Decode, which rebuilds
 * the Replay or throws a ReplayFileException. Encode and Decode have to agree field for field,
 * because nothing in the bytes says which field comes next. Writer gathers bytes in a growing
 * list, while Reader walks the array with a Position that each read moves forward. The header
 * sizes every later section, so Decode can check the total length before it reads a frame.
 */
using System.Buffers.Binary;
using System.Text;
using Strikeline.Platform;

namespace Strikeline.Game.Player.Replay;

/// <summary>A replay file that cannot be played: the message names the file and the fault.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The replay file: a mark, the format version, the header (game version, seed, level, the
/// preferences, the input record's field names), the frame count, the frames, the outcome and state
/// hash, and a 64-bit FNV-1a checksum of everything before it. Little-endian throughout. A reader
/// checks, in this order, the mark, the format version, the length against the frame count (a cut
/// file), the checksum (a damaged one), the game version and the record's fields, and names the
/// first fault it meets.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Decode accepts only this exact number, so any change to what Encode writes needs a new one;
    /// otherwise files in the older layout would be read as if they had the new one.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Comes before the version, so it has to stay the same across format versions for Decode to
    /// get as far as its version message.
    /// </summary>
    private static ReadOnlySpan<byte> Mark => "STRIKELINE REPLAY\n"u8;

    /// <summary>Longest file read: a day at 60 frames a second stays far below it.</summary>
    private const long MaxBytes = 512L * 1024 * 1024;

    public static byte[] Encode(Replay r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var w = new Writer();
        w.Bytes(Mark);
        w.U16(FormatVersion);
        w.Text(r.GameVersion);
        w.U64(r.Seed);
        w.Text(r.Mission);
        w.I32(r.LevelIndex);
        // Sorted by ordinal key because a dictionary promises no order; the same preferences then
        // give the same bytes and checksum.
        var prefs = r.Preferences.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
        w.I32(prefs.Length);
        foreach (var (key, value) in prefs)
        {
            w.Text(key);
            Value(w, value);
        }
        w.I32(r.BoolNames.Count);
        foreach (var n in r.BoolNames) w.Text(n);
        w.I32(r.FloatNames.Count);
        foreach (var n in r.FloatNames) w.Text(n);
        w.I32(r.FrameCount);
        // The setting changes vary in size, so they are built in a buffer of their own: their byte
        // length has to stand in the header, ahead of the frames, while their bytes follow the
        // frames.
        var writes = new Writer();
        foreach (var (frame, key, value) in r.Writes)
        {
            writes.I32(frame);
            writes.Text(key);
            if (value is { } v) Value(writes, v);
            else writes.U8(Deleted);
        }
        w.I32(r.Writes.Count);
        w.I32(writes.Written.Count);
        int nb = r.BoolNames.Count, nf = r.FloatNames.Count;
        for (int f = 0; f < r.FrameCount; f++)
        {
            w.F32(r.Deltas[f]);
            w.F32(r.Scales[f]);
            w.U8(r.Actions[f]);
            // Flags are packed eight to a byte, lowest bit first. With 10 flags a frame takes two
            // bytes, the second using only bits 0 and 1; if only flags 0 and 3 are set, the first
            // byte is 1 + 8 = 9.
            for (int i = 0; i < nb; i += 8)
            {
                byte packed = 0;
                for (int b = 0; b < 8 && i + b < nb; b++) if (r.Bools[f * nb + i + b]) packed |= (byte)(1 << b);
                w.U8(packed);
            }
            for (int i = 0; i < nf; i++) w.F32(r.Floats[f * nf + i]);
        }
        w.Bytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(writes.Written));
        w.U8((byte)r.Outcome);
        w.U64(r.StateHash);
        // The hash is finished before U64 appends it, so it covers all bytes but its own eight,
        // the same range Decode hashes. The span looks straight into the list's storage and must
        // not be held while the list grows.
        w.U64(Fnv(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(w.Written)));
        return w.Written.ToArray();
    }

    /// <summary>A preference value's kind byte, then the value; <see cref="Deleted"/> marks a deleted key.</summary>
    private static void Value(Writer w, PreferenceValue value)
    {
        w.U8((byte)value.Kind);
        switch (value.Kind)
        {
            case PreferenceKind.Int: w.I32(value.Int); break;
            case PreferenceKind.Float: w.F32(value.Float); break;
            default: w.Text(value.String ?? ""); break;
        }
    }

    /// <summary>
    /// Takes the first number after the preference kinds 0 to 2, since it shares their kind byte.
    /// No value follows it.
    /// </summary>
    private const byte Deleted = 3;

    /// <summary>
    /// Returns null only for a deleted key, and only where deletable is true. The header's
    /// preferences pass false, so a kind of 3 there ends in the damaged error, and the caller can
    /// unwrap the result without a null check.
    /// </summary>
    private static PreferenceValue? ReadValue(Reader r, string what, bool deletable)
    {
        byte kind = r.U8($"{what} kind");
        return kind switch
        {
            (byte)PreferenceKind.Int => PreferenceValue.Of(r.I32(what)),
            (byte)PreferenceKind.Float => PreferenceValue.Of(r.F32(what)),
            (byte)PreferenceKind.String => PreferenceValue.Of(r.Text(what)),
            Deleted when deletable => null,
            _ => throw r.Damaged($"{what} has kind {kind}, which is none of int (0), float (1) and string (2)"),
        };
    }

    /// <summary>Writes the replay durably: a temporary file beside it, flushed, then renamed over it.</summary>
    public static void Save(string path, Replay r)
    {
        // Encoding comes first, so a replay that cannot be encoded throws before any directory or
        // file is touched.
        var bytes = Encode(r);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Placed in the target's own directory so the final move is a rename within one volume. A
        // leftover from an interrupted save is overwritten by FileMode.Create.
        string temp = full + ".partial";
        using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            s.Write(bytes);
            // Passing true asks the system to push its own buffers to disk too. It has to happen
            // before the rename, or a power loss could leave the final name on incomplete
            // contents.
            s.Flush(true);
        }
        File.Move(temp, full, true);
    }

    /// <summary>Reads and checks a replay file; any fault is a <see cref="ReplayFileException"/> naming it.</summary>
    public static Replay Load(string path, string gameVersion, KitInputNames current)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException($"{path}: no such replay file.");
            // Checked before ReadAllBytes, so an oversized file is refused without being loaded
            // into memory.
            if (info.Length > MaxBytes) throw new ReplayFileException($"{path}: {info.Length} bytes is more than any replay holds; not a replay file.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"{path}: cannot be read: {e.Message}");
        }
        return Decode(bytes, path, gameVersion, current);
    }

    /// <summary>
    /// The name is used only in messages, so bytes that never came from a file can be decoded too.
    /// The header is parsed before the checksum can be verified, because the expected length
    /// depends on it; its counts therefore need bounds of their own.
    /// </summary>
    public static Replay Decode(byte[] bytes, string name, string gameVersion, KitInputNames current)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < Mark.Length || !bytes.AsSpan(0, Mark.Length).SequenceEqual(Mark))
        {
            throw new ReplayFileException($"{name}: not a Strikeline replay (it does not begin with the replay mark).");
        }
        var r = new Reader(bytes, name) { Position = Mark.Length };
        int version = r.U16("format version");
        if (version != FormatVersion)
        {
            throw new ReplayFileException($"{name}: replay format version {version}; this build reads version {FormatVersion} only.");
        }
        string recordedWith = r.Text("game version");
        ulong seed = r.U64("seed");
        string mission = r.Text("mission");
        int level = r.I32("level");
        // Five bytes is the smallest preference: two for the key's length, one for the kind, and
        // two for the length of an empty string value.
        int prefCount = r.Count("preference count", 5);
        var prefs = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        for (int i = 0; i < prefCount; i++)
        {
            string key = r.Text($"preference {i + 1} key");
            prefs[key] = ReadValue(r, $"preference '{key}'", deletable: false)!.Value;
        }
        var bools = Names(r, "flag");
        var floats = Names(r, "number");
        int frames = r.I32("frame count");
        if (frames < 0) throw r.Damaged($"the frame count is {frames}");
        int writeCount = r.I32("setting change count");
        int writeBytes = r.I32("setting change length");
        if (writeCount < 0 || writeBytes < 0) throw r.Damaged($"the setting changes are {writeCount} in {writeBytes} bytes");
        // Nine bytes are the frame time (4), time scale (4) and actions (1). With 10 flags and 3
        // numbers a frame is 9 + 2 + 12 = 23 bytes. This must follow the frame loop in Encode.
        int frameBytes = 9 + (bools.Length + 7) / 8 + 4 * floats.Length;
        // The tail is the outcome (1), state hash (8) and checksum (8). The frame count is widened
        // to long first, since a damaged count could overflow an int product.
        long expected = r.Position + (long)frames * frameBytes + writeBytes + 1 + 8 + 8;
        if (bytes.Length < expected)
        {
            // Counts the complete frames after the header: 100 bytes left at 23 a frame gives 4.
            // The message caps it at the frame count, as a cut may fall after the last frame.
            long whole = Math.Max(0, (bytes.Length - r.Position) / frameBytes);
            throw new ReplayFileException($"{name}: the file is cut short (truncated): {bytes.Length} bytes where {expected} were expected; it holds {Math.Min(whole, frames)} of its {frames} frames and no ending.");
        }
        if (bytes.Length > expected)
        {
            throw new ReplayFileException($"{name}: damaged: {bytes.Length - expected} bytes follow the end of the replay.");
        }
        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8));
        if (stored != Fnv(bytes.AsSpan(0, bytes.Length - 8)))
        {
            throw new ReplayFileException($"{name}: damaged: the checksum does not match the contents (a byte was changed since it was written).");
        }
        // Compared only once the checksum holds, so a damaged version string is reported as damage
        // and not as another version.
        if (recordedWith != gameVersion)
        {
            throw new ReplayFileException($"{name}: recorded with {recordedWith}; this is {gameVersion}. A replay plays back only in the version that recorded it.");
        }
        CheckNames(name, "flag", bools, current.Bools);
        CheckNames(name, "number", floats, current.Floats);
        if (level < 0) throw new ReplayFileException($"{name}: damaged: level index {level} is below 0.");

        var replay = new Replay
        {
            GameVersion = recordedWith,
            Seed = seed,
            Mission = mission,
            LevelIndex = level,
            Preferences = prefs,
            BoolNames = bools,
            FloatNames = floats,
        };
        // One pair of buffers serves all frames, because Replay.Add copies their values into its
        // flat lists.
        var bs = new bool[bools.Length];
        var fs = new float[floats.Length];
        for (int f = 0; f < frames; f++)
        {
            float dt = r.F32("frame time");
            float scale = r.F32("time scale");
            // IsFinite is needed besides the sign test, because NaN compares false with 0 and
            // would pass it.
            if (!float.IsFinite(dt) || dt < 0f) throw r.Damaged($"frame {f + 1} has frame time {dt}");
            if (!float.IsFinite(scale) || scale < 0f) throw r.Damaged($"frame {f + 1} has time scale {scale}");
            var actions = (ReplayActions)r.U8("actions");
            for (int i = 0; i < bs.Length; i += 8)
            {
                byte packed = r.U8("flags");
                for (int b = 0; b < 8 && i + b < bs.Length; b++) bs[i + b] = (packed & (1 << b)) != 0;
            }
            for (int i = 0; i < fs.Length; i++)
            {
                fs[i] = r.F32(floats[i]);
                if (!float.IsFinite(fs[i])) throw r.Damaged($"frame {f + 1}'s {floats[i]} is {fs[i]}");
            }
            replay.Add(dt, scale, actions, bs, fs);
        }
        int writesEnd = r.Position + writeBytes;
        int lastFrame = 0;
        for (int i = 0; i < writeCount; i++)
        {
            int frame = r.I32("setting change frame");
            // Frames may repeat, as one frame can hold several changes, but may not go back:
            // InputReplay plays them with a cursor that waits at an entry until its frame comes,
            // so an earlier frame would block all that follow. Starting from 0 also rejects
            // negative frames.
            if (frame < lastFrame || frame >= frames) throw r.Damaged($"setting change {i + 1} is at frame {frame + 1}, out of order or past the last frame");
            lastFrame = frame;
            string key = r.Text("setting change key");
            replay.AddWrite(frame, key, ReadValue(r, $"setting change '{key}'", deletable: true));
        }
        // The changes must fill exactly the length given in the header, or the outcome would be
        // read from the wrong byte.
        if (r.Position != writesEnd) throw r.Damaged($"the setting changes take {r.Position - (writesEnd - writeBytes)} bytes, not the {writeBytes} the header says");
        byte outcome = r.U8("outcome");
        if (outcome > (byte)ReplayOutcome.Lost) throw r.Damaged($"outcome {outcome} is none of unfinished (0), won (1) and lost (2)");
        replay.Outcome = (ReplayOutcome)outcome;
        replay.StateHash = r.U64("state hash");
        return replay;
    }

    private static string[] Names(Reader r, string what)
    {
        // Three bytes are the two of the length and at least one of the name.
        int n = r.Count($"{what} field count", 3);
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = r.Text($"{what} field {i + 1}");
        return names;
    }

    /// <summary>
    /// Order matters as much as content, because frames store values by position without names.
    /// Recorded a, b, c against current a, c, d gives "recorded only: b; new here: d".
    /// </summary>
    private static void CheckNames(string file, string what, IReadOnlyList<string> recorded, IReadOnlyList<string> current)
    {
        if (recorded.SequenceEqual(current, StringComparer.Ordinal)) return;
        var gone = recorded.Except(current, StringComparer.Ordinal).ToArray();
        var added = current.Except(recorded, StringComparer.Ordinal).ToArray();
        string detail = gone.Length + added.Length == 0
            ? "the same fields in another order"
            : string.Join("; ", new[]
            {
                gone.Length > 0 ? "recorded only: " + string.Join(", ", gone) : null,
                added.Length > 0 ? "new here: " + string.Join(", ", added) : null,
            }.Where(s => s != null));
        throw new ReplayFileException($"{file}: the input record's {what} fields differ from this build's ({detail}).");
    }

    /// <summary>64-bit FNV-1a.</summary>
    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
        {
            // The XOR comes before the multiplication, as FNV-1a requires, and the product is
            // meant to wrap at 64 bits.
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    private sealed class Writer
    {
        private readonly List<byte> _bytes = new(1 << 16);

        public List<byte> Written => _bytes;

        public void Bytes(ReadOnlySpan<byte> b)
        {
            foreach (byte x in b) _bytes.Add(x);
        }

        public void U8(byte v) => _bytes.Add(v);

        public void U16(int v)
        {
            Span<byte> b = stackalloc byte[2];
            // A text of more than 65,535 UTF-8 bytes throws OverflowException here; a wrapped
            // length would make the reader lose its place.
            BinaryPrimitives.WriteUInt16LittleEndian(b, checked((ushort)v));
            Bytes(b);
        }

        public void I32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            Bytes(b);
        }

        /// <summary>
        /// Stores the raw bits, so a played-back number is exactly the recorded one, with no
        /// rounding through text.
        /// </summary>
        public void F32(float v) => I32(BitConverter.SingleToInt32Bits(v));

        public void U64(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            Bytes(b);
        }

        public void Text(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            U16(b.Length);
            Bytes(b);
        }
    }

    /// <summary>Reads with bounds: running out is a cut file, naming what was being read.</summary>
    private sealed class Reader(byte[] bytes, string name)
    {
        public int Position { get; set; }

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            // Position moves only after this check passes. The returned span is a view of the
            // file's array, not a copy.
            if (Position + n > bytes.Length)
            {
                throw new ReplayFileException($"{name}: the file is cut short (truncated) at byte {bytes.Length}, inside the {what}.");
            }
            var s = bytes.AsSpan(Position, n);
            Position += n;
            return s;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write the throw themselves and
        /// can use it as a switch arm.
        /// </summary>
        public ReplayFileException Damaged(string fault) => new($"{name}: damaged: {fault}.");

        public byte U8(string what) => Take(1, what)[0];

        public int U16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));

        public int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

        public float F32(string what) => BitConverter.Int32BitsToSingle(I32(what));

        public ulong U64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));

        /// <summary>A count of items at least <paramref name="minBytes"/> each: more than the rest of the file could hold is damage.</summary>
        public int Count(string what, int minBytes)
        {
            int n = I32(what);
            if (n < 0) throw Damaged($"the {what} is {n}");
            // Runs before the caller sizes an array from the count. The product is a long because
            // 1,000,000,000 items of 5 bytes would overflow an int.
            if ((long)n * minBytes > bytes.Length - Position)
            {
                throw new ReplayFileException($"{name}: the file is cut short (truncated) or damaged: the {what} is {n}, more than the {bytes.Length - Position} bytes left could hold.");
            }
            return n;
        }

        public string Text(string what)
        {
            int n = U16(what);
            var b = Take(n, what);
            try
            {
                // The second argument makes invalid bytes throw; the default UTF-8 decoder would
                // quietly put replacement characters in their place.
                return new UTF8Encoding(false, true).GetString(b);
            }
            catch (DecoderFallbackException)
            {
                throw Damaged($"the {what} is not UTF-8 text");
            }
        }
    }
}

/// <summary>The field names of this build's input record, in the order a replay stores them.</summary>
public sealed record KitInputNames(IReadOnlyList<string> Bools, IReadOnlyList<string> Floats);
