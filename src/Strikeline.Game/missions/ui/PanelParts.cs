using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

public enum PanelKind
{
    Pause,
    MissionCompleted,
    MissionFailed,
}

/// <summary>
/// What one of <see cref="PanelLayouts"/>' builders made, named as the panel component names its
/// fields. Parts a panel does not have are null: the kill and reward rows, their texts,
/// <see cref="ContinueButton"/> and <see cref="GrenadeVideoButton"/> on the pause panel;
/// <see cref="ResumeButton"/> and <see cref="SensitivityBar"/> on the result panels.
/// </summary>
/// <remarks>
/// A result panel's <see cref="Go_MainPanel"/> is built off-screen at <see cref="MainPanelStart"/> so
/// that moving it to its anchored origin (0, 0) slides it in; the pause panel's is built in place.
/// Built hidden: both pop-ups and <see cref="LoadingPanle"/>.
/// </remarks>
public sealed class PanelParts
{
    public required PanelKind Kind { get; init; }

    /// <summary>The object the panel was built on (stretched over its parent).</summary>
    public required SceneObject Root { get; init; }

    /// <summary>The dimmed full-screen backdrop; it takes the pointer so nothing behind is clicked.</summary>
    public required SceneObject Backdrop { get; init; }

    /// <summary>The panel's main box; it rests at anchored position (0, 0).</summary>
    public required SceneObject Go_MainPanel { get; init; }

    /// <summary>Where the main box is built: (0, 0) for the pause panel, above the screen for results.</summary>
    public required Vector2 MainPanelStart { get; init; }

    public required SceneObject GO_Title { get; init; }

    public required UiText TitleText { get; init; }

    public required SceneObject? GO_TotalKill { get; init; }

    public required SceneObject? Go_TotalReward { get; init; }

    /// <summary>The panel's buttons in the order they are revealed.</summary>
    public required SceneObject[] PanelButtons { get; init; }

    public required UiText? TotalKillText { get; init; }

    /// <summary>The after-action block of a result panel (null on the pause panel) and its four figures.</summary>
    public SceneObject? GO_AfterAction { get; init; }

    public AfterActionTexts? AfterAction { get; init; }

    public required UiText? TotalRewardText { get; init; }

    /// <summary>The main page (backdrop excepted), hidden while a pop-up is shown.</summary>
    public required SceneObject PanelRoot { get; init; }

    public required SceneObject ShowRewardPopUp { get; init; }

    public required UiButton RewardPopUpOkButton { get; init; }

    public required SceneObject ShowVideoFailedPopUp { get; init; }

    public required UiButton VideoFailedPopUpOkButton { get; init; }

    /// <summary>Look sensitivity, 0.2 to 10 (pause panel only).</summary>
    public required UiSlider? SensitivityBar { get; init; }

    /// <summary>The slider's value beside its label; it follows the slider by itself.</summary>
    public required UiText? SensitivityValueText { get; init; }

    /// <summary>The "touch controls" switch (pause panel only).</summary>
    public required UiToggle? TouchControlsToggle { get; init; }

    /// <summary>The loading screen over everything, shown while a scene loads.</summary>
    public required SceneObject LoadingPanle { get; init; }

    /// <summary>Loading progress as a horizontal fill, 0 to 1.</summary>
    public required UiImage loadingBar { get; init; }

    public required UiButton? ResumeButton { get; init; }

    public required UiButton RetryButton { get; init; }

    public required UiButton HomeButton { get; init; }

    /// <summary>Opens the settings screen over the paused level (pause panel only).</summary>
    public UiButton? SettingsButton { get; init; }

    public required UiButton? ContinueButton { get; init; }

    /// <summary>The result panels' grenade video offer.</summary>
    public required UiButton? GrenadeVideoButton { get; init; }
}

/// <summary>The figures of a result panel's after-action report.</summary>
public sealed record AfterActionTexts(UiText Accuracy, UiText HeadShots, UiText DamageTaken, UiText Time);
