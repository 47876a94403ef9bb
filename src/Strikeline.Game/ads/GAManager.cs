using Strikeline.Platform;
using Strikeline.Platform.Sdk;

namespace Strikeline.Game.Ads;

/// <summary>
/// The game's one door to the analytics SDK: initialises it once with the game key and secret (two
/// settings, empty unless given, never written to the log or the analytics file) and forwards design
/// and level progression events.
/// </summary>
public sealed class GAManager : Component
{
    public const string GameKeySetting = "analyticsGameKey";
    public const string SecretKeySetting = "analyticsSecretKey";

    public static GAManager? Instance => Engine.Current.Instances.Get<GAManager>();

    private AnalyticsSdk Sdk => AnalyticsSdk.Of(SceneObject.Engine);

    protected override void OnCreated() => SceneObject.Engine.Instances.ClaimSingle(this);

    protected override void OnStarted()
    {
        string build = typeof(GAManager).Assembly.GetName().Version?.ToString() ?? "0";
        Sdk.Initialize(Prefs.GetString(GameKeySetting), Prefs.GetString(SecretKeySetting), build);
    }

    public void LogEvent(string eventName) => Sdk.NewDesignEvent(eventName);

    public void LogProgressionEvent(ProgressionStatus progressionStatus, string eventName) => Sdk.NewProgressionEvent(progressionStatus, eventName);

    public void GAProgressionLevelStarted(string eventName) => LogProgressionEvent(ProgressionStatus.Start, eventName);

    public void GAProgressionLevelFailed(string eventName) => LogProgressionEvent(ProgressionStatus.Fail, eventName);

    public void GAProgressionLevelCompleted(string eventName) => LogProgressionEvent(ProgressionStatus.Complete, eventName);
}
