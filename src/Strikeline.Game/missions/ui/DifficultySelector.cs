using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// The pause panel's difficulty row: one button per difficulty, the stored one lit in the accent
/// colour. A press stores the choice at once; it counts from the next shot.
/// </summary>
public sealed class DifficultySelector : Component
{
    /// <summary>The buttons in the order of <see cref="Difficulty.Levels"/>.</summary>
    public UiButton[] Buttons = [];

    private bool _wired;

    protected override void OnCreated()
    {
        if (_wired) return;
        _wired = true;
        for (int i = 0; i < Buttons.Length && i < Difficulty.Levels.Count; i++)
        {
            var level = Difficulty.Levels[i];
            Buttons[i].OnClick += () => Choose(level);
        }
    }

    protected override void OnEnabled() => Show(Difficulty.Current(SceneObject.Engine));

    public void Choose(DifficultyLevel level)
    {
        Difficulty.Set(SceneObject.Engine, level);
        Show(level);
    }

    /// <summary>Lights the chosen button and dims the others.</summary>
    private void Show(DifficultyLevel chosen)
    {
        for (int i = 0; i < Buttons.Length && i < Difficulty.Levels.Count; i++)
        {
            var button = Buttons[i];
            if (!button.IsAlive()) continue;
            bool on = Difficulty.Levels[i] == chosen;
            if (button.SceneObject.GetComponent<UiImage>() is { } image) image.Color = on ? HudStyle.Accent : HudStyle.Secondary;
            HudStyle.LabelOf(button).Color = on ? HudStyle.OnAccent : HudStyle.Light;
        }
    }
}
