using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The floating health bar on its own, for enemies that keep their health elsewhere (the NPCs):
/// shown for 1.5 s after each hit above the enemy's point <see cref="localOffset"/>.
/// </summary>
public sealed class EnemyHealthBar : Component
{
    public string? EnemyHealthObj;
    private SceneObject? HealthBarPanel;
    public float healthPanelOffset = 0.15f;
    public UiImage? HealthBar;
    private float TotalHealth;
    private bool displayHealth;
    private float disalbeHealth = Enemy_Health.BarSeconds;
    public Vector3 localOffset;
    public Vector3 screenOffset;

    internal SceneObject? Panel => HealthBarPanel;
    internal bool Shown => displayHealth;
    internal float Total => TotalHealth;

    protected override void OnStarted()
    {
        HealthBarPanel = HealthBarPanels.Create(EnemyHealthObj, this, out var fill);
        HealthBar = fill ?? HealthBar;
    }

    protected override void OnFrame()
    {
        if (!displayHealth) return;
        disalbeHealth -= SceneObject.Engine.Time.DeltaTime;
        if (HealthBarPanel.IsAlive()) HealthBarPanels.Place(HealthBarPanel!, Transform, localOffset, screenOffset);
        if (disalbeHealth <= 0f)
        {
            disalbeHealth = Enemy_Health.BarSeconds;
            HealthBarPanel?.SetActive(false);
            displayHealth = false;
        }
    }

    protected override void OnDestroyed()
    {
        if (HealthBarPanel.IsAlive()) Destroy(HealthBarPanel);
    }

    public void SetTotalHealth(float health) => TotalHealth = health;

    /// <summary>Shows the bar for 1.5 s at <paramref name="health"/>; at 0 or less it only empties, unseen.</summary>
    public void ShowHealthbar(float health)
    {
        if (health > 0f)
        {
            displayHealth = true;
            disalbeHealth = Enemy_Health.BarSeconds;
            if (HealthBar != null) HealthBar.FillAmount = health / TotalHealth;
        }
        else if (HealthBar != null) HealthBar.FillAmount = 0f;
    }

    public void DestroyHealthBar()
    {
        displayHealth = false;
        if (HealthBarPanel.IsAlive()) Destroy(HealthBarPanel);
        HealthBarPanel = null;
        Enabled = false;
    }
}
