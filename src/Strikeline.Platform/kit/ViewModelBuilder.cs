/*
 * Assembles first-person weapon models at run time from boxes, cylinders and spheres whose
 * measures are all written in code. Build is the way in: it prepares the WeaponViewModel, then
 * passes a Parts helper to the one method that matches the model name. That method places its
 * pieces through Parts, which sets them below the new Model object on the requested layer, while
 * Rail, Muzzle, GunHands and Hand add the features several weapons share. Besides the objects, the
 * result is the view's references to the model, muzzle, flash and thrown part. Nothing is kept
 * between calls except fixed colours and the list of names.
 */
using System.Numerics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Kit;

/// <summary>
/// Builds the held models of the inventory's weapons from primitives, each under a weapon object on
/// the view-model layer: the model, its muzzle point with a flash, and gloved hands on the grips.
/// Model space: the grip at the origin, the barrel along -Z, +Y up, in metres.
/// </summary>
public static class ViewModelBuilder
{
    /// <summary>
    /// The models share these colours, so changing one repaints several weapons: Wood, for example,
    /// is on both the AK47 and the shotgun.
    /// </summary>
    private static readonly Color Metal = new(0.17f, 0.18f, 0.2f);
    private static readonly Color Black = new(0.08f, 0.085f, 0.09f);
    private static readonly Color Wood = new(0.42f, 0.25f, 0.12f);
    private static readonly Color DarkWood = new(0.33f, 0.19f, 0.09f);
    private static readonly Color Bakelite = new(0.42f, 0.17f, 0.08f);
    private static readonly Color Steel = new(0.72f, 0.74f, 0.77f);
    private static readonly Color Olive = new(0.3f, 0.34f, 0.2f);
    private static readonly Color DarkGreen = new(0.2f, 0.24f, 0.17f);
    private static readonly Color Glove = new(0.12f, 0.12f, 0.11f);
    private static readonly Color Sleeve = new(0.3f, 0.33f, 0.23f);
    private static readonly Color Brass = new(0.8f, 0.62f, 0.25f);
    private static readonly Color Lens = new(0.25f, 0.45f, 0.6f);

    /// <summary>The models the weapons file may name; "Generic" is a plain rifle shape for a weapon without its own.</summary>
    public static IReadOnlyList<string> Models { get; } =
        ["Hands", "Knife", "M4", "MP5", "AK47", "Shotgun", "Sniper", "RPG", "Grenade", "MountedGun", "Generic"];

    /// <summary>
    /// Gives the weapon object the model the view names and a <see cref="WeaponViewModel"/> posing it
    /// where the view says. Without <paramref name="hands"/> the model is the weapon alone, as a
    /// store shows it on a stand.
    /// </summary>
    public static WeaponViewModel Build(SceneObject weaponObject, WeaponViewSpec figures, int layer = KitLayers.ViewModel, bool hands = true)
    {
        ArgumentNullException.ThrowIfNull(weaponObject);
        ArgumentNullException.ThrowIfNull(figures);
        // The using declaration holds the construction scope open until Build returns or throws,
        // so the objects and components below are all created inside it. It needs a current
        // engine.
        using var _ = Engine.Current.Construct();
        weaponObject.Layer = layer;
        var modelObj = new SceneObject("Model", weaponObject) { Layer = layer };
        // A view already on the weapon object is reused, so settings and references made here land
        // on that component instead of a second one.
        var view = weaponObject.GetComponent<WeaponViewModel>() ?? weaponObject.AddComponent<WeaponViewModel>();
        view.model = modelObj.Transform;
        // Before the parts: the muzzle's flash takes its size from the view.
        figures.ApplyTo(view);
        var b = new Parts(modelObj, layer, hands);
        // Names must match exactly, including case: "AK47" builds a rifle, "ak47" throws. Models
        // is not consulted here, so a new weapon needs both an entry in that list and a case in
        // this switch.
        switch (figures.Model)
        {
            // Hands and Knife are not given the view, because they have no muzzle, flash or thrown
            // part to register on it.
            case "Hands": Hands(b); break;
            case "Knife": Knife(b); break;
            case "M4": M4(b, view); break;
            case "MP5": Mp5(b, view); break;
            case "AK47": Ak47(b, view); break;
            case "Shotgun": Shotgun(b, view); break;
            case "Sniper": Sniper(b, view); break;
            case "RPG": Rpg(b, view); break;
            case "Grenade": Grenade(b, view); break;
            case "MountedGun": MountedGun(b, view); break;
            case "Generic": Generic(b, view); break;
            default: throw new ArgumentException($"\"{figures.Model}\" is not a model of the kit.", nameof(figures));
        }
        return view;
    }

