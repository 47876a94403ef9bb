using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Navigation;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Game.Bot;

/// <summary>
/// Where the bot goes: to cover when the enemies can see it crouched, towards enemies it has lost
/// from sight, and to the extraction point; and the grenade it lobs at a group.
/// </summary>
public sealed partial class AutoplayBot
{
    private const float CrouchedEye = 1.1f;
    private const float StandingEye = 1.65f;
    private const float CoverCheckInterval = 1.5f;

    private static readonly float[] CoverRings = [1.5f, 3f, 5f, 7.5f, 10f];
    private const int CoverDirections = 16;

    private readonly NavPath _path = new();
    private int _corner;
    private bool _advancing;
    private float _nextCoverCheck;
    private float _walkCheckAt;
    private Vector3 _walkCheckFrom;
    private readonly List<Vector3> _threats = new();

    private Vector3 _throwAt;
    private float _throwPressedAt = -1f;
    private float _nextGrenade;

    private bool CanWalk => _walker is { frozen: false } && NavigationService.Of(SceneObject.Engine).Grid != null;

    /// <summary>
    /// Every so often, crouched where it is: can an enemy see it? Then it looks for a spot near by
    /// that hides it crouched and lets it see out standing, and goes there. True when it set off.
    /// </summary>
    private bool CheckCover()
    {
        if (!CanWalk || Time.Now < _nextCoverCheck) return false;
        _nextCoverCheck = Time.Now + CoverCheckInterval;
        GatherThreats();
        if (_threats.Count == 0) return false;
        var here = Transform.Position;
        GatherBarrels(here, CoverRings[^1] + BarrelReach);
        // A red barrel beside it is no cover: the next rocket that lands there sets it off.
        // Nor is a spot the shells keep landing on.
        if (Exposed(here, CrouchedEye) == 0 && !NearBarrel(here) && !Shelled(here)) return false;
        if (FindCover(here) is not { } spot) return false;
        return StartWalk(spot, BotPhase.Move);
    }

