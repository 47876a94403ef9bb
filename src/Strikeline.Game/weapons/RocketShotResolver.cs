using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The player's rocket launcher: the kit's "RPG" weapon keeps its own rounds, fire rate and sound,
/// and each shot it makes leaves through a <see cref="WS_WeaponLauncher"/> firing the player's
/// rocket, whose explosion damages every enemy receiver within its radius.
/// </summary>
public sealed class RocketShotResolver : IShotResolver
{
    private RocketShotResolver(WS_WeaponLauncher launcher) => Launcher = launcher;

    /// <summary>The launcher the rockets leave from; moved to the aim point at each shot.</summary>
    public WS_WeaponLauncher Launcher { get; }

    /// <summary>How far ahead of the aim origin (the eye) the rocket appears.</summary>
    public float MuzzleOffset { get; set; } = 0.8f;

    /// <summary>
    /// Puts the resolver on a kit weapon: a launcher object is added under it and set to fire
    /// <paramref name="projectile"/> with the weapon's damage. The kit weapon counts the rounds, so the
    /// launcher never runs dry. The player is left out of the blast unless <paramref name="hurtsPlayer"/>.
    /// </summary>
    public static RocketShotResolver Install(FPSWeapon weapon, string projectile = WeaponTemplates.PlayerRocket, bool hurtsPlayer = false)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        ArgumentException.ThrowIfNullOrEmpty(projectile);
        var launcher = SceneObject.Create<WS_WeaponLauncher>("Rocket Launcher", weapon.SceneObject, l =>
        {
            l.Missile = projectile;
            l.isMissile = true;
            l.damage = (int)MathF.Round(weapon.damage);
            l.InfinityAmmo = true;
            l.FireRate = 0f;
            // The kit already scatters the shot.
            l.Spread = 0f;
            l.TargetTag = ["Enemy"];
            l.IgnoreTag = hurtsPlayer ? [] : ["Player"];
            l.Owner = weapon.Owner?.SceneObject ?? weapon.Transform.Root.SceneObject;
        });
        var resolver = new RocketShotResolver(launcher);
        weapon.Resolver = resolver;
        return resolver;
    }

    public void Fire(FPSWeapon weapon, Vector3 origin, Vector3 direction)
    {
        if (!Launcher.IsAlive()) return;
        var dir = MathUtil.NormalizeSafe(direction);
        if (dir == Vector3.Zero) return;
        var t = Launcher.Transform;
        t.Position = origin + dir * MuzzleOffset;
        t.Forward = dir;
        Launcher.damage = (int)MathF.Round(weapon.damage);
        Launcher.Shoot();
    }

    /// <summary>A rocket launcher has no blow to land.</summary>
    public void Swing(FPSWeapon weapon, Vector3 origin, Vector3 direction) { }
}
