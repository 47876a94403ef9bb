using System.Numerics;

namespace Strikeline.Platform.Animation;

// The poses themselves. Angles are Euler degrees (pitch X, yaw Y, roll Z) of each part against its
// parent. Positive pitch swings a hanging limb forward and leans the torso or head back; positive
// yaw turns to the figure's left; positive roll tips the torso to its left and a hanging arm to +X.
public sealed partial class HumanoidPoser
{
    // Rest, holding the rifle low across the body; and aiming it from the shoulder, the chest turned
    // a little to the right as a rifleman stands. The left hand is on the fore-end in both.
    private static readonly Vector3 LowUpperArmR = new(15f, 25f, -15f), LowLowerArmR = new(75f, 0f, 0f);
    private static readonly Vector3 LowUpperArmL = new(50f, -5f, 15f), LowLowerArmL = new(5f, 0f, 0f);
    private static readonly Vector3 AimUpperArmR = new(25f, 45f, 0f), AimLowerArmR = new(105f, 0f, 0f);
    private static readonly Vector3 AimUpperArmL = new(40f, 5f, 30f), AimLowerArmL = new(60f, 0f, 0f);
    private const float LowTorsoYaw = -20f, AimTorsoYaw = -25f, LowGunPitch = -15f;

    // A squat: thighs forward as far as the ragdoll's hips allow with room for a short stride, shins back.
    private static readonly Vector3 CrouchThigh = new(75f, 0f, 0f), CrouchShin = new(-118f, 0f, 0f);

    // The boot's sole in the shin's space (see the builder): it reaches from heel to toe at this depth.
    private const float SoleDepth = 0.45f, HeelZ = 0.08f, ToeZ = -0.18f;

    // Shouldering the launcher: right hand by the shoulder, left under the tube.
    private static readonly Vector3 RocketUpperArmR = new(15f, 35f, 0f), RocketLowerArmR = new(135f, 0f, 0f);
    private static readonly Vector3 RocketUpperArmL = new(55f, -25f, 5f), RocketLowerArmL = new(45f, 0f, 0f);

    // Reloading: the left hand at the magazine, and down at the pouch on the belt.
    private static readonly Vector3 MagazineUpperArmL = new(40f, -5f, 20f), MagazineLowerArmL = new(5f, 0f, 0f);
    private static readonly Vector3 PouchUpperArmL = new(-20f, 0f, 15f), PouchLowerArmL = new(60f, 0f, 0f);

