using System.Collections;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus;

/// <summary>
/// The start scene: asks once for consent to the privacy policy, makes the long-lived managers,
/// fills a loading bar for a fixed time while the main menu loads behind it, then lets the menu in.
/// </summary>
public sealed class StarterGameScene : Component
{
    public const string SceneName = "StarterScene";
    public const string ManagersPath = "PluginManagers";
    public const string ConsentKey = "PrivacyPolicy";

    public string? pluginMangers = ManagersPath;
    public SceneObject? panel;
    public SceneObject? loadingPanel;
    public UiImage? loadingBar;
    public SceneObject? GAObject;
    public float lerpDuration = 5f;

    /// <summary>The menu loading behind the bar, once the sequence has begun it.</summary>
    public SceneLoad? MenuLoad { get; private set; }

    /// <summary>Set once the sequence has begun (accepted, or consented before).</summary>
    public bool Loading { get; private set; }

    protected override void OnCreated()
    {
        loadingPanel?.SetActive(false);
        if (!Prefs.HasKey(ConsentKey)) Prefs.SetString(ConsentKey, "consentRequired");
        if (panel == null || Prefs.GetString(ConsentKey) == "Consented") StartLoading();
        else panel.SetActive(true);
    }

    public void ReadBtnClicked()
    {
        SoundController.Click();
        LinkOpener.OpenUrl(MenuLinks.Of(SceneObject.Engine).PrivacyPolicy);
    }

    public void AcceptBtnClicked()
    {
        SoundController.Click();
        Prefs.SetString(ConsentKey, "Consented");
        StartLoading();
    }

    private void StartLoading()
    {
        if (Loading) return;
        Loading = true;
        StartRoutine(LoadingSequence());
    }

    private IEnumerator LoadingSequence()
    {
        loadingPanel?.SetActive(true);
        panel?.SetActive(false);
        yield return Wait.RealSeconds(0.5f);
        if (pluginMangers != null && SceneObject.Engine.Content.HasTemplate(pluginMangers)) SceneObject.Engine.Content.Instantiate(pluginMangers);
        GAObject?.SetActive(true);
        lerpDuration = Prefs.HasKey("DontShowOpenAd") ? 5f : 2f;
        StartRoutine(FillBar(1f));
        yield return Wait.RealSeconds(0.5f);
        MenuLoad = SceneObject.Engine.Scenes.LoadInBackground(MainUIController.SceneName);
        if (MenuLoad != null) MenuLoad.AllowActivation = false;
        yield return Wait.RealSeconds(lerpDuration);
        if (MenuLoad != null) MenuLoad.AllowActivation = true;
        Ads.GAManager.Instance?.LogEvent("Splash:Loading");
        yield return Wait.RealSeconds(0.1f);
    }

    private IEnumerator FillBar(float target)
    {
        float t = 0f, start = 0f;
        while (t < lerpDuration)
        {
            if (loadingBar != null) loadingBar.FillAmount = start + (target - start) * t / lerpDuration;
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        // The last step lands on the target: the bar shows full before the menu comes in.
        if (loadingBar != null) loadingBar.FillAmount = target;
        yield return Wait.RealSeconds(0.1f);
    }
}
