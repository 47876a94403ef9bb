using System.Collections;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Missions;

public enum _LevelType
{
    Shooting = 0,
    Sniper = 1,
}

/// <summary>A scene point: where and facing which way.</summary>
public sealed class ScenePoint
{
    public System.Numerics.Vector3 Position;
    public System.Numerics.Quaternion Rotation = System.Numerics.Quaternion.Identity;

    public ScenePoint() { }

    public ScenePoint(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}

/// <summary>One level's fight as the designer fills it in.</summary>
public sealed class _Level
{
    public ScenePoint playerPos = new();
    public bool isPlayerMove;
    public int[] PlayerMove = [];
    public ScenePoint[] PlayerPos = [];
    public bool ifPlayerStanding;
    public object? NPCtrl;
    public _LevelType levelType;
    public bool isEnemyAlertOnStart;
    public SceneObject[] Enemies = [];
    public int[] nextWave = [];
    public bool hasRGP;
    public bool[] hasRGPIn = [];
    public int totalRGP;
    public bool isSpecialTask;
    public int totalSpecialTask;
    public SceneObject? ShowTargetOnStart;
    public SceneObject? GoToExractionPoint;
}

/// <summary>
/// Runs the fight of one level: counts the enemies of every wave, opens waves on kill thresholds,
/// walks the player between positions, follows the rocket setting per wave and declares the
/// mission complete when the last target (or special target) dies.
/// </summary>
public sealed class _LevelManager : Component
{
    public _Level currentLevel = new();
    public bool isRequiredSpeceficGun;
    public string requiredGunName = "";
    private int totalWaves;
    private int currentWave;
    private int totalEnemies;
    private int totalEnemiesLeft;
    public int totalWaveEnemy;
    public InputControl? PlayerInput;
    private int totalRGP;
    private int playerPosIndex;
    private int totalEnemeisKilled;

    public int TotalRGP
    {
        get => totalRGP;
        set => totalRGP = value;
    }

    /// <summary>Index of the wave now open (for tests and the survival clock).</summary>
    public int CurrentWave => currentWave;

    /// <summary>
    /// Survival: makes the wave of the given index (its group comes inactive, a child of this object)
    /// with its kill threshold and rocket setting. While set, a wave is always queued behind the open
    /// one, so waves keep coming and running out of targets never ends the level; the clock does.
    /// </summary>
    public Func<int, (SceneObject Group, int Threshold, bool Rocket)>? MakeWave;

    public bool IsEndless => MakeWave != null;

    protected override void OnStarted()
    {
        PlayerInput = InGameController.Instance?.Player?.GetComponent<InputControl>();
        SetIntialReference();
    }

    public void SetIntialReference()
    {
        var level = currentLevel;
        var game = InGameController.Instance;
        totalWaves = currentWave = totalEnemies = totalEnemiesLeft = totalWaveEnemy = 0;
        foreach (var wave in level.Enemies)
        {
            totalEnemies += wave.Transform.ChildCount;
            wave.SetActive(false);
        }
        totalEnemiesLeft = totalEnemies;
        totalWaves = level.Enemies.Length;
        totalWaveEnemy = level.nextWave.Length > 0 ? level.nextWave[0] : 0;

        if (level.ShowTargetOnStart != null)
        {
            game?.ShowTargetBeforeStart();
        }
        else
        {
            game?.BeginGamePanel?.SetActive(false);
            if (level.Enemies.Length > 0) level.Enemies[0].SetActive(true);
        }
        if (level.ifPlayerStanding)
        {
            game?.ref_InGameUIController?.JoyStick?.SetActive(false);
            StartRoutine(FreezePlayer());
        }
        QueueWave();
        WalkCheck(0);
        if (level.hasRGP)
        {
            totalRGP = level.totalRGP;
            game?.SetTotalRPGForCurrentWave(totalRGP);
            game?.ShowRPGButton(level.hasRGPIn.Length > 0 && level.hasRGPIn[0]);
        }
        if (level.isEnemyAlertOnStart) AlertEnemies();
        game?.UpdateTotalEnemyText(totalEnemiesLeft);
    }

    private IEnumerator FreezePlayer()
    {
        yield return Wait.Seconds(2f);
        var player = InGameController.Instance?.Player;
        if (player == null) yield break;
        var body = player.GetComponent<Rigidbody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeAll;
        // The player moves as a capsule, not a rigid body: freezing it holds the walker in place.
        var walker = player.GetComponent<FPSWalker>();
        if (walker != null) walker.frozen = true;
    }

