using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Weapons;

/// <summary>Debris: pieces thrown out at random from around its position when it starts, taken from the engine's <see cref="DebrisPool"/>.</summary>
public sealed class WS_ExplosionObject : Component
{
    /// <summary>Per-axis bound of the random push on each piece.</summary>
    public Vector3 Force;

    public string? PieceTemplate;

    /// <summary>Pieces spawned.</summary>
    public int Num;

    /// <summary>Size of each piece, or the upper bound (excluded) of a random size.</summary>
    public int Scale = 20;

    public AudioClip[] Sounds = [];

    public float LifeTimeObject = 2f;

    public bool RandomScale;

    protected override void OnStarted()
    {
        var position = Transform.Position;
        WeaponSpawn.PlayAt(Sounds, position);
        if (string.IsNullOrEmpty(PieceTemplate)) return;
        // Debris changes no gameplay, so it draws from the cosmetic source.
        var rng = Rng.Cosmetic;
        for (int i = 0; i < Num; i++)
        {
            int a = rng.Range(-10, 10), b = rng.Range(-10, 20), c = rng.Range(-10, 10);
            var piece = DebrisPool.Of(SceneObject.Engine).Take(SceneObject.Engine, PieceTemplate, position + new Vector3(a, b, c) / 10f, WeaponSpawn.RandomRotation(rng), LifeTimeObject);
            if (piece == null) return;
            int s = RandomScale ? rng.Range(1, Scale) : Scale;
            if (s > 0) piece.Transform.LocalScale = new Vector3(s);
            var rb = piece.GetComponent<Rigidbody>();
            if (rb != null) rb.AddForce(new Vector3(rng.Range(-Force.X, Force.X), rng.Range(-Force.Y, Force.Y), rng.Range(-Force.Z, Force.Z)));
        }
    }
}
