namespace Strikeline.Platform.Minimap;

/// <summary>
/// The markers on one engine's minimap. Markers join when enabled and leave when disabled, so a map
/// view walks this list and never searches the scene.
/// </summary>
public sealed class MinimapService : IEngineSystem
{
    private readonly List<MinimapMarker> _markers = new();
    private readonly List<MinimapMarker> _players = new();

    /// <summary>The minimap of an engine, made on first use.</summary>
    public static MinimapService Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetSystem<MinimapService>();
        if (s != null) return s;
        s = new MinimapService();
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Every shown marker that is not a player marker, in no fixed order.</summary>
    public IReadOnlyList<MinimapMarker> Markers => _markers;

    /// <summary>The player marker the map centres on: the first shown one, if any.</summary>
    public MinimapMarker? Player => _players.Count > 0 ? _players[0] : null;

    /// <summary>Takes a marker off the map now, with its own object when it has one (an NPC's death).</summary>
    public void Remove(MinimapMarker? marker)
    {
        if (marker.IsAlive()) marker!.Remove();
        else if (marker != null) Drop(marker);
    }

    internal void Add(MinimapMarker m)
    {
        if (m.Service != null) return;
        m.Service = this;
        if (m.Kind == MarkerKind.Player)
        {
            // Players are few and their order matters (the first is the centre).
            m.Slot = -1;
            _players.Add(m);
            return;
        }
        m.Slot = _markers.Count;
        _markers.Add(m);
    }

    internal void Drop(MinimapMarker m)
    {
        if (m.Service != this) return;
        m.Service = null;
        if (m.Kind == MarkerKind.Player)
        {
            _players.Remove(m);
            return;
        }
        int slot = m.Slot;
        int last = _markers.Count - 1;
        if (slot < last)
        {
            var moved = _markers[last];
            _markers[slot] = moved;
            moved.Slot = slot;
        }
        _markers.RemoveAt(last);
        m.Slot = -1;
    }
}
