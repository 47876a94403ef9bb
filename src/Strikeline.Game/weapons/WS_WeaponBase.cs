using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// What a projectile's damage side carries: its impact effect, its shooter, its damage and its tag
/// filters. Base of <see cref="WS_Damage"/>, <see cref="WS_ChainDamage"/> and <see cref="WS_RayShoot"/>.
/// </summary>
public abstract class WS_WeaponBase : Component
{
    /// <summary>Template spawned on impact.</summary>
    public string? Effect;

    public SceneObject? Owner;

    public float Damage = 20f;

    public string[] TargetTag = ["Enemy"];

    public string[] IgnoreTag = [];

    /// <summary>False when the object's tag is one of <see cref="IgnoreTag"/>.</summary>
    public bool DoDamageCheck(SceneObject? gob)
    {
        if (gob == null) return false;
        foreach (var tag in IgnoreTag)
        {
            if (gob.Tag == tag) return false;
        }
        return true;
    }
}
