using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Animation;

namespace Strikeline.Game.Enemies;

// The death: the soldier stops, its ragdoll takes its place in the same pose and is pushed away
// from the shot, and the soldier's object goes.
public sealed partial class Enemy_Health
{
    /// <summary>Push given to a ragdoll part, or to the whole ragdoll, by the killing shot.</summary>
    public const float DeathPush = 10f;

    /// <summary>How far the killing shot is followed to find the part it struck.</summary>
    public const float DeathCastDistance = 750f;

    public const float DeathCastRadius = 0.2f;

    /// <summary>Stops the soldier and, with a dead replacement, puts its ragdoll in its place and removes it.</summary>
    public void Die()
    {
        // The dead leave the minimap at once, whatever becomes of the body.
        Strikeline.Platform.Minimap.MinimapMarker.RemoveFrom(SceneObject);
        var controller = EnemyController ?? GetComponent<Enemy_Controller>();
        if (controller != null)
        {
            var agent = controller.agent;
            if (agent != null && agent.IsActiveAndEnabled) agent.IsStopped = true;
            controller.StandDownForDeath();
        }
        if (string.IsNullOrEmpty(deadReplacement)) return;
        var engine = SceneObject.Engine;
        if (!engine.Content.HasTemplate(deadReplacement))
        {
            Log.Error($"{this}: no dead replacement template at '{deadReplacement}'; the soldier stays where it fell.");
            return;
        }

        using (engine.Construct())
        {
            dead = engine.Content.Instantiate(deadReplacement, Transform.Position, Transform.Rotation);
            RemoveBodyComponent = dead.GetComponent<BodyRemover>();
            // The pose is copied while the ragdoll is still dormant, so its bodies start where the limbs are.
            dead.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            CopyPose(Transform, dead.Transform);
            DropGun(dead);
        }

        // The soldier is going; the cast is meant for the body that replaces it.
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>()) c.Enabled = false;
        PushRagdoll(dead);
        if (RemoveBodyComponent != null)
        {
            RemoveBodyComponent.Enabled = removeBody;
            if (removeBody) RemoveBodyComponent.bodyStayTime = bodyStayTime;
        }

        Destroy(SceneObject);
    }

    /// <summary>
    /// Each child of the ragdoll takes the pose of the soldier's child of the same name, down the tree;
    /// boxes of the same name take the soldier's colours too, and are shown only if the soldier's are.
    /// </summary>
    private static void CopyPose(Transform from, Transform to)
    {
        for (int i = 0; i < to.ChildCount; i++)
        {
            var child = to.GetChild(i);
            var source = from.Find(child.SceneObject.Name);
            if (source == null) continue;
            child.SetPositionAndRotation(source.Position, source.Rotation);
            var look = source.SceneObject.GetComponent<MeshRenderer>();
            var box = child.SceneObject.GetComponent<MeshRenderer>();
            if (look != null && box != null)
            {
                box.Color = look.Color;
                child.SceneObject.SetActive(source.SceneObject.ActiveSelf);
            }
            CopyPose(source, child);
        }
    }

    /// <summary>
    /// A ragdoll's rifle falls as a body of its own from under the ragdoll's root, so the copy by
    /// names does not reach it: it leaves from the soldier's hands, looking as the soldier's weapon did.
    /// </summary>
    private void DropGun(SceneObject ragdoll)
    {
        var gun = ragdoll.Transform.Find(HumanoidParts.Gun);
        var held = Transform.FindDeep(HumanoidParts.Gun);
        if (gun == null || held == null) return;
        gun.SetPositionAndRotation(held.Position, held.Rotation);
        CopyPose(held, gun);
    }

    /// <summary>
    /// The part the killing shot struck gets the shot's push; when the shot found no part, or came
    /// straight along the z axis, the whole ragdoll is pushed away from where it came from.
    /// </summary>
    private void PushRagdoll(SceneObject ragdoll)
    {
        if (Physics.SphereCast(attackerPos2, DeathCastRadius, attackDir2, out var hit, DeathCastDistance, raymask)
            && hit.Rigidbody != null && attackDir2.X != 0f)
        {
            hit.Rigidbody.AddForce(attackDir2 * DeathPush, ForceMode.Impulse);
            Log.Debug("apply damage force to NPC ragdoll");
            return;
        }
        Log.Debug("else damage force to NPC ragdoll");
        var away = MathUtil.NormalizeSafe(Transform.Position - attackerPos2);
        foreach (var rb in ragdoll.GetComponentsInChildren<Rigidbody>()) rb.AddForce(away * DeathPush, ForceMode.Impulse);
    }
}