    // ---- the weapons ------------------------------------------------------------------------

    private static void Mp5(Parts b, WeaponViewModel v)
    {
        // A box is given by its centre and full size, so this one runs from z 0.06 to -0.22 (-0.08
        // plus and minus 0.14). The barrel starts at that front face; moving or resizing the
        // receiver means moving the barrel too.
        b.Box("Receiver", new(0f, 0.02f, -0.08f), new(0.045f, 0.06f, 0.28f), Metal);
        b.Tube("Cocking Tube", 0.05f, -0.24f, 0f, 0.055f, 0.028f, Black);
        b.Box("Handguard", new(0f, 0f, -0.17f), new(0.052f, 0.05f, 0.11f), Black);
        b.Tube("Barrel", -0.22f, -0.33f, 0f, 0.03f, 0.018f, Black);
        b.Box("Magazine", new(0f, -0.06f, -0.075f), new(0.028f, 0.11f, 0.04f), Black, new(-14f, 0f, 0f));
        b.Box("Grip", new(0f, -0.05f, 0.02f), new(0.034f, 0.09f, 0.04f), Black, new(15f, 0f, 0f));
        b.Box("Trigger Guard", new(0f, -0.022f, -0.012f), new(0.01f, 0.018f, 0.05f), Black);
        b.Box("Stock Rail L", new(-0.019f, 0.03f, 0.1f), new(0.008f, 0.008f, 0.13f), Metal);
        b.Box("Stock Rail R", new(0.019f, 0.03f, 0.1f), new(0.008f, 0.008f, 0.13f), Metal);
        b.Box("Butt Plate", new(0f, 0.02f, 0.165f), new(0.05f, 0.07f, 0.014f), Black);
        b.Box("Front Sight", new(0f, 0.075f, -0.21f), new(0.012f, 0.03f, 0.01f), Black);
        b.Box("Rear Sight", new(0f, 0.072f, -0.005f), new(0.03f, 0.024f, 0.02f), Black);
        Rail(b, "Claw Rail", 0.058f, -0.16f, -0.03f);
        // The muzzle point sits on the barrel's axis, 1 cm past its end at -0.33. The other guns
        // keep the same 1 cm, so a change of barrel length or height has to be repeated here.
        Muzzle(b, v, new(0f, 0.03f, -0.34f));
        GunHands(b, new(0f, -0.05f, 0.025f), new(0f, -0.02f, -0.17f));
    }

