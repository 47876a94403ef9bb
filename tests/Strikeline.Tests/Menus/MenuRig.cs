using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Game.Menus.Ui;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Menus;

/// <summary>The whole game's scenes on a headless engine with a mouse and a keyboard, clicked as a player would.</summary>
internal sealed class MenuRig : IDisposable
{
    public MenuRig(IPreferenceStore? prefs = null)
    {
        Host = new TestHost(seed: 5, prefs: prefs);
        GameScenes.RegisterAll(Engine);
        Input = InputService.Of(Engine);
        Device = (HeadlessInputBackend)Input.Backend;
        Device.MousePosition = new Vector2(-10f, -10f);
    }

    public TestHost Host { get; }
    public Engine Engine => Host.Engine;
    public InputService Input { get; }
    public HeadlessInputBackend Device { get; }

    public string ActiveScene => Engine.Scenes.Active.Name;

    public MainUIController? Menu => Engine.FindFirst<MainUIController>();

    /// <summary>Opens the main menu straight away (as after a level), one frame run.</summary>
    public MainUIController OpenMenuScene()
    {
        Engine.Scenes.LoadNow(MainUIController.SceneName);
        Host.Step();
        return Menu!;
    }

    /// <summary>The one component of that name; where screens share a name (each has a "BackButton"), the one on show.</summary>
    public T Find<T>(string name) where T : Component
    {
        var named = Engine.FindAll<T>(includeInactive: true).Where(c => c.Name == name).ToList();
        return named.Count > 1 ? named.Single(c => c.SceneObject.ActiveInHierarchy) : named.Single();
    }

    /// <summary>Moves onto the button, presses and releases, a frame each; fails when it is not there to be clicked.</summary>
    public void Click(string buttonName) => Click(Find<UiButton>(buttonName));

    public void Click(UiButton button)
    {
        Host.Step();
        Assert.True(button.SceneObject.ActiveInHierarchy, $"'{button.Name}' is not on show.");
        Device.MousePosition = button.Rect.LastScreenRect.Center;
        Host.Step();
        Device.Press(MouseButton.Left);
        Host.Step();
        Device.Release(MouseButton.Left);
        Host.Step();
    }

    public void Tap(Key key)
    {
        Device.Press(key);
        Host.Step();
        Device.Release(key);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
