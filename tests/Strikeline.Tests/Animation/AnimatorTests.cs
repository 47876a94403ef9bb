/*
 * Checks how an animator stores its float, bool and trigger parameters and how it answers bad
 * requests. Make builds one with a parameter of each kind, and the tests then read and write it by
 * name or by the identifier that StringToHash gives, expecting both routes to reach the same
 * value. Bad writes are expected to keep the old value, while a bad declaration throws. Tests that
 * use an animator create their TestHost before it.
 */
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Crouching starts as true, so a bad write that cleared it would be noticed.
    /// </summary>
    private static Animator Make() =>
        SceneObject.Create<Animator>("soldier", configure: a => a.AddFloat("Forwards").AddBool("Crouching", true).AddTrigger("Fire"));

    [Fact]
    public void Parameters_keep_their_values_by_name_and_by_identifier()
    {
        using var host = new TestHost();
        var a = Make();
        int forwards = Animator.StringToHash("Forwards");

        a.SetFloat("Forwards", 2.5f);
        Assert.Equal(2.5f, a.GetFloat(forwards));
        a.SetFloat(forwards, 4f);
        Assert.Equal(4f, a.GetFloat("Forwards"));
        Assert.True(a.GetBool("Crouching"));
        a.SetBool(Animator.StringToHash("Crouching"), false);
        Assert.False(a.GetBool("Crouching"));
        Assert.True(a.HasParameter("Fire"));
        Assert.True(a.HasParameter(Animator.StringToHash("Fire")));
        Assert.False(a.HasParameter("Sprinting"));
    }

    [Fact]
    public void A_trigger_stays_set_until_consumed_once_or_reset()
    {
        using var host = new TestHost();
        var a = Make();

        a.SetTrigger("Fire");
        // Setting a trigger twice does not queue two: the first consume returns true and the next
        // returns false.
        a.SetTrigger("Fire");
        host.Step(5);
        Assert.True(a.GetTrigger("Fire"));
        Assert.True(a.ConsumeTrigger("Fire"));
        Assert.False(a.ConsumeTrigger("Fire"));
        Assert.False(a.GetTrigger("Fire"));

        a.SetTrigger("Fire");
        a.ResetTrigger("Fire");
        Assert.False(a.ConsumeTrigger("Fire"));
    }

    [Fact]
    public void Undeclared_or_mistyped_parameters_do_nothing_and_warn_once_each()
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var a = Make();
            // Three rounds of three bad calls make nine mistakes but must log three warnings, one
            // for each distinct mistake.
            for (int i = 0; i < 3; i++)
            {
                a.SetFloat("Speed", 1f);
                a.SetTrigger(Animator.StringToHash("Melee"));
                a.SetFloat("Crouching", 1f);
            }

            Assert.False(a.HasParameter("Speed"));
            Assert.Equal(0f, a.GetFloat("Speed"));
            Assert.True(a.GetBool("Crouching"));
            var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Line).ToList();
            Assert.Equal(3, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("'Speed' does not exist"));
            Assert.Contains(warnings, w => w.Contains($"#{Animator.StringToHash("Melee")}"));
            Assert.Contains(warnings, w => w.Contains("'Crouching' is a Bool, not a Float"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Identifiers_are_stable_and_distinct_for_the_soldier_names()
    {
        // Pinned: identifiers must not change between runs or builds.
        Assert.Equal(Animator.StringToHash("Forwards"), Animator.StringToHash(new string("Forwards".ToCharArray())));
        // The constant is above int.MaxValue, so the cast compiles only inside unchecked, where it
        // wraps to a negative int.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        var names = new[] { "Forwards", "Horizontal", "Crouching", "Engaging", "Sprinting", "Fire", "Reloading", "RocketFire", "hitWhileCrouch", "Hit1", "Hit2", "Hit3", "Melee", "DodgeRight", "DodgeLeft" };
        // Two names with one identifier could not be told apart when looked up by it.
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
    }

    [Theory]
    [InlineData("Forwards")]
    [InlineData("")]
    [InlineData("  ")]
    public void Declaring_a_name_twice_or_a_blank_name_is_refused(string name)
    {
        using var host = new TestHost();
        var a = Make();
        // "Forwards" is already declared as a float, so a bool of that name is refused too: names
        // are unique across kinds.
        Assert.ThrowsAny<ArgumentException>(() => a.AddBool(name));
    }

    [Fact]
    public void A_float_that_is_not_a_number_is_refused_and_the_old_value_kept()
    {
        using var host = new TestHost();
        var a = Make();
        a.SetFloat("Forwards", 1f);
        // The write is dropped without an exception, unlike a bad declaration.
        a.SetFloat("Forwards", float.NaN);
        Assert.Equal(1f, a.GetFloat("Forwards"));
    }
}
