using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Game.Bot;

/// <summary>
/// The red barrels a person keeps away from: no cover beside one (the next rocket that lands there
/// sets it off), and no shot that sets one off close by, nor a rocket that bursts near the shooter.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Past this a barrel's blast does not reach, with a little to spare.</summary>
    private const float BarrelReach = ExplosiveBarrel.Radius + 0.5f;

    /// <summary>The player's rocket bursts at the first thing it meets and hurts what is this close.</summary>
    private const float RocketBlast = 8f;

    private const float RocketRadius = 0.1f;

    private readonly List<Vector3> _barrels = new();

    /// <summary>A spot this close to a blast that hurt it lately is being shelled: a person moves off it.</summary>
    private const float ShelledReach = 5f;

    /// <summary>How long a blast that hurt it keeps its spot marked.</summary>
    private const float ShelledFor = 12f;

    // The last few blasts that hurt the bot, round and round: where they burst and when.
    private readonly Vector3[] _blasts = new Vector3[4];
    private readonly float[] _blastTimes = [float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity];
    private int _nextBlast;

    internal void OnBlasted(Vector3 at)
    {
        _blasts[_nextBlast] = at;
        _blastTimes[_nextBlast] = Time.Now;
        _nextBlast = (_nextBlast + 1) % _blasts.Length;
        // Shelled where it crouches: look for other cover at once.
        _nextCoverCheck = Time.Now;
    }

    /// <summary>A blast that hurt the bot lately burst near these feet.</summary>
    private bool Shelled(Vector3 feet)
    {
        for (int i = 0; i < _blasts.Length; i++)
        {
            if (Time.Now - _blastTimes[i] > ShelledFor) continue;
            var d = _blasts[i] - feet;
            d.Y = 0f;
            if (d.LengthSquared() < ShelledReach * ShelledReach) return true;
        }
        return false;
    }
    private readonly List<Collider> _overlapScratch = new();

    /// <summary>Notes the live red barrels within this of a point.</summary>
    private void GatherBarrels(Vector3 centre, float radius)
    {
        _barrels.Clear();
        _overlapScratch.Clear();
        PhysicsQueries.OverlapSphere(centre, radius, ~0, _overlapScratch, QueryTriggers.Ignore);
        foreach (var c in _overlapScratch)
        {
            if (c.SceneObject.GetComponent<ExplosiveProp>() is { Exploded: false } barrel) _barrels.Add(barrel.Transform.Position);
        }
        _overlapScratch.Clear();
    }

    /// <summary>A barrel noted by the last gathering would catch a body here in its blast.</summary>
    private bool NearBarrel(Vector3 feet)
    {
        foreach (var b in _barrels)
        {
            if (Vector3.DistanceSquared(b, feet) < BarrelReach * BarrelReach) return true;
        }
        return false;
    }

    /// <summary>
    /// A look down the barrel before pulling the trigger: the shot must not strike a red barrel close
    /// by, and a rocket must not burst where its blast sets one off beside the shooter, or at its feet.
    /// </summary>
    private bool SafeToFire()
    {
        var view = _player?.view;
        return view == null || ShotSafe(Eye, Transform.Position, view.Forward, IsRocketInHand);
    }

    /// <summary>A shot from this eye down this line leaves a body standing at these feet out of any barrel's blast.</summary>
    internal bool ShotSafe(Vector3 eye, Vector3 feet, Vector3 direction, bool rocket)
    {
        int mask = _player?.rayMask ?? KitLayers.PlayerRayMask;
        // The rocket is as thick as its body: one that grazes the top of a crate bursts on it.
        bool met = rocket
            ? PhysicsQueries.SphereCast(eye, RocketRadius, direction, out var hit, 400f, mask)
            : PhysicsQueries.Raycast(eye, direction, out hit, BarrelReach + 2f, mask);
        if (!met) return true;
        if (hit.Collider?.SceneObject.GetComponent<ExplosiveProp>() is { Exploded: false } && Vector3.Distance(hit.Point, feet) < BarrelReach) return false;
        if (!rocket) return true;
        // Too close, the burst is wasted on a wall or a crate; further off, only a barrel between the two can hurt.
        if (Vector3.Distance(hit.Point, eye) < 3f) return false;
        GatherBarrels(hit.Point, RocketBlast);
        return !NearBarrel(feet);
    }

    /// <summary>Where the bot would take cover from here against enemies at these points (their eyes), or null.</summary>
    internal Vector3? CoverAgainst(Vector3 here, IEnumerable<Vector3> threats)
    {
        _threats.Clear();
        _threats.AddRange(threats);
        GatherBarrels(here, CoverRings[^1] + BarrelReach);
        return FindCover(here);
    }
}