    private static void Ak47(Parts b, WeaponViewModel v)
    {
        b.Box("Receiver", new(0f, 0.02f, -0.06f), new(0.05f, 0.065f, 0.3f), Metal);
        b.Box("Dust Cover", new(0f, 0.058f, -0.05f), new(0.047f, 0.016f, 0.26f), Metal);
        b.Box("Lower Handguard", new(0f, 0.01f, -0.29f), new(0.055f, 0.05f, 0.16f), Wood);
        b.Box("Upper Handguard", new(0f, 0.05f, -0.29f), new(0.045f, 0.03f, 0.13f), Wood);
        b.Tube("Gas Tube", -0.22f, -0.45f, 0f, 0.058f, 0.022f, Metal);
        b.Tube("Barrel", -0.36f, -0.62f, 0f, 0.02f, 0.02f, Black);
        b.Box("Front Sight", new(0f, 0.045f, -0.56f), new(0.02f, 0.045f, 0.02f), Black);
        b.Box("Rear Sight", new(0f, 0.067f, -0.19f), new(0.03f, 0.02f, 0.04f), Black);
        // Two overlapping boxes draw the curved magazine: the upper is tilted 10 degrees, the
        // lower 32, about their own centres.
        b.Box("Magazine", new(0f, -0.055f, -0.11f), new(0.03f, 0.09f, 0.058f), Bakelite, new(-10f, 0f, 0f));
        b.Box("Magazine Curve", new(0f, -0.13f, -0.088f), new(0.03f, 0.08f, 0.056f), Bakelite, new(-32f, 0f, 0f));
        b.Box("Grip", new(0f, -0.05f, 0.03f), new(0.034f, 0.09f, 0.04f), DarkWood, new(20f, 0f, 0f));
        b.Box("Stock", new(0f, -0.012f, 0.2f), new(0.04f, 0.07f, 0.22f), Wood, new(6f, 0f, 0f));
        Muzzle(b, v, new(0f, 0.02f, -0.63f));
        GunHands(b, new(0f, -0.05f, 0.035f), new(0f, -0.005f, -0.29f));
    }

    private static void M4(Parts b, WeaponViewModel v)
    {
        b.Box("Upper Receiver", new(0f, 0.035f, -0.05f), new(0.045f, 0.05f, 0.24f), Black);
        b.Box("Lower Receiver", new(0f, -0.01f, -0.04f), new(0.04f, 0.05f, 0.16f), Black);
        Rail(b, "Top Rail", 0.066f, -0.45f, 0.05f);
        b.Box("Rail Handguard", new(0f, 0.03f, -0.29f), new(0.05f, 0.05f, 0.22f), Metal);
        // The barrel begins where the handguard ends (-0.29 - 0.11 = -0.4) and the flash hider
        // carries on from -0.6, so the three pieces meet without a gap.
        b.Tube("Barrel", -0.4f, -0.6f, 0f, 0.03f, 0.016f, Black);
        b.Tube("Flash Hider", -0.6f, -0.64f, 0f, 0.03f, 0.022f, Black);
        b.Box("Front Sight", new(0f, 0.09f, -0.38f), new(0.012f, 0.05f, 0.012f), Black);
        b.Box("Rear Sight", new(0f, 0.085f, 0.03f), new(0.026f, 0.03f, 0.02f), Black);
        b.Box("Magazine", new(0f, -0.075f, -0.08f), new(0.025f, 0.1f, 0.05f), Metal, new(-5f, 0f, 0f));
        b.Box("Grip", new(0f, -0.055f, 0.03f), new(0.032f, 0.085f, 0.04f), Black, new(20f, 0f, 0f));
        b.Tube("Buffer Tube", 0.07f, 0.22f, 0f, 0.03f, 0.03f, Black);
        b.Box("Stock", new(0f, 0.01f, 0.2f), new(0.042f, 0.075f, 0.1f), Black);
        Muzzle(b, v, new(0f, 0.03f, -0.65f));
        GunHands(b, new(0f, -0.055f, 0.035f), new(0f, 0.0f, -0.3f));
    }

    private static void Shotgun(Parts b, WeaponViewModel v)
    {
        b.Box("Receiver", new(0f, 0.02f, -0.02f), new(0.05f, 0.06f, 0.2f), Metal);
        b.Tube("Barrel", -0.12f, -0.7f, 0f, 0.045f, 0.024f, Black);
        b.Tube("Magazine Tube", -0.12f, -0.6f, 0f, 0.012f, 0.024f, Metal);
        // The left hand is placed by the second GunHands point below, at the same z of -0.33.
        // Nothing links the two, so moving the pump alone would leave the hand behind.
        b.Box("Pump", new(0f, 0.014f, -0.33f), new(0.05f, 0.046f, 0.16f), Wood);
        b.Box("Bead", new(0f, 0.062f, -0.69f), new(0.008f, 0.008f, 0.008f), Brass);
        b.Box("Grip", new(0f, -0.04f, 0.07f), new(0.035f, 0.08f, 0.05f), Wood, new(25f, 0f, 0f));
        b.Box("Stock", new(0f, -0.02f, 0.24f), new(0.042f, 0.08f, 0.28f), Wood, new(9f, 0f, 0f));
        b.Box("Trigger Guard", new(0f, -0.018f, 0.02f), new(0.01f, 0.018f, 0.05f), Black);
        Muzzle(b, v, new(0f, 0.045f, -0.71f));
        GunHands(b, new(0f, -0.045f, 0.07f), new(0f, -0.01f, -0.33f));
    }

