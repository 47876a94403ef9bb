/*
 * Checks the in-game read-outs (rounds, weapon name, hit marker, damage arcs, pain tint, health,
 * armor, crosshair and scope) by running a small world frame by frame and reading what the canvas
 * then holds. A test starts with a HudRig, which drives the frames, and usually calls Make to get
 * a player with three weapons and a canvas bound to it. It then changes the player, weapons or
 * input, steps the host, and only then asserts, because the read-outs catch up during a frame.
 * Frame counts turn into seconds at 60 frames a second. Bearing, ArcOnScreen and Delta put world
 * directions and screen positions on the same scale of degrees.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Kit;
using Xunit;

namespace Strikeline.Tests.Hud;

public class KitHudTests
{
    /// <summary>
    /// Ten rounds at 0.1 s apart last about a second, and the reload takes one more. The frame
    /// counts in the firing tests lean on these numbers, so change them together.
    /// </summary>
    private static void Rifle(FPSWeapon w)
    {
        w.kind = WeaponKind.Rifle;
        w.fireRate = 0.1f;
        w.bulletsPerClip = 10;
        w.bulletsLeft = 10;
        w.ammo = 25;
        w.reloadTime = 1f;
    }

    /// <summary>
    /// Starts from the rifle's numbers, so it must call Rifle first and then override the kind. The
    /// scope flag is what the crosshair test relies on.
    /// </summary>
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
        /// <summary>
        /// Reads the inventory afresh on every access, so after a Select it gives the new weapon.
        /// Don't hold the result across a switch.
        /// </summary>
        public FPSWeapon Current => Kit.Inventory.CurrentWeapon!;
    }

    /// <summary>
    /// The player is handed to the HUD before the step, so when this returns one frame has run and
    /// the texts can be read at once. The order of the weapons fixes the indices given to Select: 0
    /// is the M4, 1 the AWP and 2 the knife.
    /// </summary>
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
        // 90 frames are 1.5 s: the magazine empties after about 60, so the loop ends in the middle
        // of the reload. The expected texts are taken from the weapon in that same frame, so the
        // exact frame of a shot doesn't matter.
        for (int frame = 0; frame < 90; frame++)
        {
            rig.Host.Step();
            Assert.Equal(f.Current.bulletsLeft.ToString(), f.Parts.AmmoText.Text);
            Assert.Equal("/ " + f.Current.ammo, f.Parts.ReserveText.Text);
            Assert.Equal(f.Current.Reloading ? "RELOADING" : "", f.Parts.ReloadingText.Text);
            // Remembers whether a reload was seen in at least one frame. Without it the loop would
            // also pass if the weapon never reloaded and the text stayed empty.
            sawReload |= f.Current.Reloading;
        }
        f.Kit.Input.fireHold = false;
        // The trigger is released first so that no new shots are fired, and 1.2 s is longer than
        // the 1 s reload.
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
        // The new weapon is given 0.6 s to come into the hand before the read-out is checked.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal("AWP", f.Parts.WeaponNameText.Text);

        f.Kit.Inventory.Select(2);
        rig.Host.StepSeconds(0.6f);
        Assert.Equal("Knife", f.Parts.WeaponNameText.Text);
        // A melee weapon shows empty texts, not "0" and "/ 0".
        Assert.Equal("", f.Parts.AmmoText.Text);
        Assert.Equal("", f.Parts.ReserveText.Text);
    }

    [Fact]
    public void The_hit_marker_shows_the_kind_of_the_latest_hit_and_fades_out()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        var feedback = HitFeedback.Of(rig.Engine);
        Assert.Equal(0f, f.Parts.HitMarker.Alpha);

        // Hit comes again after Kill, so a lesser kind must be able to replace a greater one once
        // that has faded. The loop below waits for the fade in each round.
        foreach (var kind in new[] { HitMarkerKind.Hit, HitMarkerKind.HeadShot, HitMarkerKind.Kill, HitMarkerKind.Hit })
        {
            feedback.Report(kind);
            rig.Host.Step();
            Assert.Equal(kind, f.Parts.Hud.Marker);
            // Look i belongs to the kind whose value is i + 1, as None has no look. The two
            // sequences are compared whole, so the right look must be visible and the others must
            // not.
            Assert.Equal(f.Parts.HitMarkerLooks.Select((_, i) => i == (int)kind - 1), f.Parts.HitMarkerLooks.Select(l => l.Alpha > 0f));
            Assert.Equal(1f, f.Parts.HitMarker.Alpha);

            // Follows the fade frame by frame: the alpha may stay level or drop but not rise. The
            // limit of 60 frames also keeps a marker that never fades from hanging the test.
            float last = 1f;
            int frames = 0;
            while (f.Parts.HitMarker.Alpha > 0f)
            {
                rig.Host.Step();
                Assert.True(f.Parts.HitMarker.Alpha <= last, $"The {kind} marker grew back.");
                last = f.Parts.HitMarker.Alpha;
                Assert.True(++frames <= 60, $"The {kind} marker is still up after a second.");
            }
            // The frame that first showed the marker isn't counted, and the fade can only end on a
            // whole frame, so the upper bound allows one extra frame of 1/60 s.
            Assert.InRange(frames / 60f, KitHud.MarkerSeconds(kind) - 0.01f, KitHud.MarkerSeconds(kind) + 1f / 60f + 0.01f);
            Assert.Equal(HitMarkerKind.None, f.Parts.Hud.Marker);
        }
        // A kill among the hits of one frame (a blast on several limbs) shows as the kill.
        Assert.True(KitHud.MarkerSeconds(HitMarkerKind.Kill) > KitHud.MarkerSeconds(HitMarkerKind.Hit));
        // The kill is reported between two plain hits, so neither "first wins" nor "last wins"
        // would pass.
        feedback.Report(HitMarkerKind.Hit);
        feedback.Report(HitMarkerKind.Kill);
        feedback.Report(HitMarkerKind.Hit);
        rig.Host.Step();
        Assert.Equal(HitMarkerKind.Kill, f.Parts.Hud.Marker);
    }

    /// <summary>
    /// The distances differ on purpose from the unit circle: just the direction counts. The
    /// diagonal case has a bearing of 135, which catches an arc that snaps to quarters.
    /// </summary>
    public static TheoryData<string, float, float> Sides() => new()
    {
        // side | source x, z (the player stands at the origin facing -z) -> the arc's bearing on screen,
        // degrees clockwise from straight up
        { "ahead", 0f, -8f },
        { "left", -8f, 0f },
        { "right", 8f, 0f },
        { "behind", 0f, 8f },
        { "behind right", 6f, 6f },
    };

    /// <summary>
    /// Z is negated because facing -z must give 0. For example (8, 0) gives 90, (-8, 0) gives -90,
    /// and (6, 6) gives atan2(6, -6), which is 135.
    /// </summary>
    private static float Bearing(float x, float z) => MathF.Atan2(x, -z) * 180f / MathF.PI;

    /// <summary>Where the middle of a damage arc is, as a bearing from the screen's centre (0 up, 90 right) and a distance.</summary>
    private static (float Bearing, float Distance, Vector2 At) ArcOnScreen(HudRig rig, DamageArc arc)
    {
        // The middle dot stands for the whole arc. Screen y grows downward, so it is negated below
        // to make up 0, as in Bearing.
        var at = arc.Dots[arc.Dots.Length / 2].ScreenRect.Center;
        var d = at - rig.Screen * 0.5f;
        return (MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI, d.Length(), at);
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_hit_puts_an_arc_at_the_screen_edge_toward_its_source_that_follows_the_turning_player_and_fades(string side, float x, float z)
    {
        using var rig = new HudRig();
        var f = Make(rig);
        var shooter = new SceneObject("Shooter");
        shooter.Transform.Position = new Vector3(x, 1.6f, z);
        // Here the source is an object; the test of several sides passes a bare position through
        // "from" instead.
        f.Player.ApplyDamage(5f, shooter);
        rig.Host.Step(2);

        // Single fails on no visible arc as well as on two, so one hit must light exactly one.
        var arc = Assert.Single(f.Parts.DamageArcs, a => a.Group.Alpha > 0f);
        var (bearing, distance, at) = ArcOnScreen(rig, arc);
        Assert.True(MathF.Abs(Delta(bearing, Bearing(x, z))) < 2f, $"A hit from {side} shows its arc at {bearing:0}°, at {at}.");
        // Near the edge (in its outer seventh), and every dot on screen.
        float edge = MathF.Min(MathF.Min(at.X, rig.Screen.X - at.X), MathF.Min(at.Y, rig.Screen.Y - at.Y));
        // The edge value is the distance to the nearest side, under about 103 pixels on a screen
        // 720 high. A point off the screen gives a negative value and would pass here, so the dots
        // are checked one by one below.
        Assert.True(edge < rig.Screen.Y / 7f && distance > rig.Screen.Y * 0.3f, $"The arc for {side} at {at} is not at the edge.");
        foreach (var dot in arc.Dots) rig.AssertOnScreen("A damage arc's dot", dot.ScreenRect);

        // The player turns a quarter to the right: the source is now a quarter further left.
        f.Player.Transform.Rotate(new Vector3(0f, -90f, 0f));
        rig.Host.Step();
        // The same arc is measured again without a new hit, so it must be placed anew from the
        // stored source. A source ahead goes from 0 to -90, and one on the left from -90 to -180,
        // which may read as 180; Delta takes care of that.
        Assert.True(MathF.Abs(Delta(ArcOnScreen(rig, arc).Bearing, Bearing(x, z) - 90f)) < 2f, $"The arc for {side} did not swing as the player turned.");

        // Some of the arc's life has already passed in the earlier steps, so a further full
        // ArcSeconds is enough for it to end.
        rig.Host.StepSeconds(KitHud.ArcSeconds);
        Assert.All(f.Parts.DamageArcs, a => Assert.Equal(0f, a.Group.Alpha));
    }

    /// <summary>
    /// The signed difference of two bearings, from -180 up to but not including 180, so that angles
    /// on both sides of the seam behind the player compare as close. For 179 and -180: 359, plus
    /// 540 is 899, modulo 360 is 179, minus 180 is -1. Adding 540 keeps the value positive before
    /// the second remainder, since C# keeps the sign of the left operand.
    /// </summary>
    private static float Delta(float a, float b) => ((a - b) % 360f + 540f) % 360f - 180f;

    [Fact]
    public void Hits_from_new_sides_take_their_own_arcs_and_a_hit_from_no_known_place_shows_none()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        // Damage with neither an object nor a position has no direction to point to.
        f.Player.ApplyDamage(5f);
        rig.Host.Step();
        Assert.All(f.Parts.DamageArcs, a => Assert.Equal(0f, a.Group.Alpha));

        // Two hits from the left renew one arc; one from the right and a blast behind take two more.
        f.Player.ApplyDamage(5f, from: new Vector3(-8f, 0f, 0f));
        // This source lies at about -96 degrees, some 6 from the first one at -90, which is near
        // enough to share its arc.
        f.Player.ApplyDamage(5f, from: new Vector3(-9f, 0f, 1f));
        f.Player.ApplyDamage(5f, from: new Vector3(8f, 0f, 0f));
        f.Player.ApplyDamage(5f, from: new Vector3(0f, 0f, 6f));
        rig.Host.Step();
        var shown = f.Parts.DamageArcs.Where(a => a.Group.Alpha > 0f).Select(a => ArcOnScreen(rig, a).Bearing).OrderBy(b => b).ToList();
        // Four hits give three arcs. Sorted by bearing they are left, right and behind, at about
        // -90, 90 and 180.
        Assert.Equal(3, shown.Count);
        Assert.True(shown[0] < -80f && shown[1] > 80f && shown[1] < 100f && MathF.Abs(shown[2]) > 170f, string.Join(", ", shown));
    }

    [Fact]
    public void The_red_tint_is_only_a_short_pulse_when_a_hit_leaves_the_player_low()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        // A hit on a healthy player: the arc shows, the screen stays clear.
        f.Player.ApplyDamage(30f, from: new Vector3(-5f, 0f, 0f));
        // Half a second is watched, not just the first frame, so a tint that starts late is caught
        // too.
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Host.Step();
            Assert.Equal(0f, f.Parts.PainOverlay.Color.A);
        }

        // The hit that leaves it under the low share pulses once, briefly.
        f.Player.ApplyDamage(45f, from: new Vector3(-5f, 0f, 0f));
        // Guards the setup: if the damage no longer left the player under the low share, the pulse
        // checks below would test the wrong case.
        Assert.True(f.Player.hitPoints < KitHud.LowHealth * f.Player.maximumHitPoints);
        // Counts the tinted frames and keeps the strongest alpha. The 60 frames must outlast the
        // pulse, or its length would be cut short.
        int tinted = 0;
        float top = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Host.Step();
            float a = f.Parts.PainOverlay.Color.A;
            top = MathF.Max(top, a);
            if (a > 0f) tinted++;
            if (frame == 0) Assert.True(a > 0f, "The pulse does not start with the hit.");
        }
        // The peak may fall between two frames, so 90 percent of it is enough, but it must not go
        // over PainAlpha.
        Assert.InRange(top, KitHud.PainAlpha * 0.9f, KitHud.PainAlpha);
        Assert.InRange(tinted / 60f, KitHud.PulseSeconds - 0.05f, KitHud.PulseSeconds + 0.02f);
        Assert.Equal(0f, f.Parts.PainOverlay.Color.A);
        Assert.True(f.Parts.PainOverlay.Rect.LastScreenRect.Size == rig.Screen, "The pulse does not cover the screen.");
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
        // Both values are set directly, without ApplyDamage, so the bar is tested apart from
        // damage and armor.
        f.Player.maximumHitPoints = max;
        f.Player.hitPoints = hp;
        rig.Host.Step();
        Assert.Equal(shown, f.Parts.HealthText.Text);
        // The bar is held between 0 and 1 while the number is not capped at the maximum: 150 of
        // 100 shows "150" with a fill of 1.
        Assert.Equal(fill, f.Parts.HealthFill.FillAmount, 4);
        // Low goes by the share, not by the points: 25 of 50 keeps the normal colour, while 29 of
        // 100 is low.
        Assert.Equal(low ? HudStyle.HealthLow : HudStyle.Health, f.Parts.HealthFill.Color);
    }

    /// <summary>
    /// A full piece is 100 points. 45.6 is rounded to "46" in the text, but the bar keeps the exact
    /// share of 0.456.
    /// </summary>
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

        // Zoom is still held during the switch, so the sniper comes up aimed and its scope must
        // open without a new press.
        f.Kit.Inventory.Select(1);
        rig.Host.StepSeconds(0.6f);
        Assert.True(f.Parts.ScopeOverlay.ActiveInHierarchy);
        Assert.True(f.Parts.Hud.Scoped);
        Assert.Equal(0f, f.Parts.Crosshair.Alpha);

        f.Kit.Input.zoomHold = false;
        rig.Host.Step(2);
        Assert.False(f.Parts.ScopeOverlay.ActiveSelf);
        Assert.Equal(1f, f.Parts.Crosshair.Alpha);

        // With the aim released, the player's own setting is now the sole reason for the crosshair
        // to go.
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
        // The overlay is switched on by hand, so its geometry is tested without a weapon that
        // aims.
        f.Parts.ScopeOverlay.SetActive(true);
        rig.Host.Step();
        var centre = rig.Screen * 0.5f;
        // ScopeRadius is in canvas units, and the canvas scale turns it into pixels for this
        // screen size.
        float radius = KitCanvasLayout.ScopeRadius * f.Parts.Canvas.ScaleFor(rig.Screen);
        var black = new List<(UiImage Image, Rect At)>();
        foreach (var r in HudRig.Rects(f.Parts.ScopeOverlay))
        {
            // Just the nearly opaque images count as blacking out; fainter ones may cross the
            // lens. The rectangles come from the frame just run.
            if (r.GetComponent<UiImage>() is { } i && i.Color.A > 0.99f) black.Add((i, r.LastScreenRect));
        }
        // Hit asks each image with its own rectangle, and one covering image is enough.
        bool Covered(Vector2 p) => black.Any(b => b.Image.Hit(p, b.At));

        // Sample rings just inside and just outside the lens's edge, and the screen's corners.
        for (int k = 0; k < 720; k++)
        {
            // 720 samples put one at every half degree. The points lie 1.5 pixels to either side
            // of the rim, which leaves room for rounding.
            float a = k * MathF.Tau / 720;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Assert.False(Covered(centre + dir * (radius - 1.5f)), $"The ring covers the lens at {a:0.00} rad.");
            var outside = centre + dir * (radius + 1.5f);
            // The lens can reach close to the top and bottom of the screen, so a point past those
            // edges has nothing to cover and is skipped.
            if (outside.Y >= 0 && outside.Y < rig.Screen.Y) Assert.True(Covered(outside), $"The ring leaves a gap at {a:0.00} rad.");
        }
        // One pixel is taken off the far sides, so that the corners tested are pixels within the
        // screen.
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
        // Inactive graphics are included because parts hidden now can show later and would then
        // block the clicks meant for what lies below.
        Assert.All(f.Parts.Root.GetComponentsInChildren<UiGraphic>(includeInactive: true), g => Assert.False(g.RaycastTarget, $"{g} takes the mouse."));
        Assert.Null(rig.Ui.HitTest(rig.Screen * 0.5f));
    }

    [Fact]
    public void Without_a_player_nothing_shows_and_one_built_with_the_canvas_is_found_at_start()
    {
        using var rig = new HudRig();
        // No kit exists yet, so this HUD has no player to find and its whole group stays at alpha
        // 0.
        var alone = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        rig.Host.Step();
        Assert.Equal(0f, alone.Group.Alpha);

        // As a level builds them: the player and the canvas in one go, the player not handed over.
        KitCanvasParts parts;
        // The scope closes before the step, so the player and the canvas are both complete when
        // the first frame runs.
        using (rig.Engine.Construct())
        {
            KitFixture.Make(("M4", Rifle));
            parts = KitCanvasLayout.Build(new SceneObject("LevelKitCanvas"));
        }
        rig.Host.Step();
        Assert.NotNull(parts.Hud.Player);
        Assert.Equal(1f, parts.Group.Alpha);
        Assert.Equal("M4", parts.WeaponNameText.Text);

        // Destroying the player must hide the canvas again, not leave the last values standing.
        rig.Engine.Destroy(parts.Hud.Player!.SceneObject);
        rig.Host.Step(2);
        Assert.Equal(0f, parts.Group.Alpha);
    }

    [Fact]
    public void A_warm_kit_hud_allocates_nothing_while_firing_reloading_hitting_and_getting_hurt()
    {
        using var rig = new HudRig();
        var f = Make(rig);
        // The engine's own frame is not measured (the kit's shots send messages); only the read-outs.
        f.Parts.Hud.Enabled = false;
        // Holds the distinct texts and states seen, each with a prefix that names its read-out,
        // for the check that they did change.
        var seen = new HashSet<string>();
        long Run()
        {
            // Rounds, reserve and health are reset so that the second run goes through the same
            // changes as the first.
            f.Current.bulletsLeft = 10;
            f.Current.ammo = 25;
            f.Player.hitPoints = 100f;
            long bytes = 0;
            // Timeline (60 frames a second): fire for 70 frames, which empties the magazine at about
            // frame 60 and starts the 1 s reload; it ends near frame 120. Three hits from alternate sides
            // in the first second, the last leaving the player low; a hit on an enemy every 15 frames.
            for (int frame = 0; frame < 140; frame++)
            {
                f.Kit.Input.fireHold = frame < 70;
                f.Kit.Input.zoomHold = frame % 50 > 30;
                if (frame % 20 == 0 && frame < 60) f.Player.ApplyDamage(25f, from: new Vector3(frame % 40 == 0 ? -6f : 6f, 0f, 0f));
                // The kinds take turns: 1 at frame 0, 2 at frame 15, 3 at frame 30, then 1 again
                // at frame 45.
                if (frame % 15 == 0) HitFeedback.Of(rig.Engine).Report((HitMarkerKind)(1 + frame / 15 % 3));
                rig.Host.Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The HUD is disabled, so Refresh is called by hand between two readings of this
                // thread's counter. The strings built for the set below allocate too, and must
                // stay outside that pair.
                f.Parts.Hud.Refresh();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                seen.Add("ammo " + f.Parts.AmmoText.Text);
                seen.Add("reserve " + f.Parts.ReserveText.Text);
                seen.Add("health " + f.Parts.HealthText.Text);
                seen.Add("reload " + f.Parts.ReloadingText.Text);
                seen.Add("marker " + f.Parts.Hud.Marker);
                seen.Add("arcs " + f.Parts.DamageArcs.Count(a => a.Group.Alpha > 0f));
                seen.Add("pulse " + (f.Parts.PainOverlay.Color.A > 0f));
            }
            return bytes;
        }
        // The bytes of the first run are dropped, so one-time costs don't count. The set is
        // cleared so that it speaks for the measured run alone.
        Run();
        seen.Clear();
        long warm = Run();

        // The run did move every read-out, so the count above covers their changes.
        foreach (var what in new[] { "ammo ", "reserve ", "health ", "reload ", "marker ", "arcs ", "pulse " })
        {
            // Two distinct entries mean one change, such as "pulse True" and "pulse False".
            // Without this, a HUD that did nothing would pass with zero bytes.
            Assert.True(seen.Count(s => s.StartsWith(what, StringComparison.Ordinal)) >= 2, $"The {what}read-out never changed.");
        }
        Assert.Equal(0, warm);
    }
}
