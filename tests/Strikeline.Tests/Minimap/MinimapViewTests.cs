using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Minimap;
using Xunit;

namespace Strikeline.Tests.Minimap;

public class MinimapViewTests
{
    private const float Tolerance = 0.01f;

    // Heading is a ground direction (x, z); the map's y grows downwards, so "ahead" is negative y.
    // A 50-unit range on a 100-unit map: one world unit is two map units.
    [Theory]
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, -10f, false, true, 0f, -20f)]      // facing -z: ahead is up
    [InlineData(0f, 0f, 0f, -1f, 10f, 0f, 0f, false, true, 20f, 0f)]        // +x is on the right
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, 10f, false, true, 0f, 20f)]        // behind is down
    [InlineData(0f, 0f, 1f, 0f, 10f, 0f, 0f, false, true, 0f, -20f)]        // facing +x: +x is up
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, -10f, false, true, -20f, 0f)]       // ... and -z on the left
    [InlineData(0f, 0f, -1f, 0f, 0f, 0f, -10f, false, true, 20f, 0f)]       // facing -x: -z on the right
    [InlineData(0f, 0f, 0f, 1f, 10f, 0f, 0f, false, true, -20f, 0f)]        // facing +z: +x on the left
    [InlineData(0f, 0f, 0f, -1f, 0f, 30f, -10f, false, true, 0f, -20f)]     // height is ignored
    [InlineData(5f, 5f, 0f, -1f, 5f, 0f, -5f, false, true, 0f, -20f)]       // measured from the centre
    [InlineData(0f, 0f, 0f, -3f, 0f, 0f, -10f, false, true, 0f, -20f)]      // heading need not be unit length
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, -50f, false, true, 0f, -100f)]     // exactly at range: on the map
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, -60f, false, false, 0f, 0f)]       // beyond range: hidden
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, -60f, true, true, 0f, -100f)]      // ... or on the rim
    [InlineData(0f, 0f, 0f, -1f, 60f, 0f, -60f, true, true, 70.7107f, -70.7107f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 300f, true, true, 100f, 0f)]        // facing +x, far +z is right
    public void A_ground_point_maps_turned_with_the_heading_and_far_points_hide_or_sit_on_the_rim(
        float cx, float cz, float hx, float hz, float px, float py, float pz, bool rim, bool shown, float mx, float my)
    {
        bool visible = MinimapView.Project(new Vector3(cx, 0f, cz), new Vector2(hx, hz), new Vector3(px, py, pz), 50f, 100f, rim, out var p);

        Assert.Equal(shown, visible);
        if (!shown) return;
        Assert.Equal(mx, p.X, Tolerance);
        Assert.Equal(my, p.Y, Tolerance);
    }

    [Fact]
    public void Markers_in_range_are_dots_where_they_stand_and_far_ones_show_only_on_the_rim()
    {
        using var rig = new MinimapRig();
        var near = rig.Add(MarkerKind.Enemy, 0f, -22.5f);
        var far = rig.Add(MarkerKind.Enemy, 0f, -80f);
        var ally = rig.Add(MarkerKind.Ally, 9f, 0f);
        var exit = rig.Add(MarkerKind.Objective, 80f, 0f);
        rig.Host.Step();

        float half = MinimapRig.MapRadius * 0.5f;
        AssertAt(new Vector2(0f, -half), rig.DotAt(near));
        AssertAt(new Vector2(MinimapRig.MapRadius * 9f / MinimapRig.Range, 0f), rig.DotAt(ally));
        AssertAt(new Vector2(MinimapRig.MapRadius, 0f), rig.DotAt(exit));
        Assert.Null(rig.DotAt(far));
        Assert.Null(rig.DotAt(rig.PlayerMarker)); // the player is the arrow, not a dot
        Assert.Equal(3, rig.View.ShownCount);

        var enemyDot = rig.View.DotOf(near)!;
        var exitDot = rig.View.DotOf(exit)!;
        Assert.Equal(MinimapMarker.EnemyColor, enemyDot.Color);
        Assert.Equal(MinimapMarker.AllyColor, rig.View.DotOf(ally)!.Color);
        Assert.Equal(MinimapMarker.ObjectiveColor, exitDot.Color);
        Assert.Equal(enemyDot.Rect.SizeDelta.X * 0.5f, enemyDot.CornerRadius); // round
        Assert.True(exitDot.CornerRadius < exitDot.Rect.SizeDelta.X * 0.25f, "an objective is a square");
        // Drawn after (over) the dots.
        Assert.True(exitDot.Transform.GetSiblingIndex() > enemyDot.Transform.GetSiblingIndex());

        // A soldier walking out of range leaves the map, and comes back when it returns.
        near.Transform.Root.Position = new Vector3(0f, 0f, -46f);
        rig.Host.Step();
        Assert.Null(rig.DotAt(near));
        near.Transform.Root.Position = new Vector3(-10f, 0f, 0f);
        rig.Host.Step();
        AssertAt(new Vector2(-MinimapRig.MapRadius * 10f / MinimapRig.Range, 0f), rig.DotAt(near));
    }

    // Positive yaw turns left. A soldier 22.5 units north (-z) of the player.
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]   // facing east: north is on the left
    [InlineData(90f, 1f, 0f)]     // facing west: north is on the right
    [InlineData(180f, 0f, 1f)]    // facing south: north is behind
    [InlineData(-45f, -0.7071f, -0.7071f)]
    public void The_map_turns_with_the_players_heading_and_the_north_label_circles_the_rim(float yaw, float nx, float ny)
    {
        using var rig = new MinimapRig();
        var north = rig.Add(MarkerKind.Enemy, 0f, -22.5f);
        rig.Face(yaw);
        // The camera's pitch is not the heading: only the body's turn counts.
        var view = new SceneObject("Camera", rig.Player);
        view.Transform.LocalRotation = MathUtil.Euler(-70f, 0f, 0f);
        rig.Host.Step();

        var dir = new Vector2(nx, ny);
        AssertAt(dir * MinimapRig.MapRadius * 0.5f, rig.DotAt(north));
        AssertAt(dir * MinimapRig.NorthDistance, rig.North.AnchoredPosition);
    }

    [Fact]
    public void The_map_centres_on_the_player_as_it_walks()
    {
        using var rig = new MinimapRig();
        var post = rig.Add(MarkerKind.Enemy, 20f, -20f);
        rig.Host.Step();
        AssertAt(new Vector2(20f, -20f) * (MinimapRig.MapRadius / MinimapRig.Range), rig.DotAt(post));

        rig.Player.Transform.Position = new Vector3(20f, 0f, -10f);
        rig.Host.Step();
        AssertAt(new Vector2(0f, -10f) * (MinimapRig.MapRadius / MinimapRig.Range), rig.DotAt(post));

        // With no player on the map there is no centre: nothing is drawn.
        Assert.True(rig.View.ArrowShown);
        rig.PlayerMarker.Enabled = false;
        rig.Host.Step();
        Assert.Equal(0, rig.View.ShownCount);
        Assert.Null(rig.DotAt(post));
        Assert.False(rig.View.ArrowShown);
        rig.PlayerMarker.Enabled = true;
        rig.Host.Step();
        Assert.True(rig.View.ArrowShown);
    }

    public enum Leaving
    {
        RemoveFromOwner,
        ServiceRemove,
        MarkerDisabled,
        OwnerHidden,
        OwnerDestroyed,
    }

    [Theory]
    [InlineData(Leaving.RemoveFromOwner)]
    [InlineData(Leaving.ServiceRemove)]
    [InlineData(Leaving.MarkerDisabled)]
    [InlineData(Leaving.OwnerHidden)]
    [InlineData(Leaving.OwnerDestroyed)]
    public void A_marker_leaves_the_map_when_removed_disabled_or_its_owner_goes(Leaving how)
    {
        using var rig = new MinimapRig();
        var stays = rig.Add(MarkerKind.Enemy, 5f, -5f);
        var goes = rig.Add(MarkerKind.Enemy, -5f, -5f, "Soldier");
        var owner = goes.Transform.Parent!.SceneObject;
        rig.Host.Step();
        Assert.Equal(2, rig.View.ShownCount);

        switch (how)
        {
            case Leaving.RemoveFromOwner: Assert.True(MinimapMarker.RemoveFrom(owner)); break;
            case Leaving.ServiceRemove: rig.Service.Remove(goes); break;
            case Leaving.MarkerDisabled: goes.Enabled = false; break;
            case Leaving.OwnerHidden: owner.SetActive(false); break;
            case Leaving.OwnerDestroyed: Component.Destroy(owner); break;
        }
        // Removal takes it off at once, not at the end of the frame (a death mid-frame).
        if (how is Leaving.RemoveFromOwner or Leaving.ServiceRemove or Leaving.MarkerDisabled or Leaving.OwnerHidden)
        {
            Assert.DoesNotContain(goes, rig.Service.Markers);
        }
        // A destroyed owner goes at the end of the frame, so the map shows it gone a frame later.
        rig.Host.Step(2);

        Assert.DoesNotContain(goes, rig.Service.Markers);
        Assert.Equal(1, rig.View.ShownCount);
        Assert.NotNull(rig.DotAt(stays));
        Assert.Null(rig.DotAt(goes));
        bool removed = how is Leaving.RemoveFromOwner or Leaving.ServiceRemove;
        // Removing destroys the marker's own object with it, never the soldier who carried it.
        Assert.Equal(removed || how == Leaving.OwnerDestroyed, goes.SceneObject.IsDestroyed);
        Assert.Equal(how == Leaving.OwnerDestroyed, owner.IsDestroyed);

        if (how == Leaving.MarkerDisabled) goes.Enabled = true;
        if (how == Leaving.OwnerHidden) owner.SetActive(true);
        if (how is Leaving.MarkerDisabled or Leaving.OwnerHidden)
        {
            rig.Host.Step();
            Assert.NotNull(rig.DotAt(goes));
        }
    }

    [Fact]
    public void Removing_a_marker_that_sits_on_the_owner_itself_takes_only_the_marker()
    {
        using var rig = new MinimapRig();
        var officer = new SceneObject("Officer");
        officer.Transform.Position = new Vector3(3f, 0f, -3f);
        var marker = officer.AddComponent<MinimapMarker>();
        rig.Host.Step();
        Assert.NotNull(rig.DotAt(marker));

        Assert.True(MinimapMarker.RemoveFrom(officer));
        rig.Host.Step();

        Assert.False(officer.IsDestroyed);
        Assert.Null(officer.GetComponent<MinimapMarker>());
        Assert.Equal(0, rig.View.ShownCount);
        Assert.False(MinimapMarker.RemoveFrom(officer)); // nothing left to remove
        Assert.False(MinimapMarker.RemoveFrom(null));
    }

    [Fact]
    public void A_marker_that_changes_kind_is_filed_again()
    {
        using var rig = new MinimapRig();
        var m = rig.Add(MarkerKind.Enemy, 0f, -10f);
        rig.Host.Step();
        m.Kind = MarkerKind.Ally;
        rig.Host.Step();
        Assert.Equal(MinimapMarker.AllyColor, rig.View.DotOf(m)!.Color);

        // A second player marker does not take the centre from the first; once the first goes, it does.
        m.Kind = MarkerKind.Player;
        Assert.DoesNotContain(m, rig.Service.Markers);
        Assert.Same(rig.PlayerMarker, rig.Service.Player);
        rig.PlayerMarker.Enabled = false;
        Assert.Same(m, rig.Service.Player);
    }

    [Fact]
    public void The_dot_pool_grows_past_its_first_size_when_more_markers_show()
    {
        using var rig = new MinimapRig();
        int count = MinimapView.InitialDots + 10;
        var markers = new List<MinimapMarker>();
        for (int i = 0; i < count; i++) markers.Add(rig.Add(MarkerKind.Enemy, (i % 8) * 4f - 14f, -(i / 8) * 4f - 2f));
        rig.Host.Step();

        Assert.Equal(count, rig.View.ShownCount);
        Assert.True(rig.View.PoolSize >= count);
        Assert.All(markers, m => Assert.NotNull(rig.DotAt(m)));
        Assert.Equal(count, markers.Select(m => rig.View.DotOf(m)).Distinct().Count());
    }

    [Fact]
    public void Bad_ranges_are_refused()
    {
        using var rig = new MinimapRig();
        foreach (float bad in new[] { 0f, -5f, float.NaN, float.PositiveInfinity })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => rig.View.Range = bad);
        }
        Assert.Equal(MinimapRig.Range, rig.View.Range);
        Assert.Throws<ArgumentOutOfRangeException>(() => MinimapMarker.Attach(rig.Player, (MarkerKind)9));
    }

    [Fact]
    public void A_warm_map_allocates_nothing_while_soldiers_walk_in_and_out_of_range_and_the_player_turns()
    {
        using var rig = new MinimapRig();
        var walkers = new List<SceneObject>();
        for (int i = 0; i < 30; i++) walkers.Add(rig.Add(MarkerKind.Enemy, 0f, 0f).Transform.Parent!.SceneObject);
        rig.Add(MarkerKind.Objective, 100f, -100f);
        int fewest = int.MaxValue, most = 0;

        long Run()
        {
            long bytes = 0;
            for (int frame = 0; frame < 120; frame++)
            {
                // The soldiers walk out past the rim and back, a little apart.
                for (int i = 0; i < walkers.Count; i++)
                {
                    float reach = 60f * (0.5f + 0.5f * MathF.Sin(frame * 0.08f + i * 0.1f));
                    float a = i * 0.7f;
                    walkers[i].Transform.Position = new Vector3(MathF.Cos(a) * reach, 0f, MathF.Sin(a) * reach);
                }
                rig.Face(frame * 3f);
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Host.Step();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                fewest = Math.Min(fewest, rig.View.ShownCount);
                most = Math.Max(most, rig.View.ShownCount);
            }
            return bytes;
        }

        // Two rounds to warm: the first grows the dot pool, the second the engine's lists for many
        // dots hidden in one frame.
        Run();
        Run();
        fewest = int.MaxValue;
        most = 0;
        long warm = Run();

        // The objective is always on the rim; the soldiers come and go in numbers.
        Assert.True(most - fewest >= 10, $"the run should move markers in and out of range (shown {fewest} to {most})");
        Assert.Equal(0, warm);
    }

    private static void AssertAt(Vector2 expected, Vector2? actual)
    {
        Assert.True(actual.HasValue, "the marker was not drawn");
        Assert.True(Vector2.Distance(expected, actual!.Value) < 0.05f, $"expected {expected}, drawn at {actual.Value}");
    }
}