    private static void Sniper(Parts b, WeaponViewModel v)
    {
        b.Box("Receiver", new(0f, 0.02f, -0.05f), new(0.045f, 0.055f, 0.26f), Black);
        b.Tube("Barrel", -0.18f, -0.8f, 0f, 0.03f, 0.022f, Black);
        b.Tube("Muzzle Brake", -0.8f, -0.86f, 0f, 0.03f, 0.032f, Metal);
        b.Box("Forend", new(0f, 0f, -0.3f), new(0.05f, 0.055f, 0.3f), DarkGreen);
        b.Box("Stock", new(0f, -0.025f, 0.2f), new(0.045f, 0.09f, 0.24f), DarkGreen, new(5f, 0f, 0f));
        b.Box("Cheek Rest", new(0f, 0.03f, 0.18f), new(0.04f, 0.03f, 0.12f), DarkGreen);
        b.Box("Grip", new(0f, -0.05f, 0.05f), new(0.034f, 0.085f, 0.045f), DarkGreen, new(20f, 0f, 0f));
        b.Box("Magazine", new(0f, -0.03f, -0.06f), new(0.03f, 0.05f, 0.06f), Black);
        // Scope, objective, eyepiece and lens share the axis at y 0.1 and overlap along z, so they
        // read as one stepped tube. The mounts below bridge the space between the receiver's top
        // at 0.0475 and the scope's underside at 0.0775.
        b.Tube("Scope", -0.22f, 0.06f, 0f, 0.1f, 0.045f, Black);
        b.Tube("Objective", -0.27f, -0.2f, 0f, 0.1f, 0.062f, Black);
        b.Tube("Eyepiece", 0.04f, 0.1f, 0f, 0.1f, 0.056f, Black);
        // The lens reaches 3 mm past the objective's front at -0.27, so its face is not buried in
        // that black cylinder. Its smaller diameter, 0.05 against 0.062, leaves a dark rim around
        // it.
        b.Tube("Front Lens", -0.273f, -0.268f, 0f, 0.1f, 0.05f, Lens).Unlit = true;
        b.Box("Mount Front", new(0f, 0.068f, -0.15f), new(0.02f, 0.04f, 0.02f), Metal);
        b.Box("Mount Rear", new(0f, 0.068f, 0.0f), new(0.02f, 0.04f, 0.02f), Metal);
        b.Box("Turret", new(0f, 0.13f, -0.08f), new(0.022f, 0.025f, 0.022f), Metal);
        b.Box("Bolt Handle", new(0.045f, 0.03f, 0.04f), new(0.05f, 0.01f, 0.01f), Metal);
        b.Sphere("Bolt Knob", new(0.075f, 0.026f, 0.04f), new(0.022f, 0.022f, 0.022f), Metal);
        Muzzle(b, v, new(0f, 0.03f, -0.87f));
        GunHands(b, new(0f, -0.05f, 0.055f), new(0f, -0.01f, -0.3f));
    }

