using Strikeline.Platform.Input;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Settings;

/// <summary>
/// The player's settings, read and written through the engine's preference store. Nothing is kept
/// here: every read goes to the store, so a value written anywhere counts at once. Yes/no settings
/// are stored as "true" or "false"; a flag that is on by default reads on while absent.
/// <see cref="Revision"/> moves on every write made through this record, so the input service
/// rebuilds its bindings only when one may have changed.
/// </summary>
public sealed class GameSettings
{
    public const string SensitivityKey = "Sensitivity";
    public const string FovKey = "fov";
    public const string InvertYKey = "invertY";
    public const string MasterVolumeKey = "masterVolume";
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string PadDeadZoneKey = "padDeadZone";
    public const string PadLookKey = "padLookSensitivity";
    public const string FullscreenKey = "fullscreen";
    public const string VsyncKey = "vsync";
    public const string FrameCapKey = "frameCap";
    public const string MsaaKey = "msaa";
    public const string QualityKey = "quality";
    public const string HudScaleKey = "hudScale";
    public const string TouchControlsKey = "touchControls";
    public const string CaptionsKey = "captions";
    public const string SafeMarkersKey = "colourBlindMarkers";
    public const string BindingPrefix = "bind.";

    public const float SensitivityMin = 0.2f, SensitivityMax = 10f, SensitivityDefault = 1.1f;
    public const float FovMin = 60f, FovMax = 110f, FovDefault = 65f;
    public const float PadDeadZoneMin = 0.05f, PadDeadZoneMax = 0.5f, PadDeadZoneDefault = 0.15f;
    public const float PadLookMin = 0.25f, PadLookMax = 4f, PadLookDefault = 1f;
    public const float HudScaleMin = 0.75f, HudScaleMax = 1.5f;

    /// <summary>The frame caps offered; 0 is none.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 120, 144, 240];

    private IPreferenceStore? _store;

