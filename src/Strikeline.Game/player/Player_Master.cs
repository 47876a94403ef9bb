/*
 * Relays notices between components: a sender calls a CallEvent method, which runs the matching
 * event's subscribers before it returns. Player_Health listens to the two health events.
 */
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>The player's event hub: components exchange notices here without knowing each other.</summary>
public sealed class Player_Master : Component
{
    public delegate void GeneralEventHandler();

    public delegate void AmmoPickupEventHandler(string ammoName, int quantity);

    public delegate void PlayerHealthEventHandler(int amount);

    public event GeneralEventHandler? EventInventoryChanged;
    public event GeneralEventHandler? EventHandsEmpty;
    public event GeneralEventHandler? EventAmmoChanged;
    public event AmmoPickupEventHandler? EventPickedUpAmmo;
    public event PlayerHealthEventHandler? EventPlayerHealthDeduction;
    public event PlayerHealthEventHandler? EventPlayerHealthIncerase;

    /// <summary>
    /// Other classes can subscribe to an event but not raise it, so senders go through these
    /// methods; with no subscriber the call does nothing.
    /// </summary>
    public void CallEventInventoryChanged() => EventInventoryChanged?.Invoke();

    public void CallEventHandsEmpty() => EventHandsEmpty?.Invoke();

    public void CallEventAmmoChanged() => EventAmmoChanged?.Invoke();

    public void CallEventPickedUpAmmo(string ammoName, int quantity) => EventPickedUpAmmo?.Invoke(ammoName, quantity);

    /// <summary>
    /// The amount is passed on unchanged and Player_Health subtracts it, so damage is a positive
    /// number: 30 takes 100 to 70.
    /// </summary>
    public void CallEventPlayerHealthDeduction(int dmg) => EventPlayerHealthDeduction?.Invoke(dmg);

    public void CallEventPlayerHealthIncrease(int increase) => EventPlayerHealthIncerase?.Invoke(increase);
}
