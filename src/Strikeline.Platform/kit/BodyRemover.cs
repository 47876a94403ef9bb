using System.Numerics;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform.Kit;

/// <summary>
/// Takes a dead body away: plays one of its death sounds when it starts, leaves the body lying for
/// <see cref="bodyStayTime"/> seconds, then lets it sink out of sight over <see cref="sinkTime"/> and
/// destroys it. Counting starts when the remover is enabled; the stay time is read as it goes, so it
/// may be set just after enabling. A disabled remover leaves the body where it is.
/// </summary>
public sealed class BodyRemover : Component
{
    public float bodyStayTime = 15f;
    public float sinkTime = 1.5f;
    public float sinkDepth = 1.2f;
    public float soundVolume = 1f;

    /// <summary>Clip names; one is played, chosen at random, when the remover starts.</summary>
    public List<string> dieSounds = new();

    /// <summary>Seconds counted since the remover was enabled.</summary>
    public float Elapsed { get; private set; }

    public bool Sinking { get; private set; }

    private bool _soundPlayed;
    private Vector3 _sinkFrom;

    protected internal override void OnEnabled()
    {
        Elapsed = 0f;
        _soundPlayed = false;
    }

    protected internal override void OnFrame()
    {
        // The sound waits for the first frame, so a remover switched off as soon as it is made stays silent.
        if (!_soundPlayed)
        {
            _soundPlayed = true;
            if (dieSounds.Count > 0) KitAudio.Play(dieSounds[Rng.Cosmetic.Range(0, dieSounds.Count)], Transform.Position, soundVolume);
        }
        Elapsed += Time.DeltaTime;
        if (Elapsed < bodyStayTime) return;
        if (!Sinking) StartSinking();
        float t = sinkTime > 0f ? MathUtil.Clamp01((Elapsed - bodyStayTime) / sinkTime) : 1f;
        Transform.Position = _sinkFrom - Vector3.UnitY * (sinkDepth * t);
        if (t >= 1f) Destroy(SceneObject);
    }

    private void StartSinking()
    {
        Sinking = true;
        _sinkFrom = Transform.Position;
        // Physics would hold the body up: its bodies stop moving and its colliders leave.
        foreach (var rb in SceneObject.GetComponentsInChildren<Rigidbody>()) rb.IsKinematic = true;
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>()) c.Enabled = false;
    }
}
