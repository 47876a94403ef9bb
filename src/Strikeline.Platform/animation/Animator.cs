namespace Strikeline.Platform.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,
    Trigger,
}

/// <summary>One declared parameter of an <see cref="Animator"/>.</summary>
public readonly record struct AnimatorParameter(string Name, int Hash, AnimatorParameterType Type);

/// <summary>
/// A character's animation parameters: floats, bools and triggers, declared up front and then set
/// by name or by <see cref="StringToHash"/> identifier. A trigger stays set until a pose driver
/// consumes it or it is reset. Setting or reading a parameter that was never declared (or as the
/// wrong kind) does nothing but log one warning per parameter, as a missing controller parameter
/// would; the game goes on.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, int> _slots = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<float> _values = new();
    private readonly HashSet<int> _warned = new();

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>A stable identifier for a parameter name (the same in every run and on every machine).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over the UTF-16 code units: string.GetHashCode changes from run to run.
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }

    // ---- declaring --------------------------------------------------------------------------

    public Animator AddFloat(string name, float initial = 0f) => Declare(name, AnimatorParameterType.Float, initial);

    public Animator AddBool(string name, bool initial = false) => Declare(name, AnimatorParameterType.Bool, initial ? 1f : 0f);

    public Animator AddTrigger(string name) => Declare(name, AnimatorParameterType.Trigger, 0f);

    private Animator Declare(string name, AnimatorParameterType type, float initial)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int hash = StringToHash(name);
        if (_slots.TryGetValue(hash, out int slot))
        {
            var existing = _parameters[slot];
            throw new ArgumentException(existing.Name == name
                ? $"Parameter '{name}' is already declared (as a {existing.Type})."
                : $"Parameters '{name}' and '{existing.Name}' have the same identifier; rename one.");
        }
        _slots[hash] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, hash, type));
        _values.Add(initial);
        return this;
    }

    public bool HasParameter(string name) => _slots.ContainsKey(StringToHash(name));

    public bool HasParameter(int hash) => _slots.ContainsKey(hash);

    // ---- by name ----------------------------------------------------------------------------

    public void SetFloat(string name, float value) => Write(StringToHash(name), name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Read(StringToHash(name), name, AnimatorParameterType.Float);

    public void SetBool(string name, bool value) => Write(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Read(StringToHash(name), name, AnimatorParameterType.Bool) != 0f;

    public void SetTrigger(string name) => Write(StringToHash(name), name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Write(StringToHash(name), name, AnimatorParameterType.Trigger, 0f);

    public bool GetTrigger(string name) => Read(StringToHash(name), name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>For pose drivers: true if the trigger was set, which clears it.</summary>
    public bool ConsumeTrigger(string name) => Consume(StringToHash(name), name);

    // ---- by identifier ----------------------------------------------------------------------

    public void SetFloat(int hash, float value) => Write(hash, null, AnimatorParameterType.Float, value);

    public float GetFloat(int hash) => Read(hash, null, AnimatorParameterType.Float);

    public void SetBool(int hash, bool value) => Write(hash, null, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(int hash) => Read(hash, null, AnimatorParameterType.Bool) != 0f;

    public void SetTrigger(int hash) => Write(hash, null, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(int hash) => Write(hash, null, AnimatorParameterType.Trigger, 0f);

    public bool GetTrigger(int hash) => Read(hash, null, AnimatorParameterType.Trigger) != 0f;

    public bool ConsumeTrigger(int hash) => Consume(hash, null);

    // ---- storage ----------------------------------------------------------------------------

    private void Write(int hash, string? name, AnimatorParameterType type, float value)
    {
        if (!Find(hash, name, type, out int slot)) return;
        if (type == AnimatorParameterType.Float && !float.IsFinite(value))
        {
            Warn(hash, $"{this}: parameter '{_parameters[slot].Name}' was given {value}; kept {_values[slot]}.");
            return;
        }
        _values[slot] = value;
    }

    private float Read(int hash, string? name, AnimatorParameterType type) => Find(hash, name, type, out int slot) ? _values[slot] : 0f;

    private bool Consume(int hash, string? name)
    {
        if (!Find(hash, name, AnimatorParameterType.Trigger, out int slot) || _values[slot] == 0f) return false;
        _values[slot] = 0f;
        return true;
    }

    private bool Find(int hash, string? name, AnimatorParameterType type, out int slot)
    {
        if (!_slots.TryGetValue(hash, out slot))
        {
            Warn(hash, $"{this}: parameter '{name ?? "#" + hash}' does not exist.");
            return false;
        }
        var p = _parameters[slot];
        if (p.Type == type) return true;
        Warn(hash, $"{this}: parameter '{p.Name}' is a {p.Type}, not a {type}.");
        return false;
    }

    private void Warn(int hash, string message)
    {
        if (_warned.Add(hash)) Log.Warning(message);
    }
}
