using Strikeline.Game.Missions;
using Strikeline.Platform;

namespace Strikeline.Game.Scenes;

/// <summary>
/// The level scenes of the groups other than the campaign: each is the level scene with the content of
/// the level file of its own name ("SniperRange", "Survival_2"). "ArabicScene" is the survival choice
/// of the selection scene: it plays the survival arena the catalog has selected.
/// </summary>
public static class GroupLevelScenes
{
    public const string Bonus = "SniperRange";
    public const string SurvivalChoice = "ArabicScene";
    public const string SurvivalGroup = "Survival Mission";

    public static readonly string[] Levels = [Bonus, "Survival_1", "Survival_2", "Survival_3"];

    public static void Register(Engine engine)
    {
        foreach (var name in Levels)
        {
            string resource = name;
            engine.Scenes.Register(name, _ => Build(resource));
        }
        engine.Scenes.Register(SurvivalChoice, _ => BuildSurvivalChoice());
    }

    /// <summary>The level scene playing the level file <paramref name="resource"/>; a refused file shows the error screen.</summary>
    public static InGameController Build(string resource)
    {
        var engine = Engine.Current;
        string? error = null;
        var game = LevelScene.Build(root =>
        {
            try
            {
                return LevelBuilder.Build(root, LevelData.Load(engine.Content, resource));
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                error = e.Message;
                Log.Error($"Level '{resource}' refused: {e.Message}");
                return null;
            }
        });
        if (error != null) game.LevelLoadError = error;
        return game;
    }

    /// <summary>
    /// The survival arena of the catalog's selection. Reached from outside the survival group, it
    /// selects the group first, which shows its highest unlocked arena.
    /// </summary>
    private static InGameController BuildSurvivalChoice()
    {
        LevelLauncher.EnsureManagers(Engine.Current);
        var missions = MissionManager.Instance!;
        if (missions.GetSelectedMission() != SurvivalGroup) missions.SetSelectedMission(SurvivalGroup);
        string scene = missions.GetSceneName();
        return Build(Array.IndexOf(Levels, scene) > 0 ? scene : Levels[1]);
    }
}
