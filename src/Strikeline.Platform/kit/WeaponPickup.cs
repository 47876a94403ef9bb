using System.Numerics;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Kit;

/// <summary>
/// A weapon or its ammunition lying in the world. Walking over it (its trigger) hands the rounds to
/// the player's weapon of that name; a weapon, unlike plain ammunition, is also taken in hand. It
/// turns slowly so it catches the eye, and goes away by itself after <see cref="lifeTime"/>.
/// </summary>
public sealed class WeaponPickup : Component
{
    /// <summary>The inventory weapon it belongs to.</summary>
    public string weaponName = "MP5";

    /// <summary>Rounds it carries, added to the weapon's reserve (up to its maximum).</summary>
    public int ammo = 30;

    /// <summary>Ammunition only; otherwise the weapon is also selected.</summary>
    public bool ammoOnly = true;

    /// <summary>Seconds before it removes itself; 0 keeps it.</summary>
    public float lifeTime = 30f;

    public float spinSpeed = 60f;

    public string pickupSound = "reload";

    public bool Taken { get; private set; }

    public event Action<WeaponPickup, FPSPlayer>? PickedUp;

    private float _age;

    protected internal override void OnFrame()
    {
        _age += Time.DeltaTime;
        if (lifeTime > 0f && _age >= lifeTime)
        {
            Destroy(SceneObject);
            return;
        }
        if (spinSpeed != 0f) Transform.Rotate(new Vector3(0f, spinSpeed * Time.DeltaTime, 0f), worldSpace: true);
    }

    protected internal override void OnTriggerEntered(Collider other)
    {
        var player = other.GetComponentInParent<FPSPlayer>();
        if (player != null) TryGive(player);
    }

    /// <summary>
    /// Gives the pickup to the player. Refused (false, the pickup stays) when the player is dead, has
    /// no weapon of that name, or is full of that ammunition and this is ammunition only.
    /// </summary>
    public bool TryGive(FPSPlayer player)
    {
        if (Taken || player.IsDead) return false;
        var inventory = player.GetComponent<WeaponInventory>() ?? player.GetComponentInChildren<WeaponInventory>();
        if (inventory == null) return false;
        int index = inventory.IndexOf(weaponName);
        var weapon = inventory.Weapon(index);
        if (weapon == null) return false;
        if (ammoOnly && weapon.ammo >= weapon.maxAmmo) return false;
        weapon.ammo = Math.Min(weapon.maxAmmo, weapon.ammo + Math.Max(0, ammo));
        if (!ammoOnly && inventory.CurrentIndex != index) inventory.Select(index);
        Taken = true;
        KitAudio.Play(pickupSound, Transform.Position, 0.8f);
        // The player's own hub hears of it ("CallEventPickedUpAmmo"), when there is one.
        player.SceneObject.SendMessage("CallEventPickedUpAmmo", weaponName, ammo);
        PickedUp?.Invoke(this, player);
        Destroy(SceneObject);
        return true;
    }

    /// <summary>A pickup with its trigger and a small box to show it, lying at a point.</summary>
    public static WeaponPickup Spawn(Vector3 position, string weaponName, int ammo, bool ammoOnly = true, float lifeTime = 30f, SceneObject? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(weaponName);
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject($"Pickup {weaponName}", parent);
        obj.Transform.Position = position;
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.Radius = 0.8f;
        trigger.IsTrigger = true;
        var pickup = obj.AddComponent<WeaponPickup>();
        pickup.weaponName = weaponName;
        pickup.ammo = ammo;
        pickup.ammoOnly = ammoOnly;
        pickup.lifeTime = lifeTime;
        var box = new SceneObject("Box", obj);
        box.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        box.Transform.LocalScale = new Vector3(0.5f, 0.3f, 0.3f);
        box.AddComponent<MeshRenderer>().Color = ammoOnly ? new Color(0.32f, 0.36f, 0.2f) : new Color(0.2f, 0.2f, 0.22f);
        var band = new SceneObject("Band", obj);
        band.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        band.Transform.LocalScale = new Vector3(0.52f, 0.08f, 0.32f);
        band.AddComponent<MeshRenderer>().Color = new Color(0.85f, 0.7f, 0.2f);
        return pickup;
    }
}
