using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// Spawns chained effect objects from its position, each turned to look at one tagged target in
/// front of it; within a tag each further target must be nearer than all examined before it.
/// </summary>
public sealed class WS_ChainDamage : WS_WeaponBase
{
    /// <summary>Template spawned once per chained target.</summary>
    public string? ChainObject;

    public int NumberChain = 5;

    public int Distance = 100;

    /// <summary>Least cosine between the forward axis and the direction to a target.</summary>
    public float Direction = 0.5f;

    /// <summary>Chain objects spawned at start.</summary>
    public int SpawnedCount { get; private set; }

    protected override void OnStarted()
    {
        int count = 0;
        var engine = SceneObject.Engine;
        var here = Transform.Position;
        var forward = Transform.Forward;
        var rotation = Transform.Rotation;
        foreach (var tag in TargetTag)
        {
            float limit = Distance;
            // Once at start, so the exact scene lookup and its order are used.
            foreach (var o in engine.FindAllWithTag(tag))
            {
                var to = o.Transform.Position - here;
                float d = to.Length();
                if (d >= limit) continue;
                if (Vector3.Dot(MathUtil.NormalizeSafe(to), forward) >= Direction && !string.IsNullOrEmpty(ChainObject) && count <= NumberChain)
                {
                    using (engine.Construct())
                    {
                        var link = WeaponSpawn.Spawn(ChainObject, here, rotation);
                        link?.Transform.LookAt(o.Transform.Position);
                    }
                    count += 1;
                }
                limit = d;
            }
        }
        SpawnedCount = count;
    }
}