    private static void Rpg(Parts b, WeaponViewModel v)
    {
        b.Tube("Tube", 0.35f, -0.55f, 0f, 0.04f, 0.085f, Olive);
        b.Tube("Rear Flare", 0.35f, 0.42f, 0f, 0.04f, 0.11f, DarkGreen);
        b.Tube("Heat Shield", -0.05f, -0.3f, 0f, 0.04f, 0.095f, DarkWood);
        b.Box("Trigger Grip", new(0f, -0.055f, 0f), new(0.03f, 0.09f, 0.04f), Black, new(12f, 0f, 0f));
        b.Box("Front Grip", new(0f, -0.05f, -0.18f), new(0.03f, 0.08f, 0.04f), Black);
        b.Box("Sight", new(-0.055f, 0.085f, -0.1f), new(0.02f, 0.05f, 0.04f), Black);

        // The warhead is its own object: the game's shell handle hides it after a shot.
        var warhead = b.Group("Warhead", new(0f, 0.04f, -0.55f));
        // Positions under the group count from its origin, so 0 to -0.1 here is -0.55 to -0.65 in
        // model space, starting exactly at the tube's front end.
        b.Tube("Warhead Body", 0f, -0.1f, 0f, 0f, 0.09f, new Color(0.38f, 0.4f, 0.32f), warhead);
        b.Sphere("Warhead Cone", new(0f, 0f, -0.17f), new(0.1f, 0.1f, 0.2f), new Color(0.38f, 0.4f, 0.32f), warhead);
        b.Tube("Warhead Tip", -0.25f, -0.31f, 0f, 0f, 0.02f, Black, warhead);
        // The muzzle hangs from the model and not from the warhead group, so hiding the warhead
        // does not take the flash with it.
        Muzzle(b, v, new(0f, 0.04f, -0.56f));
        GunHands(b, new(0f, -0.055f, 0.005f), new(0f, -0.05f, -0.18f));
    }

    private static void Knife(Parts b)
    {
        b.Box("Handle", new(0f, 0f, 0f), new(0.024f, 0.03f, 0.1f), Black);
        b.Box("Guard", new(0f, 0f, -0.055f), new(0.06f, 0.012f, 0.012f), Metal);
        b.Box("Blade", new(0f, 0.004f, -0.14f), new(0.004f, 0.03f, 0.16f), Steel);
        b.Box("Blade Tip", new(0f, 0.01f, -0.225f), new(0.004f, 0.016f, 0.03f), Steel, new(28f, 0f, 0f));
        b.Box("Pommel", new(0f, 0f, 0.055f), new(0.03f, 0.034f, 0.012f), Metal);
        // Hand is called directly because GunHands would add a left hand as well.
        Hand(b, "Right", new(0f, -0.006f, 0.005f), new(0.12f, -0.24f, 0.3f), new(0.05f, 0.06f, 0.085f));
    }

    private static void Hands(Parts b)
    {
        // The right hand sits at the origin, the point where a weapon's grip would be. Each elbow
        // lies 0.12 further out than its hand, so the forearms spread apart towards the back.
        Hand(b, "Right", Vector3.Zero, new(0.12f, -0.2f, 0.32f), new(0.06f, 0.065f, 0.075f));
        Hand(b, "Left", new(-0.32f, 0.01f, 0.02f), new(-0.44f, -0.2f, 0.32f), new(0.06f, 0.065f, 0.075f));
    }

    private static void Grenade(Parts b, WeaponViewModel v)
    {
        // Shell, fuse, spoon and pin share one group so that they can be handled as a single
        // object through thrownPart. The hand is made outside the group and stays where it is when
        // the grenade goes.
        var held = b.Group("Grenade Body", new(0f, 0.045f, -0.01f));
        b.Sphere("Shell", Vector3.Zero, new(0.065f, 0.08f, 0.065f), Olive, held);
        // The explicit default is the rotation: Box takes it before the parent, so it cannot be
        // left out when the parent is passed by position.
        b.Box("Fuse Head", new(0f, 0.045f, 0f), new(0.024f, 0.018f, 0.024f), Metal, default, held);
        b.Box("Spoon", new(0.022f, 0.02f, 0f), new(0.01f, 0.06f, 0.016f), Metal, new(0f, 0f, -10f), held);
        b.Box("Pin Ring", new(-0.024f, 0.05f, 0f), new(0.02f, 0.02f, 0.004f), Brass, default, held);
        v.thrownPart = held;
        Hand(b, "Right", new(0f, -0.005f, 0f), new(0.12f, -0.24f, 0.3f), new(0.06f, 0.05f, 0.075f));
    }

