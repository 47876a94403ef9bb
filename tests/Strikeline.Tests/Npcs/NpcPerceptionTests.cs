/*
 * Checks what an NPC notices and whom it picks as its target. Some tests let the NPC run for a
 * while and read its state, which covers sight, hearing and the rule for a player behind it.
 * Others call NpcTargetSearch.Search directly after one step, so the outcome rests on range,
 * stance and faction, not on when the NPC would next search. NPCs stand at distances measured from
 * the player's start at z = 10, or the player is moved far off to keep him out of the result.
 */
using System.Numerics;
using Strikeline.Game.NpcAi;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Tests.Npcs;

/// <summary>Sight, hearing, the creeping-up rule and whom the registry's search picks.</summary>
public class NpcPerceptionTests
{
    /// <summary>
    /// Being chosen and being seen are separate: the search takes the player although the wall
    /// stands between them, but without sight no attack begins.
    /// </summary>
    [Fact]
    public void A_wall_blocks_the_sight_of_a_player_in_range()
    {
        using var f = new NpcFixture();
        var ai = f.Npc(new Vector3(0f, 0f, -5f), yaw: 180f);
        f.Wall(new Vector3(0f, 1.5f, 2f), new Vector3(10f, 3f, 0.5f));
        f.Settle(3f);
        Assert.Same(f.Rig.Root.Transform, ai.target); // chosen by the search
        Assert.False(ai.targetVisible);
        Assert.True(ai.SightBlocked);
        Assert.False(ai.IsAttacking);
    }

