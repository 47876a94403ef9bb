using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Ui;

namespace Strikeline.Tests.Missions;

/// <summary>A test enemy that only reports its death; real soldiers come from their own templates.</summary>
internal sealed class StandInEnemy : Component, IEnemyAlert
{
    /// <summary>
    /// Copied from the level data at spawn and handed to EnemyDead when the enemy is killed, so a
    /// test can mark an enemy as special in its JSON.
    /// </summary>
    public bool Special;
    /// <summary>
    /// Counts the calls instead of storing a flag, so a test can tell one alert from several.
    /// </summary>
    public int Alerts;
    public bool Reset;

    public void GetAlert() => Alerts++;

    public void SetEnemytoDefualtState() => Reset = true;

    /// <summary>
    /// Reports the death before destroying the object. Without a level controller the report is
    /// skipped and the object is still destroyed.
    /// </summary>
    public void Kill()
    {
        InGameController.Instance?._levelManager?.EnemyDead(Special);
        Destroy(SceneObject);
    }

    /// <summary>
    /// Registers under the name that the level JSON uses as "template", for this engine, so it has
    /// to run before a level with such enemies is built. The new object becomes a child of its
    /// wave, which is how Enemies(wave) finds it later.
    /// </summary>
    public static void Register(Engine engine) => EnemyFactories.Of(engine).Register("standIn", spawn =>
    {
        var obj = new SceneObject("StandIn", spawn.Wave) { Tag = "Enemy" };
        obj.Transform.SetPositionAndRotation(spawn.Data.At.Position, spawn.Data.At.Rotation);
        obj.AddComponent<StandInEnemy>().Special = spawn.Data.Special;
        return obj;
    });
}

/// <summary>
/// A level scene as the game builds one, small: the catalog, the wallet, a player with the kit and
/// the input bridge, the interface with its texts and three panels, and the level controller.
/// </summary>
internal sealed class LevelFixture
{
    /// <summary>
    /// These fields are null until Build has run inside the "Campaign" load; the fixture that Load
    /// returns has them filled.
    /// </summary>
    public InGameController Game = null!;
    public InGameUIController Ui = null!;
    public FPSPlayer Player = null!;
    public InputControl Input = null!;
    public WeaponInventory Inventory = null!;
    public UiText EnemyLeft = null!;
    public UiText Grenades = null!;
    public UiText ArmorText = null!;
    public SceneObject ArmorObject = null!;
    public SceneObject BeginPanel = null!;
    public UiGroup Controls = null!;

    /// <summary>
    /// Looked up in the controller at each use and not stored, since the fixture has no moment of
    /// its own at which the manager is known to be ready.
    /// </summary>
    public _LevelManager Waves => Game._levelManager!;

    /// <summary>
    /// Takes a zero-based wave index. Inactive objects are included, so enemies of a wave that is
    /// not switched on yet are found too.
    /// </summary>
    public List<StandInEnemy> Enemies(int wave) => Waves.currentLevel.Enemies[wave].GetComponentsInChildren<StandInEnemy>(includeInactive: true);

    /// <summary>
    /// Two waves whose thresholds equal their enemy counts, 3 and 2. The second wave asks for the
    /// rocket button and moves the player, for which the list holds one position, at z -6.
    /// </summary>
    public const string SimpleLevel = """
        {
          "name": "Mission_1",
          "playerStart": { "position": [0, 0, 10], "yaw": 0 },
          "playerPositions": [ { "position": [0, 0, -6] } ],
          "rockets": { "total": 3 },
          "waves": [
            { "threshold": 3, "rocketButton": false, "enemies": [
                { "template": "standIn", "position": [-4, 0, -10] },
                { "template": "standIn", "position": [0, 0, -10] },
                { "template": "standIn", "position": [4, 0, -10] } ] },
            { "threshold": 2, "rocketButton": true, "movePlayer": true, "enemies": [
                { "template": "standIn", "position": [-4, 0, -20] },
                { "template": "standIn", "position": [4, 0, -20] } ] }
          ]
        }
        """;

    /// <summary>Registers the scene "Campaign" and the level resource, and loads it.</summary>
    public static LevelFixture Load(Strikeline.Tests.Support.TestHost host, string levelJson = SimpleLevel, string mission = "Mission_1", int level = 0)
    {
        var engine = host.Engine;
        StandInEnemy.Register(engine);
        var data = LevelData.Parse(levelJson, "levels/Mission_1.json");
        // The template name is one-based while level is zero-based: level 0 registers "Mission_1"
        // and level 1 registers "Mission_2". The mission argument does not change this name.
        engine.Content.RegisterTemplate("Mission_" + (level + 1), root => LevelBuilder.Build(root, data));
        RegisterPanels(engine);
        var f = new LevelFixture();
        // The managers get a scene of their own because they are needed before the level exists,
        // and tests still use the store's instance after "Campaign" has replaced this scene.
        engine.Scenes.Register("Menu", _ =>
        {
            SceneObject.Create<MissionManager>("MissionManager");
            SceneObject.Create<StoreManager>("StoreManager");
            SceneObject.Create<WeaponsStoreController>("WeaponsStore");
        });
        // The lambda captures f, so the same fixture that Load returns is filled when the scene
        // body runs; registering alone builds nothing.
        engine.Scenes.Register("Campaign", _ => f.Build());
        engine.Scenes.LoadNow("Menu");
        // The selection sits between the two loads: the manager's instance is created by "Menu",
        // and the level scene should find the mission and index already chosen.
        MissionManager.Instance!.SetSelectedMission(mission);
        MissionManager.Instance!.SelectedLevel = level;
        engine.Scenes.LoadNow("Campaign");
        // One step lets start-up code run, so tests receive a level that has begun rather than
        // objects that were only just created.
        host.Step();
        return f;
    }