    private void Compose()
    {
        Array.Clear(_pose);
        float c = Smooth(_crouch), aim = Smooth(_aim), sprint = Smooth(_sprint);
        float walk = MathUtil.Clamp01(_speed / MathF.Max(0.01f, WalkSpeed));
        float run = MathUtil.Clamp01((_speed - WalkSpeed) / MathF.Max(0.01f, RunSpeed - WalkSpeed));
        float sinP = MathF.Sin(_phase), cosP = MathF.Cos(_phase);

        ref var hips = ref _pose[HumanoidParts.HipsIndex];
        ref var torso = ref _pose[HumanoidParts.TorsoIndex];
        ref var head = ref _pose[HumanoidParts.HeadIndex];
        ref var upperArmL = ref _pose[HumanoidParts.UpperArmLIndex];
        ref var lowerArmL = ref _pose[HumanoidParts.LowerArmLIndex];
        ref var upperArmR = ref _pose[HumanoidParts.UpperArmRIndex];
        ref var lowerArmR = ref _pose[HumanoidParts.LowerArmRIndex];
        ref var thighL = ref _pose[HumanoidParts.UpperLegLIndex];
        ref var shinL = ref _pose[HumanoidParts.LowerLegLIndex];
        ref var thighR = ref _pose[HumanoidParts.UpperLegRIndex];
        ref var shinR = ref _pose[HumanoidParts.LowerLegRIndex];
        ref var gun = ref _pose[HumanoidParts.GunIndex];

        // Breathing, slower than a step and barely visible.
        float breath = MathF.Sin(_clock * MathF.Tau * 0.27f + _breathOffset);
        torso.X += 1.2f * breath;
        head.X -= 0.8f * breath;
        upperArmL.Z += 1.5f * breath;
        upperArmR.Z -= 1.5f * breath;

        // Arms: low ready blending into the aim.
        upperArmR += Vector3.Lerp(LowUpperArmR, AimUpperArmR, aim);
        lowerArmR += Vector3.Lerp(LowLowerArmR, AimLowerArmR, aim);
        upperArmL += Vector3.Lerp(LowUpperArmL, AimUpperArmL, aim);
        lowerArmL += Vector3.Lerp(LowLowerArmL, AimLowerArmL, aim);
        float blade = MathUtil.Lerp(LowTorsoYaw, AimTorsoYaw, aim);
        torso.Y += blade;
        head.Y -= blade;
        head.X -= 4f * aim;
        gun.X = LowGunPitch * (1f - aim);

        // Crouch.
        thighL += CrouchThigh * c;
        thighR += CrouchThigh * c;
        shinL += CrouchShin * c;
        shinR += CrouchShin * c;
        torso.X -= 18f * c;
        head.X += 10f * c;

        AddGestures(ref hips, ref torso, ref head, ref upperArmL, ref lowerArmL, ref upperArmR, ref lowerArmR, ref thighL, ref shinL, ref thighR, ref shinR, ref gun);

        // Move the hips back over the feet of the stance (before the stride swings it).
        float stanceThigh = (thighL.X + thighR.X) * 0.5f * MathUtil.Deg2Rad;
        float stanceShin = stanceThigh + (shinL.X + shinR.X) * 0.5f * MathUtil.Deg2Rad;
        float ahead = ThighLength * MathF.Sin(stanceThigh) + ShinLength * MathF.Sin(stanceShin);

        // Stride: thighs swing in opposition; each knee bends while its leg swings through.
        float stride = (22f * walk + 18f * run + 8f * sprint) * (1f - 0.8f * c);
        float knee = (12f * walk + 45f * run + 15f * sprint) * (1f - 0.6f * c);
        StrideDegrees = stride;
        thighL.X += stride * sinP;
        thighR.X -= stride * sinP;
        shinL.X -= knee * MathF.Max(0f, cosP);
        shinR.X -= knee * MathF.Max(0f, -cosP);
        float sideways = Math.Clamp(_side / MathF.Max(0.01f, WalkSpeed), -1f, 1f);
        thighL.Z -= 10f * sideways * sinP;
        thighR.Z -= 10f * sideways * sinP;
        // The rifle keeps the arms close; they swing a little unless aiming.
        upperArmL.X -= 0.25f * stride * sinP * (1f - aim);
        upperArmR.X += 0.15f * stride * sinP * (1f - aim);
        torso.Y += 4f * walk * sinP * (1f - aim);
        torso.X -= 4f * walk + 8f * run + 10f * sprint;
        hips.Y -= 5f * walk * sinP;

        // The hips sit as low as the longer-reaching leg allows, so one sole is always on the ground:
        // that is also the bob of each step.
        float reach = MathF.Max(LegReach(thighL.X, shinL.X), LegReach(thighR.X, shinR.X));
        _hipsOffset = new Vector3(0f, reach - (ThighLength + SoleDepth), ahead);
    }

    /// <summary>
    /// How far below the hip a leg's lowest sole point is. There is no ankle, so a tilted shin stands
    /// on its heel or its toe.
    /// </summary>
    private static float LegReach(float thighDegrees, float shinDegrees)
    {
        float thigh = thighDegrees * MathUtil.Deg2Rad;
        float shin = thigh + shinDegrees * MathUtil.Deg2Rad;
        float cos = MathF.Cos(shin), sin = MathF.Sin(shin);
        float sole = MathF.Max(SoleDepth * cos + ToeZ * sin, SoleDepth * cos + HeelZ * sin);
        return ThighLength * MathF.Cos(thigh) + sole;
    }

