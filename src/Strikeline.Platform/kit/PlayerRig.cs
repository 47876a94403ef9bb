using System.Numerics;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Kit;

/// <summary>How <see cref="PlayerRig.Build"/> makes the player.</summary>
public sealed class PlayerRigOptions
{
    /// <summary>
    /// Adds the input record to the root. The game adds its own bridge (which derives from
    /// <see cref="KitInput"/>); the default is the plain record that tests write.
    /// </summary>
    public Func<SceneObject, KitInput> InputFactory { get; init; } = static root => root.AddComponent<KitInput>();

    /// <summary>Inventory index in hand at the start (the MP5).</summary>
    public int FirstWeapon { get; init; } = 3;

    public float FieldOfView { get; init; } = 65f;

    public float HitPoints { get; init; } = 100f;

    public int ViewModelLayer { get; init; } = KitLayers.ViewModel;

    /// <summary>Let the input record pick weapons (developer scenes); levels leave it to the game's cycle.</summary>
    public bool SelectFromInput { get; init; }

    /// <summary>Add the click-to-capture, Esc-to-release pointer helper.</summary>
    public bool CapturePointer { get; init; } = true;

    /// <summary>The weapons' figures; the engine's table (read from "weapons.json") when not given.</summary>
    public WeaponTable? Weapons { get; init; }

    /// <summary>Called for each weapon after the kit's settings, to change them.</summary>
    public Action<string, FPSWeapon>? ConfigureWeapon { get; init; }
}

