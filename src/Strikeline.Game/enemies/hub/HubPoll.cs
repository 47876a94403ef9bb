using Strikeline.Platform;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The jittered poll the hub's senses and legs share: each component draws its own period when
/// enabled and runs its check the first frame after the period has passed.
/// </summary>
internal struct HubPoll
{
    /// <summary>
    /// Metres by which an agent still counts as within its stopping distance: ours stops exactly there,
    /// and a path planned again from where it stopped measures a hair over it.
    /// </summary>
    public const float StopSlack = 0.05f;

    public float checkRate;
    public float nextCheck;

    public void Draw(float min, float max) => checkRate = Rng.Range(min, max);

    /// <summary>True once per period; moves the next check on when it is.</summary>
    public bool Due(float now)
    {
        if (now <= nextCheck) return false;
        nextCheck = now + checkRate;
        return true;
    }
}
