using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Hud;

/// <summary>
/// The level's own canvases (the HUD and the kit canvas as the level scene builds them) laid out at
/// window sizes from the smallest supported to an ultra-wide monitor: the pieces a player sees never
/// overlap and never leave the screen, and the briefing leaves the target preview in view.
/// </summary>
public class HudSizeTableTests
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 640, 360 }, { 640, 480 }, { 640, 700 }, { 800, 600 }, { 1024, 768 }, { 1280, 400 }, { 1280, 720 },
        { 1280, 1024 }, { 1366, 768 }, { 1600, 900 }, { 1920, 1080 }, { 2560, 1080 }, { 2560, 1440 }, { 3440, 1440 },
    };

    // The mobile controls are hidden on the desktop unless touch controls are switched on.
    private static readonly HashSet<string> TouchOnly =
        ["FireButton", "AimButton", "ReloadButton", "JumpButton", "CrouchButton", "NextWeaponButton", "JoyStick"];

    // Shown by the level as it goes: laid out here as though all were up at once.
    private static readonly string[] ShownLater = ["RPGButton", "ArmorHealthObject", "SurvivalClock", "HostageRescue"];

    private const int PreviewLevel = 2; // the walled compound opens on its target preview

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_playing_hud_has_no_overlapping_piece_and_none_off_screen(int w, int h)
    {
        using var host = new TestHost();
        var screen = new Vector2(w, h);
        var game = Start(host, screen);
        game.BeginGameBtnPressed();
        game._levelManager!.StartLevel();
        foreach (var name in ShownLater) HudRig.Reveal(Find(name));
        Find("RPGButton").Transform.LocalScale = new Vector3(1.1f); // the top of its pulse
        host.Step();

        var pieces = Pieces(host.Engine, screen).ToList();
        foreach (var must in new[] { "MapCanvas", "TargetsBadge", "PauseButton", "AutoFireButton", "GrenadeButton", "ArmorButton",
                     "HealthBar", "ArmorBar", "WeaponPanel", "Crosshair" }.Concat(ShownLater))
        {
            Assert.True(pieces.Any(p => p.Name == must), $"{must} is not among the pieces shown at {w}x{h}.");
        }
        AssertApart(pieces, screen);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_briefing_sits_in_the_lower_third_clear_of_the_rest(int w, int h)
    {
        using var host = new TestHost();
        var screen = new Vector2(w, h);
        var game = Start(host, screen);
        Assert.True(game.BeginGamePanel!.ActiveInHierarchy, "The level did not open on its briefing.");

        var pieces = Pieces(host.Engine, screen).ToList();
        var box = Assert.Single(pieces, p => p.Name == "Box" && p.Path.Contains("BeginGamePanel", StringComparison.Ordinal));
        Assert.True(box.Rect.Y >= h * 2f / 3f - 0.5f, $"The briefing at {box.Rect} reaches above the lower third of {w}x{h}.");
        // The kit's read-outs belong to the player, who is away while the preview runs.
        Assert.DoesNotContain(pieces, p => p.Name is "HealthBar" or "WeaponPanel" or "Crosshair");
        AssertApart(pieces, screen);
    }

    private static InGameController Start(TestHost host, Vector2 screen)
    {
        ((HeadlessInputBackend)InputService.Of(host.Engine).Backend).ScreenSize = screen;
        GameScenes.RegisterAll(host.Engine);
        var scene = LevelLauncher.Prepare(host.Engine, "Mission_1", PreviewLevel, out var error);
        Assert.True(scene != null, error);
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
        return InGameController.Instance!;
    }

    private static SceneObject Find(string name) =>
        Engine.Current.FindAll<UiRect>(includeInactive: true).FirstOrDefault(r => r.Name == name)?.SceneObject
        ?? throw new Xunit.Sdk.XunitException($"No {name} in the level's interface.");

    private readonly record struct Piece(string Name, string Path, Rect Rect);

    /// <summary>
    /// What a player sees on the level's canvases: the objects under each canvas that do not fill the
    /// screen (full-screen layers, such as the controls' group and the overlays, are looked into
    /// instead), less those hidden, faded out or mobile-only.
    /// </summary>
    private static IEnumerable<Piece> Pieces(Engine engine, Vector2 screen)
    {
        foreach (var canvas in engine.FindAll<Canvas>())
        {
            if (!canvas.IsRoot || canvas.GetComponent<UiGroup>() is { Alpha: <= 0f }) continue;
            foreach (var p in PiecesUnder(canvas.SceneObject, screen)) yield return p;
        }
    }

    private static IEnumerable<Piece> PiecesUnder(SceneObject parent, Vector2 screen)
    {
        foreach (var child in parent.Transform.Children)
        {
            var o = child.SceneObject;
            var rect = o.GetComponent<UiRect>();
            if (rect == null || !o.ActiveInHierarchy || TouchOnly.Contains(o.Name)) continue;
            if (o.GetComponent<UiGroup>() is { Alpha: <= 0f }) continue;
            var r = rect.ScreenRect;
            bool fills = r.Width >= screen.X - 0.5f && r.Height >= screen.Y - 0.5f;
            if (fills)
            {
                foreach (var p in PiecesUnder(o, screen)) yield return p;
            }
            else
            {
                yield return new Piece(o.Name, HudRig.PathOf(o), r);
            }
        }
    }

    private static void AssertApart(List<Piece> pieces, Vector2 screen)
    {
        const float slack = 0.01f;
        var faults = new List<string>();
        foreach (var p in pieces)
        {
            var r = p.Rect;
            if (r.X < -slack || r.Y < -slack || r.X + r.Width > screen.X + slack || r.Y + r.Height > screen.Y + slack)
            {
                faults.Add($"{p.Path} at {r} leaves the screen");
            }
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, b) = (pieces[i].Rect, pieces[j].Rect);
                if (a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height)
                {
                    faults.Add($"{pieces[i].Path} {a} overlaps {pieces[j].Path} {b}");
                }
            }
        }
        Assert.True(faults.Count == 0, $"At {screen.X}x{screen.Y}:\n" + string.Join("\n", faults));
    }
}
