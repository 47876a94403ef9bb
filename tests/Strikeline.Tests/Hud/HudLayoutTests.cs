/*
 * Builds the level's HUD through HudRig and checks its layout, its response to the mouse, its
 * labels, its starting state and its builders. PartsOf lists the parts by reflection, so the
 * layout test also covers a newly added property. The mouse tests aim at LastScreenRect, so a part
 * has to be shown and a frame stepped before its rectangle is read. AssertClicks is their shared
 * check for buttons, while hold controls are pressed and released by hand. The tests of both
 * canvases build the kit canvas beside the HUD.
 */
using System.Numerics;
using System.Reflection;
using Strikeline.Game.Missions;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Hud;

public class HudLayoutTests
{
    /// <summary>Every part of <see cref="HudParts"/> as (property name, object), arrays entry by entry.</summary>
    internal static IEnumerable<(string Name, SceneObject? Obj)> PartsOf(object parts)
    {
        // A property whose value is neither an object, a component, an array nor null yields
        // nothing, which then shows up as a wrong count in the layout test.
        foreach (var p in parts.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = p.GetValue(parts);
            switch (v)
            {
                case SceneObject o: yield return (p.Name, o); break;
                case Component c: yield return (p.Name, c.SceneObject); break;
                case Array a:
                    for (int i = 0; i < a.Length; i++)
                    {
                        var e = a.GetValue(i);
                        // An entry that is null or of another type comes out with a null object,
                        // so the caller can report it by index, such as AutoFireObjects[1].
                        yield return ($"{p.Name}[{i}]", e as SceneObject ?? (e as Component)?.SceneObject);
                    }
                    break;
                case null: yield return (p.Name, null); break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(HudRig.Screens), MemberType = typeof(HudRig))]
    public void Every_part_is_made_and_everything_is_laid_out_inside_the_screen(int w, int h)
    {
        using var rig = new HudRig(w, h);
        var hud = rig.Hud();

        var parts = PartsOf(hud).ToList();
        // AutoFireObjects is one property but yields one part per entry, hence its length less
        // one: three entries add two to the property count. A second array property would need the
        // same correction.
        Assert.Equal(typeof(HudParts).GetProperties().Length + hud.AutoFireObjects.Length - 1, parts.Count);
        foreach (var (name, obj) in parts)
        {
            Assert.True(obj != null, $"{name} was not made.");
            Assert.True(obj.GetComponent<UiRect>() != null, $"{name} is not on the interface.");
            rig.AssertOnScreen(name, UiRect.Of(obj).ScreenRect);
        }
        // Hidden parts included: each one must land on screen when shown.
        foreach (var r in HudRig.Rects(hud.Canvas_Ref)) rig.AssertOnScreen(HudRig.PathOf(r.SceneObject), r.ScreenRect, mayBeEmpty: true);

        // The rocket button at the top of its pulse.
        hud.RPGButton.Transform.LocalScale = new Vector3(hud.RPGPulse.MaxScale);
        rig.AssertOnScreen("RPGButton at full pulse", hud.RPGButton.Rect.ScreenRect);
    }

    [Theory]
    [MemberData(nameof(HudRig.Screens), MemberType = typeof(HudRig))]
    public void Controls_and_read_outs_of_both_canvases_do_not_overlap(int w, int h)
    {
        using var rig = new HudRig(w, h);
        // The kit canvas is built before rig.Hud(), whose step then runs a frame with both
        // canvases in place.
        var kit = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        var hud = rig.Hud();
        // Not the movement pad: it shows only where touch controls are, and the campaign's levels hide it.
        SceneObject[] pieces =
        [
            hud.FireButton.SceneObject, hud.AimButton.SceneObject, hud.ReloadButton.SceneObject, hud.JumpButton.SceneObject,
            hud.CrouchButton.SceneObject, hud.NextWeaponButton.SceneObject, hud.GrenadeButton.SceneObject, hud.RPGButton.SceneObject,
            hud.ArmorButton.SceneObject, hud.ArmorHealthObject, hud.AutoFireButton.SceneObject, hud.PauseButton.SceneObject,
            hud.MapCanvas.SceneObject, hud.EnemyLeftText.Transform.Parent!.SceneObject, hud.SurvivalClock,
            hud.HostageRescue, kit.HealthBar, kit.ArmorBar, kit.WeaponPanel, kit.ReloadingText.SceneObject, kit.Crosshair.SceneObject,
        ];
        var rects = pieces.Select(p => (p.Name, Rect: UiRect.Of(p).ScreenRect)).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a piece with itself.
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                // The comparisons are strict, so pieces that only touch pass: one spanning 0 to
                // 100 and the next starting at 100 give 100 < 100, which is false.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{rects[i].Name} {a} overlaps {rects[j].Name} {b}.");
            }
        }
    }

    [Theory]
    [MemberData(nameof(HudRig.Screens), MemberType = typeof(HudRig))]
    public void Every_control_takes_the_mouse_where_it_is_drawn(int w, int h)
    {
        using var rig = new HudRig(w, h);
        var hud = rig.Hud();
        // The rocket button and the pad start hidden. They are revealed with their parents, and a
        // frame is stepped before their last rectangles are read.
        HudRig.Reveal(hud.RPGButton.SceneObject);
        HudRig.Reveal(hud.JoyStick.SceneObject);
        rig.Host.Step();

        foreach (var button in new[] { hud.NextWeaponButton, hud.ArmorButton, hud.RPGButton, hud.AutoFireButton, hud.PauseButton })
        {
            AssertClicks(rig, button);
        }
        // The left and right mouse buttons are "Fire" and "Zoom" themselves, so those two are told by the control.
        foreach (var hold in new[] { hud.FireButton, hud.AimButton, hud.ReloadButton, hud.JumpButton, hud.CrouchButton, hud.GrenadeButton })
        {
            bool mouseBound = hold.ButtonName is "Fire" or "Zoom";
            rig.Press(hold.Rect.LastScreenRect.Center);
            rig.Host.Step();
            Assert.True(hold.IsHeld, $"{hold.Name} is not held when pressed where it is drawn.");
            // For Fire and Zoom this passes without asking the input, because the pressed left
            // button could set "Fire" by itself and prove nothing about the control. IsHeld above
            // is the real check for them.
            Assert.True(mouseBound || rig.Input.GetButton(hold.ButtonName), $"{hold.Name} does not hold '{hold.ButtonName}'.");
            rig.Release();
            rig.Host.Step();
            Assert.False(hold.IsHeld, $"{hold.Name} stays held after the release.");
            // This holds for the mouse-bound names too: with the button up, neither the control
            // nor the mouse may keep them down.
            Assert.False(rig.Input.GetButton(hold.ButtonName), $"'{hold.ButtonName}' stays held after the release.");
        }
        var pad = hud.JoyStick.Rect.LastScreenRect;
        // The pad's right edge is 0.5 of its width from the centre, so 0.4 is far to the right yet
        // still inside: on a pad 200 wide, 80 from the centre and 20 short of the edge.
        rig.Press(pad.Center + new Vector2(pad.Width * 0.4f, 0f));
        rig.Host.Step();
        Assert.True(rig.Input.GetAxis("Horizontal") > 0.5f, "The pad does not steer right when pressed on its right side.");
        rig.Release();
    }

    [Theory]
    [MemberData(nameof(HudRig.Screens), MemberType = typeof(HudRig))]
    public void The_begin_panel_and_the_video_offer_cover_the_controls_and_their_buttons_work(int w, int h)
    {
        using var rig = new HudRig(w, h);
        var hud = rig.Hud();
        // Taken while the button is uncovered, so the later press lands exactly where it was
        // drawn.
        var fire = hud.FireButton.Rect.LastScreenRect.Center;

        hud.BeginGamePanel.SetActive(true);
        rig.Host.Step();
        AssertClicks(rig, hud.BeginButton);
        rig.Press(fire);
        rig.Host.Step();
        Assert.False(hud.FireButton.IsHeld, "The fire button takes the mouse through the begin panel.");
        rig.Release();
        // The begin panel is put away first, so the clicks that follow meet the video offer
        // without it.
        hud.BeginGamePanel.SetActive(false);

        hud.GrenadeVideoPanel.SetActive(true);
        rig.Host.Step();
        AssertClicks(rig, hud.WatchVideoButton);
        AssertClicks(rig, hud.CloseVideoButton);
        // The close button stays reachable on the other two pages.
        hud.VideoPanelRoot.SetActive(false);
        hud.VideoNotAvaiblePanel.SetActive(true);
        rig.Host.Step();
        AssertClicks(rig, hud.CloseVideoButton);
    }

    /// <summary>
    /// Expects the button to be shown and a frame stepped since, because it aims at the last drawn
    /// rectangle.
    /// </summary>
    private static void AssertClicks(HudRig rig, UiButton button)
    {
        int clicks = 0;
        void Count() => clicks++;
        button.OnClick += Count;
        var at = button.Rect.LastScreenRect.Center;
        // The hit may be something inside the button, such as its label, so HandlerFor turns it
        // into the control that handles it. Checking this before the click tells a covered button
        // apart from one that ignores clicks.
        Assert.Same(button, UiSystem.HandlerFor(rig.Ui.HitTest(at) ?? throw new Xunit.Sdk.XunitException($"Nothing takes the mouse at the centre of {button.Name}.")));
        rig.Click(at);
        // The handler is removed because the close button is checked twice on one rig; each call
        // counts with its own variable.
        button.OnClick -= Count;
        Assert.True(clicks == 1, $"{button.Name} was clicked {clicks} times by one click at its centre.");
    }

    /// <summary>
    /// The names come from nameof, so renaming a part breaks the build here instead of failing the
    /// reflection lookup at run time.
    /// </summary>
    public static TheoryData<string, string> Keys() => new()
    {
        { nameof(HudParts.FireButton), "Fire [LMB]" },
        { nameof(HudParts.AimButton), "Aim [RMB]" },
        { nameof(HudParts.ReloadButton), "Reload [R]" },
        { nameof(HudParts.JumpButton), "Jump [Space]" },
        { nameof(HudParts.CrouchButton), "Crouch [C]" },
        { nameof(HudParts.NextWeaponButton), "Next [Q]" },
        { nameof(HudParts.GrenadeButton), "Grenade [G]" },
        { nameof(HudParts.RPGButton), "Rocket [X]" },
        { nameof(HudParts.ArmorButton), "Armor [H]" },
        { nameof(HudParts.AutoFireButton), "Auto [T]" },
        { nameof(HudParts.PauseButton), "Pause [Esc]" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_control_shows_its_desktop_key(string part, string label)
    {
        using var rig = new HudRig();
        var hud = rig.Hud();
        var control = (Component)typeof(HudParts).GetProperty(part)!.GetValue(hud)!;
        // Hidden texts are included because the rocket button starts hidden. A label set on two
        // lines, "Fire" above "[LMB]", becomes "Fire [LMB]", and the check below wants that whole
        // text, not a part of it.
        var texts = control.SceneObject.GetComponentsInChildren<UiText>(includeInactive: true)
            .Select(t => t.Text.Replace('\n', ' '))
            .ToList();
        Assert.Contains(label, texts);
    }

    [Fact]
    public void Texts_fit_their_boxes_with_long_values_and_every_objective_of_the_catalog()
    {
        using var rig = new HudRig();
        var hud = rig.Hud();
        var kit = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        // rig.Hud() stepped before the kit canvas existed, so this step gives the kit canvas its
        // first frame.
        rig.Host.Step();
        // AssertTextsFit skips empty texts, so each read-out is given a long value to make sure it
        // is measured.
        hud.EnemyLeftText.Text = "TARGET:999";
        hud.SurvivalClockText.Text = "59:59";
        hud.ArmorHealthText.Text = "100";
        hud.GrandeCount.Text = "99";
        hud.totalArmorText.Text = "99";
        kit.HealthText.Text = "100";
        kit.ArmorText.Text = "100";
        kit.AmmoText.Text = "999";
        kit.ReserveText.Text = "/ 9999";
        kit.WeaponNameText.Text = "Sniper Rifle M24";
        kit.ReloadingText.Text = KitHud.ReloadingNotice;
        rig.AssertTextsFit(hud.Canvas_Ref);
        rig.AssertTextsFit(kit.Root);

        foreach (var mission in MissionCatalog.Load(rig.Engine.Content))
        {
            foreach (var objective in mission.MSG)
            {
                // All objectives go through the same label in turn, so only that label is measured
                // again.
                hud.MissionText.Text = objective;
                rig.AssertTextsFit(hud.MissionText.SceneObject);
            }
        }
    }

    [Fact]
    public void Hidden_parts_start_hidden_and_auto_fire_starts_off()
    {
        using var rig = new HudRig();
        var hud = rig.Hud();
        foreach (var hidden in new[] { hud.JoyStick.SceneObject, hud.RPGButton.SceneObject, hud.ArmorHealthObject, hud.HostageRescue,
                     hud.SurvivalClock, hud.BeginGamePanel, hud.GrenadeVideoPanel, hud.VideoNotAvaiblePanel, hud.VideoSuccessfulPanle })
        {
            Assert.False(hidden.ActiveSelf, $"{hidden.Name} starts shown.");
        }
        // The video offer test switches on only the outer panel and later turns this page off, so
        // the page's own flag has to start on.
        Assert.True(hud.VideoPanelRoot.ActiveSelf);
        Assert.False(hud.RPGPulse.Enabled);
        // The order matters: with auto-fire off, the first and third entries show and the second
        // is hidden.
        Assert.Equal([true, false, true], hud.AutoFireObjects.Select(o => o.ActiveSelf));
        Assert.Equal(0f, hud.rescueSlider.Value);
        Assert.True(hud.Canvas.SortOrder > KitCanvasLayout.SortOrder);
        Assert.Equal(new Vector2(1280, 720), hud.Canvas.ReferenceResolution);
    }

    [Fact]
    public void The_rescue_bar_and_the_rocket_pulse_follow_what_the_level_sets()
    {
        using var rig = new HudRig();
        var hud = rig.Hud();
        hud.HostageRescue.SetActive(true);
        hud.rescueSlider.Value = 0.25f;
        rig.Host.Step();
        var track = hud.rescueSlider.Rect.LastScreenRect;
        var fill = hud.rescueSlider.FillRect!.LastScreenRect;
        // A quarter of the track: 100 wide on a track of 400, compared to two decimals. The equal
        // X below shows that it fills from the left.
        Assert.Equal(track.Width * 0.25f, fill.Width, 2);
        Assert.Equal(track.X, fill.X, 2);

        hud.RPGButton.SceneObject.SetActive(true);
        hud.RPGPulse.Enabled = true;
        // Half a period in, the pulse has to be clearly away from its resting scale of 1.
        rig.Host.StepSeconds(hud.RPGPulse.Period * 0.5f);
        Assert.True(hud.RPGButton.Transform.LocalScale.X > 1.05f, "The rocket button does not pulse.");
        hud.RPGPulse.Enabled = false;
        // No step runs after the pulse is disabled, so switching it off must itself restore the
        // scale; otherwise the button would stay enlarged.
        Assert.Equal(Vector3.One, hud.RPGButton.Transform.LocalScale);
    }

    public static TheoryData<string> Builders() => new() { "hud", "kit", "pause", "completed", "failed" };

    /// <summary>
    /// Any name but the first four gives the failed panel, so a name added to Builders needs its
    /// own arm above the default.
    /// </summary>
    private static Func<SceneObject, object> Builder(string which) => which switch
    {
        "hud" => HudLayout.Build,
        "kit" => KitCanvasLayout.Build,
        "pause" => PanelLayouts.BuildPause,
        "completed" => PanelLayouts.BuildMissionCompleted,
        _ => PanelLayouts.BuildMissionFailed,
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Builders_refuse_a_missing_or_destroyed_root_and_a_second_build_on_the_same_root(string which)
    {
        using var rig = new HudRig();
        var build = Builder(which);
        Assert.Throws<ArgumentNullException>(() => build(null!));

        var gone = new SceneObject("Gone");
        rig.Engine.DestroyImmediate(gone);
        // Assert.Throws wants the exact type, so a destroyed root must give a plain
        // ArgumentException and not the ArgumentNullException derived from it.
        Assert.Throws<ArgumentException>(() => build(gone));

        var root = new SceneObject("Root");
        build(root);
        // Counted after the first build, so the refused second one must fail before it adds any
        // child or component to the root.
        int children = root.Transform.ChildCount;
        int components = root.Components.Count;
        var e = Assert.Throws<InvalidOperationException>(() => build(root));
        Assert.Contains("Root", e.Message);
        Assert.Equal(children, root.Transform.ChildCount);
        Assert.Equal(components, root.Components.Count);
    }
}
