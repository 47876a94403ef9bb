using System.Collections.Concurrent;
using System.Reflection;

namespace Strikeline.Platform;

/// <summary>Public methods reached by name ("ApplyDamage", "OnDead"), looked up once per type.</summary>
internal static class MessageTable
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, int argCount) =>
        Cache.GetOrAdd((type, name, argCount), static key =>
        {
            var (t, n, count) = key;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name == n && m.GetParameters().Length == count) return m;
            }
            return null;
        });

    /// <summary>A call to the component's own parameterless method by name (for delayed calls).</summary>
    public static Action Bind(Component c, string name)
    {
        var m = c.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(c.GetType().Name, name);
        return () => m.Invoke(c, null);
    }
}
