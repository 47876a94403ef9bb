using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Player;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Player;

/// <summary>
/// The first shipped level as the game builds it, played through the headless mouse and keyboard:
/// past the target preview, with the mouse captured as a click on the view does.
/// </summary>
internal sealed class PlayedLevel : IDisposable
{
    public PlayedLevel(int level = 0)
    {
        Host = new TestHost(seed: 7);
        Input = InputService.Of(Host.Engine);
        Devices = (HeadlessInputBackend)Input.Backend;
        GameScenes.RegisterAll(Host.Engine);
        var scene = LevelLauncher.Prepare(Host.Engine, "Mission_1", level, out var error);
        Assert.True(scene != null, error);
        Host.Engine.Scenes.LoadNow(scene);
        Host.Step();
        Game = InGameController.Instance!;
        if (Game.BeginGamePanel is { ActiveSelf: true })
        {
            Game.BeginGameBtnPressed();
            Game._levelManager!.StartLevel();
        }
        Ui = Game.ref_InGameUIController!;
        Bridge = Game.Player!.GetComponent<InputControl>()!;
        Look = Game.Player.GetComponentInChildren<MouseLook>()!;
        Input.CursorLocked = true;
        Host.Step(2);
    }

    public TestHost Host { get; }
    public InputService Input { get; }
    public HeadlessInputBackend Devices { get; }
    public InGameController Game { get; }
    public InGameUIController Ui { get; }
    public InputControl Bridge { get; }
    public MouseLook Look { get; }

    /// <summary>Holds a key for a few frames and lets it go.</summary>
    public void Tap(Key key)
    {
        Devices.Press(key);
        Host.Step(3);
        Devices.Release(key);
        Host.Step(3);
    }

    /// <summary>Moves the mouse by <paramref name="delta"/> over one frame.</summary>
    public void MoveMouse(Vector2 delta)
    {
        Devices.MoveMouse(delta);
        Host.Step();
    }

    /// <summary>Moves the pointer onto a button and clicks it, a frame each.</summary>
    public void Click(UiRect button)
    {
        Devices.MousePosition = button.LastScreenRect.Center;
        Host.Step();
        Devices.Press(MouseButton.Left);
        Host.Step();
        Devices.Release(MouseButton.Left);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
