using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Vehicles;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Physics;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Game.Bot;

/// <summary>
/// What the bot sees and where it looks: rays from its eye to the enemies the minimap lists, a
/// target chosen among those in sight, and a view turned towards it at a person's speed with a
/// person's error.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>A person takes in the scene about ten times a second, not every frame.</summary>
    private const float SenseInterval = 0.1f;

    private readonly record struct SeenEnemy(SceneObject Owner, Vector3 Torso, Vector3 Head, bool TorsoInSight, bool HeadInSight, float Distance, bool Rocket);

    /// <summary>Where an enemy can be hit, found once per enemy.</summary>
    private sealed class EnemyParts
    {
        public Collider? Torso;
        public Collider? Head;
        public bool Rocket;

        /// <summary>A vehicle or a helicopter: as large as its body, so the crosshair is on it when a ray from the eye meets it.</summary>
        public bool Vehicle;
    }

    private readonly List<SeenEnemy> _seen = new();
    private readonly Dictionary<SceneObject, EnemyParts> _parts = new();
    private readonly List<Collider> _collidersScratch = new();
    private float _nextSense;
    private float _lastSeenAny;

    private SceneObject? _target;
    private bool _targetInSight;
    private bool _targetIsRocket;
    private bool _aimHead;
    private Vector3 _aimPoint;
    private float _acquiredAt;
    private float _reactUntil;
    private Vector2 _firstError;
    private Vector2 _steadyError;

    private bool _hasWant;
    private float _wantYaw;
    private float _wantPitch;

    private bool HasTarget => _target != null && _targetInSight;

    private SceneObject? _trackedTarget;
    private Vector3 _trackedAt;

    /// <summary>How the target moves, as the eye follows it: a person tracking a moving target turns with it, not after it.</summary>
    private Vector3 _targetVelocity;

    /// <summary>The view trails a point moving across it by its speed over <see cref="turnResponse"/>; aiming that far ahead makes up the trail.</summary>
    private Vector3 Lead => _targetVelocity * (1f / MathF.Max(0.5f, turnResponse));

    /// <summary>Beyond this, or with only a head over a wall, a person walks closer rather than trade shots.</summary>
    private const float ReachDistance = 35f;

    /// <summary>The target shows its body and is near enough for the weapon to hit it more often than not.</summary>
    private bool _targetInReach;

    private Vector3 Eye => _player?.view?.Position ?? Transform.Position + Vector3.UnitY * 1.6f;

    private void Sense()
    {
        TrackMotion();
        if (Time.Now < _nextSense)
        {
            FollowTarget();
            return;
        }
        _nextSense = Time.Now + SenseInterval;
        _seen.Clear();
        var eye = Eye;
        var markers = MinimapService.Of(SceneObject.Engine).Markers;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.Kind != MarkerKind.Enemy || OwnerOf(m) is not { } owner) continue;
            var parts = PartsOf(owner);
            var torso = Centre(parts.Torso, owner, 1.25f);
            var head = Centre(parts.Head, owner, 1.7f);
            bool torsoInSight = InSight(eye, torso, owner), headInSight = InSight(eye, head, owner);
            // Over a wall only the top of a head may show: a person shoots at what shows.
            if (!torsoInSight && !headInSight)
            {
                var crown = head + Vector3.UnitY * 0.09f;
                if (!InSight(eye, crown, owner)) continue;
                head = crown;
                headInSight = true;
            }
            _seen.Add(new SeenEnemy(owner, torso, head, torsoInSight, headInSight, Vector3.Distance(eye, torso), parts.Rocket));
        }
        if (_seen.Count > 0) _lastSeenAny = Time.Now;
        ChooseTarget();
        NoteFightDistance();
    }

    private void ChooseTarget()
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _seen.Count; i++)
        {
            var s = _seen[i];
            // Rocket men first (their rockets find a player behind cover), then the nearest; a target in hand is kept.
            float score = s.Distance - (s.Rocket ? 15f : 0f) - (s.Owner == _target ? 6f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best < 0)
        {
            _targetInSight = false;
            return;
        }
        var seen = _seen[best];
        if (seen.Owner != _target)
        {
            _target = seen.Owner;
            _acquiredAt = Time.Now;
            _reactUntil = Time.Now + reactionTime + Random.Range(0f, 0.2f);
            _firstError = Gaussian2() * firstAimError;
            _aimHead = seen.Distance < 30f && Random.Chance(0.35f);
        }
        _targetInSight = true;
        _targetDistance = seen.Distance;
        _targetInReach = seen.TorsoInSight && seen.Distance < ReachDistance;
        _targetIsRocket = seen.Rocket;
        _aimPoint = (_aimHead && seen.HeadInSight) || !seen.TorsoInSight ? seen.Head : seen.Torso;
    }

    /// <summary>Between looks the target keeps moving: the aim follows the part it is on.</summary>
    private void FollowTarget()
    {
        if (!HasTarget || !_target.IsAlive() || !_target!.ActiveInHierarchy)
        {
            _targetInSight = false;
            return;
        }
        var parts = PartsOf(_target);
        _aimPoint = _aimHead ? Centre(parts.Head, _target, 1.7f) : Centre(parts.Torso, _target, 1.25f);
    }

    /// <summary>The target's speed across the view, smoothed over a few frames as an eye takes it in.</summary>
    private void TrackMotion()
    {
        float dt = Time.DeltaTime;
        if (!HasTarget || !_target.IsAlive() || dt <= 0f)
        {
            _trackedTarget = null;
            _targetVelocity = Vector3.Zero;
            return;
        }
        var at = _target!.Transform.Position;
        if (_trackedTarget != _target) _targetVelocity = Vector3.Zero;
        else _targetVelocity = Vector3.Lerp(_targetVelocity, (at - _trackedAt) / dt, 0.15f);
        _trackedTarget = _target;
        _trackedAt = at;
    }

    private static SceneObject? OwnerOf(MinimapMarker m)
    {
        var owner = m.OwnsObject ? m.Transform.Parent?.SceneObject : m.SceneObject;
        return owner.IsAlive() && owner!.ActiveInHierarchy ? owner : null;
    }

    private EnemyParts PartsOf(SceneObject owner)
    {
        if (_parts.TryGetValue(owner, out var parts)) return parts;
        if (_parts.Count > 128) DropGone();
        // Rocket men and armed vehicles alike: their rockets home on a player behind cover, so they go first.
        bool vehicle = owner.GetComponent<Enemy_VahicleController>() != null || owner.GetComponent<HeliController>() != null;
        parts = new EnemyParts { Rocket = vehicle || (owner.GetComponent<Enemy_Controller>()?.isRocketLauncher ?? false), Vehicle = vehicle };
        _collidersScratch.Clear();
        owner.GetComponentsInChildren(_collidersScratch);
        int mask = _player?.rayMask ?? ~0;
        Collider? any = null;
        foreach (var c in _collidersScratch)
        {
            if (c.IsTrigger || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.SceneObject.Name == HumanoidParts.Head) parts.Head = c;
            else if (c.SceneObject.Name == HumanoidParts.Torso) parts.Torso = c;
            else any ??= c;
        }
        // A vehicle or a helicopter has no head or chest: aim at the body it is hit on.
        parts.Torso ??= any;
        parts.Head ??= parts.Torso;
        _collidersScratch.Clear();
        _parts[owner] = parts;
        return parts;
    }

    private readonly List<SceneObject> _goneScratch = new();

    private void DropGone()
    {
        _goneScratch.Clear();
        foreach (var owner in _parts.Keys)
        {
            if (!owner.IsAlive()) _goneScratch.Add(owner);
        }
        foreach (var owner in _goneScratch) _parts.Remove(owner);
        _goneScratch.Clear();
    }

    private static Vector3 Centre(Collider? c, SceneObject owner, float height) =>
        c != null && c.IsAlive() ? c.Transform.TransformPoint(c.Center) : owner.Transform.Position + Vector3.UnitY * height;

    /// <summary>A ray from the eye reaches the point and the first thing it meets is part of the enemy.</summary>
    private bool InSight(Vector3 eye, Vector3 point, SceneObject owner)
    {
        var to = point - eye;
        float d = to.Length();
        if (d < 0.05f) return true;
        return PhysicsQueries.Raycast(eye, to / d, out var hit, d + 0.4f, _player?.rayMask ?? ~0) && IsPartOf(hit.Collider, owner);
    }

    /// <summary>Aims at the target in sight (firing when the crosshair is on it), or turns to the nearest enemy on the map.</summary>
    private void AimAtTargetOrThreat(Strikeline.Platform.Kit.KitInput r, bool fire)
    {
        if (HasTarget)
        {
            // A new enemy takes a moment to notice; until then the view stays where it was.
            if (Time.Now < _reactUntil) return;
            var error = AimError();
            Want(_aimPoint + Lead, error);
            bool on = OnTarget();
            if (fire && on && SafeToFire()) Trigger(r, _inventory?.CurrentWeapon);
            CorrectAim(on);
            return;
        }
        if (NearestEnemyOnMap() is { } threat) Want(threat + Vector3.UnitY * 1.4f, Vector2.Zero);
    }

    /// <summary>The aim's miss, in degrees: large on a new target, settling to a steady wobble.</summary>
    private Vector2 AimError()
    {
        float t = Time.Now - _reactUntil;
        float fade = MathF.Exp(-t * 1.1f / MathF.Max(0.05f, settleTime));
        return _firstError * fade + _steadyError;
    }

    /// <summary>Seconds a person looks at a crosshair resting beside the target before nudging it over.</summary>
    private const float CorrectAfter = 0.4f;

    private float _offTargetSince = -1f;

    /// <summary>
    /// A crosshair that settled beside the target is seen there and nudged: the wobble is drawn anew,
    /// as large as before, rather than held off the target for the whole peek.
    /// </summary>
    private void CorrectAim(bool on)
    {
        float settled = _reactUntil + settleTime;
        if (on || Time.Now < settled)
        {
            _offTargetSince = -1f;
            return;
        }
        if (_offTargetSince < 0f) _offTargetSince = Time.Now;
        else if (Time.Now - _offTargetSince >= CorrectAfter)
        {
            NewSteadyError();
            _offTargetSince = -1f;
        }
    }

    /// <summary>Draws the wobble anew for a burst.</summary>
    private void NewSteadyError() => _steadyError = Gaussian2() * steadyAimError;

    private Vector2 Gaussian2()
    {
        // Box-Muller from the gameplay source, so a seed repeats the bot's aim.
        float u = MathF.Max(1e-6f, Random.Value), v = Random.Value;
        float radius = MathF.Sqrt(-2f * MathF.Log(u));
        return new Vector2(radius * MathF.Cos(2f * MathF.PI * v), radius * MathF.Sin(2f * MathF.PI * v));
    }

    private bool OnTarget()
    {
        if (_player?.view == null) return false;
        if (_target != null && PartsOf(_target).Vehicle) return CrosshairOn(_target);
        var to = _aimPoint - Eye;
        float d = to.Length();
        if (d < 0.01f) return true;
        float radius = _aimHead ? 0.13f : 0.24f;
        float allowed = MathF.Atan2(radius, d);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), _player.view.Forward), -1f, 1f));
        return off <= allowed;
    }

    /// <summary>The first thing a ray down the view meets is part of the enemy.</summary>
    private bool CrosshairOn(SceneObject owner)
    {
        var view = _player!.view!;
        return PhysicsQueries.Raycast(Eye, view.Forward, out var hit, 400f, _player.rayMask) && IsPartOf(hit.Collider, owner);
    }

    private static bool IsPartOf(Collider? collider, SceneObject owner)
    {
        for (var t = collider?.SceneObject.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == owner) return true;
        }
        return false;
    }

    private Vector3? NearestEnemyOnMap() => NearestEnemy()?.Transform.Position;

    private SceneObject? NearestEnemy()
    {
        var markers = MinimapService.Of(SceneObject.Engine).Markers;
        var at = Transform.Position;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.Kind != MarkerKind.Enemy || OwnerOf(m) is not { } owner) continue;
            float d = Vector3.DistanceSquared(owner.Transform.Position, at);
            if (d < bestD)
            {
                bestD = d;
                best = owner;
            }
        }
        return best;
    }

    private Vector3? ObjectivePoint()
    {
        var markers = MinimapService.Of(SceneObject.Engine).Markers;
        for (int i = 0; i < markers.Count; i++)
        {
            if (markers[i].Kind == MarkerKind.Objective) return markers[i].Transform.Position;
        }
        return null;
    }

    /// <summary>Turns the view towards a point, offset by an error in degrees (yaw, pitch).</summary>
    private void Want(Vector3 point, Vector2 errorDegrees)
    {
        var to = point - Eye;
        if (to.LengthSquared() < 1e-4f) return;
        to = Vector3.Normalize(to);
        _wantYaw = MathF.Atan2(-to.X, -to.Z) * MathUtil.Rad2Deg + errorDegrees.X;
        _wantPitch = MathF.Asin(Math.Clamp(to.Y, -1f, 1f)) * MathUtil.Rad2Deg + errorDegrees.Y;
        _hasWant = true;
    }

    private void WantDirection(float yaw, float pitch)
    {
        _wantYaw = yaw;
        _wantPitch = pitch;
        _hasWant = true;
    }

    /// <summary>Moves the mouse: a share of the gap each frame, never faster than a flick.</summary>
    private void Turn(Strikeline.Platform.Kit.KitInput r)
    {
        if (!_hasWant || _look == null) return;
        _hasWant = false;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        float yawGap = DeltaAngle(_look.Yaw, _wantYaw);
        float pitchGap = _wantPitch - (_look.Pitch + _look.Kick);
        float share = 1f - MathF.Exp(-turnResponse * dt);
        float most = maxTurnSpeed * dt;
        float yawStep = Math.Clamp(yawGap * share, -most, most);
        float pitchStep = Math.Clamp(pitchGap * share, -most, most);
        float sensitivity = _look.sensitivity > 0.01f ? _look.sensitivity : 1f;
        // The look turns right for positive X (yaw falls) and up for positive Y.
        Tally.Turned(MathF.Max(MathF.Abs(yawStep), MathF.Abs(pitchStep)) / dt);
        r.lookX = -yawStep / sensitivity;
        r.lookY = pitchStep / sensitivity;
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
