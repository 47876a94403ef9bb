using Strikeline.Platform;

namespace Strikeline.Game.Scenes;

/// <summary>Every scene the game can load by name.</summary>
public static class GameScenes
{
    /// <summary>Every scene; without <paramref name="menus"/> the start scene and the main menu are left out (a level played alone).</summary>
    public static void RegisterAll(Engine engine, bool menus = true)
    {
        GameAudio.Install(engine);
        engine.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        Missions.Ui.HudPreview.Register(engine);
        Weapons.WeaponTemplates.Register(engine);
        Enemies.SoldierTemplates.Register(engine);
        LevelScene.Register(engine);
        engine.Scenes.Register(Dev.FiringRangeScene.Name, Dev.FiringRangeScene.Build);
        Enemies.SoldierRange.Register(engine);
        engine.Scenes.Register(Weapons.WeaponRangeScene.Name, Weapons.WeaponRangeScene.Build);
        if (menus) Menus.Ui.MenuScenes.Register(engine);
    }
}
