/*
 * Checks the interface sounds by counting the voices active in the engine's mixer. The count
 * doesn't tell one sound from another, so the tests store 1 for "music" and wait for silence or
 * note the count beforehand. The first test clicks a menu button and then a bare button on its own
 * canvas; the second works on SoundController directly.
 */
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Menus;

public class SoundTests
{
    private static int Voices(MenuRig rig) => AudioService.Of(rig.Engine).Mixer.ActiveCount;

    //  "sound" stored | a click is heard
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_button_clicks_only_while_sound_is_on_in_the_menus_and_in_a_level(int sound, bool heard)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("PrivacyPolicy", "Consented");
        prefs.SetString(WeaponsStoreController.EquippedKey, "MP5");
        // A stored 1 means off, as the table above shows for "sound". With music playing, the
        // waits for 0 voices would not end as they should.
        prefs.SetInt("music", 1);
        prefs.SetInt("sound", sound);
        using var rig = new MenuRig(prefs);
        rig.OpenMenuScene();

        rig.Host.StepUntil(() => Voices(rig) == 0, 300); // the menu's own click as it opens
        // The loadout opens without a sound of its own (the mission selection types its objective).
        rig.Click("WeaponsButton");
        Assert.Equal(heard ? 1 : 0, Voices(rig));
        // Lets the menu click die away, so the count after the next click holds only that click.
        rig.Host.StepUntil(() => Voices(rig) == 0, 300);

        // A level's buttons click through the interface's own click sound.
        var canvas = new SceneObject("HudCanvas");
        canvas.AddComponent<Canvas>();
        var button = SceneObject.Create<UiButton>("HudButton", canvas, b => b.Rect.Place(new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100f, 60f)));
        SceneObject.Create<UiImage>("Face", button.SceneObject, i => i.Rect.Stretch());
        rig.Click(button);
        Assert.Equal(heard ? 1 : 0, Voices(rig));
    }

    [Fact]
    public void The_typing_effect_does_not_stack_and_a_second_player_removes_itself()
    {
        using var rig = new MenuRig();
        // Stored before EnsureManagers runs, so the sound player finds music already off when it
        // starts.
        Prefs.SetInt("music", 1);
        Strikeline.Game.Menus.Ui.MenuScenes.EnsureManagers(rig.Engine);
        rig.Host.Step();
        var player = SoundController.Instance!;
        int before = Voices(rig);
        player.PlaytypeSound();
        player.PlaytypeSound();
        // Two calls add one voice, not two: the second doesn't lay another typing sound over the
        // first.
        Assert.Equal(before + 1, Voices(rig));

        var copy = new SceneObject("Another");
        copy.AddComponent<AudioSource>();
        copy.AddComponent<SoundController>();
        // The copy removes itself as it starts up, so it needs a frame. Its whole object goes, and
        // Instance still names the first player.
        rig.Host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(player, SoundController.Instance);
    }
}
