using Strikeline.Platform;

namespace Strikeline.Game.Scenes;

/// <summary>Every scene the game can load by name.</summary>
public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        GameAudio.Install(engine);
        engine.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        Missions.Ui.HudPreview.Register(engine);
        Weapons.WeaponTemplates.Register(engine);
        Enemies.SoldierTemplates.Register(engine);
        LevelScene.Register(engine);
        GroupLevelScenes.Register(engine);
        Menus.Ui.MissionSelectionScenes.Register(engine);
        engine.Scenes.Register(Dev.FiringRangeScene.Name, Dev.FiringRangeScene.Build);
        Enemies.SoldierRange.Register(engine);
        engine.Scenes.Register(Weapons.WeaponRangeScene.Name, Weapons.WeaponRangeScene.Build);
    }
}
