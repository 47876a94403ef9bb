/*
 * Publishes the scene's player and enemy tags for static reading, and turns menu and inventory
 * toggles into a stopped clock and a released pointer. GameManager_References writes its values
 * into a per-engine service that its static properties read. The three toggle components look up a
 * GameManager_Master, subscribe while enabled and unsubscribe when disabled. Esc or the game-over
 * event flips the menu, which raises MenuToggleEvent; the pause and cursor components answer it,
 * and the inventory event, by flipping flags of their own.
 */
using Strikeline.Platform;
using Strikeline.Platform.Input;

namespace Strikeline.Game.Missions;

/// <summary>Publishes the player and enemy tags and the player object for the scene.</summary>
public sealed class GameManager_References : Component
{
    public string playerTag = "Player";
    public string enemyTag = "Enemy";

    /// <summary>The values every part of the running game reads; one set per engine.</summary>
    public sealed class Shared
    {
        public string PlayerTag = "";
        public string EnemyTag = "";
        public SceneObject? Player;
    }

    /// <summary>
    /// Resolved through Engine.Current on each read, so the static properties follow whichever
    /// engine is current.
    /// </summary>
    private static Shared Values => Engine.Current.Service<Shared>();

    public static string _playerTag => Values.PlayerTag;

    public static string _enemyTag => Values.EnemyTag;

    public static SceneObject? _player => Values.Player;

    protected override void OnEnabled()
    {
        // An empty tag is only warned about; it is still published below.
        if (string.IsNullOrEmpty(playerTag)) Log.Warning("Please type in the name of the player tag in the GameManager_Reference");
        if (string.IsNullOrEmpty(enemyTag)) Log.Warning("Please type in the name of the enemy tag in the GameManager_Reference");
        var values = SceneObject.Engine.Service<Shared>();
        values.PlayerTag = playerTag;
        values.EnemyTag = enemyTag;
        // The search runs once per enabling, so a player object that is tagged later is not picked
        // up here.
        values.Player = string.IsNullOrEmpty(playerTag) ? null : SceneObject.Engine.FindWithTag(playerTag);
    }
}

/// <summary>Shows and hides a menu object with Esc and at game over.</summary>
public sealed class GameManager_ToggleMenu : Component
{
    private GameManager_Master? gameManagerMaster;
    public SceneObject? menu;

    protected override void OnEnabled()
    {
        gameManagerMaster = GetComponent<GameManager_Master>();
        if (gameManagerMaster != null) gameManagerMaster.GameOverEvent += ToggleMenu;
    }

    protected override void OnDisabled()
    {
        if (gameManagerMaster != null) gameManagerMaster.GameOverEvent -= ToggleMenu;
    }

    /// <summary>
    /// With the menu object inactive and isMenuOn false at load, this first flip shows the menu,
    /// sets isMenuOn to true and raises MenuToggleEvent; the next Esc reverses all three.
    /// </summary>
    protected override void OnStarted() => ToggleMenu();

    protected override void OnFrame() => CheckForMenuToggleRequest();

    public void CheckForMenuToggleRequest()
    {
        if (gameManagerMaster == null) return;
        // Key-up gives one toggle per press. The inventory view drives the same pause flag as the
        // menu, so a menu toggle while it is up would set the clock running again.
        if (InputService.Of(SceneObject.Engine).GetKeyUp(Key.Escape) && !gameManagerMaster.isGameOver && !gameManagerMaster.isInventoryUIOn)
        {
            ToggleMenu();
        }
    }

    public void ToggleMenu()
    {
        // Leaving before the flag and the event keeps pause and pointer unchanged when there is no
        // menu to show.
        if (menu == null)
        {
            Log.Warning("GameManager_ToggleMenu: assign a menu object to show and hide.");
            return;
        }
        menu.SetActive(!menu.ActiveSelf);
        if (gameManagerMaster == null) return;
        // Flipped before the event, so a handler that reads isMenuOn sees the new state.
        gameManagerMaster.isMenuOn = !gameManagerMaster.isMenuOn;
        gameManagerMaster.CallEventMenuToggle();
    }
}

/// <summary>Pauses and resumes the game whenever the menu or the inventory view is toggled.</summary>
public sealed class GameManager_TogglePause : Component
{
    private GameManager_Master? gameManagerMaster;
    /// <summary>
    /// Kept apart from Time.Scale: code that writes the scale directly does not change this flag.
    /// </summary>
    private bool isPause;

    public bool IsPaused => isPause;

    protected override void OnEnabled()
    {
        gameManagerMaster = GetComponent<GameManager_Master>();
        if (gameManagerMaster == null) return;
        gameManagerMaster.MenuToggleEvent += TogglePause;
        gameManagerMaster.InventoryUIToggleEvent += TogglePause;
    }

    protected override void OnDisabled()
    {
        if (gameManagerMaster == null) return;
        gameManagerMaster.MenuToggleEvent -= TogglePause;
        gameManagerMaster.InventoryUIToggleEvent -= TogglePause;
    }

    /// <summary>
    /// Does not know which view raised the event: the first toggle sets the scale to 0, the second
    /// sets it back to 1.
    /// </summary>
    public void TogglePause()
    {
        if (isPause)
        {
            Time.Scale = 1f;
            isPause = false;
        }
        else
        {
            Time.Scale = 0f;
            isPause = true;
        }
    }
}

/// <summary>
/// Follows the same toggles as the pause: the pointer is let go while the menu or the inventory view
/// is up and captured again when it goes away.
/// </summary>
public sealed class GameManager_ToggleCursor : Component
{
    private GameManager_Master? gameManagerMaster;
    /// <summary>
    /// Starts as true, so the first toggle writes false to the input service and frees the pointer.
    /// </summary>
    private bool isCursorLocked = true;

    public bool IsCursorLocked => isCursorLocked;

    protected override void OnEnabled()
    {
        gameManagerMaster = GetComponent<GameManager_Master>();
        if (gameManagerMaster == null) return;
        gameManagerMaster.MenuToggleEvent += ToggleCursorState;
        gameManagerMaster.InventoryUIToggleEvent += ToggleCursorState;
    }

    protected override void OnDisabled()
    {
        if (gameManagerMaster == null) return;
        gameManagerMaster.MenuToggleEvent -= ToggleCursorState;
        gameManagerMaster.InventoryUIToggleEvent -= ToggleCursorState;
    }

    public void ToggleCursorState()
    {
        isCursorLocked = !isCursorLocked;
        CheckIfCursorShouldBeLocked();
    }

    public void CheckIfCursorShouldBeLocked() => InputService.Of(SceneObject.Engine).CursorLocked = isCursorLocked;
}
