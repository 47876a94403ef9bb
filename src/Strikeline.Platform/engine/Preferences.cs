namespace Strikeline.Platform;

/// <summary>
/// The one persistent store: typed values by key. Every read and write goes straight to it; a write
/// is durable when the call returns.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    string GetString(string key, string fallback = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Why progress is not being saved (a read-only or full data folder), or null while it is. The
    /// values stay in memory and play goes on; the menu shows this so the player knows.
    /// </summary>
    string? SaveProblem => null;
}

/// <summary>A preference value as stored: one of int, float or string.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0f, null);
    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceKind.String, 0, 0f, v);
}

public enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// Typed reads over a key-value map. A key read as another type than it was written gives the
/// fallback, as a preference store on a phone would.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    protected Dictionary<string, PreferenceValue> Values { get; } = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public virtual string? SaveProblem => null;

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>Every stored value, for a copy of the whole store (a replay carries one).</summary>
    public IReadOnlyDictionary<string, PreferenceValue> Entries => Values;

    public int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : fallback;

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    public void SetString(string key, string value) => Put(key, PreferenceValue.Of(value ?? ""));

    /// <summary>A value was written (or, with null, deleted): a replay recorder listens for the interface's own writes.</summary>
    public event Action<string, PreferenceValue?>? Changed;

    public void DeleteKey(string key)
    {
        if (!Values.Remove(key)) return;
        Persist();
        Changed?.Invoke(key, null);
    }

    public void DeleteAll()
    {
        Values.Clear();
        Persist();
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        Persist();
        Changed?.Invoke(key, value);
    }

    /// <summary>Makes the current values durable.</summary>
    protected abstract void Persist();
}

/// <summary>A store that lives only as long as the process (tests, headless runs).</summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    protected override void Persist() { }
}

/// <summary>Static access to the current engine's preference store.</summary>
public static class Prefs
{
    private static IPreferenceStore Store => Engine.Current.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
