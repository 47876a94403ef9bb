using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Weapons;

/// <summary>
/// Explosion debris that has run its time, put away inactive and thrown again, so a firefight of
/// rockets and barrels makes no new pieces once the first few blasts have made theirs. A piece is
/// taken again only from the frame after it was put away, once the engine has dropped it from its
/// frame lists, as a new piece would start.
/// </summary>
public sealed class DebrisPool : TemplatePool<DebrisPiece>
{
    public static DebrisPool Of(Engine engine) => Of<DebrisPool>(engine);

    /// <summary>A piece of <paramref name="template"/> at rest where asked, live for <paramref name="lifetime"/> seconds; null when there is no such template.</summary>
    public SceneObject? Take(Engine engine, string template, Vector3 position, Quaternion rotation, float lifetime)
    {
        ArgumentNullException.ThrowIfNull(engine);
        float until = engine.Time.Now + lifetime;
        if (Free.TryGetValue(template, out var queue))
        {
            while (queue.Count > 0 && queue.Peek() is var oldest && (!oldest.IsAlive() || oldest.PutAwayFrame < engine.Time.FrameCount))
            {
                queue.Dequeue();
                // Its scene was unloaded meanwhile.
                if (!oldest.IsAlive()) continue;
                var t = oldest.Transform;
                t.Position = position;
                t.Rotation = rotation;
                // Set while out of the world: the body comes back still, not with the speed it left with.
                var body = oldest.GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
                oldest.Until = until;
                oldest.SceneObject.SetActive(true);
                return oldest.SceneObject;
            }
        }
        var made = WeaponSpawn.Spawn(template, position, rotation);
        if (made == null) return null;
        var piece = made.AddComponent<DebrisPiece>();
        piece.Template = template;
        piece.Until = until;
        return made;
    }

    internal void Release(DebrisPiece piece)
    {
        piece.SceneObject.SetActive(false);
        piece.PutAwayFrame = piece.SceneObject.Engine.Time.FrameCount;
        PutAway(piece.Template!, piece);
    }
}

/// <summary>Puts its piece back in the engine's <see cref="DebrisPool"/> when its time is up.</summary>
public sealed class DebrisPiece : Component
{
    internal string? Template;
    internal float Until;
    internal int PutAwayFrame = -1;

    protected override void OnFrame()
    {
        if (Time.Now >= Until) DebrisPool.Of(SceneObject.Engine).Release(this);
    }
}
