using System.Globalization;
using System.Text.Json;

namespace Strikeline.Platform;

/// <summary>A content file that does not say what the game needs: names the file, the field and the fault.</summary>
public sealed class ContentException(string file, string field, string problem)
    : Exception($"{file}: {field}: {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}

/// <summary>
/// Reads one JSON object of a content file, keeping the path to every field so that a fault can be
/// reported as "levels/Mission_1.json: waves[1].enemies[0].position: expected 3 numbers".
/// </summary>
public sealed class DataReader
{
    private readonly JsonElement _e;

    private DataReader(string file, string path, JsonElement e)
    {
        File = file;
        Path = path;
        _e = e;
    }

    public string File { get; }
    public string Path { get; }
    public JsonElement Element => _e;

    /// <summary>Parses a whole file; malformed JSON is reported with its line.</summary>
    public static DataReader Parse(string file, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "(root)", "expected an object");
            CheckTexts(file, "", root);
            return new DataReader(file, "", root);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {e.LineNumber + 1}", "not valid JSON: " + e.Message);
        }
        catch (ArgumentException e)
        {
            // The text itself holds a lone surrogate, so it cannot even be turned into UTF-8.
            throw new ContentException(file, "(file)", "not valid Unicode text: " + e.Message);
        }
    }

    /// <summary>
    /// Every key and text of the file must be valid Unicode once unescaped: a lone surrogate such as
    /// "\ud800" would otherwise throw wherever the text is first read, or reach the screen garbled.
    /// </summary>
    private static void CheckTexts(string file, string path, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                int n = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string? name = ValidText(() => p.Name);
                    if (name == null) throw new ContentException(file, path.Length == 0 ? "(root)" : path, $"key {n + 1} is not valid Unicode (a lone surrogate?)");
                    string at = path.Length == 0 ? name : path + "." + name;
                    CheckTexts(file, at, p.Value);
                    n++;
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) CheckTexts(file, $"{path}[{i++}]", item);
                break;
            case JsonValueKind.String:
                if (ValidText(e.GetString) == null) throw new ContentException(file, path, "is not valid Unicode text (a lone surrogate?)");
                break;
        }
    }

    private static string? ValidText(Func<string?> read)
    {
        string? s;
        try
        {
            s = read();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        if (s == null) return null;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return null;
        }
        return s;
    }

    public ContentException Fault(string field, string problem) => new(File, Join(field), problem);

    public ContentException Fault(string problem) => new(File, Path.Length == 0 ? "(root)" : Path, problem);

    /// <summary>
    /// Refuses a key this object does not know, naming it and the nearest known key, so a misspelt
    /// optional field is a fault instead of a silent default. Every reader lists its object's keys.
    /// </summary>
    public DataReader RejectUnknownKeys(IReadOnlyCollection<string> known)
    {
        foreach (var p in _e.EnumerateObject())
        {
            if (known.Contains(p.Name)) continue;
            throw Fault(p.Name, $"is not a known key; {NearestName.DidYouMean(p.Name, known)}");
        }
        return this;
    }

    public bool Has(string field) => _e.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;


    private JsonElement Get(string field)
    {
        if (!_e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw Fault(field, "is missing");
        return v;
    }

    private string Join(string field) => Path.Length == 0 ? field : Path + "." + field;

    public DataReader Object(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Object) throw Fault(field, "expected an object");
        return new DataReader(File, Join(field), v);
    }

    public DataReader? OptionalObject(string field) => Has(field) ? Object(field) : null;

    public List<DataReader> Objects(string field, int minCount = 0)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Array) throw Fault(field, "expected a list");
        var list = new List<DataReader>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string p = $"{Join(field)}[{i}]";
            if (item.ValueKind != JsonValueKind.Object) throw new ContentException(File, p, "expected an object");
            list.Add(new DataReader(File, p, item));
            i++;
        }
        if (list.Count < minCount) throw Fault(field, $"needs at least {minCount} entries, found {list.Count}");
        return list;
    }

    public List<DataReader> OptionalObjects(string field) => Has(field) ? Objects(field) : new List<DataReader>();

    public string String(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.String) throw Fault(field, "expected text");
        return v.GetString()!;
    }

    public string String(string field, string fallback) => Has(field) ? String(field) : fallback;

    public float Float(string field) => Number(Get(field), field);

    public float Float(string field, float fallback) => Has(field) ? Float(field) : fallback;

    public float Float(string field, float fallback, float min, float max)
    {
        float v = Float(field, fallback);
        if (v < min || v > max) throw Fault(field, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, found {v.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>A number that must be given and lie within [min, max].</summary>
    public float FloatIn(string field, float min, float max)
    {
        Get(field);
        return Float(field, 0f, min, max);
    }

    public int Int(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fault(field, "expected a whole number");
        return i;
    }

    public int Int(string field, int fallback) => Has(field) ? Int(field) : fallback;

    public int Int(string field, int fallback, int min, int max)
    {
        int v = Int(field, fallback);
        if (v < min || v > max) throw Fault(field, $"must be between {min} and {max}, found {v}");
        return v;
    }

    public bool Bool(string field, bool fallback = false)
    {
        if (!Has(field)) return fallback;
        var v = Get(field);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(field, "expected true or false"),
        };
    }

    public string[] Strings(string field) => Array(field, (e, p) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ContentException(File, p, "expected text"));

    public int[] Ints(string field) => Array(field, (e, p) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw new ContentException(File, p, "expected a whole number"));

    public float[] Floats(string field) => Array(field, (e, p) => Number(e, p, absolute: true));

    /// <summary>A point or size written as [x, y, z].</summary>
    public System.Numerics.Vector3 Vector3(string field)
    {
        var f = Floats(field);
        if (f.Length != 3) throw Fault(field, $"expected 3 numbers [x, y, z], found {f.Length}");
        return new System.Numerics.Vector3(f[0], f[1], f[2]);
    }

    public System.Numerics.Vector3 Vector3(string field, System.Numerics.Vector3 fallback) => Has(field) ? Vector3(field) : fallback;

    /// <summary>An editor range [min, max].</summary>
    public float[] Range(string field, float[] fallback)
    {
        if (!Has(field)) return fallback;
        var f = Floats(field);
        if (f.Length != 2) throw Fault(field, $"expected a range [min, max], found {f.Length} numbers");
        if (f[0] > f[1]) throw Fault(field, "the range's minimum is above its maximum");
        return f;
    }

    private T[] Array<T>(string field, Func<JsonElement, string, T> read)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Array) throw Fault(field, "expected a list");
        var list = new List<T>();
        int i = 0;
        foreach (var item in v.EnumerateArray()) list.Add(read(item, $"{Join(field)}[{i++}]"));
        return list.ToArray();
    }

    /// <summary>A number as the float the game keeps: one that is finite as a double but not as a float (1e39) is refused.</summary>
    private float Number(JsonElement v, string fieldOrPath, bool absolute = false)
    {
        string at = absolute ? fieldOrPath : Join(fieldOrPath);
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException(File, at, "expected a number");
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d)) throw new ContentException(File, at, "expected a finite number");
        float f = (float)d;
        if (!float.IsFinite(f)) throw new ContentException(File, at, $"{v.GetRawText()} is too large for a number of the game (at most about 3.4e38)");
        return f;
    }
}

