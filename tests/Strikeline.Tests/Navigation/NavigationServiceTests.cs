/*
 * Checks how the engine's current grid follows scene changes and how agents attach to it. Scene
 * builders set the grid while they run, then create an agent, and the tests read both back through
 * the engine's navigation service. LoadNow takes effect at once, while the other loads need host
 * steps before their result shows.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Navigation;

public class NavigationServiceTests
{
    /// <summary>
    /// Each builder captures its own grid, and sets it before it creates the agent. The agent
    /// starts 0.2 above the ground so that a test can see it being settled.
    /// </summary>
    private static void RegisterScenes(Engine engine, Dictionary<string, NavGrid> grids)
    {
        foreach (var (name, grid) in grids)
        {
            engine.Scenes.Register(name, _ =>
            {
                NavigationService.Of(engine).SetGrid(grid);
                NavFixtures.Agent(new Vector3(0f, 0.2f, 0f));
            });
        }
        engine.Scenes.Register("Menu", _ => new SceneObject("menu"));
    }

    [Fact]
    public void A_level_sets_its_grid_as_it_is_built_and_the_next_scene_without_one_clears_it()
    {
        using var host = new TestHost();
        var grid = NavFixtures.Open();
        RegisterScenes(host.Engine, new() { ["Level"] = grid });
        var nav = NavigationService.Of(host.Engine);

        host.Engine.Scenes.LoadNow("Level");
        Assert.Same(grid, nav.Grid);
        var agent = Assert.Single(nav.Agents);
        Assert.True(agent.IsOnNavGrid);
        // The height has gone from 0.2 to 0, so the agent was moved onto the grid and not merely
        // marked as bound.
        Assert.Equal(Vector3.Zero, agent.Transform.Position);

        host.Engine.Scenes.Load("Menu");
        host.Step();
        Assert.Null(nav.Grid);
        Assert.Empty(nav.Agents);
        // With no grid set, sampling reports a miss instead of throwing.
        Assert.False(nav.SamplePosition(Vector3.Zero, 5f, out _));
    }

    [Fact]
    public void A_grid_built_in_the_background_waits_for_its_scene_to_become_active()
    {
        using var host = new TestHost();
        var first = NavFixtures.Open();
        var second = NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings);
        RegisterScenes(host.Engine, new() { ["Level1"] = first, ["Level2"] = second });
        var nav = NavigationService.Of(host.Engine);
        host.Engine.Scenes.LoadNow("Level1");
        var oldAgent = Assert.Single(nav.Agents);

        var load = host.Engine.Scenes.LoadInBackground("Level2")!;
        // Held back before the first step, so that the load cannot become active during the three
        // steps below.
        load.AllowActivation = false;
        host.Step(3);
        Assert.Same(first, nav.Grid);
        Assert.True(oldAgent.IsOnNavGrid);

        load.AllowActivation = true;
        host.Step(2);
        Assert.True(load.IsDone);
        Assert.Same(second, nav.Grid);
        // A single agent that is not the old one shows that the first level's agent has left the
        // list.
        var agent = Assert.Single(nav.Agents);
        Assert.NotSame(oldAgent, agent);
        Assert.True(agent.IsOnNavGrid);
        // The new level's wall stands where the agent was placed: it is snapped beside it.
        Assert.True(second.IsWalkable(agent.Transform.Position));
    }

    [Fact]
    public void Agents_rebind_when_the_grid_is_replaced()
    {
        using var host = new TestHost();
        var nav = NavigationService.Of(host.Engine);
        var agent = NavFixtures.Agent(new Vector3(0f, 0f, 0f));
        // The agent is created before any grid exists, so it has nothing to bind to yet.
        Assert.False(agent.IsOnNavGrid);

        nav.SetGrid(NavFixtures.Open());
        // No step has run since the grid was set, yet the destination is accepted.
        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 0f)));
        Assert.True(agent.IsOnNavGrid);

        // The agent has not moved from the origin, which the new wall now covers. After one step
        // it must have dropped its old path and stand on walkable ground.
        nav.SetGrid(NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings));
        host.Step();
        Assert.True(agent.IsOnNavGrid);
        Assert.False(agent.HasPath);
        Assert.True(nav.Grid!.IsWalkable(agent.Transform.Position));
    }
}
