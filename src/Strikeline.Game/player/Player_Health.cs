/*
 * Follows the health events of the Player_Master on the same object while enabled, keeping a
 * clamped count that it writes to healthText after each change. A deduction that reaches 0 also
 * raises game over through the GameManager_Master found on the "GameManager" object.
 */
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Player;

/// <summary>A whole-number health counter driven by the player's hub; reports game over at 0.</summary>
public sealed class Player_Health : Component
{
    private GameManager_Master? gameManagerMaster;
    private Player_Master? playerMaster;

    public int playerHealth = 100;
    public UiText? healthText;

    protected override void OnEnabled()
    {
        gameManagerMaster = SceneObject.Engine.Find("GameManager")?.GetComponent<GameManager_Master>();
        playerMaster = GetComponent<Player_Master>();
        ShowHealth();
        // The read-out is already drawn here, so it shows the starting value even without a hub.
        if (playerMaster == null) return;
        playerMaster.EventPlayerHealthDeduction += DeductHealth;
        playerMaster.EventPlayerHealthIncerase += IncreaseHealth;
    }

    protected override void OnDisabled()
    {
        if (playerMaster == null) return;
        playerMaster.EventPlayerHealthDeduction -= DeductHealth;
        playerMaster.EventPlayerHealthIncerase -= IncreaseHealth;
    }

    private void DeductHealth(int healthChange)
    {
        playerHealth -= healthChange;
        // Tested on every deduction, so a further hit at 0 raises game over again.
        if (playerHealth <= 0)
        {
            playerHealth = 0;
            gameManagerMaster?.CallEventGameOver();
        }
        ShowHealth();
    }

    private void IncreaseHealth(int HealthChange)
    {
        // Capped at 100: 95 plus 10 gives 100.
        playerHealth = Math.Min(playerHealth + HealthChange, 100);
        ShowHealth();
    }

    private void ShowHealth()
    {
        if (healthText != null) healthText.Text = playerHealth.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