    private static void MountedGun(Parts b, WeaponViewModel v)
    {
        b.Box("Receiver", new(0f, 0.04f, -0.12f), new(0.1f, 0.1f, 0.32f), Black);
        b.Box("Feed Cover", new(0f, 0.1f, -0.1f), new(0.09f, 0.02f, 0.18f), Metal);
        b.Tube("Barrel Jacket", -0.28f, -0.75f, 0f, 0.04f, 0.05f, Metal);
        for (int i = 0; i < 3; i++)
        {
            // Gives rings starting at -0.36, -0.5 and -0.64, all within the jacket's -0.28 to
            // -0.75. Being 8 mm wider than the jacket, they stand 4 mm proud of it.
            float z = -0.36f - i * 0.14f;
            b.Tube($"Jacket Ring {i + 1}", z, z - 0.015f, 0f, 0.04f, 0.058f, Black);
        }
        b.Tube("Barrel", -0.75f, -0.85f, 0f, 0.04f, 0.028f, Black);
        b.Tube("Flash Hider", -0.85f, -0.9f, 0f, 0.04f, 0.045f, Black);
        b.Box("Front Sight", new(0f, 0.085f, -0.7f), new(0.012f, 0.04f, 0.012f), Black);
        b.Box("Rear Sight", new(0f, 0.12f, 0.0f), new(0.03f, 0.04f, 0.01f), Black);
        b.Box("Ammo Box", new(-0.12f, -0.02f, -0.1f), new(0.1f, 0.12f, 0.15f), Olive);
        for (int i = 0; i < 4; i++)
        {
            // The rounds step from x -0.075, at the ammo box's inner edge, to -0.03, inside the
            // receiver whose side is at -0.05. They are 12 mm wide at a 15 mm pitch, so 3 mm gaps
            // separate them.
            b.Box($"Belt {i + 1}", new(-0.075f + i * 0.015f, 0.055f, -0.1f), new(0.012f, 0.03f, 0.012f), Brass);
        }
        b.Box("Grip Left", new(-0.07f, 0.02f, 0.07f), new(0.025f, 0.09f, 0.025f), Black);
        b.Box("Grip Right", new(0.07f, 0.02f, 0.07f), new(0.025f, 0.09f, 0.025f), Black);
        b.Box("Grip Bar", new(0f, -0.02f, 0.06f), new(0.16f, 0.02f, 0.02f), Black);
        b.Box("Trigger", new(0f, 0.03f, 0.065f), new(0.05f, 0.02f, 0.01f), Metal);
        b.Box("Pintle", new(0f, -0.13f, -0.2f), new(0.04f, 0.2f, 0.04f), Metal);
        Muzzle(b, v, new(0f, 0.04f, -0.91f));
        // The two grips stand side by side, not one ahead of the other, so the hands are placed
        // one by one with mirrored elbows instead of through GunHands.
        Hand(b, "Left", new(-0.07f, 0.02f, 0.075f), new(-0.26f, -0.26f, 0.34f), new(0.05f, 0.07f, 0.06f));
        Hand(b, "Right", new(0.07f, 0.02f, 0.075f), new(0.26f, -0.26f, 0.34f), new(0.05f, 0.07f, 0.06f));
    }

