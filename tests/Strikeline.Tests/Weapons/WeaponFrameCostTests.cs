/*
 * Measures the managed memory a busy weapon scene allocates per frame and requires it to be zero.
 * The test builds a seeking launcher, tagged targets, a missile and a bullet, then runs 180
 * warm-up frames so that one-time costs fall before the measurement. It reads the thread's
 * allocation counter on both sides of 60 further frames. Both runs go through the same Frames
 * helper, so the measured code paths have already been exercised.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.Weapons.WeaponFixtures;

namespace Strikeline.Tests.Weapons;

public class WeaponFrameCostTests
{
    [Fact]
    public void An_aiming_seeking_launcher_with_its_marks_a_searching_missile_and_a_bullet_in_flight_allocate_nothing_per_frame()
    {
        using var host = new TestHost();
        RegisterTestTemplates(host.Engine);
        MainCamera(new Vector3(0f, 2f, 1f), new Vector3(0f, 2f, -10f));
        Wall(new Vector3(0f, 2f, -90f), new Vector3(40f, 10f, 1f));
        // Targets stand at x -6, -2, 2 and 6 and z -30 to -45, between the launcher at z 0 and the
        // wall at z -90.
        for (int i = 0; i < 4; i++) Tagged($"Tank {i}", new Vector3(-6f + i * 4f, 1f, -30f - i * 5f));
        Launcher(new Vector3(0f, 2f, 0f), l =>
        {
            l.OnActive = true;
            l.Seeker = true;
            l.TimeToLock = 0.5f;
            l.TargetTag = ["Enemy"];
            l.ShowCrosshair = true;
            l.CrosshairTexture = HudImage.Crosshair;
            l.TargetLockOnTexture = HudImage.LockOn;
            l.TargetLockedTexture = HudImage.Locked;
        });
        using (host.Engine.Construct())
        {
            var m = new SceneObject("Missile") { Tag = "Missile" };
            m.Transform.Position = new Vector3(0f, 30f, 0f);
            m.Transform.Forward = Vector3.UnitY;
            m.AddComponent<SphereCollider>().Radius = 0.2f;
            m.AddComponent<Rigidbody>().UseGravity = false;
            var mover = m.AddComponent<WS_MoverMissile>();
            mover.Seeker = true;
            mover.TargetTag = ["Enemy"];
            // Fast enough (0.6 a step) that it sweeps its path every step.
            mover.Speed = mover.SpeedMax = 1500f;
            mover.LifeTime = 100f;
            m.AddComponent<WS_Damage>();
        }
        var bullet = host.Engine.Content.Instantiate(WeaponTemplates.SoldierBullet, new Vector3(50f, 2f, 0f), Quaternion.Identity).GetComponent<SoldierBullet>()!;
        bullet.speed = 2f;
        bullet.range = 1000f;
        var ui = UiSystem.Of(host.Engine);

        Frames(host, ui, 180);
        // Guards against an empty pass: with no label showing, zero bytes would prove nothing
        // about the HUD. It runs before the counter is read, so its own allocations don't count.
        Assert.Equal(1, LauncherHud.Of(host.Engine).LabelsShown);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(host, ui, 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A bullet that had expired early would have left its flight cost out of the measured
        // frames.
        Assert.True(bullet.SceneObject.IsAlive());
    }

    /// <summary>Frames with the drawer's own pass: layout, then each text's lines.</summary>
    private static void Frames(TestHost host, UiSystem ui, int count)
    {
        for (int f = 0; f < count; f++)
        {
            host.Step();
            ui.Layout(new Vector2(1280, 720));
            var list = ui.DrawList;
            // Indexing needs no enumerator, so the loop adds no bytes of its own.
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Graphic is UiText t) t.GetLayout();
            }
        }
    }
}
