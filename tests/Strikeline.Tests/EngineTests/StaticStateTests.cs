using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Tests.EngineTests;

/// <summary>
/// State belongs to the engine that owns the world: two engines in one process (tests side by side,
/// a headless bot beside the window) must never see each other. This walks every type of the game
/// and the platform and fails on a static field that can hold changing state.
/// </summary>
public sealed class StaticStateTests
{
    // Per-thread scratch that holds nothing between calls (reused buffers), or the thread's own engine.
    private static readonly HashSet<string> ThreadScratch =
    [
        "Strikeline.Platform.Engine._current",
        "Strikeline.Platform.Log.t_bound",
        "Strikeline.Platform.Physics.Physics._engine",
        "Strikeline.Platform.Physics.Physics._world",
        "Strikeline.Platform.Kit.KitExplosion._free",
        "Strikeline.Game.Weapons.WS_Damage.t_lists",
        "Strikeline.Game.Weapons.WS_Damage.t_sweep",
        "Strikeline.Game.Weapons.WS_Explosion.t_hits",
        "Strikeline.Game.Weapons.SoldierBullet.t_hits",
    ];

    // Memos of pure functions of code or shipped files (a type's hooks, a font's metrics, a synthesised
    // clip): every engine would compute the same value, so sharing them shares no game state.
    private static readonly HashSet<string> Memos =
    [
        "Strikeline.Platform.ComponentHooks.Cache",
        "Strikeline.Platform.MessageTable.Cache",
        "Strikeline.Platform.Ui.TrueTypeMetrics.Loaded",
        "Strikeline.Platform.Physics.PhysicsWorld.ContactHandlers",
        "Strikeline.Platform.Render.PrimitiveMeshes.BoxMesh",
        "Strikeline.Platform.Render.PrimitiveMeshes.SphereMesh",
        "Strikeline.Platform.Render.PrimitiveMeshes.CylinderMesh",
        "Strikeline.Platform.Render.PrimitiveMeshes.CapsuleMesh",
        "Strikeline.Platform.Render.PrimitiveMeshes.PlaneMesh",
        "Strikeline.Platform.Render.PrimitiveMeshes.BevelMesh",
        "Strikeline.Platform.Render.PrimitiveMeshes.CoarseSphereMesh",
        "Strikeline.Platform.Render.PrimitiveMeshes.CoarseCylinderMesh",
        "Strikeline.Platform.Render.PrimitiveMeshes.CoarseCapsuleMesh",
        "Strikeline.Platform.Audio.SoundLibrary.Clips",
    ];

    public static IEnumerable<Type> Types() =>
        new[] { typeof(Engine).Assembly, typeof(Strikeline.Game.Scenes.GameScenes).Assembly }.SelectMany(a => a.GetTypes());

    [Fact]
    public void No_type_of_the_game_or_the_platform_keeps_mutable_static_state()
    {
        var faults = new List<string>();
        foreach (var type in Types())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                string name = $"{type.FullName}.{f.Name}";
                string? why = Fault(f);
                if (why == null || Memos.Contains(name)) continue;
                if (f.IsDefined(typeof(ThreadStaticAttribute)) && ThreadScratch.Contains(name)) continue;
                faults.Add($"{name}: {why}");
            }
        }
        Assert.True(faults.Count == 0, "Mutable static state (move it into an engine service):\n" + string.Join("\n", faults));
    }

    private static string? Fault(FieldInfo f)
    {
        if (f.IsLiteral) return null;
        if (!f.IsInitOnly) return "can be reassigned";
        // A read-only struct field cannot be changed in place; only what it refers to can.
        if (f.FieldType.IsValueType) return ContentsFault(f.FieldType, 0);
        return Fault(f.FieldType, depth: 0);
    }

    /// <summary>Null when a read-only field of this type can only ever hold the value it was given.</summary>
    private static string? Fault(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(object) || t == typeof(Type)) return null;
        // Tables of constants and fixed functions.
        if (t.IsArray || typeof(Delegate).IsAssignableFrom(t)) return null;
        if (t.Namespace is "System.Collections.Frozen" or "System.Collections.Immutable" || t == typeof(StringComparer)) return null;
        // Declared read-only: a table its owner filled once.
        if (t.IsInterface && t.IsGenericType && t.Name.StartsWith("IReadOnly", StringComparison.Ordinal)) return null;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return $"a {t.Name} that can be changed";
        if (depth > 4) return null;
        // A value or a sealed class whose fields are all read-only values is a value.
        if (!t.IsValueType && !t.IsSealed) return $"a {t.Name} whose contents can change";
        foreach (var inner in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!inner.IsInitOnly && !(t.IsValueType && t.IsDefined(typeof(IsReadOnlyAttribute))) && !t.IsPrimitive && !t.Namespace!.StartsWith("System.Numerics", StringComparison.Ordinal))
                return $"a {t.Name} whose field {inner.Name} can change";
            var why = inner.FieldType == t ? null : Fault(inner.FieldType, depth + 1);
            if (why != null) return why;
        }
        return null;
    }

    private static string? ContentsFault(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || depth > 4) return null;
        foreach (var inner in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var why = inner.FieldType.IsValueType ? ContentsFault(inner.FieldType, depth + 1) : Fault(inner.FieldType, depth + 1);
            if (why != null) return why;
        }
        return null;
    }
}
