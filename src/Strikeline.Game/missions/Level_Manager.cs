using System.Globalization;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Paths;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions;

/// <summary>
/// The route-and-vehicle way of running a level: the scene holds a record per level and the one at
/// the level controller's index is played. A wave ends when all of its members are dead; running
/// out of waves completes the mission. The player can ride a vehicle along one path per wave, and an
/// enemy vehicle can set off at chosen waves bringing that wave's enemies, who are then left to it
/// rather than alerted here. Keys N and M are developer shortcuts (kill the wave, walk on).
/// </summary>
public sealed class Level_Manager : Component
{
    /// <summary>One level of the scene, as the designer fills it in.</summary>
    public sealed class Level
    {
        public string LevelName = "";
        public SceneObject? CurrentLevel;

        /// <summary>Where the player starts; also the mount the player rides on.</summary>
        public SceneObject? PlayerStartPos;
        public SceneObject[] Enemies = [];
        public bool isPlayerMove;
        public bool isPlayerOnVahicle;
        public PathFollower? VahicleMover;
        public PathContainer[] VahilcePath = [];
        public int[] PlayerMove = [];
        public ScenePoint[] PlayerPos = [];
        public bool isEnemyVahicleDroper;
        public PathFollower? EnemyVahilce;
        public int[] VahicleStartWaveNo = [];
    }

    public const string TargetLeftLabel = "TARGET LEFT:";

    public Level[] TotalLevels = [];
    public int CurrentLevelNO;
    public SceneObject? PlayerObject;
    public int TotalWave;
    public int CurrentWave;
    public int CurrentWaveEnemyLeft;
    public InputControl? PlayerInput;
    public UiText? EnemyLeftText;
    public InGameUIController? ref_InGameUIController;
    private int playerPosIndex;

    /// <summary>The forced weapon of the level (the truck's mounted gun), handed to the level controller as the wave manager's is.</summary>
    public bool isRequiredSpeceficGun;
    public string requiredGunName = "";

    /// <summary>Deaths counted so far (the result panel's kill count).</summary>
    public int Killed { get; private set; }

    public static Level_Manager? Instance => Engine.Current.Instances.Get<Level_Manager>();

    /// <summary>The level being played, or null when the index has no record.</summary>
    public Level? Current => CurrentLevelNO >= 0 && CurrentLevelNO < TotalLevels.Length ? TotalLevels[CurrentLevelNO] : null;

    protected override void OnCreated() => SceneObject.Engine.Instances.RegisterIfNone(this);

    protected override void OnStarted()
    {
        var game = InGameController.Instance;
        ref_InGameUIController ??= game?.ref_InGameUIController;
        EnemyLeftText ??= game?.EnemyLeftText;
        PlayerInput ??= game?.Player?.GetComponent<InputControl>();
        CurrentLevelNO = game?.levelNo ?? 0;
        PlayerObject = game?.Player;
        SetUp(game);
    }

