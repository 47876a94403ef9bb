using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>The start scene, the main-menu scene and the templates they make.</summary>
public static class MenuScenes
{
    private static readonly Vector2 BottomMiddle = new(0.5f, 1f);

    public static void Register(Engine engine)
    {
        engine.Content.RegisterTemplate(StarterGameScene.ManagersPath, BuildManagers);
        engine.Content.RegisterTemplate(MainUIController.PopUpPath, BuildPopUp);
        engine.Content.RegisterTemplate(Ads.UltimatePluginManager.NoRewardPopUpPath, root =>
        {
            // Over whatever scene is up (a level's HUD too), under the house ads.
            root.AddComponent<Canvas>().SortOrder = 4000;
            BuildPopUp(root);
        });
        MenuScreenWiring.Register(engine);
        engine.Scenes.Register(StarterGameScene.SceneName, _ => BuildStarter(new SceneObject("StarterCanvas")));
        engine.Scenes.Register(MainUIController.SceneName, _ =>
        {
            EnsureManagers(Engine.Current);
            MainMenuLayout.Build(new SceneObject("MenuCanvas"));
        });
    }

    /// <summary>
    /// The long-lived managers a menu needs when it is started without the start scene (a test, or
    /// <c>--scene MainMenuUI</c>): the catalog, the wallet, the store and the sound player.
    /// </summary>
    public static void EnsureManagers(Engine engine)
    {
        if (engine.Instances.IsClaimed<MissionManager>() && engine.Instances.IsClaimed<SoundController>()) return;
        if (!engine.Instances.IsClaimed<MissionManager>())
        {
            // Without the menus' templates (a level alone) the same managers are built in place.
            if (engine.Content.HasTemplate(StarterGameScene.ManagersPath)) engine.Content.Instantiate(StarterGameScene.ManagersPath);
            else using (engine.Construct()) BuildManagers(new SceneObject(StarterGameScene.ManagersPath));
            return;
        }
        using (engine.Construct()) BuildSoundPlayer(new SceneObject("SoundController"));
    }

    /// <summary>The managers object: every long-lived manager, each keeping itself across scenes.</summary>
    private static void BuildManagers(SceneObject root)
    {
        new SceneObject("MissionManager", root).AddComponent<MissionManager>();
        new SceneObject("StoreManager", root).AddComponent<StoreManager>();
        new SceneObject("WeaponsStoreController", root).AddComponent<WeaponsStoreController>();
        BuildSoundPlayer(new SceneObject("SoundController", root));
        new SceneObject("UltimatePluginManager", root).AddComponent<Ads.UltimatePluginManager>();
        new SceneObject("Google_MobileAds", root).AddComponent<Ads.Google_MobileAds>();
        new SceneObject("VideoNet_MobileAds", root).AddComponent<Ads.VideoNet_MobileAds>();
        new SceneObject("GAManager", root).AddComponent<Ads.GAManager>();
    }

    private static void BuildSoundPlayer(SceneObject obj)
    {
        var source = obj.AddComponent<AudioSource>();
        source.IsMusic = true;
        source.Loop = true;
        obj.AddComponent<SoundController>().UseLibraryClips();
    }

    /// <summary>The start scene: a title, the consent panel and the loading page.</summary>
    public static StarterParts BuildStarter(SceneObject root)
    {
        root.AddComponent<Canvas>();
        UiRect.Of(root).Stretch();
        HudStyle.FullScreenBackdrop("Background", root, MenuStyle.Background);
        var title = HudStyle.Text("Title", root, "STRIKELINE", 72f, HudStyle.Accent, bold: true);
        title.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(900f, 90f));

        var starter = root.AddComponent<StarterGameScene>();
        var panel = MenuStyle.Layer("ConsentPanel", root, HudStyle.Backdrop);
        var box = HudStyle.PanelBox("Box", panel.SceneObject, new Vector2(640f, 360f));
        HudStyle.Title(box.SceneObject, "PRIVACY POLICY", width: 560f);
        MenuStyle.Body("Message", box.SceneObject,
            "Strikeline keeps your progress and settings on this computer only. Please read our privacy policy, then accept it to play.",
            new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(560f, 110f));
        var read = MenuStyle.Button("ReadButton", box.SceneObject, "READ", HudStyle.ButtonLook.Secondary, BottomMiddle, new Vector2(-120f, -56f), new Vector2(200f, 60f), starter.ReadBtnClicked);
        var accept = MenuStyle.Button("AcceptButton", box.SceneObject, "ACCEPT", HudStyle.ButtonLook.Primary, BottomMiddle, new Vector2(120f, -56f), new Vector2(200f, 60f), starter.AcceptBtnClicked);
        var (loading, bar) = MenuStyle.LoadingPage("LoadingPanel", root, "LOADING");

        starter.panel = panel.SceneObject;
        starter.loadingPanel = loading.SceneObject;
        starter.loadingBar = bar;
        // The consent panel starts hidden; the start scene shows it only when consent is missing.
        return new StarterParts(starter, read, accept);
    }

    /// <summary>The one pop-up: a dimmed backdrop, a box with a title, a message and two buttons.</summary>
    private static void BuildPopUp(SceneObject root)
    {
        UiRect.Of(root).Stretch();
        var popUp = root.AddComponent<GenericPopUp>();
        HudStyle.FullScreenBackdrop("Backdrop", root, HudStyle.Backdrop);
        var box = HudStyle.PanelBox("Box", root, new Vector2(600f, 340f));
        popUp.popUpTitleText = HudStyle.Title(box.SceneObject, "", width: 540f);
        popUp.MsgText = MenuStyle.Body("Message", box.SceneObject, "", new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(540f, 100f));
        var action = MenuStyle.Button("ActionButton", box.SceneObject, "OK", HudStyle.ButtonLook.Primary, BottomMiddle, new Vector2(110f, -54f), new Vector2(200f, 60f), popUp.PopUpAction);
        var exit = MenuStyle.Button("ExitButton", box.SceneObject, "EXIT", HudStyle.ButtonLook.Secondary, BottomMiddle, new Vector2(-110f, -54f), new Vector2(200f, 60f), popUp.ClosePopUp);
        popUp.ButtonText = HudStyle.LabelOf(action);
        popUp.ExitButtonText = HudStyle.LabelOf(exit);
        popUp.ExitButton = exit.SceneObject;
        popUp.ActionButton = action.SceneObject;
    }
}

/// <summary>What a test or a caller needs of the start scene once built.</summary>
public sealed record StarterParts(StarterGameScene Starter, UiButton ReadButton, UiButton AcceptButton);
