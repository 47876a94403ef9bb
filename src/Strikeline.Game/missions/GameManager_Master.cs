/*
 * Carries menu, inventory, restart, menu-scene and game-over signals between components; the
 * CallEvent methods run the subscribers before they return. CallEventGameOver also sets
 * isGameOver, while the other two flags are left to the code that raises the events.
 */
using Strikeline.Platform;

namespace Strikeline.Game.Missions;

/// <summary>The scene-wide event hub on the object named "GameManager".</summary>
public sealed class GameManager_Master : Component
{
    public delegate void GameManagerHandler();

    public event GameManagerHandler? MenuToggleEvent;
    public event GameManagerHandler? InventoryUIToggleEvent;
    public event GameManagerHandler? RestartLevelEvent;
    public event GameManagerHandler? GoToMenuSceneEvent;
    public event GameManagerHandler? GameOverEvent;

    public bool isGameOver;
    public bool isInventoryUIOn;
    public bool isMenuOn;

    public void CallEventMenuToggle() => MenuToggleEvent?.Invoke();

    public void CallEventInventoryUIToggle() => InventoryUIToggleEvent?.Invoke();

    public void CallEventRestartLevel() => RestartLevelEvent?.Invoke();

    public void CallEventGoToMenuScene() => GoToMenuSceneEvent?.Invoke();

    /// <summary>Game over counts only when somebody listens.</summary>
    public void CallEventGameOver()
    {
        if (GameOverEvent == null) return;
        // Set before the handlers run, so the flag already holds true for a handler that reads it.
        isGameOver = true;
        GameOverEvent.Invoke();
    }
}
