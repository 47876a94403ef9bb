/*
 * Records by reflection which frame methods a component type overrides, and caches the answer per
 * type so that the lookup is not repeated for each component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Strikeline.Platform;

/// <summary>Which per-frame methods a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool Frame { get; private init; }
    public bool LateFrame { get; private init; }
    public bool PhysicsStep { get; private init; }

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks
    {
        Frame = Overrides(t, nameof(Component.OnFrame)),
        LateFrame = Overrides(t, nameof(Component.OnLateFrame)),
        PhysicsStep = Overrides(t, nameof(Component.OnPhysicsStep)),
    });

    private static bool Overrides(Type t, string name)
    {
        // GetMethod finds the most derived version, so an override inherited from an intermediate
        // class counts too; only Component's own empty method gives false.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
