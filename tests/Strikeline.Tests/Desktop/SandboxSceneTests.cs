/*
 * Loads the sandbox scene in a test host and checks its contents, its moving crate, its wind sound
 * and its fly camera. Each test calls Load for a host of its own, disposes it at the end, and
 * moves time on only through Step and StepSeconds. Input is fed in through the headless backend,
 * and every mouse move is followed by a step before the camera is checked.
 */
using System.Numerics;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;
using Strikeline.Game.Scenes.Dev;

namespace Strikeline.Tests.Desktop;

public class SandboxSceneTests
{
    /// <summary>
    /// Registration comes first because LoadNow looks the scene up by name. The single step lets
    /// the loaded scene update once before a test reads it. The caller owns the returned host and
    /// must dispose it.
    /// </summary>
    private static TestHost Load()
    {
        var host = new TestHost();
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.LoadNow(SandboxScene.Name);
        host.Step();
        return host;
    }

    [Fact]
    public void The_sandbox_has_a_lit_fogged_world_a_main_camera_and_a_view_model_camera()
    {
        using var host = Load();
        var world = RenderWorld.Of(host.Engine);
        Assert.NotNull(world.Sun);
        Assert.True(world.Settings.Fog);
        Assert.True(world.StaticCount >= 20, $"{world.StaticCount} static renderers");
        Assert.True(world.DynamicCount >= 10, $"{world.DynamicCount} moving renderers");
        Assert.NotEmpty(world.Billboards);
        Assert.NotEmpty(world.Lines);
        var main = Camera.Main;
        Assert.NotNull(main);
        Assert.Equal("MainCamera", main.SceneObject.Tag);
        // 1 << layer is a mask with a single bit set, so equality means this camera draws the
        // view-model layer and nothing else. The main camera's mask must lack that same bit, or
        // the layer would belong to both.
        Assert.Contains(world.Cameras, c => c.Depth > main.Depth && c.CullingMask == 1 << SandboxScene.ViewModelLayer);
        Assert.Equal(0, main.CullingMask & (1 << SandboxScene.ViewModelLayer));
    }

    [Fact]
    public void The_crate_travels_its_loop_pausing_at_each_corner()
    {
        using var host = Load();
        var crate = host.Engine.Find("Crate")!.GetComponent<PathBobber>()!;
        // Target counts corners from zero: 1 is the second corner, and the third corner is 2.
        Assert.Equal(1, crate.Target);
        // 12 units at 3 units a second, then a 0.75 s pause: heading for the third corner from 4.75 s.
        host.StepSeconds(5f);
        Assert.Equal(2, crate.Target);
        Assert.Equal(6f, crate.Transform.Position.X, 2);
        host.StepSeconds(8f);
        Assert.Equal(3, crate.Target);
    }

    [Fact]
    public void The_wind_loops_from_the_start_and_its_loop_has_no_seam()
    {
        using var host = Load();
        var wind = host.Engine.Find("Wind")!.GetComponent<AudioSource>()!;
        Assert.True(wind.IsPlaying);
        Assert.True(wind.Loop);

        var clip = wind.Clip!;
        var s = clip.Samples;
        float largestInside = 0f;
        // Starts at 1 because each sample is compared with the one before it. The result is the
        // yardstick for the wrap from the last sample back to the first, which may be no steeper
        // than a step the clip already makes.
        for (int i = 1; i < s.Length; i++) largestInside = MathF.Max(largestInside, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestInside);
    }

    [Fact]
    public void The_fly_camera_moves_with_keys_and_looks_only_once_the_mouse_is_captured()
    {
        using var host = Load();
        var backend = (HeadlessInputBackend)InputService.Of(host.Engine).Backend;
        var cam = Camera.Main!.Transform;
        var start = cam.Position;
        var startRotation = cam.Rotation;

        backend.MoveMouse(new Vector2(200f, 0f));
        host.Step();
        Assert.Equal(startRotation, cam.Rotation);

        backend.Press(Key.W);
        host.StepSeconds(1f);
        backend.Release(Key.W);
        float moved = Vector3.Distance(start, cam.Position);
        // One second of W should cover about 8 units, with half a unit of slack either way.
        Assert.InRange(moved, 7.5f, 8.5f);

        backend.Press(MouseButton.Left);
        host.Step();
        backend.Release(MouseButton.Left);
        Assert.True(InputService.Of(host.Engine).CursorLocked);
        var before = cam.Forward;
        backend.MoveMouse(new Vector2(300f, 0f));
        host.Step();
        Assert.Equal(before, cam.Forward); // the pointer's jump into capture is not a look
        // The move before this one was swallowed by the capture, so this second move is the first
        // that can turn the camera.
        backend.MoveMouse(new Vector2(100f, 0f));
        host.Step();
        Assert.True(cam.Forward.X > before.X + 0.1f, "moving the mouse right turns right");

        backend.Press(Key.Escape);
        host.Step();
        Assert.False(InputService.Of(host.Engine).CursorLocked);
    }
}
