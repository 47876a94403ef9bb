using Strikeline.Platform;

namespace Strikeline.Game.Enemies;

/// <summary>
/// What a level gives one hub-driven enemy beyond its template, from its <c>"settings"</c> object
/// (every field optional). docs/content.md lists the fields.
/// </summary>
public sealed class HubSettings
{
    public float? Health { get; init; }
    public float? Damage { get; init; }
    public float? Speed { get; init; }
    public float? DetectionRadius { get; init; }
    public float? WanderRange { get; init; }
    public float? AttackRate { get; init; }
    public float? HoldTime { get; init; }

    public static readonly string[] Fields = ["health", "damage", "speed", "detectionRadius", "wanderRange", "attackRate", "holdTime"];

    /// <summary>Reads and checks a settings object; a fault names the file and the field.</summary>
    public static HubSettings Read(DataReader? r)
    {
        if (r == null) return new HubSettings();
        r.RejectUnknownKeys(Fields);
        float? F(string f, float min, float max) => r.Has(f) ? r.Float(f, 0f, min, max) : null;
        return new HubSettings
        {
            Health = F("health", 1f, 100000f),
            Damage = F("damage", 0f, 1000f),
            Speed = F("speed", 0.1f, 20f),
            DetectionRadius = F("detectionRadius", 1f, 500f),
            WanderRange = F("wanderRange", 0f, 200f),
            AttackRate = F("attackRate", 0.05f, 30f),
            HoldTime = F("holdTime", 0f, 600f),
        };
    }
}
