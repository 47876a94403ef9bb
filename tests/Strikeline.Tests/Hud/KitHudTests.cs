using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Kit;
using Xunit;

namespace Strikeline.Tests.Hud;

public class KitHudTests
{
    private static void Rifle(FPSWeapon w)
    {
        w.kind = WeaponKind.Rifle;
        w.fireRate = 0.1f;
        w.bulletsPerClip = 10;
        w.bulletsLeft = 10;
        w.ammo = 25;
        w.reloadTime = 1f;
    }

    private static void Sniper(FPSWeapon w)
    {
        Rifle(w);
        w.kind = WeaponKind.Sniper;
        w.hasScope = true;
    }

    private sealed class Fixture
    {
        public required KitFixture Kit;
        public required KitCanvasParts Parts;
        public FPSPlayer Player => Kit.Player;
        public FPSWeapon Current => Kit.Inventory.CurrentWeapon!;
    }

    private static Fixture Make(HudRig rig, bool setPlayer = true)
    {
        var kit = KitFixture.Make(("M4", Rifle), ("AWP", Sniper), ("Knife", w => w.kind = WeaponKind.Melee));
        var parts = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        if (setPlayer) parts.Hud.Player = kit.Player;
        rig.Host.Step();
        return new Fixture { Kit = kit, Parts = parts };
    }

    [Fact]
    public void Rounds_follow_every_shot_and_the_reload_shows_until_the_magazine_is_full()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        Assert.Equal("M4", f.Parts.WeaponNameText.Text);
        Assert.Equal("10", f.Parts.AmmoText.Text);
        Assert.Equal("/ 25", f.Parts.ReserveText.Text);

