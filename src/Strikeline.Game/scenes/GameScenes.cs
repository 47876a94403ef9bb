/*
 * Fills one engine with what the game loads by name: it sets up audio and the focus outline
 * colour, then passes the engine to the registration code of each area. Scenes without a Register
 * method of their own hand their Build method over as a callback.
 */
using Strikeline.Platform;
using Strikeline.Game.Audio;
using Strikeline.Game.Scenes.Dev;

namespace Strikeline.Game.Scenes;

/// <summary>Every scene the game can load by name.</summary>
public static class GameScenes
{
    /// <summary>Every scene; without <paramref name="menus"/> the start scene and the main menu are left out (a level played alone).</summary>
    public static void RegisterAll(Engine engine, bool menus = true)
    {
        GameAudio.Install(engine);
        Platform.Ui.UiSystem.Of(engine).Focus.OutlineColor = Missions.Ui.HudStyle.Focus;
        engine.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        HudPreview.Register(engine);
        Menus.Ui.SettingsPreview.Register(engine);
        Weapons.WeaponTemplates.Register(engine);
        Enemies.SoldierTemplates.Register(engine);
        NpcAi.NpcTemplates.Register(engine);
        Enemies.HubTemplates.Register(engine);
        Vehicles.VehicleTemplates.Register(engine);
        LevelScene.Register(engine);
        GroupLevelScenes.Register(engine);
        Vehicles.RouteLevelScenes.Register(engine);
        Menus.Ui.MissionSelectionScenes.Register(engine);
        engine.Scenes.Register(Dev.FiringRangeScene.Name, Dev.FiringRangeScene.Build);
        SoldierRange.Register(engine);
        HubRange.Register(engine);
        engine.Scenes.Register(WeaponRangeScene.Name, WeaponRangeScene.Build);
        LadderTowerScene.Register(engine);
        Menus.Ui.StorePreview.Register(engine);
        // Left out, the main menu's name is not registered; the level error screen asks Scenes.Has
        // for that name and then offers to quit instead of going back.
        if (menus) Menus.Ui.MenuScenes.Register(engine);
    }
}
