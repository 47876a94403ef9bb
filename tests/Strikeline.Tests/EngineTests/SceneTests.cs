/*
 * Covers scene changes, templates, content paths and searches on a test engine. Scenes are
 * registered as builder functions that run when the scene is loaded, either immediately, at the
 * end of a frame, or in the background until activation is allowed. Both registered scenes make a
 * Manager, so moving from one to the other tests how a duplicate is handled. The remaining tests
 * build their objects directly and check what lookups and reads return or refuse.
 */
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.EngineTests;

public class SceneTests
{
    /// <summary>A long-lived manager as the menus and wallet use: the first copy survives, later ones remove themselves.</summary>
    private sealed class Manager : Component
    {
        public static int Made;
        public int Id;

        protected internal override void OnCreated()
        {
            // Counted before the claim, so a copy that then removes itself is still included in
            // Made.
            Id = ++Made;
            // The first copy to claim is kept across scene changes; a later one loses the claim
            // and is removed.
            SceneObject.Engine.Instances.ClaimSingle(this);
        }
    }

    private static void RegisterScenes(Engine engine)
    {
        // The builder runs at each load and not at registration, so nothing exists until a scene
        // is loaded.
        engine.Scenes.Register("Menu", _ =>
        {
            SceneObject.Create<Manager>("Manager");
            new SceneObject("MenuThing");
        });
        engine.Scenes.Register("Level", _ =>
        {
            SceneObject.Create<Manager>("Manager");
            new SceneObject("LevelThing");
        });
    }

    [Fact]
    public void A_single_instance_survives_scene_changes_and_a_later_copy_removes_itself()
    {
        using var host = new TestHost();
        // The counter is static and outlives each engine, so copies made by other tests must be
        // cleared before counting.
        Manager.Made = 0;
        RegisterScenes(host.Engine);
        host.Engine.Scenes.LoadNow("Menu");
        var first = host.Engine.Instances.Get<Manager>();
        Assert.NotNull(first);

        host.Engine.Scenes.Load("Level");
        Assert.NotNull(host.Engine.Find("MenuThing")); // loads at the end of the frame
        host.Step();
        host.Step();

        Assert.Null(host.Engine.Find("MenuThing"));
        Assert.NotNull(host.Engine.Find("LevelThing"));
        // Two were made, so the Level scene did build its own manager; the checks below show that
        // it was the one to go.
        Assert.Equal(2, Manager.Made);
        var all = host.Engine.FindAll<Manager>();
        Assert.Single(all);
        Assert.Same(first, all[0]);
        Assert.Same(first, host.Engine.Instances.Get<Manager>());
    }

    [Fact]
    public void Every_scene_change_restores_the_time_scale()
    {
        using var host = new TestHost();
        RegisterScenes(host.Engine);
        host.Engine.Scenes.LoadNow("Menu");
        // A pause menu leaves time standing still like this; the load must still go through, as it
        // waits for a frame and not for game time.
        host.Engine.Time.Scale = 0f;
        host.Engine.Scenes.Load("Level");
        host.Step();
        Assert.Equal(1f, host.Engine.Time.Scale);
    }

    [Fact]
    public void A_background_load_reports_progress_and_waits_for_activation()
    {
        using var host = new TestHost();
        RegisterScenes(host.Engine);
        host.Engine.Scenes.LoadNow("Menu");
        var load = host.Engine.Scenes.LoadInBackground("Level")!;
        // Holds the load at 0.9 however many frames pass, with the old scene still live and
        // searchable.
        load.AllowActivation = false;

        host.Step(5);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.NotNull(host.Engine.Find("MenuThing"));
        Assert.Null(host.Engine.Find("LevelThing")); // built but not live

        load.AllowActivation = true;
        // One frame is enough to finish, because the new scene has already been built and just has
        // to be swapped in.
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Level", host.Engine.Scenes.Active.Name);
        Assert.NotNull(host.Engine.Find("LevelThing"));
        Assert.Null(host.Engine.Find("MenuThing"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_and_the_current_one_stays()
    {
        using var host = new TestHost();
        RegisterScenes(host.Engine);
        host.Engine.Scenes.LoadNow("Menu");
        // An unknown name gives false here and null from the background load, without an
        // exception, so callers have to check the result.
        Assert.False(host.Engine.Scenes.Load("Nowhere"));
        Assert.Null(host.Engine.Scenes.LoadInBackground("Nowhere"));
        host.Step();
        Assert.Equal("Menu", host.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void Templates_make_fresh_trees_under_a_parent_keeping_local_layout()
    {
        using var host = new TestHost();
        // The builder fills a root made for each copy. The root takes its name from the last part
        // of the path, here "PausePanel".
        host.Engine.Content.RegisterTemplate("PrefabUI/PausePanel", root =>
        {
            root.Transform.LocalPosition = new System.Numerics.Vector3(10, 20, 0);
            new SceneObject("Resume", root);
        });
        var canvas = new SceneObject("Canvas");
        canvas.Transform.Position = new System.Numerics.Vector3(100, 0, 0);

        var a = host.Engine.Content.Instantiate("PrefabUI/PausePanel", canvas.Transform)!;
        var b = host.Engine.Content.Instantiate("PrefabUI/PausePanel", canvas.Transform)!;

        Assert.NotSame(a, b);
        Assert.Equal("PausePanel", a.Name);
        Assert.Equal(new System.Numerics.Vector3(10, 20, 0), a.Transform.LocalPosition);
        // The local offset is added to the parent's position: 100 + 10 = 110 and 0 + 20 = 20.
        Assert.Equal(new System.Numerics.Vector3(110, 20, 0), a.Transform.Position);
        Assert.NotNull(a.Transform.Find("Resume"));
        Assert.Null(host.Engine.Content.Instantiate("PrefabUI/Missing"));
    }

    [Fact]
    public void Content_paths_cannot_leave_the_content_folder()
    {
        using var host = new TestHost();
        // A path that climbs out is refused as a bad argument, while a missing file inside the
        // folder is reported as not found.
        Assert.Throws<ArgumentException>(() => host.Engine.Content.PathOf("../../etc/passwd"));
        Assert.Throws<FileNotFoundException>(() => host.Engine.Content.ReadText("levels/none.json"));
    }

    [Fact]
    public void Finding_by_type_tag_and_name_skips_inactive_objects()
    {
        using var host = new TestHost();
        var player = new SceneObject("Player") { Tag = "Player" };
        var hidden = new SceneObject("Hidden") { Tag = "Enemy" };
        // Two objects carry the "Enemy" tag, so finding a single one below proves that the hidden
        // one was skipped.
        new SceneObject("Visible") { Tag = "Enemy" };
        hidden.SetActive(false);

        Assert.Same(player, host.Engine.FindWithTag("Player"));
        Assert.Single(host.Engine.FindAllWithTag("Enemy"));
        Assert.Null(host.Engine.Find("Hidden"));
        Assert.NotNull(host.Engine.Find("Visible"));
    }
}
