using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Enemies;

/// <summary>
/// Binds the weapons' hits to a hub-driven enemy's body part: each hit becomes the part's
/// <see cref="Enemy_TakeDamage.ProcessDamage"/> in whole points (rounded up, so a graze still
/// counts), and the player's hits show on the hit marker. Once the part has gone with its enemy's
/// death nothing is passed on.
/// </summary>
public sealed class HubHitRelay : Component, IHitReceiver
{
    public bool isHead;

    private Enemy_TakeDamage? part;
    private Enemy_HubHealth? owner;

    protected override void OnEnabled()
    {
        part = GetComponent<Enemy_TakeDamage>();
        owner = GetComponentInParent<Enemy_HubHealth>();
    }

    public void TakeHit(in Hit hit)
    {
        if (part == null || part.IsDestroyed || hit.Amount <= 0f) return;
        bool wasAlive = owner is { IsDead: false };
        part.ProcessDamage((int)MathF.Ceiling(hit.Amount));
        if (!wasAlive || !ByPlayer(hit)) return;
        HitFeedback.Of(SceneObject.Engine).Report(owner!.IsDead ? HitMarkerKind.Kill : isHead ? HitMarkerKind.HeadShot : HitMarkerKind.Hit);
    }

    private static bool ByPlayer(in Hit hit) =>
        hit.ByPlayer || (hit.Source.IsAlive() && hit.Source!.GetComponent<WS_Damage>() is { isPlayerBullet: true });
}
