/*
 * Checks the visual layer without opening a window: it asserts on numbers that the settings, mesh
 * builders and effect system hand back, not on pixels. Tests that need engine state create their
 * own TestHost and dispose of it, so stored preferences, marks and random draws do not carry from
 * one test to the next. The per-engine services are reached through Of(host.Engine), while meshes
 * come straight from the static builders. Block supplies the static renderers that the occlusion
 * and batch tests feed to those builders.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Render;
using Strikeline.Platform.Settings;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Desktop;

/// <summary>
/// The look's data, headless: the presets and their choice, the occlusion baked into the static
/// batch, the bevelled box, the horizon, the marks and the shake effects leave, and the figures'
/// gear. None of it may touch the simulation.
/// </summary>
public sealed class LookTests
{
    /// <summary>
    /// The rows fix how a stored name is read: case and surrounding blanks do not matter ("LOW", "
    /// high "), and an unknown name such as "ultra" counts as no choice, so software falls back to
    /// Low. Unchosen MSAA follows the preset drawn, not the renderer: software with "medium" stored
    /// still gets it.
    /// </summary>
    [Theory]
    // software renderer, stored choice, preset drawn, MSAA when not chosen
    [InlineData(true, null, QualityLevel.Low, false)]
    [InlineData(false, null, QualityLevel.High, true)]
    [InlineData(true, "medium", QualityLevel.Medium, true)]
    [InlineData(false, "LOW", QualityLevel.Low, false)]
    [InlineData(false, " high ", QualityLevel.High, true)]
    [InlineData(true, "ultra", QualityLevel.Low, false)]
    public void The_preset_is_the_players_choice_else_low_in_software_and_high_on_a_card(bool software, string? stored, QualityLevel drawn, bool msaa)
    {
        using var host = new TestHost();
        // A null row leaves the key unset, which is the "no choice" case. The text is written
        // before the settings are fetched, so they find it in place.
        if (stored != null) host.Engine.Prefs.SetString(GameSettings.QualityKey, stored);
        var s = GameSettings.Of(host.Engine);
        Assert.Equal(drawn, s.QualityFor(software));
        Assert.Equal(msaa, s.MsaaFor(software));
        // Choosing the opposite of the default shows that an explicit choice wins over the preset
        // in each row, whether that means turning MSAA on or off.
        s.MsaaChoice = !msaa;
        Assert.Equal(!msaa, s.MsaaFor(software));
    }

    [Fact]
    public void Choosing_a_preset_stores_its_name_and_auto_removes_it()
    {
        using var host = new TestHost();
        var s = GameSettings.Of(host.Engine);
        s.QualityChoice = QualityLevel.Medium;
        Assert.Equal("medium", host.Engine.Prefs.GetString(GameSettings.QualityKey));
        s.QualityChoice = null;
        // Auto is the absence of the key, not a stored word, so the choice then depends again on
        // the renderer in use.
        Assert.False(host.Engine.Prefs.HasKey(GameSettings.QualityKey));
        // Low costs the software renderer nothing new; High has everything.
        Assert.False(QualityPreset.Low.Shadows || QualityPreset.Low.SurfaceDetail || QualityPreset.Low.SkyDome || QualityPreset.Low.FineOcclusion);
        Assert.True(QualityPreset.High.Shadows && QualityPreset.High.SurfaceDetail && QualityPreset.High.SkyDome && QualityPreset.High.ShadowTaps > 1);
    }

    /// <summary>
    /// Makes a static renderer with its shape, place and size set in the creation callback. The
    /// size goes into the scale of a unit primitive, so it reads directly as metres: a box of (4,
    /// 4, 0.4) centred at height 2 stands from 0 to 4.
    /// </summary>
    private static MeshRenderer Block(string name, PrimitiveShape shape, Vector3 at, Vector3 size)
    {
        var r = SceneObject.Create<MeshRenderer>(name, null, m =>
        {
            m.Shape = shape;
            m.IsStatic = true;
            m.Transform.Position = at;
            m.Transform.LocalScale = size;
        });
        return r;
    }

    [Fact]
    public void Occlusion_darkens_corners_and_the_ground_beside_a_wall_but_not_open_faces()
    {
        using var host = new TestHost();
        var ground = Block("ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(40f, 1f, 40f));
        var wall = Block("wall", PrimitiveShape.Box, new Vector3(0f, 2f, 0f), new Vector3(4f, 4f, 0.4f));
        var ao = StaticOcclusion.From([ground, wall]);

        // Occlusion runs from 0 for open upwards as it gets darker, sampled at a point with its
        // surface normal. The wall's front face is at z = 0.2, so this ground point lies 0.1 in
        // front of it, while the open one is more than 12 away.
        float besideWall = ao.At(new Vector3(0f, 0f, 0.3f), Vector3.UnitY);
        float openGround = ao.At(new Vector3(10f, 0f, 10f), Vector3.UnitY);
        float wallFoot = ao.At(new Vector3(0f, 0.05f, 0.2f), Vector3.UnitZ);
        float wallTop = ao.At(new Vector3(0f, 3.9f, 0.2f), Vector3.UnitZ);
        float roof = ao.At(new Vector3(0f, 4f, 0f), Vector3.UnitY);

        // Exact zero, not merely small: a face with nothing near it must not be tinted at all. The
        // same goes for the wall's top, which has only sky above it.
        Assert.Equal(0f, openGround);
        Assert.Equal(0f, roof);
        Assert.InRange(besideWall, 0.2f, 0.8f);
        Assert.InRange(wallFoot, 0.2f, 0.8f);
        // Both points are on the same wall face, 0.05 and 3.9 above the ground, so the difference
        // comes from the distance to the ground alone.
        Assert.True(wallTop < wallFoot * 0.5f, $"top {wallTop} foot {wallFoot}");
    }

    [Fact]
    public void The_static_batch_cuts_big_faces_into_cells_and_keeps_each_vertex_surface_and_occlusion()
    {
        using var host = new TestHost();
        var ground = Block("ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(10f, 1f, 5f));
        ground.Surface = SurfacePattern.Sand;
        var wall = Block("wall", PrimitiveShape.Box, new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));

        var fine = Assert.Single(StaticBatchBuilder.Build([ground, wall]));
        // A side is cut into its length over CellSize, rounded up, and n cells need n + 1 rows of
        // vertices.
        int cellsX = (int)MathF.Ceiling(10f / StaticBatchBuilder.CellSize), cellsZ = (int)MathF.Ceiling(5f / StaticBatchBuilder.CellSize);
        // The plane's grid, then the box: 1 by 2 by 1 cells, so its four sides have 2 rows.
        int box = 2 * (2 * 3) + 2 * (2 * 2) + 2 * (2 * 3);
        // The box adds 12 + 8 + 12 = 32 vertices, since faces do not share corners. These counts
        // are written out for a cell size of at least 1 and under 2; another size changes the
        // box's share, whereas the plane's is computed.
        Assert.Equal((cellsX + 1) * (cellsZ + 1) + box, fine.VertexCount);
        Assert.Equal(fine.VertexCount, fine.Surface.Count);
        // Surface holds the pattern in X and the occlusion in Y, one entry per vertex. The ground
        // was passed first, so its grid fills the front of the list.
        Assert.All(fine.Surface.Take((cellsX + 1) * (cellsZ + 1)), s => Assert.Equal((float)SurfacePattern.Sand, s.X));
        Assert.Contains(fine.Surface, s => s.Y > 0.1f);

        var coarse = Assert.Single(StaticBatchBuilder.Build([ground, wall], split: false));
        // Without splitting, the plane keeps its 4 corners and the box 4 for each of 6 faces.
        Assert.Equal(4 + 24, coarse.VertexCount);
    }

    [Fact]
    public void The_bevelled_box_is_closed_with_every_face_turned_outwards()
    {
        var bevel = PrimitiveMeshes.Get(PrimitiveShape.Bevel);
        // Six faces and twelve edge strips of two triangles each, plus eight corner triangles,
        // give 44 triangles or 132 indices.
        Assert.Equal((6 * 2 + 12 * 2 + 8) * 3, bevel.Indices.Length);
        for (int t = 0; t < bevel.Indices.Length; t += 3)
        {
            var a = bevel.Positions[bevel.Indices[t]];
            var b = bevel.Positions[bevel.Indices[t + 1]];
            var c = bevel.Positions[bevel.Indices[t + 2]];
            var centre = (a + b + c) / 3f;
            // The box is convex and centred on the origin, so a triangle's centre also points
            // outwards from the middle. A positive dot product with the winding's cross product
            // therefore means the triangle faces out.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre) > 0f);
            Assert.True(Vector3.Dot(bevel.Normals[bevel.Indices[t]], centre) > 0f);
            Assert.All([a, b, c], p => Assert.True(MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.5f));
        }
    }

    [Fact]
    public void A_levels_horizon_comes_from_its_name_and_kind()
    {
        var colour = new Color(0.4f, 0.5f, 0.3f);
        // The seed comes from the level's name, so the same name must rebuild identical vertices
        // and another name different ones. Build returns null for HorizonKind.None, hence the
        // null-forgiving marks here.
        var hills = HorizonBuilder.Build(HorizonKind.Hills, HorizonBuilder.SeedOf("Mission_1"), colour)!;
        var again = HorizonBuilder.Build(HorizonKind.Hills, HorizonBuilder.SeedOf("Mission_1"), colour)!;
        var other = HorizonBuilder.Build(HorizonKind.Hills, HorizonBuilder.SeedOf("Mission_2"), colour)!;
        Assert.Equal(hills.Vertices, again.Vertices);
        Assert.NotEqual(hills.Vertices, other.Vertices);
        Assert.Null(HorizonBuilder.Build(HorizonKind.None, 1, colour));
        foreach (var kind in new[] { HorizonKind.Hills, HorizonKind.Dunes, HorizonKind.Skyline })
        {
            var mesh = HorizonBuilder.Build(kind, 7, colour)!;
            float top = mesh.Vertices.Max(v => v.Y);
            // Low on the horizon: at most a few degrees above the eye, all round, far off.
            Assert.InRange(top, 5f, 100f);
            // Distance is measured in the ground plane and compared to one decimal, so height does
            // not count towards the radius.
            Assert.All(mesh.Vertices, v => Assert.Equal(HorizonBuilder.Radius, new Vector2(v.X, v.Z).Length(), 1));
            // The result is discarded because the call itself is the check: FromMeshData throws if
            // an index lies outside the vertices.
            _ = MeshGeometry.FromMeshData(mesh);
        }
    }

    [Fact]
    public void Shots_leave_holes_but_not_in_flesh_and_old_marks_make_room_and_fade()
    {
        using var host = new TestHost();
        var fx = EffectSystem.Of(host.Engine);
        var view = RenderWorld.Of(host.Engine).Effects;
        // A small limit lets six shots overflow the ring: marks at x = 0 and 1 are dropped, and 2
        // to 5 remain.
        view.DecalLimit = 4;
        fx.Impact(new Vector3(0f, 1f, 0f), Vector3.UnitZ, flesh: true);
        Assert.Equal(0, view.DecalCount);
        for (int i = 0; i < 6; i++) fx.Impact(new Vector3(i, 1f, 0f), Vector3.UnitZ, surface: SurfacePattern.Metal);
        Assert.Equal(4, view.DecalCount);
        // The two oldest made room: the ring holds the last four.
        Assert.Equal([2f, 3f, 4f, 5f], view.Decals.ToArray().Select(d => d.Position.X).Order());
        // Fade is the strength left, 1 for a fresh mark and 0 once it has worn off.
        Assert.All(view.Decals.ToArray(), d => Assert.Equal(1f, d.Fade));
        host.StepSeconds(30f);
        Assert.All(view.Decals.ToArray(), d => Assert.Equal(0f, d.Fade));
    }

    [Fact]
    public void A_blast_shakes_and_heats_a_near_view_more_than_a_far_one_and_scorches_the_ground()
    {
        // Builds a fresh host for each distance, so shake and heat from one blast cannot add to
        // the next. The camera is tagged as the main one and stepped once before the blast, and
        // the two effects are summed into one number to compare.
        float ShakeAt(float distance, out int decals)
        {
            using var host = new TestHost();
            var cam = SceneObject.Create<Camera>("cam", null, c => c.SceneObject.Tag = "MainCamera");
            cam.Transform.Position = new Vector3(0f, 1.7f, distance);
            host.Step();
            EffectSystem.Of(host.Engine).Explosion(Vector3.Zero, 3f);
            var view = RenderWorld.Of(host.Engine).Effects;
            decals = view.DecalCount;
            Assert.True(view.FlashStrength > 0f);
            return view.Shake + view.Heat;
        }
        float near = ShakeAt(4f, out int scorches);
        float far = ShakeAt(12f, out _);
        float beyond = ShakeAt(200f, out _);
        Assert.True(near > far && far > beyond, $"{near} {far} {beyond}");
        // Past its reach the blast has no effect at all, so the sum is exactly zero rather than a
        // faint remainder.
        Assert.Equal(0f, beyond);
        Assert.Equal(1, scorches);
    }

    [Fact]
    public void Effects_draw_only_from_the_cosmetic_random_source()
    {
        using var host = new TestHost();
        // Two hosts start with the same random state, so their first draws match. If an effect
        // drew from the engine's source, the second host's sequence would have moved on and its
        // value would differ.
        var before = host.Engine.Random.Value;
        using var again = new TestHost();
        var fx = EffectSystem.Of(again.Engine);
        fx.Explosion(Vector3.Zero);
        fx.Impact(Vector3.One, Vector3.UnitY, surface: SurfacePattern.Sand);
        fx.MuzzleFlash(Vector3.Zero, -Vector3.UnitZ);
        Assert.Equal(before, again.Engine.Random.Value);
    }

    [Fact]
    public void A_look_shows_its_own_gear_and_the_hit_colliders_never_change_with_it()
    {
        using var host = new TestHost();
        var sizes = new Dictionary<HumanoidLook, List<(Vector3, Vector3)>>();
        foreach (var look in new[] { HumanoidLook.Soldier, HumanoidLook.Night, HumanoidLook.Civilian })
        {
            var list = new List<(Vector3, Vector3)>();
            // The callback collects the size and centre of each hit collider as the figure is
            // built, leaving out the part it belongs to.
            var figure = HumanoidBuilder.Build(new SceneObject("f"), look, (_, size, centre) => list.Add((size, centre)));
            sizes[look] = list;
            // A piece counts as shown only if it exists and its object is active, so gear may be
            // either hidden or not built.
            bool Shown(string piece) => figure.Renderers.Any(r => r.SceneObject.ActiveSelf && r.SceneObject.Name == piece);
            Assert.Equal(look.Gear.HasFlag(HumanoidGear.Helmet), Shown("Head_Box1"));
            Assert.Equal(look.Gear.HasFlag(HumanoidGear.Pack), Shown("Torso_Detail4"));
            // The eyes are always there.
            Assert.True(Shown("Head_Detail2") && Shown("Head_Detail3"));
        }
        // Lists compare entry by entry, so the colliders must also be reported in the same order
        // for each look.
        Assert.Equal(sizes[HumanoidLook.Soldier], sizes[HumanoidLook.Civilian]);
        Assert.Equal(sizes[HumanoidLook.Soldier], sizes[HumanoidLook.Night]);
    }
}
