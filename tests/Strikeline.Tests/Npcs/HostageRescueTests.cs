using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.NpcAi;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Npcs;

/// <summary>
/// The hostages of the warehouse level: standing beside one fills the rescue bar, and once it is
/// full the hostage follows the player out of its warehouse, through the door and into the street.
/// </summary>
public sealed class HostageRescueTests
{
    /// <summary>The warehouse level of the campaign.</summary>
    private const int Warehouses = 7;

    /// <summary>In the street, a few metres out of the west warehouse's door.</summary>
    private static readonly Vector3 Street = new(-24f, 0f, -8f);

    /// <summary>The line of the west warehouse's front wall, the door in it.</summary>
    private const float FrontWall = -15f;

    [Fact]
    public void A_rescued_hostage_follows_the_player_out_of_its_warehouse()
    {
        using var host = new TestHost();
        var engine = host.Engine;
        GameScenes.RegisterAll(engine);
        string scene = LevelLauncher.Prepare(engine, GameContent.CampaignGroup, Warehouses, out var error) ?? throw new InvalidOperationException(error);
        engine.Scenes.LoadNow(scene);
        host.Step(3);
        var game = InGameController.Instance!;
        // The fight is not what this is about: the waves stand down.
        foreach (var wave in game._levelManager!.currentLevel.Enemies) wave.SetActive(false);
        var rescue = game._levelManager.Transform.Find("People")!.SceneObject.GetComponent<HostageRescue>()!;
        Assert.Equal(3, rescue.Hostages.Count);
        host.StepSeconds(1f);
        Assert.All(rescue.Hostages, h => Assert.NotEqual(NpcMode.Inert, h.Mode));

        var hostage = rescue.Hostages[0];
        var cell = hostage.Transform.Position;
        Assert.True(cell.Z < FrontWall, $"the first hostage stands at {cell}, not in the west warehouse");
        var player = game.Player!;
        player.Transform.Position = cell + new Vector3(1.5f, 0f, 0f);
        host.StepSeconds(rescue.rescueSeconds * 0.5f);
        Assert.InRange(rescue.ProgressOf(hostage), 0.3f, 0.7f);
        Assert.True(game.ref_InGameUIController!.HostageRescue!.ActiveSelf, "the rescue bar is hidden beside the hostage");
        Assert.Equal(0, rescue.Freed);
        Assert.False(hostage.followPlayer);

        host.StepSeconds(rescue.rescueSeconds * 0.6f);
        Assert.Equal(1, rescue.Freed);
        Assert.True(hostage.followPlayer);
        Assert.False(game.ref_InGameUIController.HostageRescue.ActiveSelf);

        player.Transform.Position = Street;
        host.StepSeconds(15f);
        var now = hostage.Transform.Position;
        Assert.True(now.Z > FrontWall, $"the hostage is still in the warehouse at {now} ({hostage.Mode})");
        float behind = Vector2.Distance(new(now.X, now.Z), new(Street.X, Street.Z));
        Assert.True(behind < 5f, $"the hostage stopped {behind:0.0} m from the player, at {now} ({hostage.Mode})");
        // The others, not yet rescued, stay where they are.
        Assert.All(rescue.Hostages.Skip(1), h => Assert.False(h.followPlayer));
    }
}