    /// <summary>
    /// Works from the canvas to the player and then the two controllers, because the controllers
    /// are wired to objects made before them. Names and tags matter here where tests or game code
    /// search by them.
    /// </summary>
    private void Build()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Controls = SceneObject.Create<UiGroup>("Game Controls", canvas);
        EnemyLeft = SceneObject.Create<UiText>("Targets", canvas);
        Grenades = SceneObject.Create<UiText>("Grenades", canvas);
        ArmorObject = new SceneObject("Armor", canvas);
        // Starts hidden, so an active object later proves that armor was put on. The text is its
        // child and is hidden along with it.
        ArmorObject.SetActive(false);
        ArmorText = SceneObject.Create<UiText>("Armor Text", ArmorObject);
        BeginPanel = new SceneObject("Begin", canvas);
        var rpgButton = new SceneObject("RPG Button", canvas);
        rpgButton.AddComponent<ScalePulse>();

        var player = new SceneObject("Player") { Tag = "Player", Layer = 11 };
        var motor = player.AddComponent<CharacterMotor>();
        // A height of 1.8 around a centre at 0.9 makes the body reach from 0 to 1.8 above the
        // root.
        motor.Height = 1.8f;
        motor.Radius = 0.4f;
        motor.Center = new Vector3(0f, 0.9f, 0f); // the root stands at the feet
        Player = player.AddComponent<FPSPlayer>();
        PlayerDamageRules.Install(Player);
        Input = player.AddComponent<InputControl>();
        player.AddComponent<FPSWalker>();
        player.AddComponent<MouseLook>();
        var agent = player.AddComponent<NavAgent>();
        // The agent is left off because the player already has a walker driven by input; it is
        // there for the scripted walks to a cover point.
        agent.Enabled = false;
        Inventory = player.AddComponent<WeaponInventory>();
        // The names double as the keys under which tests store equipped and purchased weapons, so
        // renaming one breaks those lookups. List order gives the index in weaponOrder: "MP5" is
        // 3, "AK47" is 4 and "RPG" is 7.
        foreach (var name in new[] { "!Unarmed", "Knife", "M4", "MP5", "AK47", "Shotgun", "Sniper", "RPG", "Grenade", "MountedGun" })
        {
            var w = new SceneObject(name, player).AddComponent<FPSWeapon>();
            Inventory.weaponOrder.Add(w.SceneObject);
        }

        var uiObj = new SceneObject("InGameUI");
        Ui = uiObj.AddComponent<InGameUIController>();
        Ui.Canvas_Ref = canvas;
        Ui.GrandeCount = Grenades;
        Ui.ArmorHealthObject = ArmorObject;
        Ui.ArmorHealthText = ArmorText;
        Ui.PlayerKitComponent = Player;

        var gameObj = new SceneObject("InGameController");
        Game = gameObj.AddComponent<InGameController>();
        Game.Player = player;
        Game.EnemyLeftText = EnemyLeft;
        Game.BeginGamePanel = BeginPanel;
        Game.GameControls = Controls;
        Game.RPGButton = rpgButton;
        Game.ref_InGameUIController = Ui;
        Game.ref_PlayerWeapon = Inventory;
    }

    /// <summary>The three panels with just what the result sequence drives.</summary>
    public static void RegisterPanels(Engine engine)
    {
        // The same simple panel is registered under all three paths, so pausing, winning and
        // losing each spawn an object with the parts that BaseUI expects.
        foreach (var path in new[] { InGameUIController.PausePanelPath, InGameUIController.CompletedPanelPath, InGameUIController.FailedPanelPath })
        {
            engine.Content.RegisterTemplate(path, root =>
            {
                var ui = root.AddComponent<BaseUI>();
                ui.Go_MainPanel = new SceneObject("Main", root);
                // The panel begins 800 units below its anchored place, which leaves the sequence a
                // visible distance to move it.
                UiRect.Of(ui.Go_MainPanel).AnchoredPosition = new Vector2(0f, -800f);
                ui.GO_Title = new SceneObject("Title", ui.Go_MainPanel);
                ui.GO_TotalKill = new SceneObject("Kills", ui.Go_MainPanel);
                ui.Go_TotalReward = new SceneObject("Reward", ui.Go_MainPanel);
                ui.TotalKillText = SceneObject.Create<UiText>("Kill Text", ui.GO_TotalKill);
                ui.TotalRewardText = SceneObject.Create<UiText>("Reward Text", ui.Go_TotalReward);
                // Plain objects without a UiButton, so they can be shown but not clicked; tests
                // that click buttons load the shipped scene instead.
                ui.PanelButtons = [new SceneObject("Retry", ui.Go_MainPanel), new SceneObject("Home", ui.Go_MainPanel)];
                ui.PanelRoot = ui.Go_MainPanel;
                // The range is set in the configure callback, before the slider is used. The pause
                // test's sensitivity of 1.1 lies inside 0.2 to 10 and is therefore not clamped.
                ui.SensitivityBar = SceneObject.Create<UiSlider>("Sensitivity", ui.Go_MainPanel, s =>
                {
                    s.MinValue = 0.2f;
                    s.MaxValue = 10f;
                });
            });
        }
    }
}
