/*
 * Runs the active launcher between shots. The physics step casts a ray and stores AimPoint and
 * AimObject; the frame step then spins the barrel part, forms or drops the lock and runs the
 * reload. LockOn works from the AimObject left by the latest physics step, and the target it sets
 * is what Shoot hands to projectiles. An inactive launcher only keeps its camera reference filled.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Weapons;

// Aiming, lock-on, the spinning barrel and the reload: what an active launcher does on its own.
public sealed partial class WS_WeaponLauncher
{
    protected override void OnPhysicsStep()
    {
        if (!OnActive) return;
        Vector3 origin, direction;
        if (OnScreenAiming)
        {
            var cam = CurrentCamera.IsAlive() ? CurrentCamera : null;
            if (cam == null) return;
            var engine = SceneObject.Engine;
            var screen = UiSystem.Of(engine).ScreenSize;
            (origin, direction) = cam.ScreenPointToRay(Platform.Input.InputService.Of(engine).MousePosition, screen.X, screen.Y);
        }
        else
        {
            origin = Transform.Position;
            direction = Transform.Forward;
        }
        if (Physics.Raycast(origin, direction, out var hit, MaxAimRange, Physics.AllLayers))
        {
            // A hit on an object with the missile template's own tag keeps the previous aim, so a
            // projectile in the ray's path does not become the aimed object.
            if (!string.IsNullOrEmpty(Missile) && hit.Collider.SceneObject.Tag != WeaponSpawn.TagOf(Missile))
            {
                AimPoint = hit.Point;
                AimObject = hit.Collider.SceneObject;
            }
        }
        else
        {
            AimObject = null;
            AimPoint = origin + direction * MaxAimRange;
        }
    }

    protected override void OnFrame()
    {
        if (!CurrentCamera.IsAlive()) CurrentCamera = Camera.Main;
        if (!OnActive) return;
        float dt = Time.DeltaTime;
        float now = Time.Now;

        if (TorqueObject.IsAlive())
        {
            TorqueObject!.Transform.Rotate(torqueTemp * dt);
            // Loses about the fraction dt of its spin per frame, 2% at 0.02 s; the cap at 1 keeps
            // a long frame from reversing it.
            torqueTemp = Vector3.Lerp(torqueTemp, Vector3.Zero, MathF.Min(1f, dt));
        }

        if (!target.IsAlive()) target = null;
        if (Seeker) LockOn(now);

        if (target != null)
        {
            // Checked after LockOn, so a target just taken is also dropped here if it is outside
            // the cone; Unlock restarts the TimeToLock wait.
            var to = target.Transform.Position - Transform.Position;
            float cos = Vector3.Dot(MathUtil.NormalizeSafe(to), Transform.Forward);
            if (to.Length() > DistanceLock || cos <= AimDirection) Unlock();
        }

        if (Reloading)
        {
            // With ReloadTime 2 and a start at 10, the value at 10.5 is (10 + 2 - 10.5) / 2 =
            // 0.75.
            ReloadingProcess = (reloadTimeTemp + ReloadTime - now) / ReloadTime;
            if (now >= reloadTimeTemp + ReloadTime)
            {
                Reloading = false;
                PlayOnce(SoundReloaded);
                Ammo = AmmoMax;
            }
        }
        else if (Ammo <= 0)
        {
            Unlock();
            Reloading = true;
            reloadTimeTemp = now;
            PlayOnce(SoundReloading);
        }
    }

    private void LockOn(float now)
    {
        var tagged = TaggedObjects.Of(SceneObject.Engine);
        var here = Transform.Position;
        var forward = Transform.Forward;
        bool mayLock = now > timetolockcount + TimeToLock;
        foreach (var tag in TargetTag)
        {
            if (!tagged.Any(tag)) continue;
            // A living aimed object with this tag replaces the nearest-object search for the tag,
            // even when it is too far away to lock.
            if (AimObject.IsAlive() && AimObject!.Tag == tag)
            {
                if (Vector3.Distance(AimObject.Transform.Position, here) < DistanceLock && mayLock) target = AimObject;
                continue;
            }
            // Starts afresh for each tag, so a match under a later tag replaces an earlier one
            // even if it is farther away.
            float nearest = float.PositiveInfinity;
            var list = tagged.Get(tag);
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (!TaggedObjects.Holds(o, tag)) continue;
                var to = o.Transform.Position - here;
                float d = to.Length();
                if (Vector3.Dot(MathUtil.NormalizeSafe(to), forward) < AimDirection) continue;
                if (d < nearest && d < DistanceLock && mayLock)
                {
                    nearest = d;
                    target = o;
                }
            }
        }
    }

    private void PlayOnce(Strikeline.Platform.Audio.AudioClip? clip)
    {
        if (clip != null && audioSource.IsAlive()) audioSource!.PlayOneShot(clip);
    }
}
