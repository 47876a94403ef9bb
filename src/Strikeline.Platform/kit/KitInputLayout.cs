using System.Linq.Expressions;
using System.Reflection;

namespace Strikeline.Platform.Kit;

/// <summary>
/// The fields of <see cref="KitInput"/> as a table: names, kinds and accessors, so the whole record
/// can be copied out and back (a replay) without a list to keep in step when a field is added.
/// Built once per engine; the accessors are compiled, so a copy allocates nothing.
/// </summary>
public sealed class KitInputLayout
{
    private readonly Func<KitInput, bool>[] _getBool;
    private readonly Action<KitInput, bool>[] _setBool;
    private readonly Func<KitInput, float>[] _getFloat;
    private readonly Action<KitInput, float>[] _setFloat;

    public KitInputLayout()
    {
        // Ordered by name: the order fields are declared in is no promise of the runtime.
        var fields = typeof(KitInput).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
        var unknown = fields.FirstOrDefault(f => f.FieldType != typeof(bool) && f.FieldType != typeof(float));
        if (unknown != null) throw new InvalidOperationException($"KitInput.{unknown.Name} is a {unknown.FieldType.Name}; the record holds only bool and float fields.");
        var bools = fields.Where(f => f.FieldType == typeof(bool)).ToArray();
        var floats = fields.Where(f => f.FieldType == typeof(float)).ToArray();
        BoolNames = bools.Select(f => f.Name).ToArray();
        FloatNames = floats.Select(f => f.Name).ToArray();
        _getBool = bools.Select(Getter<bool>).ToArray();
        _setBool = bools.Select(Setter<bool>).ToArray();
        _getFloat = floats.Select(Getter<float>).ToArray();
        _setFloat = floats.Select(Setter<float>).ToArray();
    }

    public static KitInputLayout Of(Engine engine) => engine.Service<KitInputLayout>();

    public IReadOnlyList<string> BoolNames { get; }

    public IReadOnlyList<string> FloatNames { get; }

    /// <summary>Copies the record into the two spans (lengths as the name lists).</summary>
    public void Read(KitInput input, Span<bool> bools, Span<float> floats)
    {
        for (int i = 0; i < _getBool.Length; i++) bools[i] = _getBool[i](input);
        for (int i = 0; i < _getFloat.Length; i++) floats[i] = _getFloat[i](input);
    }

    /// <summary>Writes the two spans into the record.</summary>
    public void Write(KitInput input, ReadOnlySpan<bool> bools, ReadOnlySpan<float> floats)
    {
        for (int i = 0; i < _setBool.Length; i++) _setBool[i](input, bools[i]);
        for (int i = 0; i < _setFloat.Length; i++) _setFloat[i](input, floats[i]);
    }

    private static Func<KitInput, T> Getter<T>(FieldInfo f)
    {
        var target = Expression.Parameter(typeof(KitInput));
        return Expression.Lambda<Func<KitInput, T>>(Expression.Field(target, f), target).Compile();
    }

    private static Action<KitInput, T> Setter<T>(FieldInfo f)
    {
        var target = Expression.Parameter(typeof(KitInput));
        var value = Expression.Parameter(typeof(T));
        return Expression.Lambda<Action<KitInput, T>>(Expression.Assign(Expression.Field(target, f), value), target, value).Compile();
    }
}