    private void AddGestures(
        ref Vector3 hips, ref Vector3 torso, ref Vector3 head,
        ref Vector3 upperArmL, ref Vector3 lowerArmL, ref Vector3 upperArmR, ref Vector3 lowerArmR,
        ref Vector3 thighL, ref Vector3 shinL, ref Vector3 thighR, ref Vector3 shinR, ref Vector3 gun)
    {
        // Recoil: the rifle kicks up into the shoulder.
        float f = _fire.Weight;
        upperArmR.X += 5f * f;
        torso.X += 2.5f * f;
        head.X += 1.5f * f;
        gun.X += 7f * f;

        // Reload: rifle tipped over, head down; the left hand takes the magazine out, fetches a new
        // one from the pouch and puts it in.
        float r = _reload.Weight;
        if (r > 0f)
        {
            float dip = MathF.Sin(MathF.PI * MathUtil.Clamp01((_reload.Progress - 0.3f) / 0.4f));
            upperArmL = Vector3.Lerp(upperArmL, Vector3.Lerp(MagazineUpperArmL, PouchUpperArmL, dip), r);
            lowerArmL = Vector3.Lerp(lowerArmL, Vector3.Lerp(MagazineLowerArmL, PouchLowerArmL, dip), r);
            head.X -= 18f * r;
            gun.X -= 20f * r;
            gun.Z += 40f * r;
        }

        // Rocket: shoulder the tube, then the blast shoves the body back.
        float k = _rocket.Weight;
        if (k > 0f)
        {
            float blast = MathF.Sin(MathF.PI * MathUtil.Clamp01((_rocket.Progress - 0.35f) / 0.25f));
            upperArmR = Vector3.Lerp(upperArmR, RocketUpperArmR, k);
            lowerArmR = Vector3.Lerp(lowerArmR, RocketLowerArmR, k);
            upperArmL = Vector3.Lerp(upperArmL, RocketUpperArmL, k);
            lowerArmL = Vector3.Lerp(lowerArmL, RocketLowerArmL, k);
            head.X -= 6f * k;
            torso.X += (6f + 12f * blast) * k;
            head.X += 10f * blast * k;
            upperArmR.X += 10f * blast * k;
            gun.X = MathUtil.Lerp(gun.X, 5f + 10f * blast, k);
        }

        // Hit 1: struck in the chest, thrown back with the arms flung out.
        float h = _hit1.Weight;
        torso.X += 28f * h;
        head.X += 22f * h;
        upperArmL.Z -= 30f * h;
        upperArmR.Z += 30f * h;
        hips.X += 6f * h;
        shinL.X -= 10f * h;
        shinR.X -= 10f * h;

        // Hit 2: spun round to the left by a shot in the shoulder.
        h = _hit2.Weight;
        torso.Y += 38f * h;
        torso.Z += 14f * h;
        head.Y += 22f * h;
        head.Z += 10f * h;
        upperArmR.X -= 25f * h;
        upperArmL.Z -= 20f * h;

        // Hit 3: doubled over, knees buckling.
        h = _hit3.Weight;
        torso.X -= 38f * h;
        head.X -= 24f * h;
        thighL.X += 18f * h;
        thighR.X += 18f * h;
        shinL.X -= 30f * h;
        shinR.X -= 30f * h;
        upperArmL.X += 30f * h;
        upperArmR.X += 30f * h;

        // Hit while crouched: duck and shield the head.
        h = _hitCrouched.Weight;
        torso.Z -= 16f * h;
        torso.X -= 12f * h;
        head.X -= 26f * h;
        head.Y += 10f * h;
        upperArmL.X += 45f * h;
        lowerArmL.X += 40f * h;
    }
}
