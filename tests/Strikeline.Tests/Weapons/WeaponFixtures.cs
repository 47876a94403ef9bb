using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Tests.Weapons;

/// <summary>What a receiver was hit with.</summary>
internal readonly record struct Hit(float Damage, Vector3 AttackDir, Vector3 AttackerPos, SceneObject? Attacker, bool IsPlayer, bool IsExplosion);

/// <summary>A soldier's hit collider, as the enemy damage handler will be.</summary>
internal sealed class FakeSoldier : Component, ISoldierHitReceiver
{
    public readonly List<Hit> Hits = new();

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion) =>
        Hits.Add(new Hit(damage, attackDir, attackerPos, attacker, isPlayer, isExplosion));
}

internal sealed class FakeVehicle : Component, IVehicleHitReceiver
{
    public readonly List<float> Hits = new();

    public void ApplyDamage(float damage) => Hits.Add(damage);
}

internal sealed class FakeHelicopter : Component, IHelicopterHitReceiver
{
    public readonly List<(float Damage, Vector3 AttackerPos)> Hits = new();

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos) => Hits.Add((damage, attackerPos));
}

internal sealed class FakeNpc : Component, INpcDamageReceiver
{
    public readonly List<Hit> Hits = new();

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion,
        Rigidbody? hitBody, float bodyForce) => Hits.Add(new Hit(damage, attackDir, attackerPos, attacker, isPlayer, isExplosion));
}

/// <summary>Anything that takes the "ApplyDamage" message with a float (an explosive prop, a ray target).</summary>
internal sealed class MessageTarget : Component
{
    public readonly List<float> Damages = new();
    public int Deaths;

    public void ApplyDamage(float damage) => Damages.Add(damage);

    public void OnDead() => Deaths++;
}

/// <summary>Small scenes for the weapon tests, built on the current engine.</summary>
internal static class WeaponFixtures
{
    /// <summary>A bare projectile template that only records it was made.</summary>
    public const string Probe = "Test/Probe";

    /// <summary>Name of a probe's root (the last part of its path).</summary>
    public const string ProbeName = "Probe";

    /// <summary>A template carrying both hand-over bases (a mover and a damage side) and nothing that moves.</summary>
    public const string Carrier = "Test/Carrier";

    public static void RegisterTestTemplates(Engine engine)
    {
        WeaponTemplates.Register(engine);
        engine.Content.RegisterTemplate(Probe, root => root.Tag = "Probe");
        engine.Content.RegisterTemplate(Carrier, root =>
        {
            root.Tag = "Carrier";
            root.AddComponent<InertMover>();
            root.AddComponent<WS_Damage>().HitedActive = false;
        });
    }

    /// <summary>A mover that stays where it is, to look at what the launcher handed it.</summary>
    internal sealed class InertMover : WeaponBase { }

    /// <summary>A damage side that never goes off, to look at what it was handed.</summary>
    internal sealed class InertDamageSide : WS_WeaponBase { }

    /// <summary>A player standing with its feet at <paramref name="feet"/>: tagged, with the kit's body and a capsule.</summary>
    public static FPSPlayer PlayerAt(Vector3 feet, int layer = 11)
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject("Player") { Tag = "Player", Layer = layer };
        obj.Transform.Position = feet;
        var motor = obj.AddComponent<CharacterMotor>();
        motor.Radius = 0.4f;
        motor.Height = 1.8f;
        motor.Center = new Vector3(0f, 0.9f, 0f);
        return obj.AddComponent<FPSPlayer>();
    }

    public static T Receiver<T>(string name, Vector3 position, string tag = "Enemy", float size = 1f, int layer = 22) where T : Component, new()
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject(name) { Tag = tag, Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        return obj.AddComponent<T>();
    }

    public static SceneObject Tagged(string name, Vector3 position, string tag = "Enemy")
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = position;
        return obj;
    }

    public static BoxCollider Wall(Vector3 position, Vector3 size, string name = "Wall") =>
        SceneObject.Create<BoxCollider>(name, configure: b =>
        {
            b.Size = size;
            b.Transform.Position = position;
        });

    /// <summary>A launcher at <paramref name="position"/> looking along -Z.</summary>
    public static WS_WeaponLauncher Launcher(Vector3 position, Action<WS_WeaponLauncher>? configure = null, SceneObject? parent = null) =>
        SceneObject.Create<WS_WeaponLauncher>("Launcher", parent, l =>
        {
            l.Transform.Position = position;
            l.Missile = Probe;
            configure?.Invoke(l);
        });

    /// <summary>An explosive projectile sitting at <paramref name="position"/>, to be set off by hand.</summary>
    public static WS_Damage Projectile(Vector3 position, Action<WS_Damage>? configure = null, string tag = "Missile")
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject("Projectile") { Tag = tag };
        obj.Transform.Position = position;
        var d = obj.AddComponent<WS_Damage>();
        d.Explosive = true;
        d.Damage = 30f;
        configure?.Invoke(d);
        return d;
    }

    public static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        return SceneObject.Create<Camera>("Main Camera", configure: c =>
        {
            c.SceneObject.Tag = "MainCamera";
            c.Transform.Position = position;
            c.Transform.LookAt(lookAt);
        });
    }

    public static int Count(Engine engine, string name)
    {
        int n = 0;
        foreach (var scene in engine.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == name && !root.IsDestroyed) n++;
            }
        }
        return n;
    }

    public static List<SceneObject> Roots(Engine engine, string name)
    {
        var list = new List<SceneObject>();
        foreach (var scene in engine.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == name && !root.IsDestroyed) list.Add(root);
            }
        }
        return list;
    }
}
