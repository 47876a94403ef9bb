using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Scenes;

/// <summary>The player as every level has it: the kit's rig plus the game's own parts.</summary>
public sealed record GamePlayerParts(SceneObject Root, PlayerRig Rig, FPSPlayer Player, InputControl Input, WeaponInventory Inventory, MouseLook Look, Camera[] Cameras);

public static class GamePlayer
{
    public static GamePlayerParts Build()
    {
        var root = new SceneObject("Player");
        var rig = PlayerRig.Build(root, new PlayerRigOptions
        {
            InputFactory = r => r.AddComponent<InputControl>(),
            // The level's own controls capture the mouse, so that pause and panels can have it back.
            CapturePointer = false,
        });
        PlayerDamageRules.Install(rig.Player);
        root.AddComponent<Player_Master>();
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 5f;
        agent.Radius = PlayerRig.Radius;
        agent.Enabled = false;
        root.AddComponent<PlayerLevelRules>();
        root.AddComponent<PlayerUse>().view = rig.Camera.Transform;
        RocketShotResolver.Install(rig.Weapon("RPG"));
        FPSWeaponShellHandle.FitWarheads(rig.Inventory);
        return new GamePlayerParts(root, rig, rig.Player, (InputControl)rig.Input, rig.Inventory, rig.Look, [rig.Camera, rig.ViewModelCamera]);
    }
}