    private void WalkCheck(int wave)
    {
        var level = currentLevel;
        if (!level.isPlayerMove || wave >= level.PlayerMove.Length || level.PlayerMove[wave] == 0) return;
        if (playerPosIndex >= level.PlayerPos.Length) return;
        CallLater("MovePlayerFirstTimeWithDelay", 1.5f, MovePlayerFirstTimeWithDelay);
    }

    private void MovePlayerFirstTimeWithDelay()
    {
        if (playerPosIndex >= currentLevel.PlayerPos.Length) return;
        var target = currentLevel.PlayerPos[playerPosIndex];
        PlayerInput?.StartRoutine(PlayerInput.SetNavMeshAgnetPos(target));
        playerPosIndex++;
    }

    public void EnemyDead(bool isSpecialTask)
    {
        var game = InGameController.Instance;
        totalEnemiesLeft -= 1;
        game?.UpdateTotalEnemyText(totalEnemiesLeft);
        totalWaveEnemy -= 1;
        totalEnemeisKilled += 1;
        if (isSpecialTask && currentLevel.isSpecialTask)
        {
            currentLevel.totalSpecialTask -= 1;
            if (currentLevel.totalSpecialTask <= 0)
            {
                game?.MissionComplete();
                return;
            }
        }
        if (totalEnemiesLeft > 0)
        {
            if (totalWaveEnemy <= 0) StartNextWave();
        }
        else if (!currentLevel.isSpecialTask && currentLevel.GoToExractionPoint == null && !IsEndless)
        {
            game?.MissionComplete();
        }
    }

    private void StartNextWave()
    {
        currentWave += 1;
        if (currentWave >= totalWaves) return;
        var level = currentLevel;
        totalWaveEnemy = currentWave < level.nextWave.Length ? level.nextWave[currentWave] : 0;
        level.Enemies[currentWave].SetActive(true);
        QueueWave();
        WalkCheck(currentWave);
        if (level.hasRGP) InGameController.Instance?.ShowRPGButton(currentWave < level.hasRGPIn.Length && level.hasRGPIn[currentWave]);
        AlertEnemies();
    }

    // Keeps one wave waiting behind the open one; its enemies count as targets left, so the open
    // wave's threshold always has a next wave to open.
    private void QueueWave()
    {
        if (MakeWave == null || currentWave < totalWaves - 1) return;
        var (group, threshold, rocket) = MakeWave(totalWaves);
        group.SetActive(false);
        var level = currentLevel;
        level.Enemies = [.. level.Enemies, group];
        level.nextWave = [.. level.nextWave, threshold];
        level.hasRGPIn = [.. level.hasRGPIn, rocket];
        if (level.PlayerMove.Length > 0) level.PlayerMove = [.. level.PlayerMove, 0];
        totalWaves += 1;
        totalEnemies += group.Transform.ChildCount;
        totalEnemiesLeft += group.Transform.ChildCount;
    }

    public void StartLevel()
    {
        currentLevel.ShowTargetOnStart?.SetActive(false);
        if (currentWave < currentLevel.Enemies.Length) currentLevel.Enemies[currentWave].SetActive(true);
        // Behind a preview the first wave was still hidden when set-up alerted it, which reached no one:
        // the fight starts here, so this is where an alert-at-start level alerts it.
        if (currentLevel.isEnemyAlertOnStart) CallLater("AlertShownWave", 0f, AlertEnemies);
    }

    public void AlertEnemies()
    {
        if (currentWave >= currentLevel.Enemies.Length) return;
        foreach (var enemy in currentLevel.Enemies[currentWave].GetComponentsInChildren<IEnemyAlert>()) enemy.GetAlert();
    }

    public void DisableAllEnemies()
    {
        var registry = InGameController.Instance?.NPCMgr;
        if (registry == null) return;
        foreach (var npc in registry.Npcs.ToArray()) npc.SceneObject.SetActive(false);
    }

    public ScenePoint GetPlayerPos() => currentLevel.playerPos;

    public int GetTotalEnemyLeft() => totalEnemiesLeft;

    public int GetTotalEnemiesKilled() => totalEnemeisKilled;

    public int GetTotalEnemies() => totalEnemies;

    /// <summary>Deaths reported so far; the result sequence counts them up.</summary>
    public int totalEnemeisKilledCount => totalEnemeisKilled;
}
