/*
 * Measures where the parts of an aimed weapon fall on a screen of fixed size and holds them below
 * the crosshair. Aimed brings a weapon into hand and fully up to the eye, and OnScreen projects a
 * part's corners through the view model camera into a rectangle. One test inspects the weapon at
 * rest, the other follows its rear sight while it fires. Screen Y grows downwards, so a smaller Y
 * is higher up.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

/// <summary>Aimed down the sights, the weapon leaves the target above the crosshair in sight.</summary>
public class SightPictureTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);

    public static TheoryData<string> IronSights => new() { "M4", "MP5", "AK47", "Shotgun", "RPG", "MountedGun" };

    /// <summary>The shotgun has only a bead at the muzzle.</summary>
    public static TheoryData<string> RearSights => new() { "M4", "MP5", "AK47", "RPG", "MountedGun" };

    /// <summary>The part's outline on the screen, from the corners of its primitive; none for a part reaching behind the near plane (the stock at the cheek).</summary>
    private static Rect? OnScreen(Camera camera, MeshRenderer r)
    {
        // A cylinder primitive is 2 units tall and the others 1, so its half height is 1 instead
        // of 0.5.
        float h = r.Shape == PrimitiveShape.Cylinder ? 1f : 0.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign on X, Y and Z, so 0 to 7 visits each corner
            // once: 5 gives +X, -Y, +Z.
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -0.5f : 0.5f);
            var p = camera.WorldToScreen(r.Transform.TransformPoint(corner), Screen.X, Screen.Y);
            // A corner closer than the near plane has no usable projection, and one such corner
            // would distort the whole outline.
            if (p.Z < camera.NearClip) return null;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromCorners(min, max);
    }

    /// <summary>
    /// The order matters: the weapon change gets a second to finish before zoom is held, and the
    /// blend gets another. The check for 1 stops a half-raised weapon from being measured.
    /// </summary>
    private static (PlayerRig Rig, WeaponViewModel View) Aimed(TestHost host, string weapon)
    {
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        rig.Inventory.Select(rig.Inventory.IndexOf(weapon));
        host.StepSeconds(1f);
        rig.Input.zoomHold = true;
        host.StepSeconds(1f);
        var view = rig.Weapon(weapon).GetComponent<WeaponViewModel>()!;
        Assert.Equal(1f, view.AimBlend);
        return (rig, view);
    }

    [Theory]
    [MemberData(nameof(IronSights))]
    public void At_rest_nothing_rises_above_the_crosshair_and_the_rear_sight_sits_clearly_below_it(string weapon)
    {
        using var host = new TestHost();
        var (rig, view) = Aimed(host, weapon);
        float centre = Screen.Y * 0.5f;
        foreach (var part in view.model!.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (OnScreen(rig.ViewModelCamera, part) is not { } r) continue;
            if (r.X > Screen.X * 0.5f || r.X + r.Width < Screen.X * 0.5f) continue; // beside the line of sight
            // One pixel of tolerance around the centre line at 360.
            Assert.True(r.Y >= centre - 1f, $"{weapon}: the {part.Name} reaches {centre - r.Y:0} px above the crosshair.");
            if (part.Name.Contains("Sight") && !part.Name.StartsWith("Front", StringComparison.Ordinal))
            {
                // 2% of 720 is 14.4 px, so the top of a rear sight must lie at 374.4 or lower.
                Assert.True(r.Y >= centre + Screen.Y * 0.02f, $"{weapon}: the {part.Name} top is only {r.Y - centre:0} px below the crosshair.");
            }
        }
    }

    [Theory]
    [MemberData(nameof(RearSights))]
    public void Firing_aimed_keeps_the_rear_sight_below_the_crosshair(string weapon)
    {
        using var host = new TestHost();
        var (rig, view) = Aimed(host, weapon);
        var rear = view.model!.SceneObject.GetComponentsInChildren<MeshRenderer>()
            .Single(p => p.Name.Contains("Sight") && !p.Name.StartsWith("Front", StringComparison.Ordinal));
        float lowest = float.MaxValue;
        rig.Input.fireHold = true;
        for (int i = 0; i < 60; i++)
        {
            // A fresh press on steps 0, 10, 20 and so on, on top of the held trigger.
            rig.Input.firePress = i % 10 == 0;
            host.Step();
            // Keeps the smallest Y, which is the highest point the sight reaches during the 60
            // steps. If the sight came behind the near plane, the missing outline would throw
            // here.
            lowest = MathF.Min(lowest, OnScreen(rig.ViewModelCamera, rear)!.Value.Y);
        }
        Assert.True(lowest >= Screen.Y * 0.5f, $"{weapon}: the {rear.Name} rises {Screen.Y * 0.5f - lowest:0} px above the crosshair while firing.");
    }
}