    /// <summary>
    /// In both rows the player is 6 m behind. Walking quietly he is marked as behind and not
    /// attacked; sprinting clears the mark and brings the attack.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_unalerted_NPC_does_not_see_a_walking_player_behind_it_but_hears_one_who_sprints(bool sprinting, bool unseen)
    {
        using var f = new NpcFixture();
        // Facing -Z, the player 6 m behind it at +Z.
        var ai = f.Npc(new Vector3(0f, 0f, 4f));
        f.Settle(3f);
        if (sprinting)
        {
            f.Rig.Input.moveY = 1f;
            f.Rig.Input.sprintHold = true;
            f.Rig.Root.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f); // running sideways past it
        }
        f.Host.StepSeconds(0.7f);
        Assert.Equal(unseen, ai.playerIsBehind);
        Assert.Equal(!unseen, ai.IsAttacking);
    }

    /// <summary>
    /// With a hearing range of 30 m, a shot at 20 m is heard and one at 32 m is not. The NPC faces
    /// away and a wall stands between, so sight cannot explain the result.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(32f, false)]
    public void Unsilenced_fire_is_heard_through_walls_within_the_hearing_range(float distance, bool heard)
    {
        using var f = new NpcFixture(half: 40f);
        var ai = f.Npc(new Vector3(0f, 0f, 10f - distance), configure: a =>
        {
            a.listenRange = 30f;
            a.attackRange = 30f;
        });
        f.Wall(new Vector3(0f, 1.5f, 6f), new Vector3(20f, 3f, 0.5f));
        f.Settle(2f);
        Assert.False(ai.heardPlayer);
        // Stamps the weapon as just fired without firing it, so no bullet or hit can alert the NPC
        // instead.
        f.Rig.Inventory.CurrentWeapon!.shootStartTime = Time.Now;
        f.Host.StepSeconds(0.4f);
        Assert.Equal(heard, ai.heardPlayer);
        if (!heard) return;
        Assert.Same(f.Rig.Root.Transform, ai.target);
        // The timeout is a point in time, not a duration. About 0.4 s of the 6 have passed, so
        // more than 5 must remain.
        Assert.True(ai.timeout > Time.Now + 5f, "the NPC searches for 6 s");
        Assert.True(ai.IsAttacking);
    }

    /// <summary>
    /// With a 30 m range and a sneak factor of 0.4, a crouched player is picked up to 30 x 0.4 = 12
    /// m: 11 passes and 15 fails. Lying down shortens it further, to somewhere between 8 and 10 m.
    /// </summary>
    public static TheoryData<string, float, bool> Stances => new()
    {
        { "standing", 15f, true },
        { "crouched", 15f, false },
        { "crouched", 11f, true },
        { "prone", 10f, false },
        { "prone", 8f, true },
    };

    [Theory]
    [MemberData(nameof(Stances))]
    public void Crouching_and_lying_down_shorten_the_range_at_which_the_search_picks_the_player(string stance, float distance, bool picked)
    {
        using var f = new NpcFixture();
        var ai = f.Npc(new Vector3(0f, 0f, 10f - distance), configure: a =>
        {
            a.attackRange = 30f;
            a.sneakRangeMod = 0.4f;
        });
        f.Host.Step();
        // Stance is set after the step and searched at once, so no update of the walker comes
        // between.
        f.Rig.Walker.crouched = stance == "crouched";
        f.Rig.Walker.prone = stance == "prone";
        NpcTargetSearch.Search(f.Registry, ai, ai.Transform.Position, 30f, ai.factionNum);
        Assert.Equal(picked, ai.target == f.Rig.Root.Transform);
    }

    /// <summary>
    /// All nine pairings of the three factions; only a faction paired with itself is spared.
    /// </summary>
    public static TheoryData<int, int, bool> FactionPairs => new()
    {
        { 2, 3, true }, { 2, 1, true }, { 2, 2, false },
        { 3, 1, true }, { 3, 2, true }, { 3, 3, false },
        { 1, 2, true }, { 1, 3, true }, { 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(FactionPairs))]
    public void The_search_picks_NPCs_of_hostile_factions_only(int seeker, int other, bool picked)
    {
        using var f = new NpcFixture(half: 40f);
        // Puts the player 38 m from the seeker, outside its 20 m search, so he cannot be picked
        // instead of the other NPC. The larger yard makes room for this.
        f.PlayerTo(new Vector3(0f, 0f, 38f));
        var a = f.Npc(new Vector3(0f, 0f, 0f), seeker, c => c.attackRange = 20f);
        var b = f.Npc(new Vector3(6f, 0f, 0f), other);
        f.Host.Step();
        NpcTargetSearch.Search(f.Registry, a, a.Transform.Position, 20f, seeker);
        Assert.Equal(picked, a.TargetAIComponent == b);
    }

    [Fact]
    public void An_ally_never_picks_the_player_and_does_not_shoot_through_him()
    {
        using var f = new NpcFixture();
        var ally = f.Npc(new Vector3(0f, 0f, 16f), 1, yaw: 180f);
        // The short 3 m range keeps both the player, 8 m away, and the ally, 14 m away, beyond
        // this enemy's reach.
        var enemy = f.Npc(new Vector3(0f, 0f, 2f), 3, c => c.attackRange = 3f);
        f.Host.Step();
        NpcTargetSearch.Search(f.Registry, ally, ally.Transform.Position, 30f, 1);
        Assert.Same(enemy, ally.TargetAIComponent);
        // The player stands on the line between them.
        f.Settle(2f);
        Assert.NotSame(f.Rig.Root.Transform, ally.target);
        Assert.False(ally.targetVisible);
    }

    [Fact]
    public void Two_hostile_factions_fight_each_other()
    {
        using var f = new NpcFixture(half: 40f);
        f.PlayerTo(new Vector3(0f, 0f, 38f));
        var two = f.Npc(new Vector3(-6f, 0f, 0f), 2, yaw: -90f);
        var three = f.Npc(new Vector3(6f, 0f, 0f), 3, yaw: 90f);
        f.Host.StepSeconds(20f);
        Assert.True(two.ShotSequences > 0 && three.ShotSequences > 0);
        // One wounded side is enough, since either may win before the other lands a hit; both must
        // have fired, though.
        Assert.True(two.damageComponent!.hitPoints < 100f || three.damageComponent!.hitPoints < 100f, "their bullets land");
    }
}
