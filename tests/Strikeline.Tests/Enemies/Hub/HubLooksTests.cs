using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.NpcAi;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Enemies.Hub;

/// <summary>The pursuer and the civilian are told from every other side at a glance, in colour and in brightness.</summary>
public class HubLooksTests
{
    /// <summary>Least lightness and colour-plane distance (OKLab) between two sides' shirts.</summary>
    private const float MinLightness = 0.05f, MinColour = 0.06f;

    /// <summary>The other sides' shirts, with the uniform of every shipped level that puts <paramref name="template"/> in it.</summary>
    private static IEnumerable<(string Name, Color Shirt)> OtherSides(string template)
    {
        yield return ("ally", NpcTemplates.AllyLook.Shirt);
        yield return ("faction 3", NpcTemplates.FactionThreeLook.Shirt);
        yield return ("hostage", NpcTemplates.HostageLook.Shirt);
        yield return ("soldier", HumanoidLook.Soldier.Shirt);
        yield return ("desert soldier", HumanoidLook.Desert.Shirt);
        yield return ("night soldier", HumanoidLook.Night.Shirt);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestHost.ShippedContent, "levels"), "*.json"))
        {
            var level = LevelData.Parse(File.ReadAllText(file), "levels/" + Path.GetFileName(file));
            if (!level.Waves.SelectMany(w => w.Enemies).Concat(level.People).Any(e => e.Template == template)) continue;
            yield return ($"{level.Name} uniform", SoldierUniform.LookFor(SoldierUniform.Of(level)).Shirt);
        }
    }

    public static TheoryData<string> NewLooks => new() { "pursuer", "civilian" };

    [Theory]
    [MemberData(nameof(NewLooks))]
    public void A_new_look_differs_from_every_other_side_in_both_colour_and_brightness(string name)
    {
        var (look, other, template) = name == "pursuer"
            ? (HubTemplates.PursuerLook, HubTemplates.CivilianLook, HubTemplates.MeleePursuer)
            : (HubTemplates.CivilianLook, HubTemplates.PursuerLook, HubTemplates.Civilian);
        foreach (var (side, shirt) in OtherSides(template).Append(("the other new look", other.Shirt)))
        {
            var (l, c) = SoldierUniform.Contrast(look.Shirt, shirt);
            Assert.True(l >= MinLightness && c >= MinColour, $"{name} against {side}: {l:F3} in lightness, {c:F3} in colour");
        }
    }
}
