/*
 * Builds the store preview scene in a test host and lets tests work it as a player would, by
 * moving and pressing a headless mouse over several frames. The constructor loads the scene, lets
 * it settle and then puts in the starting cash. Tests click through Click, ClickAt and ShowWeapon
 * and read the outcome from the screen's parts or from Wallet and Inventory. Those two go through
 * static instances, so they're used only once the scene is loaded.
 */
using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Game.Menus.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Menus;

/// <summary>The store preview scene, headless at 1280x720, with a mouse that clicks the built buttons.</summary>
internal sealed class StoreRig : IDisposable
{
    public StoreRig(int cash = 0)
    {
        Host = new TestHost();
        Mouse = (HeadlessInputBackend)InputService.Of(Engine).Backend;
        Mouse.ScreenSize = new Vector2(1280f, 720f);
        // Parks the pointer outside the screen, so that it rests on no control before the first
        // click.
        Mouse.MousePosition = new Vector2(-10f, -10f);
        // The scene's build callback runs inside LoadNow and passes the preview out through this
        // variable, which is null until then.
        StorePreview.Preview? built = null;
        Engine.Scenes.Register("Store", _ => built = StorePreview.Build());
        Engine.Scenes.LoadNow("Store");
        Preview = built!;
        Host.Step(2);
        if (cash != 0) Wallet.addCoins(cash);
        // The coins go straight into the wallet and not through a screen, so the total on show is
        // refreshed by hand.
        Preview.Menu.updateTotalCoinsText();
    }

    public TestHost Host { get; }
    public Engine Engine => Host.Engine;
    public HeadlessInputBackend Mouse { get; }
    public StorePreview.Preview Preview { get; }
    public StoreParts Store => Preview.Store;
    public LoadoutParts Loadout => Preview.Loadout;
    public WeaponUIController Screen => Store.Controller;
    public StoreManager Wallet => StoreManager.Instance!;
    public WeaponsStoreController Inventory => WeaponsStoreController.Instance!;
    public int Cash => Wallet.GetTotalCoins();

    /// <summary>Moves over the control, presses and releases, a frame each, as a player's click.</summary>
    public void Click(UiSelectable control)
    {
        // Stops a test from clicking a hidden control by its old position. It doesn't look at
        // Interactable, and ClickAt makes no such check at all.
        Assert.True(control.IsActiveAndEnabled, $"'{control.Name}' is not shown.");
        Mouse.MousePosition = control.Rect.ScreenRect.Center;
        Host.Step();
        Mouse.Press(MouseButton.Left);
        Host.Step();
        Mouse.Release(MouseButton.Left);
        Host.Step();
        // Moves the pointer away and gives that a frame, so the control isn't left hovered;
        // ClickAt leaves the pointer where it clicked.
        Mouse.MousePosition = new Vector2(-10f, -10f);
        Host.Step();
    }

    /// <summary>Clicks a point of the screen (where a hidden button was, say).</summary>
    public void ClickAt(Vector2 p)
    {
        Mouse.MousePosition = p;
        Host.Step();
        Mouse.Press(MouseButton.Left);
        Host.Step();
        Mouse.Release(MouseButton.Left);
        Host.Step();
    }

    /// <summary>The open pop-ups of the store, newest last.</summary>
    public List<StorePopUp> PopUps => Engine.FindAll<StorePopUp>();

    /// <summary>
    /// Fails unless exactly one pop-up is open, so reading it is also a check that none is missing
    /// or stacked.
    /// </summary>
    public StorePopUp PopUp => Assert.Single(PopUps);

    /// <summary>
    /// IsType fails on null, so a text that was never wired up shows as a failed assertion.
    /// </summary>
    public static string TextOf(UiText? t) => Assert.IsType<UiText>(t).Text;

    public static string Label(UiButton b) => b.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Text;

    public void ShowWeapon(string name)
    {
        // At most one full round of the stand, and no click when the weapon is already shown. From
        // MP5, AK47 takes one click; an unknown name ends in the assertion below.
        for (int i = 0; i < Screen.AlWeapons.Length && Screen.CurrentWeaponName != name; i++) Click(Store.NextButton);
        Assert.Equal(name, Screen.CurrentWeaponName);
    }

    public UiButton ActionButton(StorePopUp p) => p.SceneObject.Transform.Find("Box/ActionButton")!.SceneObject.GetComponent<UiButton>()!;

    public UiButton ExitButton(StorePopUp p) => p.ExitButton!.GetComponent<UiButton>()!;

    public void Dispose() => Host.Dispose();
}