    /// <summary>A picatinny rail along the top: a bar with cross ribs, from z0 (front) to z1.</summary>
    private static void Rail(Parts b, string name, float y, float z0, float z1)
    {
        // Unlike Tube, this needs z0 to be less than z1, since their difference is used directly
        // as the bar's length.
        b.Box(name, new(0f, y, (z0 + z1) * 0.5f), new(0.026f, 0.008f, z1 - z0), Metal);
        // One rib per 2 cm, rounded down, and at least two on a short rail. The MP5's rail from
        // -0.16 to -0.03 is 0.13 long, which gives 6.5 and so 6 ribs.
        int ribs = Math.Max(2, (int)((z1 - z0) / 0.02f));
        for (int i = 0; i < ribs; i++)
        {
            // Each rib sits in the middle of its equal share of the length, which keeps both ends
            // of the bar clear. With the MP5's six ribs the first is at about -0.149 and the last
            // at about -0.041.
            float z = z0 + (i + 0.5f) * (z1 - z0) / ribs;
            // The rib's underside is at y + 0.003 and the bar's top at y + 0.004, so they overlap
            // by 1 mm and no gap shows.
            b.Box($"{name} Rib {i + 1}", new(0f, y + 0.006f, z), new(0.03f, 0.006f, 0.008f), Black);
        }
    }

    private static void Generic(Parts b, WeaponViewModel v)
    {
        // Only the name "Generic" leads here; an unknown name throws in Build and does not fall
        // back to this shape.
        b.Box("Receiver", new(0f, 0.02f, -0.1f), new(0.05f, 0.06f, 0.3f), Metal);
        b.Tube("Barrel", -0.25f, -0.5f, 0f, 0.03f, 0.02f, Black);
        b.Box("Grip", new(0f, -0.05f, 0.02f), new(0.034f, 0.09f, 0.04f), Black, new(15f, 0f, 0f));
        b.Box("Magazine", new(0f, -0.07f, -0.1f), new(0.028f, 0.1f, 0.05f), Black, new(-8f, 0f, 0f));
        b.Box("Stock", new(0f, 0f, 0.15f), new(0.04f, 0.07f, 0.2f), Black, new(5f, 0f, 0f));
        b.Box("Front Sight", new(0f, 0.07f, -0.42f), new(0.012f, 0.04f, 0.012f), Black);
        b.Box("Rear Sight", new(0f, 0.068f, -0.005f), new(0.028f, 0.025f, 0.02f), Black);
        Rail(b, "Top Rail", 0.054f, -0.22f, -0.03f);
        Muzzle(b, v, new(0f, 0.03f, -0.51f));
        GunHands(b, new(0f, -0.05f, 0.025f), new(0f, -0.01f, -0.22f));
    }

    // ---- shared pieces ----------------------------------------------------------------------

    private static void Muzzle(Parts b, WeaponViewModel v, Vector3 at)
    {
        // An empty group marks the point, and the flash is its child with no offset, so moving the
        // muzzle moves both.
        var m = b.Group("Muzzle", at);
        v.muzzle = m.Transform;
        var flashObj = new SceneObject("Flash", m) { Layer = b.Layer };
        var flash = flashObj.AddComponent<Billboard>();
        flash.Color = new Color(1f, 0.82f, 0.42f, 0.95f);
        flash.Size = v.muzzleFlashSize;
        // The flash starts switched off, so a newly built weapon shows none; the view receives the
        // reference through which it can be turned on.
        flash.Enabled = false;
        v.flash = flash;
    }

    private static void GunHands(Parts b, Vector3 grip, Vector3 foregrip)
    {
        // Hand and elbow are both offsets from the grip, so the arm follows when a weapon's grip
        // moves. For the MP5's grip at (0, -0.05, 0.025) the hand is at (0, -0.055, 0.025) and the
        // elbow at (0.13, -0.25, 0.325).
        Hand(b, "Right", grip + new Vector3(0f, -0.005f, 0f), grip + new Vector3(0.13f, -0.2f, 0.3f), new(0.05f, 0.075f, 0.065f));
        // The fingers wrap under the foregrip, so the glove shows below and beside it.
        Hand(b, "Left", foregrip + new Vector3(-0.004f, -0.018f, 0f), foregrip + new Vector3(-0.2f, -0.18f, 0.2f), new(0.066f, 0.05f, 0.09f));
    }

