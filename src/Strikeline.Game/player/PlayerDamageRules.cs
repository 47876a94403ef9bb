using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Player;

/// <summary>
/// The level's rules on every hit the player takes: none once the level is won, armor takes whole
/// hits while worn, and hit points below 1 fail the level. Every hit is first scaled by the chosen
/// difficulty.
/// </summary>
public sealed class PlayerDamageRules : IPlayerDamageRules
{
    public void ApplyDamage(FPSPlayer player, PlayerHit hit)
    {
        var game = InGameController.Instance;
        if (game is { isMissionComplete: true }) return;
        if (player.IsDead)
        {
            player.HandleDeath();
            return;
        }
        float amount = player.BlockingCheck(hit.Amount * Difficulty.CurrentTuning(player.SceneObject.Engine).DamageTaken);
        player.RecordDamageTime();
        if (!player.invulnerable)
        {
            CombatStats.Of(player.SceneObject.Engine).Damaged(hit.Cause, amount);
            if (game is { isArmorActive: true })
            {
                // The armor takes the whole hit, even one bigger than what it has left.
                player.armorHitPoints -= amount;
                if (player.armorHitPoints <= 0f)
                {
                    player.armorHitPoints = 0f;
                    game.DeActivateArmor();
                }
                game.ref_InGameUIController?.UpdateArmorHealth(player.armorHitPoints);
            }
            else
            {
                player.hitPoints -= amount;
            }
        }
        player.PainEffects(hit with { Amount = amount });
        if (player.IsDead)
        {
            game?.LevelFailed();
            player.HandleDeath();
        }
    }

    /// <summary>Puts the rules on a player.</summary>
    public static void Install(FPSPlayer player) => player.DamageRules = new PlayerDamageRules();
}
