using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Missions;

/// <summary>
/// A fingerprint of a running game: where every body is, every health value (soldiers', vehicles', the player's) and the kills. Two runs
/// with the same seed and the same inputs give the same value, in one process or in two; replays
/// and the determinism checks compare it. It walks the loaded scenes, so take it once, not a frame.
/// </summary>
public static class StateHash
{
    public static ulong Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var h = new Fnv();
        int bodies = 0;
        foreach (var scene in engine.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects) Walk(root, ref h, ref bodies);
        }
        h.Add(bodies);
        var manager = InGameController.Instance?._levelManager;
        h.Add(manager?.GetTotalEnemiesKilled() ?? InGameController.Instance?.routeManager?.Killed ?? -1);
        return h.Value;
    }

    private static void Walk(SceneObject obj, ref Fnv h, ref int bodies)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Collider>() != null || obj.GetComponent<Rigidbody>() != null)
        {
            bodies++;
            h.Add(obj.Transform.Position);
            h.Add(obj.Transform.Rotation);
        }
        if (obj.GetComponent<Enemy_Health>() is { } enemy) h.Add(enemy.enemyHealth);
        if (obj.GetComponent<Player_Health>() is { } player) h.Add(player.playerHealth);
        if (obj.GetComponent<Vehicles.HeliController>() is { } heli) h.Add(heli.enemyHealth);
        if (obj.GetComponent<Vehicles.Enemy_VahicleController>() is { } vehicle) h.Add(vehicle.enemyHealth);
        foreach (var child in obj.Transform.Children) Walk(child.SceneObject, ref h, ref bodies);
    }

    /// <summary>64-bit FNV-1a over the exact bits, so a difference in the last place shows.</summary>
    private struct Fnv
    {
        private ulong _h;

        public Fnv() => _h = 14695981039346656037UL;

        public readonly ulong Value => _h;

        public void Add(int v)
        {
            for (int i = 0; i < 4; i++)
            {
                _h ^= (byte)(v >> (8 * i));
                _h *= 1099511628211UL;
            }
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }
    }
}
