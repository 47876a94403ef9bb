/*
 * Assembles a minimal player for inventory and firing tests: Make puts the components on one root
 * and hangs a child object under it for each named weapon. The weapons share a single counting
 * resolver, so shots add up across them. The caller needs a running TestHost and steps it himself.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Tests.Kit;

/// <summary>A player with an input record, an inventory of named weapons and a resolver that counts shots.</summary>
internal sealed class KitFixture
{
    /// <summary>
    /// Stands at the end of the firing path and only counts, so a test can check that a weapon
    /// fired without any target or physics.
    /// </summary>
    public sealed class CountingResolver : IShotResolver
    {
        public int Shots;
        public int Swings;
        public List<Vector3> Directions { get; } = new();

        public void Fire(FPSWeapon weapon, Vector3 origin, Vector3 direction)
        {
            Shots++;
            Directions.Add(direction);
        }

        public void Swing(FPSWeapon weapon, Vector3 origin, Vector3 direction) => Swings++;
    }

    /// <summary>
    /// Make fills in the player, input and inventory; a fixture made with new alone would leave
    /// them null.
    /// </summary>
    public FPSPlayer Player = null!;
    public KitInput Input = null!;
    public WeaponInventory Inventory = null!;
    public CountingResolver Resolver = new();

    public static KitFixture Make(params (string Name, Action<FPSWeapon> Setup)[] weapons)
    {
        var f = new KitFixture();
        using (Engine.Current.Construct())
        {
            var root = new SceneObject("Player") { Tag = "Player" };
            f.Player = root.AddComponent<FPSPlayer>();
            f.Input = root.AddComponent<KitInput>();
            f.Inventory = root.AddComponent<WeaponInventory>();
            foreach (var (name, setup) in weapons)
            {
                var w = new SceneObject(name, root).AddComponent<FPSWeapon>();
                w.Resolver = f.Resolver;
                // Setup runs after the resolver is assigned, so it may replace it. The order of
                // the arguments becomes the order of the inventory's indices.
                setup(w);
                f.Inventory.weaponOrder.Add(w.SceneObject);
            }
        }
        return f;
    }

    public FPSWeapon Weapon(string name) => Inventory.Weapon(Inventory.IndexOf(name))!;
}
