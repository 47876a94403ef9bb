/*
 * Follows the start scene from launch to menu, through the consent question and the loading bar.
 * Both tests keep their state in a MemoryPreferenceStore: the first hands one store to two rigs to
 * act out a restart, the second fills it beforehand to choose the bar's duration. The rigs are
 * stepped frame by frame, so times are counted in simulated seconds.
 */
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Menus;

public class StartSceneTests
{
    [Fact]
    public void Consent_is_asked_on_the_first_launch_only()
    {
        var prefs = new MemoryPreferenceStore();
        // The block ends the first engine before the second is made; the shared store is all that
        // carries over between them.
        using (var first = new MenuRig(prefs))
        {
            first.Engine.Scenes.LoadNow(StarterGameScene.SceneName);
            first.Host.Step();
            // The question is recorded as open as soon as the scene runs, and becomes "Consented"
            // only through the click on AcceptButton.
            Assert.Equal("consentRequired", prefs.GetString("PrivacyPolicy"));
            Assert.True(first.Find<UiImage>("ConsentPanel").SceneObject.ActiveSelf);
            first.Host.StepSeconds(3f);
            Assert.Equal(StarterGameScene.SceneName, first.ActiveScene); // waits for the player

            first.Click("AcceptButton");
            Assert.Equal("Consented", prefs.GetString("PrivacyPolicy"));
            first.Host.StepUntil(() => first.ActiveScene == MainUIController.SceneName, 600);
            first.Host.Step();
            Assert.Null(first.Menu!.OpenPopUp); // the menu's own privacy pop-up is for a menu run without the start
        }
        using var second = new MenuRig(prefs);
        second.Engine.Scenes.LoadNow(StarterGameScene.SceneName);
        second.Host.Step();
        // With consent stored, the loading panel takes the consent panel's place from the first
        // frame and no click is needed.
        Assert.False(second.Find<UiImage>("ConsentPanel").SceneObject.ActiveSelf);
        Assert.True(second.Find<UiImage>("LoadingPanel").SceneObject.ActiveSelf);
        second.Host.StepUntil(() => second.ActiveScene == MainUIController.SceneName, 600);
    }

    //  "DontShowOpenAd" | the bar's fill time | the menu arrives after (0.5 + 0.5 + fill time, within a frame or two)
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 5f)]
    public void The_bar_fills_to_one_over_its_time_before_the_menu_replaces_the_start(bool adFlag, float fill)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("PrivacyPolicy", "Consented");
        if (adFlag) prefs.SetString("DontShowOpenAd", "true");
        using var rig = new MenuRig(prefs);
        rig.Engine.Scenes.LoadNow(StarterGameScene.SceneName);
        var bar = rig.Find<UiImage>("loadingBar");
        var starter = rig.Engine.FindFirst<StarterGameScene>()!;

        // The fill starts at -1, below any real value, so the first reading can't count as a fall.
        float lastFill = -1f, at = 0f;
        bool fell = false;
        // The limit of 10 simulated seconds turns a start scene that never leaves into a failed
        // assertion and not an endless loop.
        while (rig.ActiveScene == StarterGameScene.SceneName && at < 10f)
        {
            // Read before the step, since the step may replace the scene. After the loop lastFill
            // is therefore the bar's value in the start scene's last frame.
            fell |= bar.FillAmount < lastFill;
            lastFill = bar.FillAmount;
            rig.Host.Step();
            at += 1f / 60f;
        }

        Assert.Equal(MainUIController.SceneName, rig.ActiveScene);
        Assert.Equal(fill, starter.lerpDuration);
        Assert.Equal(1f, lastFill);
        Assert.False(fell, "the bar went back");
        // A fill of 2 has to arrive between 3.0 and 3.1 seconds, a fill of 5 between 6.0 and 6.1.
        // The 0.1 allows for six frames of 1/60.
        Assert.InRange(at, 1f + fill, 1f + fill + 0.1f);
        Assert.True(Engine.Current.Instances.IsClaimed<SoundController>());
        Assert.NotNull(rig.Engine.Find("PluginManagers")); // kept across the change
    }
}
