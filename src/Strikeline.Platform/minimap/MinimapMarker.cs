using Strikeline.Platform.Render;

namespace Strikeline.Platform.Minimap;

/// <summary>What a marker stands for; it picks the marker's default colour, shape and rim rule.</summary>
public enum MarkerKind
{
    /// <summary>The map's centre: drawn as the arrow, never as a dot.</summary>
    Player,
    Enemy,
    Ally,
    /// <summary>A place to reach (the extraction point): a square that stays on the rim when far.</summary>
    Objective,
}

/// <summary>
/// Puts its object on the minimap. It is on the map while enabled (and its object active) and off it
/// when disabled, so a hidden wave's soldiers show only once the wave opens. An NPC that dies takes
/// its marker off with <see cref="Remove()"/> or <see cref="RemoveFrom"/>.
/// </summary>
public sealed class MinimapMarker : Component
{
    public const string ObjectName = "Minimap Marker";

    public static readonly Color PlayerColor = new(1f, 0.66f, 0.16f);
    public static readonly Color EnemyColor = new(0.95f, 0.2f, 0.16f);
    public static readonly Color AllyColor = new(0.35f, 0.62f, 1f);
    public static readonly Color ObjectiveColor = new(0.25f, 0.9f, 0.38f);

    private MarkerKind _kind = MarkerKind.Enemy;
    private Color? _color;
    private bool? _staysOnRim;

    public MarkerKind Kind
    {
        get => _kind;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Not a marker kind.");
            if (_kind == value) return;
            // The service files the player apart from the rest, so a live marker is filed again.
            bool listed = Service != null;
            if (listed) Service!.Drop(this);
            _kind = value;
            if (listed) MinimapService.Of(SceneObject.Engine).Add(this);
        }
    }

    /// <summary>The colour drawn; the kind's colour in the player's marker palette unless set.</summary>
    public Color Color
    {
        get => _color ?? MarkerPalette.ForKind(_kind, Settings.GameSettings.Of(SceneObject.Engine).SafeMarkers);
        set => _color = value;
    }

    /// <summary>
    /// Out of range, the marker is drawn on the rim in its direction instead of being hidden.
    /// By default only objectives do this: the player always knows where to go, and far soldiers do
    /// not crowd the rim.
    /// </summary>
    public bool StaysOnRim
    {
        get => _staysOnRim ?? _kind == MarkerKind.Objective;
        set => _staysOnRim = value;
    }

    /// <summary>Made by <see cref="Attach"/> on an object of its own, which goes with it.</summary>
    public bool OwnsObject { get; private set; }

    /// <summary>On the map now.</summary>
    public bool IsShown => Service != null;

    // Set by the service while listed; the slot makes removal a swap instead of a search.
    internal MinimapService? Service;
    internal int Slot = -1;

    public static Color DefaultColor(MarkerKind kind) => kind switch
    {
        MarkerKind.Player => PlayerColor,
        MarkerKind.Ally => AllyColor,
        MarkerKind.Objective => ObjectiveColor,
        _ => EnemyColor,
    };

    /// <summary>
    /// Puts a marker on <paramref name="owner"/>: a child object at its origin carrying the marker, so
    /// it follows the owner and is shown and hidden with it. One line for anyone who wants to be seen
    /// on the map.
    /// </summary>
    public static MinimapMarker Attach(SceneObject owner, MarkerKind kind, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.IsDestroyed) throw new ArgumentException($"'{owner.Name}' is destroyed.", nameof(owner));
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a marker kind.");
        return SceneObject.Create<MinimapMarker>(ObjectName, owner, m =>
        {
            m._kind = kind;
            m._color = color;
            m.OwnsObject = true;
        });
    }

    /// <summary>
    /// Takes the marker that <paramref name="owner"/> carries (on itself or below it) off the map, with
    /// its object when <see cref="Attach"/> made one. False when it carries none.
    /// </summary>
    public static bool RemoveFrom(SceneObject? owner)
    {
        if (!owner.IsAlive()) return false;
        var marker = owner!.GetComponentInChildren<MinimapMarker>(includeInactive: true);
        if (marker == null) return false;
        marker.Remove();
        return true;
    }

    /// <summary>Off the map at once; the marker (and its own object) is destroyed at the end of the frame.</summary>
    public void Remove()
    {
        if (IsDestroyed) return;
        Service?.Drop(this);
        // Disabled first, so that nothing can show it again before the destruction queue runs.
        if (!SceneObject.IsDestroyed) Enabled = false;
        if (OwnsObject) Destroy(SceneObject);
        else Destroy(this);
    }

    protected internal override void OnEnabled() => MinimapService.Of(SceneObject.Engine).Add(this);

    protected internal override void OnDisabled() => Service?.Drop(this);
}
