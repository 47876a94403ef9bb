/*
 * Checks that what soldiers wear can be told from the ground under them. One test loads the
 * shipped campaign levels and compares the clothes of the soldiers found there with the level's
 * grounds; the others use fixed colours. The judge is SoldierUniform.StandsOut throughout, so the
 * table of colour pairs pins the rule that the other two tests rely on.
 */
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Levels;

/// <summary>Soldiers' uniforms stand out from what they stand on, in brightness and in hue.</summary>
public class UniformTests
{
    /// <summary>
    /// Skips the leading '#' and reads three pairs of hex digits: "#5c6642" becomes the bytes 92,
    /// 102 and 66.
    /// </summary>
    private static Color Hex(string s) => Color.FromBytes(Convert.ToByte(s[1..3], 16), Convert.ToByte(s[3..5], 16), Convert.ToByte(s[5..7], 16));

    [Theory]
    [MemberData(nameof(ShippedLevelTests.ShippedCampaignLevels), MemberType = typeof(ShippedLevelTests))]
    public void Every_shipped_level_dresses_its_soldiers_to_stand_out_from_its_grounds(int level)
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.Engine);
        var scene = LevelLauncher.Prepare(host.Engine, "Mission_1", level, out var error);
        Assert.True(scene != null, error);
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
        // The launcher takes an index from zero, the data file a number from one: index 2 of
        // campaign "Mission_1" reads "Mission_3".
        var data = LevelData.Load(host.Engine.Content, $"Mission_{level + 1}");

        // Soldiers that are still inactive count too, and an empty result fails here instead of
        // letting the loops below pass with nothing compared.
        var figures = host.Engine.FindAll<SoldierFigure>(includeInactive: true);
        Assert.NotEmpty(figures);
        foreach (var figure in figures)
        {
            foreach (var ground in SoldierUniform.GroundsOf(data))
            {
                foreach (var cloth in SoldierUniform.ClothesOf(figure.Figure!.Look))
                {
                    // The two differences serve the failure message alone; StandsOut gives the
                    // verdict.
                    var (l, c) = SoldierUniform.Contrast(cloth, ground);
                    Assert.True(SoldierUniform.StandsOut(cloth, ground),
                        $"level {level + 1}, {figure.Name}: {cloth} on {ground} differs by {l:F3} in lightness and {c:F3} in colour");
                }
            }
        }
    }

    //  uniform  | ground   | stands out
    [Theory]
    [InlineData("#5c6642", "#6f8f4e", false)] // olive on grass
    [InlineData("#b89e73", "#a48f6a", false)] // khaki on sand
    [InlineData("#6f8f4e", "#6f8f4e", false)]
    [InlineData("#3a3a3a", "#6a6a6a", false)] // grey on grey: darker, but no colour apart
    [InlineData("#22365a", "#6f8f4e", true)]
    [InlineData("#283c64", "#a48f6a", true)]
    public void The_contrast_rule_needs_both_brightness_and_hue(string uniform, string ground, bool standsOut)
    {
        Assert.Equal(standsOut, SoldierUniform.StandsOut(Hex(uniform), Hex(ground)));
    }

    [Theory]
    [InlineData("#6f8f4e")] // grass
    [InlineData("#a48f6a")] // sand
    [InlineData("#8b877d")] // concrete
    [InlineData("#e8ecef")] // snow
    [InlineData("#2a2622")] // night mud
    [InlineData("#3f6b35")] // forest
    public void A_uniform_derived_from_the_ground_stands_out_from_it(string ground)
    {
        var g = Hex(ground);
        // The derived colour becomes a whole look first, so each cloth made from it is tested, not
        // just the derived colour itself.
        var look = SoldierUniform.LookFor(SoldierUniform.Derive(g));
        foreach (var cloth in SoldierUniform.ClothesOf(look))
        {
            var (l, c) = SoldierUniform.Contrast(cloth, g);
            Assert.True(SoldierUniform.StandsOut(cloth, g), $"{cloth} on {ground}: {l:F3} lightness, {c:F3} colour");
        }
    }
}
