using Strikeline.Platform;

namespace Strikeline.Game.Missions;

/// <summary>
/// Where every enemy's death is counted: the wave manager it belongs to (the level's, when it has not found one), or, in a level run by the
/// route-and-vehicle manager (which has no wave manager), that manager. Soldiers, vehicles and
/// helicopters all report here, so no enemy needs to know which manager runs its level.
/// </summary>
public static class LevelDeaths
{
    public static void Report(_LevelManager? waves, bool isSpecialTask)
    {
        // An enemy killed in the frame its wave opened has not looked its manager up yet.
        if (!waves.IsAlive()) waves = InGameController.Instance?._levelManager;
        if (waves.IsAlive())
        {
            waves!.EnemyDead(isSpecialTask);
            return;
        }
        (InGameController.Instance?.routeManager ?? Level_Manager.Instance)?.EnemyDead();
    }
}
