/*
 * Passes screen visits, level results and custom events to the engine's analytics service. Each
 * public method wraps one service call in a lambda and gives it to Forward, which finds the
 * service and runs the call inside a catch.
 */
using Strikeline.Platform;
using Strikeline.Platform.Sdk;

namespace Strikeline.Game.Ads;

/// <summary>The engine's own analytics service, fed from here: screens and levels. A failing service is never the game's problem.</summary>
public sealed partial class UltimatePluginManager
{
    public void EngineAnalyticsScreenVisit(string screen) => Forward(a => a.ScreenVisit(screen));

    public void EngineAnalytics_LevelStart(int levelNo) => Forward(a => a.LevelStart(levelNo));

    public void EngineAnalytics_LevelComplete(int levelNo) => Forward(a => a.LevelComplete(levelNo));

    public void EngineAnalytics_LevelFailed(int levelNo) => Forward(a => a.LevelFail(levelNo));

    /// <summary>
    /// The service takes the level before the mission, the reverse of this method's order.
    /// </summary>
    public void EngineAnalytics_LevelComplete(string mission, int levelNo) => Forward(a => a.LevelComplete(levelNo, mission));

    public void EngineAnalytics_LevelFailed(string mission, int levelNo) => Forward(a => a.LevelFail(levelNo, mission));

    public void EngineAnalytics_CustomEvent(string eventName, string eventType, string eventAction) => Forward(a => a.CustomEvent(eventName, eventType, eventAction));

    public void EngineAnalytics_CustomEvent(string eventName) => Forward(a => a.CustomEvent(eventName));

    private void Forward(Action<EngineAnalytics> send)
    {
        try
        {
            // The lookup sits inside the try as well, so a failure to get the service is also only
            // logged; OutOfMemoryException still reaches the caller.
            send(EngineAnalytics.Of(SceneObject.Engine));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"The engine's analytics failed: {e.Message}");
        }
    }
}
