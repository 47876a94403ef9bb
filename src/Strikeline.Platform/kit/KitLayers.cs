namespace Strikeline.Platform.Kit;

/// <summary>The scene's layer numbers the kit relies on.</summary>
public static class KitLayers
{
    public const int World = 0;

    /// <summary>Never hit by the default ray mask.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>The held weapon and hands, drawn only by the view-model camera.</summary>
    public const int ViewModel = 8;

    /// <summary>The player's body capsule.</summary>
    public const int Player = 11;

    public const int NpcBodyParts = 13;

    /// <summary>The small collider on the player's lean point (a head peeking round cover).</summary>
    public const int PlayerLean = 20;

    public const int SoldierHit = 22;

    public const int Civilians = 26;

    public const int PlayerMask = (1 << Player) | (1 << PlayerLean);

    /// <summary>What the player's weapons hit: everything but the player, the view model and ignored colliders.</summary>
    public const int PlayerRayMask = ~(PlayerMask | (1 << ViewModel) | (1 << IgnoreRaycast));
}
