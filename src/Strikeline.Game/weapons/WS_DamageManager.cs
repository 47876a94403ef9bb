using Strikeline.Platform;
using Strikeline.Platform.Audio;

namespace Strikeline.Game.Weapons;

/// <summary>Hit points of a destructible object; at 0 or below it leaves its effect, goes and says "OnDead".</summary>
public sealed class WS_DamageManager : Component
{
    public AudioClip[] HitSound = [];

    /// <summary>Template spawned when the object is destroyed.</summary>
    public string? Effect;

    public int HP = 100;

    public void ApplyDamage(int damage)
    {
        if (HP < 0) return;
        var position = Transform.Position;
        WeaponSpawn.PlayAt(HitSound, position);
        HP -= damage;
        if (HP > 0) return;
        WeaponSpawn.Spawn(Effect, position, Transform.Rotation);
        Destroy(SceneObject);
        SceneObject.SendMessage("OnDead");
    }
}
