using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Settings;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// Captions for the gameplay sounds a player must not miss, when the "captions" setting is on:
/// gunfire and explosions from elsewhere with the side they came from, the player's reload and
/// grenade throw. Each caption is a short line near the bottom of the screen for a few seconds; the
/// newest is at the bottom and a repeat of a shown line renews it. Every line is a fixed string, so
/// a caption allocates nothing.
/// </summary>
public sealed class SoundCaptions : Component
{
    public const int Lines = 3;
    public const float Seconds = 3f;

    /// <summary>Shots nearer the listener than this are the player's own and get no caption.</summary>
    public const float OwnShotRange = 3f;

    /// <summary>Canvas units from the bottom edge to the lowest line's centre.</summary>
    public const float CaptionsBottom = 110f;

    private static readonly string[] Sides = ["AHEAD", "RIGHT", "BEHIND", "LEFT"];
    private static readonly string[] GunfireLines = ["GUNFIRE, AHEAD", "GUNFIRE, RIGHT", "GUNFIRE, BEHIND", "GUNFIRE, LEFT"];
    private static readonly string[] ExplosionLines = ["EXPLOSION, AHEAD", "EXPLOSION, RIGHT", "EXPLOSION, BEHIND", "EXPLOSION, LEFT"];
    public const string ReloadLine = "RELOADING";
    public const string GrenadeLine = "GRENADE THROWN";

    private readonly string?[] _text = new string?[Lines];
    private readonly float[] _left = new float[Lines];
    private readonly Action<AudioClip, Vector3?> _onStarted;
    private AudioService? _audio;

    public SoundCaptions() => _onStarted = OnStarted;

    /// <summary>The text objects, bottom line first.</summary>
    public UiText[] Texts { get; set; } = [];

    /// <summary>The captions shown now, bottom first (empty slots are null).</summary>
    public IReadOnlyList<string?> Shown => _text;

    /// <summary>A canvas of its own along the bottom, above the HUD's controls row.</summary>
    public static SoundCaptions Build(SceneObject root)
    {
        using var _ = root.Engine.Construct();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = HudStyle.Reference;
        canvas.SortOrder = HudLayout.SortOrder + 5;
        canvas.FollowsHudScale = true;
        UiRect.Of(root);
        var texts = new UiText[Lines];
        for (int i = 0; i < Lines; i++)
        {
            var t = HudStyle.HudText($"Caption {i + 1}", root, "", 19f, HudStyle.Light);
            t.Rect.At(new Vector2(0.5f, 1f), new Vector2(0f, -CaptionsBottom - 26f * i), new Vector2(440f, 24f));
            texts[i] = t;
            // Only a line with a caption is up, so an empty one never covers a panel.
            t.SceneObject.SetActive(false);
        }
        var c = root.AddComponent<SoundCaptions>();
        c.Texts = texts;
        return c;
    }

    protected override void OnEnabled()
    {
        _audio = AudioService.Of(SceneObject.Engine);
        _audio.Started += _onStarted;
    }

    protected override void OnDisabled()
    {
        if (_audio != null) _audio.Started -= _onStarted;
        _audio = null;
    }

    /// <summary>The caption for a sound, or null when it gets none (footsteps, clicks, the player's own shots).</summary>
    public static string? CaptionFor(string clip, Vector3? at, Vector3 listener, Quaternion listenerRotation)
    {
        bool shot = clip.StartsWith("shot_", StringComparison.Ordinal) || clip == "rocket_launch";
        if (shot || clip == "explosion")
        {
            if (at is not { } p) return shot ? null : ExplosionLines[0];
            var offset = p - listener;
            offset.Y = 0f;
            if (shot && offset.Length() < OwnShotRange) return null;
            int side = SideOf(offset, listenerRotation);
            return shot ? GunfireLines[side] : ExplosionLines[side];
        }
        return clip switch
        {
            "reload" => ReloadLine,
            "grenade_throw" => GrenadeLine,
            _ => null,
        };
    }

    /// <summary>0 ahead, 1 right, 2 behind, 3 left of a listener facing -Z turned by <paramref name="rotation"/>.</summary>
    public static int SideOf(Vector3 offset, Quaternion rotation)
    {
        var local = Vector3.Transform(offset, Quaternion.Inverse(rotation));
        if (MathF.Abs(local.X) > MathF.Abs(local.Z)) return local.X > 0f ? 1 : 3;
        return local.Z <= 0f ? 0 : 2;
    }

    public static string SideName(int side) => Sides[side];

    private void OnStarted(AudioClip clip, Vector3? at)
    {
        if (!GameSettings.Of(SceneObject.Engine).Captions) return;
        var lis = _audio?.Listener;
        var text = CaptionFor(clip.Name, at, lis != null ? lis.Transform.Position : Vector3.Zero, lis != null ? lis.Transform.Rotation : Quaternion.Identity);
        if (text != null) Show(text);
    }

    /// <summary>Puts a line at the bottom, pushing the others up; a line already shown moves down and starts again.</summary>
    public void Show(string text)
    {
        int at = Array.IndexOf(_text, text);
        if (at < 0) at = Lines - 1;
        for (int i = at; i > 0; i--)
        {
            _text[i] = _text[i - 1];
            _left[i] = _left[i - 1];
        }
        _text[0] = text;
        _left[0] = Seconds;
        Draw();
    }

    protected override void OnFrame()
    {
        // Real time: a caption still fades while the pause panel is up.
        float dt = SceneObject.Engine.Time.UnscaledDeltaTime;
        bool changed = false;
        for (int i = 0; i < Lines; i++)
        {
            if (_text[i] == null) continue;
            _left[i] -= dt;
            if (_left[i] <= 0f)
            {
                _text[i] = null;
                changed = true;
            }
        }
        if (!GameSettings.Of(SceneObject.Engine).Captions && Array.Exists(_text, t => t != null))
        {
            Array.Clear(_text);
            changed = true;
        }
        if (changed) Draw();
        for (int i = 0; i < Texts.Length && i < Lines; i++)
        {
            float a = _text[i] == null ? 0f : MathF.Min(1f, _left[i] / 0.5f);
            if (Texts[i].Color.A != a) Texts[i].Color = Texts[i].Color with { A = a };
        }
    }

    private void Draw()
    {
        for (int i = 0; i < Texts.Length && i < Lines; i++)
        {
            var t = _text[i];
            if (t != null && !ReferenceEquals(Texts[i].Text, t)) Texts[i].Text = t;
            if (Texts[i].SceneObject.ActiveSelf != (t != null)) Texts[i].SceneObject.SetActive(t != null);
        }
    }
}
