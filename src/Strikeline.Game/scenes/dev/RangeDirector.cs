using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// Runs the range: K kills the player (to see death), F5 starts the range again (R is reload), and
/// the barrel and the ammunition box come back a while after they are used up.
/// </summary>
public sealed class RangeDirector : Component
{
    public PlayerRig? rig;
    public float barrelRespawn = 8f;
    public float ammoRespawn = 10f;
    public string ammoWeapon = "AK47";
    public int ammoAmount = 60;

    public ExplosiveProp? Barrel { get; private set; }
    public WeaponPickup? Ammo { get; private set; }

    /// <summary>Set when F5 asked for the range again (the load happens at the end of the frame).</summary>
    public bool RestartRequested { get; private set; }

    public void SpawnBarrel()
    {
        Barrel = FiringRangeScene.MakeBarrel(FiringRangeScene.BarrelSpot);
        Barrel.Detonated += _ => CallLater("Barrel", barrelRespawn, SpawnBarrel);
    }

    public void SpawnAmmo()
    {
        Ammo = WeaponPickup.Spawn(FiringRangeScene.AmmoBox, ammoWeapon, ammoAmount, ammoOnly: true, lifeTime: 0f);
        Ammo.PickedUp += (_, _) => CallLater("Ammo", ammoRespawn, SpawnAmmo);
    }

    /// <summary>Kills the player through the damage entry point, as any other hit would.</summary>
    public void KillPlayer()
    {
        var p = rig?.Player;
        if (p == null || p.IsDead) return;
        p.invulnerable = false;
        p.ApplyDamage(p.hitPoints + 1f, SceneObject, isMelee: false);
    }

    protected override void OnFrame()
    {
        var input = InputService.Of(SceneObject.Engine);
        if (input.GetKeyDown(Key.K)) KillPlayer();
        if (input.GetKeyDown(Key.F5) && !RestartRequested)
        {
            RestartRequested = true;
            SceneObject.Engine.Scenes.Load(FiringRangeScene.Name);
        }
    }
}