/// <summary>The parts of a player made by <see cref="PlayerRig.Build"/>.</summary>
public sealed record PlayerRig(
    SceneObject Root,
    CharacterMotor Motor,
    FPSPlayer Player,
    KitInput Input,
    FPSWalker Walker,
    MouseLook Look,
    Camera Camera,
    Camera ViewModelCamera,
    PlayerView View,
    WeaponInventory Inventory,
    GrenadeThrower Grenades,
    KitShotResolver Resolver,
    PointerCapture? Pointer)
{
    /// <summary>
    /// The inventory in kit order; levels and the store refer to the weapons by these names, and the
    /// weapons file lists them in this order.
    /// </summary>
    public static IReadOnlyList<string> WeaponNames { get; } =
        ["!Unarmed", "Knife", "M4", "MP5", "AK47", "Shotgun", "Sniper", "RPG", "Grenade", "MountedGun"];

    public const float StandingHeight = 1.8f;
    public const float Radius = 0.4f;

    public FPSWeapon Weapon(string name) =>
        Inventory.Weapon(Inventory.IndexOf(name)) ?? throw new KeyNotFoundException($"The player has no weapon named \"{name}\".");

    /// <summary>
    /// Makes the whole player on <paramref name="root"/> (which stands at the feet): tagged "Player"
    /// on layer 11 with its capsule, body, input record, walker with lean point and lean collider
    /// (layer 20), mouse look, the main camera with the listener, the view-model camera, the inventory
    /// with every weapon of the kit and its view model, the off-hand grenade and the hit dispatch.
    /// Everything is made in one construction block, so life calls run once it is all wired.
    /// </summary>
    public static PlayerRig Build(SceneObject root, PlayerRigOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        options ??= new PlayerRigOptions();
        if (options.FirstWeapon < 0 || options.FirstWeapon >= WeaponNames.Count)
            throw new ArgumentOutOfRangeException(nameof(options), options.FirstWeapon, $"The first weapon is an inventory index, 0 to {WeaponNames.Count - 1}.");
        int vmLayer = options.ViewModelLayer;
        var table = options.Weapons ?? WeaponTable.Of(Engine.Current);

        using var _ = Engine.Current.Construct();
        root.Tag = "Player";
        root.Layer = KitLayers.Player;

        var motor = root.AddComponent<CharacterMotor>();
        motor.Radius = Radius;
        motor.Height = StandingHeight;
        motor.Center = new Vector3(0f, StandingHeight * 0.5f, 0f);
        motor.StepHeight = 0.35f;
        motor.CollisionMask = ~(KitLayers.PlayerMask | (1 << vmLayer) | (1 << KitLayers.IgnoreRaycast));

        var player = root.AddComponent<FPSPlayer>();
        player.hitPoints = options.HitPoints;
        player.maximumHitPoints = options.HitPoints;
        player.rayMask = ~(KitLayers.PlayerMask | (1 << vmLayer) | (1 << KitLayers.IgnoreRaycast));

        var input = options.InputFactory(root) ?? throw new InvalidOperationException("The input factory gave no input record.");
        if (input.SceneObject != root) throw new InvalidOperationException("The input record must sit on the player's root object.");

        var walker = root.AddComponent<FPSWalker>();
        walker.standingHeight = StandingHeight;

        var look = root.AddComponent<MouseLook>();
        var inventory = root.AddComponent<WeaponInventory>();
        inventory.firstWeapon = options.FirstWeapon;
        inventory.selectFromInput = options.SelectFromInput;
        var grenades = root.AddComponent<GrenadeThrower>();
        var pointer = options.CapturePointer ? root.AddComponent<PointerCapture>() : null;

        var lean = new SceneObject("Lean Point", root) { Layer = KitLayers.Player };
        lean.Transform.LocalPosition = new Vector3(0f, walker.eyeHeight, 0f);
        var leanColliderObj = new SceneObject("Lean Collider", lean) { Layer = KitLayers.PlayerLean };
        var leanCollider = leanColliderObj.AddComponent<SphereCollider>();
        leanCollider.Radius = 0.22f;
        walker.leanPoint = lean.Transform;
        walker.leanCollider = leanCollider;

        var camObj = new SceneObject("Main Camera", lean) { Tag = "MainCamera", Layer = KitLayers.Player };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = options.FieldOfView;
        camera.NearClip = 0.05f;
        camera.FarClip = 600f;
        camera.CullingMask = ~(1 << vmLayer);
        camObj.AddComponent<AudioListener>();
        var view = camObj.AddComponent<PlayerView>();
        view.hipFov = options.FieldOfView;
        player.view = camObj.Transform;
        look.view = camObj.Transform;
        look.body = root.Transform;

        // The held weapon is drawn by a camera of its own over the world, so it never clips into walls.
        var vmObj = new SceneObject("View Model Camera", camObj) { Layer = vmLayer };
        var vmCamera = vmObj.AddComponent<Camera>();
        vmCamera.Depth = camera.Depth + 1;
        vmCamera.FieldOfView = options.FieldOfView;
        vmCamera.NearClip = 0.01f;
        vmCamera.FarClip = 10f;
        vmCamera.CullingMask = 1 << vmLayer;

        var pivot = new SceneObject("Weapons", vmObj) { Layer = vmLayer };
        var resolver = new KitShotResolver();
        foreach (var figures in table.Weapons)
        {
            string name = figures.Name;
            var obj = new SceneObject(name, pivot) { Layer = vmLayer };
            var w = obj.AddComponent<FPSWeapon>();
            figures.ApplyTo(w);
            // The rocket launcher's shot is the weapons layer's: it hands it a launcher.
            if (name != "RPG") w.Resolver = resolver;
            w.Owner = player;
            w.InputRecord = input;
            w.Inventory = inventory;
            options.ConfigureWeapon?.Invoke(name, w);
            ViewModelBuilder.Build(obj, figures.View, vmLayer);
            inventory.weaponOrder.Add(obj);
        }

        walker.input = input;
        walker.player = player;
        walker.motor = motor;
        look.input = input;
        look.player = player;
        inventory.input = input;
        grenades.input = input;
        grenades.player = player;
        grenades.inventory = inventory;
        // The off-hand grenade's blast is the inventory grenade's damage, so the file's figure is the one that hurts.
        if (table.Find("Grenade") is { } grenade) grenades.blastDamage = grenade.Damage;
        view.player = player;
        view.inventory = inventory;
        view.look = look;
        view.mainCamera = camera;

        return new PlayerRig(root, motor, player, input, walker, look, camera, vmCamera, view, inventory, grenades, resolver, pointer);
    }
}
