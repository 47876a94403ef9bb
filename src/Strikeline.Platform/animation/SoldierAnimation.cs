/*
 * Holds the names a soldier's animator parameters go by, a hash of each, and the routine that
 * declares them on an animator. Declaration goes by name, while the hashes give other code a
 * precomputed key for the same parameters. Both come from one set of constants, so a changed
 * string reaches the two together.
 */
namespace Strikeline.Platform.Animation;

/// <summary>The parameters a soldier's animator defines, which the enemy animation component writes.</summary>
public static class SoldierAnimation
{
    public const string Forwards = "Forwards";
    public const string Horizontal = "Horizontal";
    public const string Crouching = "Crouching";
    public const string Engaging = "Engaging";
    public const string Sprinting = "Sprinting";
    public const string Fire = "Fire";
    public const string Reloading = "Reloading";
    public const string RocketFire = "RocketFire";
    /// <summary>
    /// The value starts with a lower-case h, unlike the constant's name, so nameof would give a
    /// different string.
    /// </summary>
    public const string HitWhileCrouch = "hitWhileCrouch";
    public const string Hit1 = "Hit1";
    public const string Hit2 = "Hit2";
    public const string Hit3 = "Hit3";

    /// <summary>
    /// Hashes are computed once, when the type is initialised, rather than at each use.
    /// </summary>
    public static readonly int ForwardsHash = Animator.StringToHash(Forwards);
    public static readonly int HorizontalHash = Animator.StringToHash(Horizontal);
    public static readonly int CrouchingHash = Animator.StringToHash(Crouching);
    public static readonly int EngagingHash = Animator.StringToHash(Engaging);
    public static readonly int SprintingHash = Animator.StringToHash(Sprinting);
    public static readonly int FireHash = Animator.StringToHash(Fire);
    public static readonly int ReloadingHash = Animator.StringToHash(Reloading);
    public static readonly int RocketFireHash = Animator.StringToHash(RocketFire);
    public static readonly int HitWhileCrouchHash = Animator.StringToHash(HitWhileCrouch);
    public static readonly int Hit1Hash = Animator.StringToHash(Hit1);
    public static readonly int Hit2Hash = Animator.StringToHash(Hit2);
    public static readonly int Hit3Hash = Animator.StringToHash(Hit3);

    /// <summary>Declares every soldier parameter on an animator; "Sprinting" only when asked, as some controllers lack it.</summary>
    public static Animator DeclareOn(Animator animator, bool withSprinting = true)
    {
        ArgumentNullException.ThrowIfNull(animator);
        // The kind is fixed here: Reloading is a trigger although it reads like a lasting state,
        // while Crouching and Engaging are bools.
        animator
            .AddFloat(Forwards)
            .AddFloat(Horizontal)
            .AddBool(Crouching)
            .AddBool(Engaging)
            .AddTrigger(Fire)
            .AddTrigger(Reloading)
            .AddTrigger(RocketFire)
            .AddTrigger(HitWhileCrouch)
            .AddTrigger(Hit1)
            .AddTrigger(Hit2)
            .AddTrigger(Hit3);
        // SprintingHash exists even when this is skipped, so having the hash does not show that
        // the animator declares the parameter.
        if (withSprinting) animator.AddBool(Sprinting);
        return animator;
    }
}