/// <summary>Finds the known name nearest to a misspelt one, for faults that say "did you mean ...?".</summary>
public static class NearestName
{
    /// <summary>The candidate fewest edits away (letter case counts half), or null when there are none.</summary>
    public static string? Of(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestCost = int.MaxValue;
        foreach (var c in candidates)
        {
            int cost = 2 * Distance(name.ToLowerInvariant(), c.ToLowerInvariant()) + (Distance(name, c) > 0 ? 1 : 0);
            if (cost < bestCost || (cost == bestCost && string.CompareOrdinal(c, best) < 0))
            {
                best = c;
                bestCost = cost;
            }
        }
        return best;
    }

    /// <summary>"did you mean 'x'?", followed by the whole list when the nearest is far off.</summary>
    public static string DidYouMean(string name, IEnumerable<string> candidates)
    {
        var list = candidates.ToList();
        var best = Of(name, list);
        if (best == null) return "there are none";
        string guess = $"did you mean '{best}'?";
        if (Distance(name.ToLowerInvariant(), best.ToLowerInvariant()) <= Math.Max(2, best.Length / 3)) return guess;
        return $"{guess} (known: {string.Join(", ", list.Order(StringComparer.Ordinal).Select(k => $"'{k}'"))})";
    }

    /// <summary>Edits (insert, delete, change, swap of neighbours) between two words.</summary>
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int change = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + change);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