        // Timeline: fire until the magazine runs dry (the kit then reloads on its own for 1 s).
        f.Kit.Input.fireHold = true;
        bool sawReload = false;
        for (int frame = 0; frame < 90; frame++)
        {
            rig.Host.Step();
            Assert.Equal(f.Current.bulletsLeft.ToString(), f.Parts.AmmoText.Text);
            Assert.Equal("/ " + f.Current.ammo, f.Parts.ReserveText.Text);
            Assert.Equal(f.Current.Reloading ? "RELOADING" : "", f.Parts.ReloadingText.Text);
            sawReload |= f.Current.Reloading;
        }
        f.Kit.Input.fireHold = false;
        rig.Host.StepSeconds(1.2f);
        Assert.True(sawReload);
        Assert.Equal("", f.Parts.ReloadingText.Text);
        Assert.Equal(f.Current.bulletsLeft.ToString(), f.Parts.AmmoText.Text);
        Assert.Equal("/ " + f.Current.ammo, f.Parts.ReserveText.Text);
    }

    [Fact]
    public void The_weapon_read_out_follows_the_weapon_in_hand_and_a_knife_counts_no_rounds()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        f.Kit.Inventory.Select(1);
        rig.Host.StepSeconds(0.6f);
        Assert.Equal("AWP", f.Parts.WeaponNameText.Text);

        f.Kit.Inventory.Select(2);
        rig.Host.StepSeconds(0.6f);
        Assert.Equal("Knife", f.Parts.WeaponNameText.Text);
        Assert.Equal("", f.Parts.AmmoText.Text);
        Assert.Equal("", f.Parts.ReserveText.Text);
    }

    [Fact]
    public void The_red_overlay_follows_the_pain_flash_as_it_fades()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        Assert.Equal(0f, f.Parts.PainOverlay.Color.A);
        f.Player.ApplyDamage(30f);
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Host.Step();
            Assert.Equal(f.Player.PainFlash * KitHud.PainAlpha, f.Parts.PainOverlay.Color.A, 5);
        }
        Assert.Equal(0f, f.Parts.PainOverlay.Color.A);
        Assert.True(f.Parts.PainOverlay.Rect.LastScreenRect.Size == rig.Screen, "The pain overlay does not cover the screen.");
    }

    //   hit points | max | shown | fill  | low
    [Theory]
    [InlineData(72.4f, 100f, "72", 0.724f, false)]
    [InlineData(72.5f, 100f, "72", 0.725f, false)]   // halves go to the even neighbour
    [InlineData(25f, 50f, "25", 0.5f, false)]
    [InlineData(29f, 100f, "29", 0.29f, true)]
    [InlineData(-12f, 100f, "0", 0f, true)]          // dead: never a negative number
    [InlineData(150f, 100f, "150", 1f, false)]
    public void Health_shows_whole_points_and_a_bar_of_the_share_of_the_maximum(float hp, float max, string shown, float fill, bool low)
    {
        using var rig = new HudRig();
        var f = Make(rig);
        f.Player.maximumHitPoints = max;
        f.Player.hitPoints = hp;
        rig.Host.Step();
        Assert.Equal(shown, f.Parts.HealthText.Text);
        Assert.Equal(fill, f.Parts.HealthFill.FillAmount, 4);
        Assert.Equal(low ? HudStyle.HealthLow : HudStyle.Health, f.Parts.HealthFill.Color);
    }

    [Theory]
    [InlineData(0f, "0", 0f)]
    [InlineData(45.6f, "46", 0.456f)]
    [InlineData(100f, "100", 1f)]
    public void Armor_shows_its_points_over_a_full_piece(float armor, string shown, float fill)
    {
        using var rig = new HudRig();
        var f = Make(rig);
        f.Player.armorHitPoints = armor;
        rig.Host.Step();
        Assert.Equal(shown, f.Parts.ArmorText.Text);
        Assert.Equal(fill, f.Parts.ArmorFill.FillAmount, 4);
    }

    [Fact]
    public void The_crosshair_takes_the_players_colour_and_gives_way_to_the_scope_of_an_aimed_sniper()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        f.Player.crosshairColor = new Color(1f, 0f, 0f, 1f);
        rig.Host.Step();
        Assert.All(f.Parts.CrosshairTicks.Append(f.Parts.CrosshairDot), i => Assert.Equal(new Color(1f, 0f, 0f, 1f), i.Color));
        Assert.Equal(1f, f.Parts.Crosshair.Alpha);

        // Aiming a rifle: no scope, the crosshair stays.
        f.Kit.Input.zoomHold = true;
        rig.Host.Step(2);
        Assert.True(f.Current.Aiming);
        Assert.False(f.Parts.ScopeOverlay.ActiveSelf);
        Assert.Equal(1f, f.Parts.Crosshair.Alpha);

        f.Kit.Inventory.Select(1);
        rig.Host.StepSeconds(0.6f);
        Assert.True(f.Parts.ScopeOverlay.ActiveInHierarchy);
        Assert.True(f.Parts.Hud.Scoped);
        Assert.Equal(0f, f.Parts.Crosshair.Alpha);

        f.Kit.Input.zoomHold = false;
        rig.Host.Step(2);
        Assert.False(f.Parts.ScopeOverlay.ActiveSelf);
        Assert.Equal(1f, f.Parts.Crosshair.Alpha);

        f.Player.crosshairEnabled = false;
        rig.Host.Step();
        Assert.Equal(0f, f.Parts.Crosshair.Alpha);
    }

    [Theory]
    [MemberData(nameof(HudRig.Screens), MemberType = typeof(HudRig))]
    public void The_scope_leaves_a_round_lens_clear_and_blacks_out_the_rest(int w, int h)
    {
        using var rig = new HudRig(w, h);
        var f = Make(rig);
        f.Parts.ScopeOverlay.SetActive(true);
        rig.Host.Step();
        var centre = rig.Screen * 0.5f;
        float radius = KitCanvasLayout.ScopeRadius * f.Parts.Canvas.ScaleFor(rig.Screen);
        var black = new List<(UiImage Image, Rect At)>();
        foreach (var r in HudRig.Rects(f.Parts.ScopeOverlay))
        {
            if (r.GetComponent<UiImage>() is { } i && i.Color.A > 0.99f) black.Add((i, r.LastScreenRect));
        }
        bool Covered(Vector2 p) => black.Any(b => b.Image.Hit(p, b.At));

        // Sample rings just inside and just outside the lens's edge, and the screen's corners.
        for (int k = 0; k < 720; k++)
        {
            float a = k * MathF.Tau / 720;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Assert.False(Covered(centre + dir * (radius - 1.5f)), $"The ring covers the lens at {a:0.00} rad.");
            var outside = centre + dir * (radius + 1.5f);
            if (outside.Y >= 0 && outside.Y < rig.Screen.Y) Assert.True(Covered(outside), $"The ring leaves a gap at {a:0.00} rad.");
        }
        foreach (var corner in new[] { Vector2.Zero, new Vector2(rig.Screen.X - 1, 0), new Vector2(0, rig.Screen.Y - 1), rig.Screen - Vector2.One })
        {
            Assert.True(Covered(corner), $"The scope leaves the corner {corner} open.");
        }
    }

    [Fact]
    public void The_kit_canvas_never_takes_the_mouse()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        f.Parts.ScopeOverlay.SetActive(true);
        rig.Host.Step();
        Assert.All(f.Parts.Root.GetComponentsInChildren<UiGraphic>(includeInactive: true), g => Assert.False(g.RaycastTarget, $"{g} takes the mouse."));
        Assert.Null(rig.Ui.HitTest(rig.Screen * 0.5f));
    }

    [Fact]
    public void Without_a_player_nothing_shows_and_one_built_with_the_canvas_is_found_at_start()
    {
        using var rig = new HudRig();
        var alone = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        rig.Host.Step();
        Assert.Equal(0f, alone.Group.Alpha);

        // As a level builds them: the player and the canvas in one go, the player not handed over.
        KitCanvasParts parts;
        using (rig.Engine.Construct())
        {
            KitFixture.Make(("M4", Rifle));
            parts = KitCanvasLayout.Build(new SceneObject("LevelKitCanvas"));
        }
        rig.Host.Step();
        Assert.NotNull(parts.Hud.Player);
        Assert.Equal(1f, parts.Group.Alpha);
        Assert.Equal("M4", parts.WeaponNameText.Text);

        rig.Engine.Destroy(parts.Hud.Player!.SceneObject);
        rig.Host.Step(2);
        Assert.Equal(0f, parts.Group.Alpha);
    }

    [Fact]
    public void A_warm_kit_hud_allocates_nothing_while_firing_reloading_and_getting_hurt()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        // The engine's own frame is not measured (the kit's shots send messages); only the read-outs.
        f.Parts.Hud.Enabled = false;
        var seen = new HashSet<string>();
        long Run()
        {
            f.Current.bulletsLeft = 10;
            f.Current.ammo = 25;
            f.Player.hitPoints = 100f;
            long bytes = 0;
            // Timeline (60 frames a second): fire for 70 frames, which empties the magazine at about
            // frame 60 and starts the 1 s reload; it ends near frame 120. A hit every 20 frames.
            for (int frame = 0; frame < 140; frame++)
            {
                f.Kit.Input.fireHold = frame < 70;
                f.Kit.Input.zoomHold = frame % 50 > 30;
                if (frame % 20 == 0) f.Player.ApplyDamage(7f);
                rig.Host.Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Parts.Hud.Refresh();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                seen.Add("ammo " + f.Parts.AmmoText.Text);
                seen.Add("reserve " + f.Parts.ReserveText.Text);
                seen.Add("health " + f.Parts.HealthText.Text);
                seen.Add("reload " + f.Parts.ReloadingText.Text);
            }
            return bytes;
        }
        Run();
        seen.Clear();
        long warm = Run();

        // The run did move every read-out, so the count above covers their changes.
        foreach (var what in new[] { "ammo ", "reserve ", "health ", "reload " })
        {
            Assert.True(seen.Count(s => s.StartsWith(what, StringComparison.Ordinal)) >= 2, $"The {what}read-out never changed.");
        }
        Assert.Equal(0, warm);
    }
}