    /// <summary>The engine's settings.</summary>
    public static GameSettings Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.Service<GameSettings>();
        s._store ??= engine.Prefs;
        return s;
    }

    private IPreferenceStore Store => _store ?? throw new InvalidOperationException("Settings are reached through GameSettings.Of(engine).");

    public int Revision { get; private set; }

    // ---- look ----------------------------------------------------------------------------------

    public float LookSensitivity
    {
        get => Math.Clamp(Store.GetFloat(SensitivityKey, SensitivityDefault), SensitivityMin, SensitivityMax);
        set => PutFloat(SensitivityKey, value, SensitivityMin, SensitivityMax);
    }

    /// <summary>The main camera's field of view at the hip, degrees, always within 60..110.</summary>
    public float FieldOfView
    {
        get => Clamp(Store.GetFloat(FovKey, FovDefault), FovMin, FovMax, FovDefault);
        set => PutFloat(FovKey, value, FovMin, FovMax);
    }

    public bool InvertY
    {
        get => Flag(InvertYKey, false);
        set => PutFlag(InvertYKey, value);
    }

    public float PadDeadZone
    {
        get => Clamp(Store.GetFloat(PadDeadZoneKey, PadDeadZoneDefault), PadDeadZoneMin, PadDeadZoneMax, PadDeadZoneDefault);
        set => PutFloat(PadDeadZoneKey, value, PadDeadZoneMin, PadDeadZoneMax);
    }

    /// <summary>Multiplies the pad's right stick before it turns the view.</summary>
    public float PadLookSensitivity
    {
        get => Clamp(Store.GetFloat(PadLookKey, PadLookDefault), PadLookMin, PadLookMax, PadLookDefault);
        set => PutFloat(PadLookKey, value, PadLookMin, PadLookMax);
    }

    // ---- sound -----------------------------------------------------------------------------------

    public float MasterVolume { get => Volume(MasterVolumeKey); set => PutFloat(MasterVolumeKey, value, 0f, 1f); }
    public float MusicVolume { get => Volume(MusicVolumeKey); set => PutFloat(MusicVolumeKey, value, 0f, 1f); }
    public float EffectsVolume { get => Volume(EffectsVolumeKey); set => PutFloat(EffectsVolumeKey, value, 0f, 1f); }

    // ---- window --------------------------------------------------------------------------------

    public bool Fullscreen { get => Flag(FullscreenKey, false); set => PutFlag(FullscreenKey, value); }
    public bool Vsync { get => Flag(VsyncKey, true); set => PutFlag(VsyncKey, value); }

    /// <summary>Frames a second at most (0: no cap); a stored value not offered reads as no cap.</summary>
    public int FrameCap
    {
        get
        {
            int v = Store.GetInt(FrameCapKey, 0);
            return FrameCaps.Contains(v) ? v : 0;
        }
        set => Put(() => Store.SetInt(FrameCapKey, FrameCaps.Contains(value) ? value : 0));
    }

    /// <summary>Stored under <see cref="MsaaKey"/> while MSAA is left to the graphics; an absent key reads the same.</summary>
    public const string MsaaAuto = "auto";

    /// <summary>The player's MSAA choice, or null while it is left to the graphics (the default, "auto").</summary>
    public bool? MsaaChoice
    {
        get => Store.GetString(MsaaKey, MsaaAuto) switch { "true" => true, "false" => false, _ => null };
        set => Put(() =>
        {
            if (value is { } on) Store.SetString(MsaaKey, on ? "true" : "false");
            else Store.DeleteKey(MsaaKey);
        });
    }

    /// <summary>Whether the window uses MSAA: the player's choice, else what the quality preset says.</summary>
    public bool MsaaFor(bool softwareRenderer) => MsaaChoice ?? QualityPreset.Of(QualityFor(softwareRenderer)).Msaa;

    /// <summary>The player's quality preset ("low", "medium", "high"), or null while it is left to the graphics (the default).</summary>
    public QualityLevel? QualityChoice
    {
        get => QualityPreset.Parse(Store.GetString(QualityKey));
        set => Put(() =>
        {
            if (value is { } level) Store.SetString(QualityKey, QualityPreset.NameOf(level));
            else Store.DeleteKey(QualityKey);
        });
    }

    /// <summary>The preset drawn with: the player's choice, else Low on a software renderer and High otherwise.</summary>
    public QualityLevel QualityFor(bool softwareRenderer) => QualityChoice ?? QualityPreset.DefaultFor(softwareRenderer);

    // ---- interface -----------------------------------------------------------------------------

    public float HudScale
    {
        get => Clamp(Store.GetFloat(HudScaleKey, 1f), HudScaleMin, HudScaleMax, 1f);
        set => PutFloat(HudScaleKey, value, HudScaleMin, HudScaleMax);
    }

    public bool TouchControls { get => Flag(TouchControlsKey, false); set => PutFlag(TouchControlsKey, value); }
    public bool Captions { get => Flag(CaptionsKey, false); set => PutFlag(CaptionsKey, value); }

    /// <summary>Minimap and hit markers in colours told apart with any colour vision.</summary>
    public bool SafeMarkers { get => Flag(SafeMarkersKey, false); set => PutFlag(SafeMarkersKey, value); }

    // ---- key bindings ------------------------------------------------------------------------------

    /// <summary>What an action is bound to: the stored control, else its default.</summary>
    public Control Binding(BindableAction action)
    {
        var stored = Store.GetString(BindingPrefix + action.Id);
        return Control.TryParse(stored, out var c) && action.Accepts(c) ? c : action.Default;
    }

    /// <summary>Binds an action; a control it cannot take (a mouse button for movement) is refused.</summary>
    public bool Rebind(BindableAction action, Control control)
    {
        if (!action.Accepts(control)) return false;
        Put(() =>
        {
            if (control == action.Default) Store.DeleteKey(BindingPrefix + action.Id);
            else Store.SetString(BindingPrefix + action.Id, control.ToString());
        });
        return true;
    }

    /// <summary>The first other action bound to <paramref name="control"/>, or null.</summary>
    public BindableAction? ConflictWith(BindableAction action, Control control)
    {
        foreach (var other in DesktopBindings.Actions)
        {
            if (other.Id != action.Id && Binding(other) == control) return other;
        }
        return null;
    }

    /// <summary>Every action back to its default control.</summary>
    public void ResetBindings() => Put(() =>
    {
        foreach (var a in DesktopBindings.Actions) Store.DeleteKey(BindingPrefix + a.Id);
    });

    // ---- storage -------------------------------------------------------------------------------

    private float Volume(string key) => Clamp(Store.GetFloat(key, 1f), 0f, 1f, 1f);

    private bool Flag(string key, bool fallback) => Store.HasKey(key) ? Store.GetString(key) == "true" : fallback;

    private void PutFlag(string key, bool on) => Put(() => Store.SetString(key, on ? "true" : "false"));

    private void PutFloat(string key, float value, float min, float max)
    {
        if (float.IsNaN(value)) return;
        Put(() => Store.SetFloat(key, Math.Clamp(value, min, max)));
    }

    private void Put(Action write)
    {
        write();
        Revision++;
    }

    // A hand-edited file may hold anything; out of range is clamped, not-a-number is the default.
    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
