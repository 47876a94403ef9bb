/*
 * Changes game settings and checks that each change is stored, kept in range and felt by the
 * system that uses it: camera, input, window, frame pacing, sound, captions, minimap and HUD. Most
 * tests build a TestHost, take GameSettings from its engine, change a value and step the host
 * where a system has to pick it up. Restart tests call Launch twice on one TempFolder and dispose
 * the first host before the second opens the file. Window and pacing tests need no display or
 * clock, since FakeWindow records the calls and time is a plain tick count.
 */
using System.Numerics;
using Strikeline.Desktop;
using Strikeline.Game.Menus.Ui;
using Strikeline.Game.Missions;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Render;
using Strikeline.Platform.Settings;
using TempFolder = Strikeline.Tests.Preferences.TempFolder;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Settings;

public class SettingsTests
{
    /// <summary>A game on a real preference file in a folder; a second one on the same folder is the next launch.</summary>
    private static TestHost Launch(TempFolder dir, HeadlessInputBackend? keys = null)
    {
        // A caller that passes its own backend keeps hold of the object the input service reads,
        // and can press keys on it later.
        var host = new TestHost(prefs: new FilePreferenceStore(dir.Path));
        host.Engine.AddSystem(new InputService(keys ?? new HeadlessInputBackend()));
        return host;
    }

    // Each row: set it through the screen as a player would, what it reads back, and what it reads on a fresh install.
    public static TheoryData<string, int, string, string> Steps => new()
    {
        { "sensitivity", +1, "1.2", "1.1" },
        { "fov", +1, "70°", "65°" },
        { "invertY", +1, "ON", "OFF" },
        { "padDeadZone", -1, "0.10", "0.15" },
        { "padLook", +1, "1.25", "1.00" },
        { "master", -1, "90%", "100%" },
        { "music", -1, "90%", "100%" },
        { "effects", -1, "90%", "100%" },
        { "fullscreen", +1, "ON", "OFF" },
        { "vsync", +1, "OFF", "ON" },
        { "frameCap", +1, "30", "NONE" },
        { "msaa", +1, "ON", "AUTO" },
        { "hudScale", +1, "105%", "100%" },
        { "touch", +1, "ON", "OFF" },
        { "difficulty", +1, "HARD", "NORMAL" },
        { "captions", +1, "ON", "OFF" },
        { "safeMarkers", +1, "ON", "OFF" },
    };

    /// <summary>
    /// Takes the fov row, for example, from 65° to 70° with one step, then expects 70° on the next
    /// launch. Checking the fresh value first shows that it differs from the changed one, so a lost
    /// write cannot pass as a default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_setting_is_stored_and_survives_a_restart(string row, int step, string changed, string fresh)
    {
        using var dir = new TempFolder();
        // The first host is disposed at the end of this block, before the next launch reads the
        // same folder.
        using (var first = Launch(dir))
        {
            var screen = SettingsLayout.BuildOnCanvas(new SceneObject("Settings"));
            first.Step();
            Assert.Equal(fresh, screen.Values[row].Text);
            screen.Step(row, step);
            Assert.Equal(changed, screen.Values[row].Text);
        }
        using var again = Launch(dir);
        var reopened = SettingsLayout.BuildOnCanvas(new SceneObject("Settings"));
        again.Step();
        Assert.Equal(changed, reopened.Values[row].Text);
        // Reads the row straight from the settings as well, so the check does not rest on the
        // rebuilt screen's text alone.
        Assert.Equal(changed, SettingsScreen.Row(row).Value(GameSettings.Of(again.Engine), again.Engine));
    }

