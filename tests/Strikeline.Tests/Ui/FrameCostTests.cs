/*
 * Measures the managed memory a steady interface allocates and requires it to be zero. The test
 * builds labelled buttons, a half-transparent bar and on-screen controls, runs Sweep twice to warm
 * up, then reads the allocation counter before and after a third run. Whatever Sweep itself
 * allocates counts too, so it must stay free of allocations.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Ui;

public class FrameCostTests
{
    [Fact]
    public void A_steady_interface_allocates_nothing_per_frame()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            var b = rig.Button("b" + i, new(100 + i * 150, 100), new(120, 60), log);
            SceneObject.Create<UiText>("label", b.SceneObject, t =>
            {
                t.Text = "Button " + i;
                t.Effect = TextEffect.Outline;
                t.Rect.Stretch();
            });
        }
        var group = SceneObject.Create<UiGroup>("group", rig.Canvas.SceneObject, g => g.Alpha = 0.5f);
        var bar = rig.Image("bar", new(100, 300), new(400, 20), group.SceneObject);
        bar.FillMethod = FillMethod.Horizontal;
        OnScreenJoystick.Create(rig.Canvas.SceneObject, "pad", new(0, 1), new(40, -40));
        OnScreenButton.Create(rig.Canvas.SceneObject, "fire", "Fire", "FIRE", new(1, 1), new(-40, -40));

        // Warm up: every path once (hover, press, drag, release) so first-call costs are paid.
        for (int round = 0; round < 2; round++) Sweep(rig, bar);
        // This counter covers the current thread alone, so work done on another thread would not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sweep(rig, bar);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>Frames of pointer work and the drawer's own pass (layout, then each text's lines).</summary>
    private static void Sweep(UiRig rig, UiImage bar)
    {
        for (int f = 0; f < 60; f++)
        {
            rig.Mouse.MousePosition = new Vector2(50 + f * 18, 130);
            // The pointer moves 18 pixels a frame, so each ten-frame press is also a drag.
            if (f == 10 || f == 40) rig.Mouse.Press(MouseButton.Left);
            if (f == 20 || f == 50) rig.Mouse.Release(MouseButton.Left);
            bar.FillAmount = f / 60f;
            rig.Host.Step();
            rig.Ui.Layout(new Vector2(1280, 720));
            var list = rig.Ui.DrawList;
            // Indexing avoids the enumerator object that a foreach over an interface-typed list
            // could allocate.
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Graphic is UiText t) t.GetLayout();
            }
        }
        // The keys' focus: shown, moved, held until it repeats, then the mouse hides it again.
        for (int f = 0; f < 50; f++)
        {
            if (f == 0 || f == 4) rig.Mouse.Press(Key.Right);
            if (f == 2 || f == 6) rig.Mouse.Release(Key.Right);
            if (f == 8) rig.Mouse.Press(Key.Left);
            // Buttons and keys are all up again before the sweep ends, so the next run starts with
            // nothing held.
            if (f == 45) rig.Mouse.Release(Key.Left);
            rig.Host.Step();
        }
    }
}
