using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Scenes;

/// <summary>The player as every level has it: the kit's body and weapons plus the game's own parts.</summary>
public sealed record GamePlayerParts(SceneObject Root, FPSPlayer Player, InputControl Input, WeaponInventory Inventory, MouseLook Look, Camera[] Cameras);

public static class GamePlayer
{
    public static readonly string[] InventoryOrder = ["!Unarmed", "Knife", "M4", "MP5", "AK47", "Shotgun", "Sniper", "RPG", "Grenade", "MountedGun"];

    public static GamePlayerParts Build()
    {
        var root = new SceneObject("Player") { Tag = "Player", Layer = 11 };
        var motor = root.AddComponent<CharacterMotor>();
        motor.Radius = 0.4f;
        motor.Height = 1.8f;
        motor.Center = new Vector3(0f, 0.9f, 0f);
        var player = root.AddComponent<FPSPlayer>();
        PlayerDamageRules.Install(player);
        var input = root.AddComponent<InputControl>();
        root.AddComponent<Player_Master>();
        var walker = root.AddComponent<FPSWalker>();
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 5f;
        agent.Enabled = false;

        var lean = new SceneObject("Lean Point", root);
        lean.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        walker.leanPoint = lean.Transform;
        var camObj = new SceneObject("Main Camera", lean) { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 65f;
        cam.NearClip = 0.05f;
        cam.FarClip = 500f;
        camObj.AddComponent<AudioListener>();
        player.view = camObj.Transform;
        var look = root.AddComponent<MouseLook>();
        look.view = camObj.Transform;

        var inventory = root.AddComponent<WeaponInventory>();
        foreach (var name in InventoryOrder)
        {
            var w = new SceneObject(name, root).AddComponent<FPSWeapon>();
            inventory.weaponOrder.Add(w.SceneObject);
        }
        return new GamePlayerParts(root, player, input, inventory, look, [cam, cam]);
    }
}
