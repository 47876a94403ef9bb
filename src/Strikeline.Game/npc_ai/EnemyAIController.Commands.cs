using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;

namespace Strikeline.Game.NpcAi;

// Orders from outside: the player's use action, posts, faction changes, death.
public sealed partial class EnemyAIController
{
    /// <summary>The player used this NPC: an ally starts or stops following, with a line; a long run of quick presses earns a joke.</summary>
    public void CommandNPC()
    {
        float now = Time.Now;
        if (factionNum == 1 && followOnUse && now > commandedTime + 0.5f)
        {
            orderedMove = false;
            cancelRotate = false;
            commandedTime = now;
            if (attackFinished && !turning && playerTransform != null)
            {
                StopRoutine("RotateTowards");
                StartRoutine("RotateTowards", RotateTowards(playerTransform.Position, 10f, 2f, false));
            }
            bool mayTalk = jokeFx == null || jokePlaying + jokeFx.Length < now;
            if (followPlayer)
            {
                if ((stayFx1 != null || stayFx2 != null) && mayTalk) Say(Rng.Game.Value > 0.5f ? stayFx1 : stayFx2);
                startPosition = Transform.Position;
                followPlayer = false;
            }
            else
            {
                if ((followFx1 != null || followFx2 != null) && mayTalk) Say(Rng.Game.Value > 0.5f ? followFx1 : followFx2);
                followPlayer = true;
            }
        }
        if (jokeFx != null && factionNum == 1 && followOnUse)
        {
            if (jokeCount == 0) talkedTime = now;
            if (now < talkedTime + 0.5f)
            {
                talkedTime = now;
                jokeCount++;
                if (jokeCount <= jokeActivate) return;
                Say(jokeFx2 != null && Rng.Game.Value <= 0.5f ? jokeFx2 : jokeFx);
                jokePlaying = now;
            }
            jokeCount = 0;
        }
    }

    /// <summary>A line at the voice's current volume.</summary>
    private void Say(AudioClip? clip)
    {
        if (clip == null || vocalFx == null) return;
        vocalFx.Pitch = Rng.Cosmetic.Range(0.94f, 1f);
        vocalFx.SpatialBlend = 1f;
        vocalFx.Clip = clip;
        vocalFx.Play();
    }

    /// <summary>Sends the NPC to a post: walking, or running when <paramref name="runToPos"/>.</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        startPosition = position;
        orderedMove = runToPos;
        cancelRotate = true;
    }

    public void ChangeFaction(int factionChange)
    {
        target = null;
        factionNum = factionChange;
    }

    /// <summary>The NPC has died: no routine runs any more.</summary>
    internal void MarkDead()
    {
        Mode = NpcMode.Dead;
        IsAttacking = false;
    }

    /// <summary>The quick presses counted towards a joke line (for the tests).</summary>
    public int JokeCount => jokeCount;
}