    private void GatherThreats()
    {
        _threats.Clear();
        var markers = MinimapService.Of(SceneObject.Engine).Markers;
        var here = Transform.Position;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.Kind != MarkerKind.Enemy || OwnerOf(m) is not { } owner) continue;
            var at = owner.Transform.Position;
            if (Vector3.DistanceSquared(at, here) < 80f * 80f) _threats.Add(at + Vector3.UnitY * 1.55f);
        }
    }

    /// <summary>How many of the threats have a clear line through the level's walls to an eye at this spot.</summary>
    private int Exposed(Vector3 feet, float eyeHeight)
    {
        var eye = feet + Vector3.UnitY * eyeHeight;
        int seen = 0;
        foreach (var t in _threats)
        {
            if (!PhysicsQueries.Linecast(t, eye, 1 << LevelBuilder.WorldLayer)) seen++;
        }
        return seen;
    }

    private Vector3? FindCover(Vector3 here)
    {
        var nav = NavigationService.Of(SceneObject.Engine);
        Vector3? best = null;
        float bestScore = float.MaxValue;
        foreach (float ring in CoverRings)
        {
            for (int k = 0; k < CoverDirections; k++)
            {
                if (!RingSpot(nav, here, ring, k, 0.8f, out var spot)) continue;
                if (NearBarrel(spot) || Shelled(spot) || Exposed(spot, CrouchedEye) > 0) continue;
                // Cover that lets it see nobody when standing is a hiding place, not a firing spot.
                float score = Vector3.Distance(here, spot) + (Exposed(spot, StandingEye) == 0 ? 12f : 0f);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = spot;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Out of sight of everyone for a long while: walk towards the nearest enemy on the map until it
    /// comes into sight, or to the nearest place it shows from when there is one (a sniper behind a
    /// roof's parapet shows only from well back, never from the foot of the wall).
    /// </summary>
    private void Advance()
    {
        if (!CanWalk || NearestEnemy() is not { } owner) return;
        var enemy = VantageOn(owner) ?? owner.Transform.Position;
        if (StartWalk(enemy, BotPhase.Move)) _advancing = true;
        _lastSeenAny = Time.Now;
    }

    private static readonly float[] VantageRings = [6f, 10f, 15f, 21f, 28f];

    /// <summary>The nearest place to stand, by the bot's way there, from which a standing eye sees the enemy's head or body; null with none.</summary>
    private Vector3? VantageOn(SceneObject enemy)
    {
        var nav = NavigationService.Of(SceneObject.Engine);
        var parts = PartsOf(enemy);
        var head = Centre(parts.Head, enemy, 1.7f);
        var torso = Centre(parts.Torso, enemy, 1.25f);
        var here = Transform.Position;
        var centre = new Vector3(enemy.Transform.Position.X, here.Y, enemy.Transform.Position.Z);
        GatherBarrels(centre, VantageRings[^1] + BarrelReach);
        Vector3? best = null;
        float bestScore = float.MaxValue;
        foreach (float ring in VantageRings)
        {
            for (int k = 0; k < CoverDirections; k++)
            {
                if (!RingSpot(nav, centre, ring, k, 1.5f, out var spot)) continue;
                float score = Vector3.Distance(here, spot) + Vector3.Distance(spot, centre) * 0.5f;
                if (score >= bestScore || NearBarrel(spot)) continue;
                var eye = spot + Vector3.UnitY * StandingEye;
                if (!InSight(eye, head, enemy) && !InSight(eye, torso, enemy)) continue;
                bestScore = score;
                best = spot;
            }
        }
        return best;
    }

    /// <summary>The walkable place nearest the <paramref name="k"/>-th of the ring's directions round a centre, within <paramref name="reach"/>.</summary>
    private static bool RingSpot(NavigationService nav, Vector3 centre, float ring, int k, float reach, out Vector3 spot)
    {
        float a = k * (MathF.PI * 2f / CoverDirections);
        var probe = centre + new Vector3(MathF.Cos(a) * ring, 0f, MathF.Sin(a) * ring);
        bool found = nav.SamplePosition(probe, reach, out var hit);
        spot = hit.Position;
        return found;
    }

    private bool StartWalk(Vector3 to, BotPhase phase)
    {
        var nav = NavigationService.Of(SceneObject.Engine);
        var grid = nav.Grid;
        if (grid == null) return false;
        // Pressed against a wall the feet can stand just off the grid; start and end at the nearest walkable cells.
        var from = nav.SamplePosition(Transform.Position, 3f, out var start) ? start.Position : Transform.Position;
        var goal = to;
        // A point inside a building or on a roof: the nearest place a walker can stand.
        for (float reach = 4f; reach <= 16f; reach *= 2f)
        {
            if (!nav.SamplePosition(to, reach, out var end)) continue;
            to = end.Position;
            break;
        }
        var status = grid.FindPath(from, to, _path);
        // The grid stops short (under a roof, say): feel the way at floor level when it is near.
        bool stopsShort = status != NavPathStatus.Complete || Flat(to - goal).Length() > 2f;
        if (stopsShort && !NearbyPath(Transform.Position, goal) && (status == NavPathStatus.Invalid || _path.Corners.Count == 0)) return false;
        if (_path.Corners.Count == 0) return false;
        _corner = 0;
        _advancing = false;
        _walkCheckAt = Time.Now + 2f;
        _walkCheckFrom = Transform.Position;
        SetPhase(phase, 30f);
        return true;
    }

    /// <summary>Along the path: keys in the body's frame, the view on an enemy in sight or down the path.</summary>
    private void Walk(KitInput r)
    {
        var here = Transform.Position;
        while (_corner < _path.Corners.Count && Flat(_path.Corners[_corner] - here).Length() < 0.35f) _corner++;
        bool stuck = Time.Now >= _walkCheckAt && Flat(here - _walkCheckFrom).Length() < 0.5f;
        if (Time.Now >= _walkCheckAt)
        {
            _walkCheckAt = Time.Now + 2f;
            _walkCheckFrom = here;
        }
        bool arrived = _corner >= _path.Corners.Count;
        if (arrived || stuck || Time.Now >= _phaseUntil || (_advancing && HasTarget && _targetInReach))
        {
            if (Phase == BotPhase.Extract && !arrived && !stuck) return;
            if (Phase == BotPhase.Extract)
            {
                // At the point the level ends; if it has not, try the path again.
                if (ObjectivePoint() is { } exit) StartWalk(exit, BotPhase.Extract);
                return;
            }
            _advancing = false;
            SetPhase(BotPhase.Hide, Random.Range(0.4f, 0.8f));
            _nextCoverCheck = Time.Now + CoverCheckInterval;
            return;
        }
        var dir = Flat(_path.Corners[_corner] - here);
        if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir);
        var right = Flat(Transform.Right);
        var forward = Flat(Transform.Forward);
        r.moveX = Math.Clamp(Vector3.Dot(dir, right), -1f, 1f);
        r.moveY = Math.Clamp(Vector3.Dot(dir, forward), -1f, 1f);
        r.sprintHold = true;
        if (HasTarget && Time.Now >= _reactUntil) Want(_aimPoint + Lead, AimError());
        else WantDirection(MathF.Atan2(-dir.X, -dir.Z) * MathUtil.Rad2Deg, 0f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Enemies in sight within this of one another make a group, well inside a grenade's blast.</summary>
    private const float GroupSpread = 4f;

    private const int GroupSize = 2;

    /// <summary>Enemies in sight close together, at a throwing distance: a grenade's worth.</summary>
    private bool GroupInSight(out Vector3 centre)
    {
        centre = default;
        int bestCount = 0;
        var eye = Eye;
        for (int i = 0; i < _seen.Count; i++)
        {
            var sum = Vector3.Zero;
            int n = 0;
            for (int j = 0; j < _seen.Count; j++)
            {
                if (Vector3.DistanceSquared(_seen[i].Torso, _seen[j].Torso) > GroupSpread * GroupSpread) continue;
                sum += _seen[j].Owner.Transform.Position;
                n++;
            }
            if (n <= bestCount) continue;
            var c = sum / n;
            float d = Flat(c - eye).Length();
            // Well outside the blast even after a bounce back, and within a throw.
            if (d < 13f || d > 26f) continue;
            bestCount = n;
            centre = c;
        }
        return bestCount >= GroupSize;
    }

    private bool HasGrenades => (WeaponsStoreController.Instance?.GetGrenadeCount() ?? 0) > 0 || WeaponsStoreController.IsUnlockedAll();

    /// <summary>From a peek: turn to the group and lob; back to cover when the throw is done.</summary>
    private bool TryStartThrow()
    {
        if (_grenades == null || Time.Now < _nextGrenade || !HasGrenades || IsRocketInHand || !GroupInSight(out var centre)) return false;
        if (!ClearLob(centre)) return false;
        _throwAt = centre;
        _throwPressedAt = -1f;
        _nextGrenade = Time.Now + 6f;
        SetPhase(BotPhase.Throw, 3f);
        return true;
    }

    private void Throw(KitInput r)
    {
        var eye = Eye;
        var flat = Flat(_throwAt - eye);
        float yaw = MathF.Atan2(-flat.X, -flat.Z) * MathUtil.Rad2Deg;
        float pitch = LobPitch(flat.Length() * 0.9f, _throwAt.Y - eye.Y);
        WantDirection(yaw, pitch);
        bool aligned = _look != null && MathF.Abs(DeltaAngle(_look.Yaw, yaw)) < 1.5f && MathF.Abs(_look.Pitch + _look.Kick - pitch) < 1.5f;
        if (_throwPressedAt < 0f && aligned) _throwPressedAt = Time.Now;
        // Held for a moment, as a finger presses the button; the bot throws only with a grenade to
        // throw, which is the button's own rule, so the thrower's record is written directly.
        if (_throwPressedAt >= 0f && Time.Now - _throwPressedAt < 0.15f) r.grenadeHold = HasGrenades;
        bool done = _throwPressedAt >= 0f && Time.Now - _throwPressedAt > 0.3f && !(_grenades?.Throwing ?? false);
        if (done || Time.Now >= _phaseUntil) SetPhase(BotPhase.Hide, Random.Range(0.8f, 1.4f));
    }

    /// <summary>
    /// A person looks before lobbing: the arc to the group must not meet a wall or a roof near the
    /// thrower, where the grenade would drop back at its feet.
    /// </summary>
    private bool ClearLob(Vector3 target)
    {
        var eye = Eye;
        var flat = Flat(target - eye);
        float d = flat.Length();
        if (d < 0.1f) return false;
        float pitch = LobPitch(d * 0.9f, target.Y - eye.Y) * MathUtil.Deg2Rad;
        var along = flat / d;
        float speed = _grenades?.throwSpeed ?? 15f, lift = _grenades?.throwLift ?? 3.5f;
        var velocity = along * (speed * MathF.Cos(pitch)) + Vector3.UnitY * (speed * MathF.Sin(pitch) + lift);
        var gravity = PhysicsQueries.Gravity;
        var at = eye + along * 0.45f;
        // Walls, roofs and props (a barrel in the way would go off); the enemies' own bodies are the aim.
        int mask = (_player?.rayMask ?? ~0) & ~(1 << Enemy_DamageHandler.HitLayer) & ~(1 << 13);
        for (int i = 0; i < 60; i++)
        {
            var next = at + velocity * 0.05f;
            velocity += gravity * 0.05f;
            if (PhysicsQueries.Linecast(at, next, out var hit, mask)) return Flat(hit.Point - eye).Length() > 12f;
            at = next;
        }
        return true;
    }

    /// <summary>The lowest pitch, in degrees, whose throw lands at least this far, this much higher or lower.</summary>
    private float LobPitch(float distance, float rise)
    {
        float speed = _grenades?.throwSpeed ?? 15f, lift = _grenades?.throwLift ?? 3.5f;
        float g = MathF.Max(0.1f, -PhysicsQueries.Gravity.Y);
        for (float p = -20f; p <= 50f; p += 1f)
        {
            float a = p * MathUtil.Deg2Rad;
            float vx = speed * MathF.Cos(a), vy = speed * MathF.Sin(a) + lift;
            float disc = vy * vy - 2f * g * rise;
            if (disc < 0f) continue;
            float t = (vy + MathF.Sqrt(disc)) / g;
            if (vx * t >= distance) return p;
        }
        return 45f;
    }
}
