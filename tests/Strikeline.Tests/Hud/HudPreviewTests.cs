/*
 * Loads the HUD preview scene on a headless rig and checks that its views run and agree with the
 * player they show. One test goes through the variants by calling HudPreview.Show, the other
 * switches the view with a key as a user would. Both let seconds of game time pass before reading
 * the kit's texts.
 */
using Strikeline.Game.Missions.Ui;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;
using Xunit;
using Strikeline.Game.Scenes.Dev;

namespace Strikeline.Tests.Hud;

public class HudPreviewTests
{
    public static TheoryData<HudPreview.Variant> Variants()
    {
        var data = new TheoryData<HudPreview.Variant>();
        // Read from the enum, so a new variant is tested without a change here.
        foreach (var v in Enum.GetValues<HudPreview.Variant>()) data.Add(v);
        return data;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Each_preview_loads_by_name_and_runs_with_the_kit_showing_its_player(HudPreview.Variant variant)
    {
        using var rig = new HudRig();
        GameScenes.RegisterAll(rig.Engine);
        rig.Engine.Scenes.LoadNow(HudPreview.Name);
        // Completed is not asked for: the scene has to open on it by itself.
        if (variant != HudPreview.Variant.Completed) HudPreview.Show(rig.Engine, variant);
        rig.Host.StepSeconds(4f);

        var kit = rig.Engine.FindFirst<KitHud>()!;
        Assert.NotNull(kit.Player);
        // MathF.Round takes halves to the even number, so 72.5 hit points must read 72.
        Assert.Equal(((int)MathF.Round(kit.Player!.hitPoints)).ToString(), kit.Parts!.HealthText.Text);
        Assert.NotNull(Camera.Main);
        Assert.Equal(variant == HudPreview.Variant.Scope, kit.Scoped);
        bool panelUp = variant is HudPreview.Variant.Completed or HudPreview.Variant.Failed or HudPreview.Variant.Pause;
        Assert.Equal(panelUp, HasPanel(rig.Engine));
    }

    [Fact]
    public void A_number_key_switches_to_the_running_hud_whose_read_outs_move()
    {
        using var rig = new HudRig();
        HudPreview.Register(rig.Engine);
        rig.Engine.Scenes.LoadNow(HudPreview.Name);
        // The keys pick the view: 2 is the running HUD.
        rig.Mouse.Press(Key.Digit2);
        // The key stays down for a whole frame, so the preview can see the press before the
        // release.
        rig.Host.Step();
        rig.Mouse.Release(Key.Digit2);
        rig.Host.Step();
        Assert.Null(rig.Engine.Find("MissionCompleted"));
        var kit = rig.Engine.FindFirst<KitHud>()!;
        // Ammunition is compared with a reading from this same run, so any change within the 2.5
        // seconds passes.
        string rounds = kit.Parts!.AmmoText.Text;
        rig.Host.StepSeconds(2.5f);
        Assert.NotEqual(rounds, kit.Parts.AmmoText.Text);
        Assert.NotEqual("72", kit.Parts.HealthText.Text);
    }

    /// <summary>
    /// Looks the panels up by object name, so renaming one in the preview has to be repeated here.
    /// </summary>
    private static bool HasPanel(Engine engine) =>
        engine.Find("MissionCompleted") != null || engine.Find("MissionFailed") != null || engine.Find("PausePanel") != null;
}
