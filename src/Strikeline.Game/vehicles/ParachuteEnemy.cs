using System.Collections;
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Paths;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Vehicles;

/// <summary>
/// A parachute rig carrying a soldier down its path. Hidden for <see cref="delay"/>, then the canopy
/// and the soldier show and the rig descends, the soldier facing the player and, once told to
/// (<see cref="IsShoot"/>), firing with its own gun's settings. On landing the soldier is let go and
/// <see cref="DelaySwitchToEC"/> later its controller takes over, alerted, while the empty canopy
/// climbs away and the rig is removed. A soldier killed in the air stops the rig.
/// </summary>
public sealed class ParachuteEnemy : Component
{
    public float delay = 3f;
    public SceneObject? parachuteMesh;
    public SceneObject? Parachute;
    public SceneObject? EnemyTransform;
    public NavAgent? navMeshAgent;
    public Enemy_Controller? enemyController;
    public Enemy_Master? enemyMaster;
    public SceneObject? Target;
    public float FireRate = 0.3f;
    public float DelaySwitchToEC = 3f;
    private bool isParachuteActive;
    private float TimeToFire;
    public bool isShooting;
    public bool parachuteMove;
    public bool isDead;

    internal bool IsDescending => isParachuteActive;
    internal int ShotsFired { get; private set; }
    internal bool Landed { get; private set; }

    protected override void OnStarted()
    {
        Target ??= InGameController.Instance?.Player;
        Parachute = SceneObject;
        parachuteMesh?.SetActive(false);
        EnemyTransform?.SetActive(false);
        StartRoutine("ActiveParachute", ActiveParachute());
    }

    private IEnumerator ActiveParachute()
    {
        yield return Wait.Seconds(delay);
        parachuteMesh?.SetActive(true);
        EnemyTransform?.SetActive(true);
        var follower = Parachute?.GetComponent<PathFollower>();
        if (follower != null) follower.Enabled = true;
        isParachuteActive = true;
    }

    protected override void OnFrame()
    {
        if (!isParachuteActive) return;
        float dt = SceneObject.Engine.Time.DeltaTime;
        RotateTowardTarget();
        if (isShooting && !isDead)
        {
            TimeToFire += dt;
            bool shot = false;
            if (TimeToFire > FireRate)
            {
                TimeToFire = 0f;
                StartFiring();
                shot = true;
            }
            Muzzle(shot);
        }
        if (Parachute != null && parachuteMove)
        {
            var t = Parachute.Transform;
            t.Position += t.Up * dt * 2f;
            t.Position += -t.Forward * dt * 2f;
        }
    }

    /// <summary>Level content: the soldier starts firing on the way down.</summary>
    public void IsShoot()
    {
        enemyMaster?.CallEventEnemyEngage();
        isShooting = true;
    }

    public void RotateTowardTarget()
    {
        if (Target == null || isDead || !EnemyTransform.IsAlive()) return;
        var look = Target.Transform.Position;
        var soldier = EnemyTransform!.Transform;
        look.Y = soldier.Position.Y;
        if (Vector3.DistanceSquared(look, soldier.Position) > 1e-4f) soldier.LookAt(look);
    }

    private void StartFiring()
    {
        if (!enemyMaster.IsAlive() || !enemyController.IsAlive() || Target == null) return;
        enemyMaster!.CallEventEnemyFire(true);
        var c = enemyController!;
        if (string.IsNullOrEmpty(c.bulletObject)) return;
        var engine = SceneObject.Engine;
        var from = c.bulletSpawn ?? c.Transform;
        var aim = Target.Transform.Position + new Vector3(0f, 1.2f, 0f);
        var bullet = SoldierBulletPool.Of(engine).Take(engine, c.bulletObject, from.Position, MathUtil.LookRotation(aim - from.Position, Vector3.UnitY));
        if (bullet == null) return;
        bullet.damage = c.Damage;
        bullet.shooter = c.SceneObject;
        SoldierBulletPool.Launch(bullet);
        ShotsFired++;
    }

    // The flash is the controller's, lit in the frame of a shot and dark in the others.
    private void Muzzle(bool on)
    {
        if (!enemyController.IsAlive() || enemyController!.BulletMuzzle == null) return;
        var flash = enemyController.BulletMuzzle.GetComponentInChildren<Billboard>(includeInactive: true);
        if (flash != null) flash.Enabled = on;
    }

    /// <summary>Level content: the rig touched down; the soldier is let go.</summary>
    public void UnPEnemyParachute()
    {
        if (Parachute == null || isDead || !enemyController.IsAlive()) return;
        Landed = true;
        enemyController!.Transform.SetParent(null, keepWorldPose: true);
        if (navMeshAgent != null)
        {
            navMeshAgent.Enabled = true;
            navMeshAgent.Warp(enemyController.Transform.Position);
        }
        StartRoutine("ActiveEnemyController", ActiveEnemyController());
        parachuteMove = true;
    }

    private IEnumerator ActiveEnemyController()
    {
        yield return Wait.Seconds(DelaySwitchToEC);
        if (!isDead)
        {
            isShooting = false;
            if (enemyController.IsAlive())
            {
                Muzzle(false);
                enemyController!.Enabled = true;
                enemyController.GetAlert();
            }
            Enabled = false;
        }
        Destroy(SceneObject);
    }

    /// <summary>Level content: the soldier died before it landed.</summary>
    public void IfDieInAir()
    {
        isDead = true;
        StopAllRoutines();
        if (Parachute != null)
        {
            var follower = Parachute.GetComponent<PathFollower>();
            if (follower != null)
            {
                follower.Stop();
                follower.Enabled = false;
            }
        }
        if (isShooting)
        {
            parachuteMove = true;
            Destroy(SceneObject, 3f);
        }
        isShooting = false;
    }
}