    private void SetUp(InGameController? game)
    {
        TotalWave = CurrentWave = 0;
        foreach (var l in TotalLevels) l.CurrentLevel?.SetActive(false);
        var level = Current;
        if (level == null)
        {
            Log.Error($"{this}: no level record at index {CurrentLevelNO}; the scene holds {TotalLevels.Length}.");
            return;
        }
        if (game != null)
        {
            foreach (var wave in level.Enemies) game.TotalEnemyLeft += wave.Transform.ChildCount;
            game.TotalEnmey = game.TotalEnemyLeft;
        }
        ShowText();
        foreach (var wave in level.Enemies) wave.SetActive(false);
        if (PlayerObject != null && level.PlayerStartPos != null)
        {
            var start = level.PlayerStartPos.Transform;
            PlayerObject.Transform.SetPositionAndRotation(start.Position, start.Rotation);
        }
        TotalWave = level.Enemies.Length;
        CurrentWaveEnemyLeft = TotalWave > 0 ? level.Enemies[0].Transform.ChildCount : 0;
        if (TotalWave > 0) level.Enemies[0].SetActive(true);
        EnemyVehicleCheck(level, 0);
        level.CurrentLevel?.SetActive(true);
        if (PlayerInput != null) PlayerInput.playerLastPos = null;
        WalkCheck(level, 0);
        if (level.isPlayerOnVahicle) Ride(level, 0);
        // The first level starts quiet: its first wave waits to be found.
        if (CurrentLevelNO >= 1) Alert(level, 0);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.N)) StartNextWaveForTesting();
        if (Input.GetKeyDown(Key.M)) SetPlayerDestToGo();
    }

    public void EnemyDead()
    {
        var game = InGameController.Instance;
        if (game == null || game.TotalEnemyLeft <= 0) return;
        game.TotalEnemyLeft -= 1;
        Killed += 1;
        ShowText();
        if (CurrentWaveEnemyLeft >= 1) CurrentWaveEnemyLeft -= 1;
        if (CurrentWaveEnemyLeft == 0) NextWave();
    }

    private void NextWave()
    {
        var level = Current;
        if (level == null) return;
        CurrentWave += 1;
        if (CurrentWave >= TotalWave)
        {
            InGameController.Instance?.MissionComplete();
            return;
        }
        var group = level.Enemies[CurrentWave];
        group.SetActive(true);
        EnemyVehicleCheck(level, CurrentWave);
        CurrentWaveEnemyLeft = group.Transform.ChildCount;
        Alert(level, CurrentWave);
        WalkCheck(level, CurrentWave);
        if (level.isPlayerOnVahicle) Ride(level, CurrentWave);
    }

    public void AlertEnemies()
    {
        var level = Current;
        if (level == null || CurrentWave >= level.Enemies.Length) return;
        foreach (var enemy in level.Enemies[CurrentWave].GetComponentsInChildren<IEnemyAlert>()) enemy.GetAlert();
    }

    public void SetPlayerDestToGo()
    {
        var level = Current;
        if (level == null || playerPosIndex >= level.PlayerPos.Length || PlayerInput == null) return;
        PlayerInput.StartRoutine(PlayerInput.SetNavMeshAgnetPos(level.PlayerPos[playerPosIndex]));
        playerPosIndex++;
    }

    public void StartNextWaveForTesting()
    {
        var level = Current;
        if (level == null || CurrentWave >= level.Enemies.Length) return;
        foreach (var health in level.Enemies[CurrentWave].GetComponentsInChildren<Enemies.Enemy_Health>(includeInactive: true)) health.DestoryEnemyForTesting();
    }

    private void Alert(Level level, int wave)
    {
        // Riders of the enemy truck are hidden now, so this reaches only the posted ones; the truck
        // sets the riders on when it drops them.
        AlertEnemies();
    }

    private void EnemyVehicleCheck(Level level, int wave)
    {
        if (level.isEnemyVahicleDroper && At(level.VahicleStartWaveNo, wave) != 0) level.EnemyVahilce?.StartMove();
    }

    private void WalkCheck(Level level, int wave)
    {
        if (!level.isPlayerMove || At(level.PlayerMove, wave) == 0 || playerPosIndex >= level.PlayerPos.Length) return;
        CallLater("MovePlayerFirstTimeWithDelay", 1.5f, SetPlayerDestToGo);
    }

    // The player rides the vehicle's mount along the wave's path.
    private void Ride(Level level, int wave)
    {
        if (PlayerObject != null && level.PlayerStartPos != null) PlayerObject.Transform.SetParent(level.PlayerStartPos.Transform, keepWorldPose: true);
        var mover = level.VahicleMover;
        if (mover == null || wave >= level.VahilcePath.Length) return;
        mover.SetPath(level.VahilcePath[wave]);
        mover.MoveToStart();
    }

    private void ShowText()
    {
        if (EnemyLeftText == null) return;
        int left = InGameController.Instance?.TotalEnemyLeft ?? 0;
        EnemyLeftText.Text = TargetLeftLabel + (left <= 0 ? 0 : left).ToString(CultureInfo.InvariantCulture);
        // The badge is made for the wave manager's shorter "TARGET:"; the longer label is set smaller to fit.
        EnemyLeftText.FontSize = MathF.Min(EnemyLeftText.FontSize, BadgeFontSize);
    }

    /// <summary>Keeps "TARGET LEFT:" with three digits inside the HUD's targets badge.</summary>
    public const float BadgeFontSize = 19f;

    private static int At(int[] values, int index) => index >= 0 && index < values.Length ? values[index] : 0;
}