    /// <summary>A gloved hand at a point and a sleeved forearm running back to the elbow.</summary>
    private static void Hand(Parts b, string side, Vector3 at, Vector3 elbow, Vector3 handSize)
    {
        // All gloves and forearms come through this method, so this one test is enough to leave
        // the weapon alone on its stand. The Hands model then has no parts at all.
        if (!b.Hands) return;
        b.Box($"{side} Hand", at, handSize, Glove);
        // The sleeve starts half the glove's depth from its centre towards the elbow, so it does
        // not run through the whole hand. For the bare right hand that is 0.0375 along the arm,
        // about (0.011, -0.019, 0.030). The elbow must differ from the hand, as a zero vector has
        // no direction to normalize.
        var wrist = at + Vector3.Normalize(elbow - at) * (handSize.Z * 0.5f);
        b.Limb($"{side} Forearm", wrist, elbow, 0.055f, Sleeve);
    }

    /// <summary>
    /// Carries the root object, layer and hands flag for one Build call, so the weapon methods need
    /// only give names, measures and colours.
    /// </summary>
    private sealed class Parts(SceneObject root, int layer, bool hands)
    {
        public int Layer { get; } = layer;
        public bool Hands { get; } = hands;

        public SceneObject Group(string name, Vector3 at, SceneObject? parent = null)
        {
            // A group has no renderer and, unlike a piece from Make, gets no scale, so pieces
            // placed under it keep their own measures.
            var o = new SceneObject(name, parent ?? root) { Layer = Layer };
            o.Transform.LocalPosition = at;
            return o;
        }

        public MeshRenderer Box(string name, Vector3 at, Vector3 size, Color color, Vector3 euler = default, SceneObject? parent = null) =>
            Make(name, PrimitiveShape.Box, at, size, color, euler, parent);

        public MeshRenderer Sphere(string name, Vector3 at, Vector3 size, Color color, SceneObject? parent = null) =>
            Make(name, PrimitiveShape.Sphere, at, size, color, default, parent);

        /// <summary>A cylinder along Z from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
        public MeshRenderer Tube(string name, float z0, float z1, float x, float y, float diameter, Color color, SceneObject? parent = null)
        {
            // The ends may come in either order, and equal ends still give a 1 mm disc instead of
            // a zero scale. For the MP5's barrel, -0.22 to -0.33, the length is 0.11, the centre
            // -0.275 and the Y scale 0.055, because the cylinder is already 2 units tall.
            float length = MathF.Max(0.001f, MathF.Abs(z1 - z0));
            // The unit cylinder stands 2 tall along Y; lie it along Z.
            return Make(name, PrimitiveShape.Cylinder, new Vector3(x, y, (z0 + z1) * 0.5f), new Vector3(diameter, length * 0.5f, diameter), color, new Vector3(90f, 0f, 0f), parent);
        }

        /// <summary>A box running from one point to another.</summary>
        public MeshRenderer Limb(string name, Vector3 from, Vector3 to, float thickness, Color color)
        {
            // Centred halfway between the points and as long in Z as the distance between them,
            // the box touches both ends once it is turned.
            var r = Make(name, PrimitiveShape.Box, (from + to) * 0.5f, new Vector3(thickness, thickness, Vector3.Distance(from, to)), color, default, null);
            // Turns the box's Z axis, its long one, onto the line between the points. The points
            // must differ, and the line should not run straight up or down, where UnitY could not
            // settle the roll.
            r.Transform.LocalRotation = MathUtil.LookRotation(to - from, Vector3.UnitY);
            return r;
        }

        private MeshRenderer Make(string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, Vector3 euler, SceneObject? parent)
        {
            // The layer is set on each piece, not only on the model root. Without a parent the
            // piece goes under the root, and its position is then in model space.
            var o = new SceneObject(name, parent ?? root) { Layer = Layer };
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = size;
            // Angles are in degrees; a zero rotation is skipped, leaving the new object's own.
            // Limb relies on this and sets its rotation afterwards.
            if (euler != default) o.Transform.LocalRotation = MathUtil.Euler(euler);
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Color = color;
            // The renderer is returned so callers can adjust the finished piece, as Limb does with
            // its rotation and the sniper's lens with Unlit.
            return r;
        }
    }
}
