using Strikeline.Game.Menus;
using Strikeline.Platform;

namespace Strikeline.Game.Missions;

/// <summary>
/// Starts a level straight from the command line: makes the long-lived managers, selects the group
/// and level in the catalog, and names the scene to load.
/// </summary>
public static class LevelLauncher
{
    /// <summary>
    /// The long-lived managers the start scene would have made (catalog, wallet, store, the sound
    /// player), so a level started here plays as one reached through the menus, music included.
    /// </summary>
    public static void EnsureManagers(Engine engine) => Menus.Ui.MenuScenes.EnsureManagers(engine);

    /// <summary>
    /// A player who starts a level without having visited the store (whose first visit equips the
    /// free MP5) gets the MP5 owned and equipped.
    /// </summary>
    public static void EnsureStarterWeapon()
    {
        if (WeaponsStoreController.Instance is { } store && store.GetEquipedWeapon().Length == 0)
        {
            store.PurchaseWeapon("MP5");
            store.EquipWeapon("MP5");
        }
    }

    /// <summary>
    /// Selects the level (a zero-based index; the reasons name it from 1, as the game shows levels);
    /// returns the scene to load, or null with the reason.
    /// </summary>
    public static string? Prepare(Engine engine, string mission, int level, out string? error)
    {
        int shown = level + 1;
        EnsureManagers(engine);
        var m = MissionManager.Instance;
        if (m == null || m.TotalMissions.Length == 0)
        {
            error = "the mission catalog could not be loaded (see the log).";
            return null;
        }
        if (m.TotalMissions.All(g => g.MissionName != mission))
        {
            error = $"no mission group named '{mission}'. Groups: {string.Join(", ", m.TotalMissions.Select(g => $"\"{g.MissionName}\""))}.";
            return null;
        }
        int total = m.GetTotalLevel(mission);
        if (level < 0 || level >= total)
        {
            error = total switch
            {
                0 => $"'{mission}' has no levels.",
                1 => $"'{mission}' has only level 1; there is no level {shown}.",
                _ => $"'{mission}' has levels 1 to {total}; there is no level {shown}.",
            };
            return null;
        }
        EnsureStarterWeapon();
        m.SetSelectedMission(mission);
        m.SelectedLevel = level;
        string scene = m.GetSceneName();
        if (!engine.Scenes.Has(scene))
        {
            error = $"'{mission}' level {shown} plays in the scene '{scene}', which is not built yet.";
            return null;
        }
        if (mission == "Mission_1" && !engine.Content.HasTemplate("Mission_" + shown))
        {
            error = $"'{mission}' level {shown} has no level file levels/Mission_{shown}.json yet.";
            return null;
        }
        error = null;
        return scene;
    }

    /// <summary>
    /// Loads the scene the catalog names for its selected group and level (at the end of the frame);
    /// false, logged, when that scene is not built.
    /// </summary>
    public static bool LoadSelected(Engine engine)
    {
        var m = MissionManager.Instance;
        if (m == null) return false;
        string scene = m.GetSceneName();
        if (!engine.Scenes.Has(scene))
        {
            Log.Warning($"'{m.GetSelectedMission()}' level {m.SelectedLevel + 1} plays in the scene '{scene}', which is not built yet.");
            return false;
        }
        return engine.Scenes.Load(scene);
    }
}
