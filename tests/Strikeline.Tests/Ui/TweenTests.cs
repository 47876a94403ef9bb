/*
 * Checks the easing curves, the tweens that move and scale interface elements, and the looping
 * scale pulse. The tests start a tween and then advance the host's clock by frames or seconds, at
 * 60 frames a second, reading the element's position or scale at chosen moments. They also cover
 * how a tween ends: by reaching its target, by being cancelled or replaced, or because its object
 * is gone. A small component runs a routine that yields tweens, to show that the routine resumes
 * when each one is done.
 */
using System.Collections;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Ui;

public class TweenTests
{
    /// <summary>
    /// OutQuad at one half is 1 - 0.5 * 0.5 = 0.75. OutBack at one half is 1 - 2.70158 * 0.125 +
    /// 1.70158 * 0.25 = 1.0877, which is past 1, yet both of its ends are exact.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]   // overshoots past the end half way
    [InlineData(Ease.OutBack, 0.2f, 0.7058022f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 2f, 1f)]             // clamped
    public void Ease_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Ease_out_back_peaks_near_ten_percent_over()
    {
        float peak = 0f;
        // A thousand even steps are fine enough to land within the tolerance of the true maximum.
        for (int i = 0; i <= 1000; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 1000f));
        Assert.InRange(peak, 1.099f, 1.101f);
    }

    [Fact]
    public void A_move_overshoots_in_the_middle_and_ends_exactly_on_target()
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("box", rig.Canvas.SceneObject, x => x.AnchoredPosition = new Vector2(0, -300));
        var tween = UiTween.Move(r, Vector2.Zero, 0.5f, Ease.OutBack);

        rig.Host.StepSeconds(0.25f);
        // Half way along an ease-out-back from -300 to 0 is 8.77% past the target.
        Assert.Equal(-300f + 300f * 1.0876975f, r.AnchoredPosition.Y, 2);
        rig.Host.StepSeconds(0.25f);
        // The comparison has no tolerance: the last frame must put the element on the target
        // itself, with no rounding left over.
        Assert.Equal(Vector2.Zero, r.AnchoredPosition);
        Assert.True(tween.Completed);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void A_pop_scales_from_two_dips_below_one_and_lands_on_one()
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("title", rig.Canvas.SceneObject);
        // The way from 2 to 1 is -1, so an overshoot of about 10% takes the scale down to roughly
        // 0.9 before it settles.
        r.Transform.LocalScale = new Vector3(2f);
        UiTween.Scale(r, Vector3.One, 0.5f, Ease.OutBack);

        float least = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Step();
            least = MathF.Min(least, r.Transform.LocalScale.X);
        }
        // The upper bound is loose because the frames need not fall exactly on the lowest point of
        // the curve.
        Assert.InRange(least, 0.89f, 0.95f);
        Assert.Equal(Vector3.One, r.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true, 100f)]
    [InlineData(false, 0f)]
    public void At_time_scale_zero_only_real_time_tweens_run(bool realTime, float expectedX)
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("box", rig.Canvas.SceneObject);
        rig.Engine.Time.Scale = 0f;
        UiTween.Move(r, new Vector2(100, 0), 0.5f, Ease.OutQuad, realTime);
        // This is longer than the tween's 0.5 seconds, so one in real time has finished, while one
        // in scaled time has seen no time pass.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(expectedX, r.AnchoredPosition.X);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_ends_quietly()
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("box", rig.Canvas.SceneObject);
        var tween = UiTween.Scale(r.Transform, new Vector3(3f), 1f, Ease.Linear);
        rig.Host.Step(5);
        rig.Engine.Destroy(r.SceneObject);
        // The wait outlasts the tween's full second. It would have completed by now if its object
        // still existed, so the two checks tell an abandoned tween from a finished one.
        rig.Host.StepSeconds(1.2f);
        Assert.False(tween.IsRunning);
        Assert.False(tween.Completed);
    }

    [Fact]
    public void A_cancelled_tween_stays_where_it_was_and_a_new_one_replaces_the_old()
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("box", rig.Canvas.SceneObject);
        var first = UiTween.Move(r, new Vector2(600, 0), 1f, Ease.Linear);
        rig.Host.StepSeconds(0.5f);
        // The first tween has covered half of its 600 units, so the second starts from (300, 0).
        // Half of its own time later it stands at (150, 100).
        var second = UiTween.Move(r, new Vector2(0, 200), 0.5f, Ease.Linear);
        // The old tween stops as soon as the new one is started, with no frame in between.
        // Otherwise both would write the same position.
        Assert.False(first.IsRunning);
        rig.Host.StepSeconds(0.25f);
        second.Cancel();
        var at = r.AnchoredPosition;
        rig.Host.StepSeconds(1f);
        Assert.Equal(at, r.AnchoredPosition);
        Assert.Equal(150f, at.X, 1);   // half way back from 300 to 0
        Assert.Equal(100f, at.Y, 1);
    }

    /// <summary>
    /// Records a step before and after each awaited tween, so the order and the values reached can
    /// be compared as strings.
    /// </summary>
    private sealed class Sequence : Component
    {
        public UiRect Target = null!;
        public List<string> Steps { get; } = new();

        public IEnumerator Run()
        {
            Steps.Add("start");
            yield return UiTween.Move(Target, new Vector2(50, 0), 0.5f, Ease.OutBack);
            Steps.Add($"moved {Target.AnchoredPosition.X}");
            // With a duration of zero the scale is applied without a wait worth noticing, so this
            // step is logged soon after the move ends.
            yield return UiTween.Scale(Target, new Vector3(2f), 0f, Ease.Linear);
            Steps.Add($"scaled {Target.Transform.LocalScale.X}");
        }
    }

    [Fact]
    public void A_routine_waits_for_a_tween()
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("box", rig.Canvas.SceneObject);
        var seq = SceneObject.Create<Sequence>("seq", configure: s => s.Target = r);
        seq.StartRoutine(seq.Run());

        // The move lasts 0.5 seconds: at 0.4 the routine is still waiting, and at 0.6 it has run
        // to its end.
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(["start"], seq.Steps);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(["start", "moved 50", "scaled 2"], seq.Steps);
    }

    [Fact]
    public void A_negative_duration_is_refused()
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("box", rig.Canvas.SceneObject);
        Assert.Throws<ArgumentOutOfRangeException>(() => UiTween.Move(r, Vector2.One, -1f, Ease.Linear));
    }

    [Fact]
    public void A_pulse_breathes_between_its_scales_and_switching_it_off_restores_the_base()
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("button", rig.Canvas.SceneObject);
        // The pulse multiplies this base instead of replacing it, so factors of 1 to 1.2 give
        // scales of 1.5 to 1.8.
        r.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var pulse = r.SceneObject.AddComponent<ScalePulse>();
        pulse.MinScale = 1f;
        pulse.MaxScale = 1.2f;
        pulse.Period = 1f;
        rig.Engine.Time.Scale = 0f;  // pulses run in real time by default, as on a paused result panel

        float least = float.MaxValue, most = 0f;
        // Sixty frames make one second, which is one whole period, so both extremes are met and
        // the pulse ends where it began.
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Step();
            least = MathF.Min(least, r.Transform.LocalScale.X);
            most = MathF.Max(most, r.Transform.LocalScale.X);
        }
        Assert.Equal(1.5f, least, 2);
        Assert.Equal(1.8f, most, 2);
        rig.Host.Step(15);  // a quarter breath: half way up
        Assert.Equal(1.65f, r.Transform.LocalScale.X, 2);
        Assert.NotEqual(new Vector3(1.5f, 1.5f, 1f), r.Transform.LocalScale);

        // The base must come back during the assignment itself, as no frame runs before the check.
        pulse.Enabled = false;
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), r.Transform.LocalScale);
    }
}
