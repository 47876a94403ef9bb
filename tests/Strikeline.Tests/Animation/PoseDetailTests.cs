/*
 * Checks how distance and view direction decide when a HumanoidPoser updates its figure. Each test
 * places a tagged main camera and a soldier in a TestHost, steps frames, and reads the local
 * rotation of a part. Skipped updates must not lose time: a figure that comes into view has to
 * match one that was watched throughout.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Animation;

/// <summary>Figures far from the main camera are posed less often, those out of its view not at all, and none shows a stale pose.</summary>
public class PoseDetailTests
{
    private static SceneObject Camera(Vector3 at, Vector3 lookAt)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);
        return cam;
    }

    private static HumanoidFigure Figure(Vector3 at)
    {
        var root = new SceneObject("figure");
        root.Transform.Position = at;
        return HumanoidBuilder.BuildSoldier(root);
    }

    /// <summary>
    /// Over 40 frames, 40 changes mean a pose every frame, 20 every second frame and 10 every
    /// fourth.
    /// </summary>
    [Theory]
    [InlineData(10f, 40)]
    [InlineData(45f, 20)]
    [InlineData(80f, 10)]
    [InlineData(-20f, 0)]
    public void How_often_a_breathing_figure_is_posed_in_40_frames_follows_its_distance_and_the_view(float distance, int posed)
    {
        using var host = new TestHost();
        Camera(Vector3.Zero, new Vector3(0f, 0f, -1f));
        // Negative: as far behind the camera.
        var figure = Figure(new Vector3(0f, -0.9f, -distance));
        host.Step(3);
        var torso = figure[HumanoidParts.Torso].Transform;
        int changes = 0;
        for (int i = 0; i < 40; i++)
        {
            var before = torso.LocalRotation;
            host.Step();
            // Breathing turns the torso at each update, so a changed rotation marks a frame in
            // which the figure was posed.
            if (torso.LocalRotation != before) changes++;
        }
        Assert.Equal(posed, changes);
    }

    [Fact]
    public void A_figure_coming_into_view_shows_the_pose_it_would_have_had_all_along()
    {
        Quaternion Run(bool lookAway)
        {
            // Both runs use the same seed, so the camera's direction is the only difference
            // between them.
            using var host = new TestHost(seed: 5);
            var cam = Camera(Vector3.Zero, new Vector3(0f, 0f, lookAway ? 1f : -1f));
            var figure = Figure(new Vector3(0f, -0.9f, -6f));
            figure.Root.GetComponent<Animator>()!.SetBool(SoldierAnimation.Engaging, true);
            host.Step(30);
            cam.Transform.LookAt(new Vector3(0f, 0f, -1f));
            // A single frame after the camera turns back must be enough. The results are compared
            // exactly, so the aim has to have advanced while unseen instead of starting to ease in
            // now.
            host.Step();
            return figure[HumanoidParts.UpperArmR].Transform.LocalRotation;
        }

        Assert.Equal(Run(lookAway: false), Run(lookAway: true));
    }
}
