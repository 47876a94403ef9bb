using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Game.Player;

/// <summary>
/// The rules the game adds to the kit's per-frame player and weapon updates: auto-fire targeting
/// (and the M4's fire mode following the setting), and a grenade used up after each throw.
/// </summary>
public sealed class PlayerLevelRules : Component
{
    public FPSPlayer? player;
    public WeaponInventory? inventory;
    public InputControl? input;
    public GrenadeThrower? grenades;

    /// <summary>Runs after the input bridge wrote the record and before the weapons read it.</summary>
    public override int FrameOrder => -90;

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    protected override void OnEnabled()
    {
        player ??= GetComponent<FPSPlayer>();
        inventory ??= GetComponent<WeaponInventory>();
        input ??= GetComponent<InputControl>();
        grenades ??= GetComponent<GrenadeThrower>();
        if (grenades != null) grenades.ThrowCompleted += OnThrowCompleted;
    }

    protected override void OnDisabled()
    {
        if (grenades != null) grenades.ThrowCompleted -= OnThrowCompleted;
        ForEachWeapon(w => w.Fired -= OnFired);
    }

    // The weapons are all on the player once the scene is made.
    protected override void OnStarted() => ForEachWeapon(w => w.Fired += OnFired);

    private void ForEachWeapon(Action<FPSWeapon> act)
    {
        if (inventory == null) return;
        for (int i = 0; i < inventory.Count; i++)
        {
            if (inventory.Weapon(i) is { } w) act(w);
        }
    }

    /// <summary>A gun's shot counts for the after-action accuracy; rockets and grenades go by their blast.</summary>
    private void OnFired(FPSWeapon weapon)
    {
        if (weapon.kind is WeaponKind.RocketLauncher or WeaponKind.Grenade or WeaponKind.Melee or WeaponKind.Unarmed) return;
        CombatStats.Of(SceneObject.Engine).Shot();
    }

    protected override void OnFrame()
    {
        if (player == null || inventory == null || input == null) return;
        int index = inventory.CurrentIndex;
        float range = index == 1 ? 5f : 100f;
        bool autoFire = InGameController.Instance?.isAutoFire ?? false;
        if (index == 2 && inventory.Weapon(2) is { } m4)
        {
            m4.semiAuto = !autoFire;
            m4.burstFire = !autoFire;
            m4.fireModeSwitchAllowed = autoFire;
        }
        if (!autoFire) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var t = cam.Transform;
        if (PhysicsQueries.Raycast(t.Position, t.Forward, out var hit, range, player.rayMask) && hit.Collider?.SceneObject.Tag == "Flesh"
            // Civilians are flesh too, but auto-fire never opens up on them.
            && hit.Collider.SceneObject.Layer != KitLayers.Civilians)
        {
            player.crosshairColor = Red;
            input.fireHold = true;
        }
        else
        {
            player.crosshairColor = White;
            input.fireHold = false;
        }
    }

    /// <summary>A finished throw takes a grenade from the wallet, unless everything is unlocked.</summary>
    private void OnThrowCompleted(GrenadeThrower _)
    {
        var wallet = WeaponsStoreController.Instance;
        if (wallet == null || WeaponsStoreController.IsUnlockedAll()) return;
        wallet.consumeGrenade(1);
        InGameController.Instance?.ref_InGameUIController?.UpdateGrenadeText();
    }
}
