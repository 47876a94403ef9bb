namespace Strikeline.Game.Scenes;

/// <summary>
/// The names scenes are loaded by. Loads go through the engine's scene manager, which refuses an
/// unknown name with a logged line and a false result, so a missing scene never strands the player.
/// </summary>
public static class SceneNames
{
    public const string Starter = "StarterScene";
    public const string MainMenu = "MainMenuUI";
    public const string LevelSelection = "LevelSelection";
    public const string Arabic = "ArabicScene";

    /// <summary>The developer scene of the simple character controller: a tower with ladders and a drop.</summary>
    public const string LadderTower = Dev.LadderTowerScene.Name;

    /// <summary>The campaign's level scene, which spawns each level's content.</summary>
    public const string Campaign = LevelScene.Campaign;
}
