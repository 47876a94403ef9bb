using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Levels;

/// <summary>The shipped levels' files, as the level tests read them and start them.</summary>
internal static class ShippedLevelFiles
{
    /// <summary>The level file: a campaign level's by its number, any other level's by its scene.</summary>
    public static string Resource(Engine engine, ShippedLevel level) =>
        level.Mission == GameContent.CampaignGroup
            ? GameContent.CampaignResource(level.Index)
            : LevelLauncher.Prepare(engine, level.Mission, level.Index, out var error) ?? throw new InvalidOperationException(error);

    public static LevelData Read(Engine engine, ShippedLevel level) => LevelData.Load(engine.Content, Resource(engine, level));

    /// <summary>The shipped levels whose file passes <paramref name="keep"/>, as theory cases of group and index.</summary>
    public static TheoryData<string, int> Cases(Func<LevelData, bool> keep)
    {
        var data = new TheoryData<string, int>();
        using var host = new TestHost();
        var engine = host.Engine;
        Strikeline.Game.Scenes.GameScenes.RegisterAll(engine);
        foreach (var level in ShippedLevels.Of(engine))
        {
            if (keep(Read(engine, level))) data.Add(level.Mission, level.Index);
        }
        return data;
    }

    /// <summary>Starts the level as the command line does, three frames in, and returns its file.</summary>
    public static LevelData Start(TestHost host, string mission, int index)
    {
        var engine = host.Engine;
        Strikeline.Game.Scenes.GameScenes.RegisterAll(engine);
        var data = Read(engine, new ShippedLevel(mission, index));
        string scene = LevelLauncher.Prepare(engine, mission, index, out var error) ?? throw new InvalidOperationException(error);
        engine.Scenes.LoadNow(scene);
        host.Step(3);
        return data;
    }
}
