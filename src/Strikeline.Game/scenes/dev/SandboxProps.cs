/*
 * Animates props by writing straight to their Transform. PathBobber runs one endless routine,
 * begun in OnStarted, so at least two points must be set before then. Spinner needs no routine and
 * turns a little each frame.
 */
using System.Collections;
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>Carries its object round a loop of points, pausing at each, bobbing as it goes.</summary>
public sealed class PathBobber : Component
{
    private Vector3[] _points = [];

    public Vector3[] Points
    {
        get => _points;
        set => _points = value ?? [];
    }

    public float Speed { get; set; } = 3f;
    public float PauseSeconds { get; set; } = 0.75f;
    public float BobHeight { get; set; } = 0.35f;

    /// <summary>Index of the point the object is heading to.</summary>
    public int Target { get; private set; }

    protected override void OnStarted()
    {
        if (_points.Length > 1) StartRoutine("Travel", Travel());
    }

    private IEnumerator Travel()
    {
        Transform.Position = _points[0];
        while (true)
        {
            Target = (Target + 1) % _points.Length;
            // Each leg begins where the object stands; 12 units at Speed 3 take 4 seconds.
            var from = Transform.Position;
            var to = _points[Target];
            float length = Vector3.Distance(from, to);
            float travelled = 0f;
            // Two equal neighbouring points give length 0, so the loop is skipped and only the
            // pause follows.
            while (travelled < length)
            {
                travelled = MathF.Min(length, travelled + Speed * Time.DeltaTime);
                float t = length > 0f ? travelled / length : 1f;
                var p = Vector3.Lerp(from, to, t);
                // Half a sine wave: no lift at either end, the full BobHeight at t = 0.5.
                p.Y += MathF.Sin(t * MathF.PI) * BobHeight;
                Transform.Position = p;
                var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
                // Height is left out so the object stays level; a vertical leg gives no heading
                // and keeps the old rotation.
                if (flat.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(flat);
                yield return null;
            }
            yield return Wait.Seconds(PauseSeconds);
        }
    }
}

/// <summary>Turns its object steadily about an axis.</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 45f, 0f);

    protected override void OnFrame() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