    [Fact]
    public void A_corrupt_preference_file_gives_every_default_and_is_quarantined()
    {
        using var dir = new TempFolder();
        // The text breaks off inside a property name, so it is not complete JSON. The folder holds
        // no backup either, which leaves the defaults as the one source.
        File.WriteAllText(dir.File(FilePreferenceStore.FileName), "{\"version\":1,\"values\":{\"fov\":{\"type\":\"float\",\"val");
        using var host = Launch(dir);
        var s = GameSettings.Of(host.Engine);
        Assert.Single(dir.Names("prefs.json.corrupt-*"));
        Assert.Equal(GameSettings.FovDefault, s.FieldOfView);
        Assert.Equal(GameSettings.SensitivityDefault, s.LookSensitivity);
        Assert.Equal((1f, 1f, 1f), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.False(s.Fullscreen);
        Assert.True(s.Vsync);
        // Null means no choice was made and MSAA is left to the renderer, which is different from
        // a stored false.
        Assert.Null(s.MsaaChoice);
        Assert.All(DesktopBindings.Actions, a => Assert.Equal(a.Default, s.Binding(a)));
    }

    /// <summary>
    /// Values outside the range go to the nearer end: 30 becomes 60, while 200 and infinity become
    /// 110. A value inside it, 90, is kept.
    /// </summary>
    [Theory]
    [InlineData(30f, 60f)]
    [InlineData(200f, 110f)]
    [InlineData(float.PositiveInfinity, 110f)]
    [InlineData(90f, 90f)]
    public void The_field_of_view_stays_within_60_to_110(float asked, float kept)
    {
        using var host = new TestHost();
        var s = GameSettings.Of(host.Engine);
        s.FieldOfView = asked;
        Assert.Equal(kept, s.FieldOfView);
        // A hand-edited file is clamped on reading too.
        host.Engine.Prefs.SetFloat(GameSettings.FovKey, asked);
        Assert.InRange(s.FieldOfView, 60f, 110f);
    }

    [Fact]
    public void The_field_of_view_reaches_the_players_camera_at_once()
    {
        using var host = new TestHost();
        var rig = PlayerRig.Build(new SceneObject("Player"), new PlayerRigOptions { CapturePointer = false });
        // The rig is already running when the setting changes, so the new value has to reach a
        // live camera and not just one being built.
        host.Step(2);
        GameSettings.Of(host.Engine).FieldOfView = 100f;
        // A full second and a comparison to one decimal leave room for a camera that eases towards
        // the new value.
        host.StepSeconds(1f);
        Assert.Equal(100f, rig.Camera.FieldOfView, 1);
    }

    [Fact]
    public void A_rebound_key_drives_its_action_and_the_old_key_no_longer_does_after_a_restart()
    {
        using var dir = new TempFolder();
        using (var first = Launch(dir))
        {
            var screen = SettingsLayout.BuildOnCanvas(new SceneObject("Settings"));
            first.Step();
            screen.ShowPage(general: false);
            screen.BeginRebind(DesktopBindings.Reload);
            var keys = (HeadlessInputBackend)InputService.Of(first.Engine).Backend;
            // The key is held across the step, because the waiting screen sees input while the
            // host steps.
            keys.Press(Key.F);
            first.Step();
            keys.Release(Key.F);
            // Nothing waits any more, so the key was accepted; the empty warning further down
            // shows that F clashed with no other action.
            Assert.Null(screen.Waiting);
            Assert.Equal("F", HudStyle.LabelOf(screen.KeyButtons["reload"]).Text);
            Assert.Equal("", screen.WarningText);
        }
        // The new launch gets a fresh backend, so no key state carries over and the F binding can
        // come only from the file.
        var backend = new HeadlessInputBackend();
        using var again = Launch(dir, backend);
        backend.Press(Key.F);
        again.Step();
        Assert.True(Input.GetButton("Reload"));
        // F is let go before R is pressed. Otherwise F would still hold Reload down and the last
        // check would say nothing about R.
        backend.Release(Key.F);
        backend.Press(Key.R);
        again.Step();
        Assert.False(Input.GetButton("Reload"));
    }

    [Fact]
    public void Movement_keys_rebind_the_axes_and_refuse_a_mouse_button()
    {
        var backend = new HeadlessInputBackend();
        using var host = new TestHost();
        host.Engine.AddSystem(new InputService(backend));
        var s = GameSettings.Of(host.Engine);
        // Rebind reports a refusal by returning false. The same action then takes a key, so it was
        // the mouse button that was refused and not the action.
        Assert.False(s.Rebind(DesktopBindings.MoveForward, Control.Of(MouseButton.Middle)));
        Assert.True(s.Rebind(DesktopBindings.MoveForward, Control.Of(Key.Up)));
        backend.Press(Key.Up);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void A_key_bound_elsewhere_warns_naming_the_other_action_and_reset_restores_the_defaults()
    {
        using var host = new TestHost();
        host.Engine.AddSystem(new InputService(new HeadlessInputBackend()));
        var screen = SettingsLayout.BuildOnCanvas(new SceneObject("Settings"));
        host.Step();
        screen.ShowPage(general: false);

        // R is the default key for Reload. Bind warns about the clash but still stores the key, as
        // the input bindings show after the next step.
        string warning = screen.Bind(DesktopBindings.Jump, Control.Of(Key.R));

        Assert.Equal("R IS ALSO BOUND TO RELOAD", warning);
        // Both buttons in the clash are coloured, not just the one that was changed.
        Assert.Equal(HudStyle.HealthLow, HudStyle.LabelOf(screen.KeyButtons["jump"]).Color);
        Assert.Equal(HudStyle.HealthLow, HudStyle.LabelOf(screen.KeyButtons["reload"]).Color);
        var input = InputService.Of(host.Engine);
        // The input service is checked after a step, which gives it the chance to take over the
        // stored bindings.
        host.Step();
        Assert.Contains(ButtonBinding.Of(Key.R), input.BindingsOf("Jump"));

        screen.ResetBindings();
        host.Step();
        var s = GameSettings.Of(host.Engine);
        Assert.All(DesktopBindings.Actions, a => Assert.Equal(a.Default, s.Binding(a)));
        Assert.Contains(ButtonBinding.Of(Key.Space), input.BindingsOf("Jump"));
        Assert.DoesNotContain(ButtonBinding.Of(Key.R), input.BindingsOf("Jump"));
        Assert.Equal(HudStyle.Light, HudStyle.LabelOf(screen.KeyButtons["jump"]).Color);
        // Reset removes the stored entries instead of writing the defaults into them, so the
        // actions read their defaults because nothing is stored.
        Assert.DoesNotContain(DesktopBindings.Actions, a => host.Engine.Prefs.HasKey(GameSettings.BindingPrefix + a.Id));
    }

    [Fact]
    public void A_stored_binding_that_is_not_a_control_reads_as_the_default()
    {
        using var host = new TestHost();
        // Digits are in the list because .NET enum parsing accepts numeric text such as 7 or -1,
        // so parsing a name is not enough to prove that it is a control.
        foreach (var junk in new[] { "", "7", "-1", "Mouse9", "Mouse", "None", "Banana" })
        {
            host.Engine.Prefs.SetString(GameSettings.BindingPrefix + "reload", junk);
            Assert.Equal(Control.Of(Key.R), GameSettings.Of(host.Engine).Binding(DesktopBindings.Reload));
        }
    }

    /// <summary>
    /// Records what WindowModes asks for. Toggling full screen leaves WindowSize alone, so a size
    /// of 1920 by 1080 in a test must come from a SetWindowSize call.
    /// </summary>
    private sealed class FakeWindow : IWindowBackend
    {
        public bool IsFullscreen { get; private set; }
        public (int Width, int Height) WindowSize { get; private set; } = (1280, 720);
        public (int Width, int Height) MonitorSize => (1920, 1080);
        public bool Vsync;
        /// <summary>
        /// Starts at a value that is not a frame cap, so a cap seen later was really set.
        /// </summary>
        public int Cap = -1;
        public void SetWindowSize(int width, int height) => WindowSize = (width, height);
        public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
        public void SetVsync(bool on) => Vsync = on;
        public void SetFrameCap(int framesPerSecond) => Cap = framesPerSecond;
    }

    [Fact]
    public void Leaving_full_screen_gives_back_the_window_size_from_before()
    {
        using var host = new TestHost();
        var s = GameSettings.Of(host.Engine);
        var window = new FakeWindow();
        var modes = new WindowModes(window);
        modes.Apply(s);
        window.SetWindowSize(1000, 600); // the player dragged the window's edge

        // A size the player dragged to is accepted: while the mode is unchanged, the settings do
        // not ask for a resize.
        Assert.False(modes.WouldResize(s));
        // Toggle changes the setting alone. The window follows at the next Apply, and WouldResize
        // is true in between.
        WindowModes.Toggle(s); // F11
        Assert.True(modes.WouldResize(s));
        modes.Apply(s);
        Assert.False(modes.WouldResize(s));
        Assert.True(window.IsFullscreen);
        Assert.Equal((1920, 1080), window.WindowSize);
        Assert.True(s.Fullscreen);

        WindowModes.Toggle(s);
        modes.Apply(s);
        Assert.False(window.IsFullscreen);
        // The size given back is the dragged 1000 by 600, not the 1280 by 720 the window started
        // with.
        Assert.Equal((1000, 600), window.WindowSize);

        s.Vsync = false;
        s.FrameCap = 144;
        // Vsync and the frame cap travel through the same Apply, here with no change of mode.
        modes.Apply(s);
        Assert.False(window.Vsync);
        Assert.Equal(144, window.Cap);
    }

    [Fact]
    public void The_frame_cap_spaces_frames_a_period_apart_and_never_bursts_after_a_slow_one()
    {
        // A clock of 1000 ticks a second and a cap of 100 FPS: 10 ticks a frame.
        var pacer = new FramePacer(ticksPerSecond: 1000);
        var shown = new List<long>();
        long now = 0;
        foreach (long work in new long[] { 4, 4, 4, 25, 4, 4 })
        {
            // In ticks: the first frame is ready at 4 and has nothing to wait for. The second is
            // ready at 8 but due at 14, so it waits 6. The slow one is ready at 49, past its due
            // time of 34, and waits 0; the next is then due at 59, not 44.
            now += work;
            double wait = pacer.Next(now, cap: 100);
            // Next answers in seconds, so the wait is turned back into ticks at 1000 a second.
            now += (long)Math.Round(wait * 1000);
            shown.Add(now);
        }
        // Quick frames wait out the period; the slow one (25 ticks) waits nothing and the count starts again from it.
        Assert.Equal(new long[] { 4, 14, 24, 49, 59, 69 }, shown);

        // A cap of 0 means no waiting. If the frame shown at 69 still counted afterwards, the call
        // at 71 would have to wait 8 ticks for 79.
        Assert.Equal(0, pacer.Next(now + 1, cap: 0));
        Assert.Equal(0, pacer.Next(now + 2, cap: 100)); // lifting the cap forgets the last frame
    }

    [Fact]
    public void Full_screen_chosen_last_time_opens_full_screen()
    {
        using var dir = new TempFolder();
        // No window exists in the first launch; the stored setting alone has to carry the mode
        // over.
        using (var first = Launch(dir)) WindowModes.Toggle(GameSettings.Of(first.Engine));
        using var again = Launch(dir);
        var window = new FakeWindow();
        new WindowModes(window).Apply(GameSettings.Of(again.Engine));
        Assert.True(window.IsFullscreen);
        // This second WindowModes meets a window that is already full screen, so it has seen no
        // windowed size itself. It must offer 1280 by 720 and not the monitor's size.
        Assert.Equal((1280, 720), new WindowModes(window).WindowedSize);
    }

    /// <summary>
    /// With no choice made, the renderer decides: off for software, on for a graphics card. An
    /// explicit true or false wins over that, as the third and fourth rows show.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true, null, false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620", false, null, true)]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true, true, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false, false)]
    public void Msaa_is_off_on_a_software_renderer_unless_chosen(string renderer, bool software, bool? choice, bool msaa)
    {
        using var host = new TestHost();
        var s = GameSettings.Of(host.Engine);
        s.MsaaChoice = choice;
        Assert.Equal(software, RendererClass.IsSoftware(renderer));
        Assert.Equal(msaa, s.MsaaFor(RendererClass.IsSoftware(renderer)));
    }

    /// <summary>
    /// The words LLVM and Mesa occur in rows on both sides, so neither is enough to call a renderer
    /// software. An empty or null name counts as a graphics card.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Renderer_strings_tell_software_from_a_graphics_card(string? renderer, bool software)
    {
        Assert.Equal(software, RendererClass.IsSoftware(renderer));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("auto", null)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void Msaa_reads_auto_as_left_to_the_graphics(string? stored, bool? choice)
    {
        using var host = new TestHost();
        // The null row leaves the key unset and must read the same as a stored "auto".
        if (stored != null) host.Engine.Prefs.SetString(GameSettings.MsaaKey, stored);
        Assert.Equal(choice, GameSettings.Of(host.Engine).MsaaChoice);
    }

    [Fact]
    public void Volumes_scale_what_is_heard_at_once()
    {
        using var host = new TestHost();
        var audio = AudioService.Of(host.Engine);
        var s = GameSettings.Of(host.Engine);
        var clip = SoundLibrary.Get("reload");
        // With no spatial blend, the listener's place does not affect the level, so changes in
        // TargetLeft come from the volumes.
        var h = audio.PlayClipAtPoint(clip, Vector3.Zero, 1f, spatialBlend: 0f);
        host.Step();
        float full = audio.Mixer.Get(h)!.TargetLeft;
        s.MasterVolume = 0.5f;
        host.Step();
        Assert.Equal(full * 0.5f, audio.Mixer.Get(h)!.TargetLeft, 3);
        s.EffectsVolume = 0.5f;
        host.Step();
        // Master and effects volumes multiply: 0.5 x 0.5 leaves a quarter of the full level.
        // Comparing with the measured level keeps the clip's own loudness out of the test.
        Assert.Equal(full * 0.25f, audio.Mixer.Get(h)!.TargetLeft, 3);
    }

    [Fact]
    public void Invert_y_and_the_look_sensitivity_reach_the_player_at_once()
    {
        var backend = new HeadlessInputBackend();
        using var host = new TestHost();
        host.Engine.AddSystem(new InputService(backend));
        var rig = Strikeline.Game.Scenes.GamePlayer.Build();
        host.Step(2);
        var s = GameSettings.Of(host.Engine);
        s.LookSensitivity = 3f;
        s.InvertY = true;
        InputService.Of(host.Engine).SetVirtualAxis("Mouse Y", 1f);
        host.Step();
        var control = rig.Root.GetComponent<Strikeline.Game.Player.InputControl>()!;
        // An axis of +1 arrives as -1 because of the inversion. The sensitivity of 3 is not mixed
        // in here; it goes to the look component, checked next.
        Assert.Equal(-1f, control.lookY);
        Assert.Equal(3f, rig.Look.sensitivity);
        InputService.Of(host.Engine).SetVirtualAxis("Mouse Y", 0f);
    }

    /// <summary>
    /// The listener stands at the origin facing negative z, so z = -20 is ahead and x = -30 is
    /// left. At (15, 0, -2) the sideways part is the larger, which gives right. The point (0.3,
    /// 1.4, -0.5) is about 1.5 units away: there a rifle shot gets no caption, while reload and
    /// grenade get fixed lines without a side. Footsteps get none.
    /// </summary>
    [Theory]
    [InlineData("shot_rifle", 0f, 0f, -20f, "GUNFIRE, AHEAD")]
    [InlineData("shot_rifle", 0f, 0f, 20f, "GUNFIRE, BEHIND")]
    [InlineData("shot_sniper", -30f, 0f, 0f, "GUNFIRE, LEFT")]
    [InlineData("explosion", 15f, 0f, -2f, "EXPLOSION, RIGHT")]
    [InlineData("reload", 0.3f, 1.4f, -0.5f, SoundCaptions.ReloadLine)]
    [InlineData("grenade_throw", 0.3f, 1.4f, -0.5f, SoundCaptions.GrenadeLine)]
    [InlineData("shot_rifle", 0.3f, 1.4f, -0.5f, null)]
    [InlineData("step_1", 0f, 0f, -5f, null)]
    public void A_sound_gets_the_caption_of_its_kind_and_side(string clip, float x, float y, float z, string? caption)
    {
        using var host = new TestHost();
        GameSettings.Of(host.Engine).Captions = true;
        var captions = SoundCaptions.Build(new SceneObject("Captions"));
        var listener = new SceneObject("Ears").AddComponent<AudioListener>();
        host.Step();
        AudioService.Of(host.Engine).PlayClipAtPoint(SoundLibrary.Get(clip), new Vector3(x, y, z));
        // Checked without a step in between, so the caption has to appear as the sound is played.
        Assert.Equal(caption, captions.Shown[0]);
        if (caption == null) return;
        Assert.True(captions.Texts[0].SceneObject.ActiveSelf);
        Assert.Equal(caption, captions.Texts[0].Text);
        // Goes just past the display time, after which both the text and its object must be gone.
        host.StepSeconds(SoundCaptions.Seconds + 0.1f);
        Assert.Null(captions.Shown[0]);
        Assert.False(captions.Texts[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Captions_stay_off_until_switched_on_and_a_repeat_renews_its_line()
    {
        using var host = new TestHost();
        var captions = SoundCaptions.Build(new SceneObject("Captions"));
        host.Step();
        var audio = AudioService.Of(host.Engine);
        audio.PlayClipAtPoint(SoundLibrary.Get("reload"), Vector3.Zero);
        // A sound played while captions are off must leave nothing behind that could appear once
        // they are switched on.
        Assert.Null(captions.Shown[0]);
        GameSettings.Of(host.Engine).Captions = true;
        audio.PlayClipAtPoint(SoundLibrary.Get("reload"), Vector3.Zero);
        audio.PlayClipAtPoint(SoundLibrary.Get("grenade_throw"), Vector3.Zero);
        audio.PlayClipAtPoint(SoundLibrary.Get("reload"), Vector3.Zero);
        // Three sounds fill two lines: the second reload renews the first line in its place
        // instead of taking the free third one.
        Assert.Equal([SoundCaptions.ReloadLine, SoundCaptions.GrenadeLine, null], captions.Shown);
    }

    [Fact]
    public void The_colour_blind_palette_recolours_minimap_markers_at_once()
    {
        using var host = new TestHost();
        var enemy = MinimapMarker.Attach(new SceneObject("Soldier"), MarkerKind.Enemy);
        var goal = MinimapMarker.Attach(new SceneObject("Goal"), MarkerKind.Objective);
        host.Step();
        Assert.Equal(MinimapMarker.EnemyColor, enemy.Color);
        GameSettings.Of(host.Engine).SafeMarkers = true;
        // No step lies between the switch and this check, so markers that already exist must show
        // the new colour immediately.
        Assert.Equal(MarkerPalette.SafeEnemy, enemy.Color);
        Assert.Equal(MarkerPalette.SafeObjective, goal.Color);
        // Enemy and ally must stay distinguishable within the safe palette too.
        Assert.NotEqual(MarkerPalette.SafeEnemy, MarkerPalette.ForKind(MarkerKind.Ally, safe: true));
    }

    [Fact]
    public void The_hud_scale_grows_the_play_interface_only()
    {
        using var host = new TestHost();
        var kit = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        var other = new SceneObject("Menu").AddComponent<Strikeline.Platform.Ui.Canvas>();
        host.Step();
        // The canvas may sit on the HUD object itself or on one of its parents, so both are tried.
        var canvas = kit.Hud.SceneObject.GetComponent<Strikeline.Platform.Ui.Canvas>() ?? kit.Hud.SceneObject.GetComponentInParent<Strikeline.Platform.Ui.Canvas>()!;
        var screen = new Vector2(1280, 720);
        GameSettings.Of(host.Engine).HudScale = 1.25f;
        Assert.Equal(1.25f, canvas.ScaleFor(screen), 3);
        // A screen of 1280 by 720 gives an ordinary canvas a scale of 1, so the 1.25 above is the
        // HUD setting alone and the menu canvas must not pick it up.
        Assert.Equal(1f, other.ScaleFor(screen), 3);
    }
}
