using Strikeline.Platform.Minimap;

namespace Strikeline.Game.Missions.Ui;

/// <summary>Puts the map view into the HUD's round minimap viewport.</summary>
public static class HudMinimap
{
    /// <summary>
    /// World units from the player to the rim: wide enough to show a level's nearer wave, small enough
    /// that soldiers a few metres apart are still apart on the map.
    /// </summary>
    public const float Range = 45f;

    /// <summary>
    /// Adds the map view to <paramref name="hud"/>'s viewport, centred on the player's marker, with the
    /// north label circling the rim. A second call gives back the view already there.
    /// </summary>
    public static MinimapView Attach(HudParts hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        if (hud.MapViewport.GetComponent<MinimapView>() is { } existing) return existing;
        var view = hud.MapViewport.AddComponent<MinimapView>();
        view.Range = Range;
        view.NorthMarker = hud.MapNorth;
        view.NorthDistance = HudLayout.MapNorthDistance;
        return view;
    }
}
