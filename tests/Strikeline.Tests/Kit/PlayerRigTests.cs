/*
 * Checks the player that PlayerRig builds: the weapons and their values, the layers and cameras,
 * the models, and how these behave while aiming, switching and firing. Tests of fixed values read
 * the rig right after building it or after a couple of steps. Tests of motion set a flag on the
 * input record or call Select, step the host until the easing is over, or deliberately stop
 * partway, and then compare. Most of them build the rig through KitWorld.Player, which starts with
 * the MP5 in hand.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Tests.PhysicsTests;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

public class PlayerRigTests
{
    [Fact]
    public void The_inventory_holds_the_kits_weapons_in_the_order_the_game_reads()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        // The positions matter as much as the names, since FirstWeapon and the number keys address
        // weapons by index: 3 is the MP5, 7 the RPG, 8 the grenade.
        string[] expected = ["!Unarmed", "Knife", "M4", "MP5", "AK47", "Shotgun", "Sniper", "RPG", "Grenade", "MountedGun"];
        Assert.Equal(expected, rig.Inventory.weaponOrder.Select(w => w.Name));
        Assert.Equal(3, rig.Inventory.CurrentIndex); // the MP5
        Assert.Equal(new[] { "MP5" }, rig.Inventory.weaponOrder.Where(w => w.ActiveSelf).Select(w => w.Name));
    }

    //  weapon      | kind           | pellets | semi  | switch | scope | clip
    [Theory]
    [InlineData("Knife", WeaponKind.Melee, 1, false, false, false, 0)]
    [InlineData("M4", WeaponKind.Rifle, 1, false, true, false, 30)]
    [InlineData("MP5", WeaponKind.SubmachineGun, 1, false, false, false, 30)]
    [InlineData("AK47", WeaponKind.Rifle, 1, false, false, false, 30)]
    [InlineData("Shotgun", WeaponKind.Shotgun, 8, true, false, false, 8)]
    [InlineData("Sniper", WeaponKind.Sniper, 1, true, false, true, 5)]
    [InlineData("RPG", WeaponKind.RocketLauncher, 1, true, false, false, 1)]
    [InlineData("Grenade", WeaponKind.Grenade, 1, false, false, false, 0)]
    [InlineData("MountedGun", WeaponKind.MountedGun, 1, false, false, false, 200)]
    public void Each_weapon_has_its_own_character(string name, WeaponKind kind, int pellets, bool semi, bool modeSwitch, bool scope, int clip)
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        var w = rig.Weapon(name);
        Assert.Equal(kind, w.kind);
        Assert.Equal(pellets, w.pellets);
        Assert.Equal(semi, w.semiAuto);
        Assert.Equal(modeSwitch, w.fireModeSwitchAllowed);
        Assert.Equal(scope, w.hasScope);
        Assert.Equal(clip, w.bulletsPerClip);
        // A sound name that the library does not hold fails here.
        Assert.Contains(w.fireSound, SoundLibrary.Names);
    }

    [Fact]
    public void The_mp5_is_quick_and_light_the_ak47_hits_harder_and_the_sniper_hardest_through_a_tight_scope()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        var (mp5, ak, m4, sniper) = (rig.Weapon("MP5"), rig.Weapon("AK47"), rig.Weapon("M4"), rig.Weapon("Sniper"));
        // These checks compare weapons with each other and not with fixed numbers, so values may
        // be tuned as long as the ranking holds. A smaller fireRate means quicker fire.
        Assert.True(mp5.fireRate < ak.fireRate && mp5.damage < ak.damage);
        Assert.True(ak.damage > m4.damage);
        Assert.True(sniper.damage > 2f * ak.damage);
        Assert.True(sniper.zoomFov < 0.5f * ak.zoomFov);
    }

    [Fact]
    public void Every_weapon_fires_through_the_kits_dispatch_except_the_rocket_launcher()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        foreach (var name in PlayerRig.WeaponNames)
        {
            var w = rig.Weapon(name);
            // The rocket launcher has no resolver; the others must share the rig's own instance,
            // which Same checks by reference.
            if (name == "RPG") Assert.Null(w.Resolver);
            else Assert.Same(rig.Resolver, w.Resolver);
        }
    }

    [Fact]
    public void The_body_cameras_and_colliders_sit_on_the_scenes_layers()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        Assert.Equal("Player", rig.Root.Tag);
        Assert.Equal(KitLayers.Player, rig.Root.Layer);
        Assert.Same(rig.Root, rig.Motor.SceneObject);
        Assert.Same(rig.Root, rig.Input.SceneObject);
        Assert.Equal(KitLayers.PlayerLean, rig.Walker.leanCollider!.SceneObject.Layer);
        // The camera hangs from the lean point, so leaning carries the view along.
        Assert.Same(rig.Walker.leanPoint, rig.Camera.Transform.Parent);

        Assert.Equal("MainCamera", rig.Camera.SceneObject.Tag);
        Assert.Same(rig.Camera, Camera.Main);
        Assert.NotNull(rig.Camera.GetComponent<AudioListener>());
        // The world camera leaves the view-model layer out, and the second camera draws that layer
        // alone at a greater depth. Together they show the weapon once, on top of the world.
        Assert.Equal(0, rig.Camera.CullingMask & (1 << KitLayers.ViewModel));
        Assert.True(rig.ViewModelCamera.Depth > rig.Camera.Depth);
        Assert.Equal(1 << KitLayers.ViewModel, rig.ViewModelCamera.CullingMask);
        // The player's own layers are left out of his ray mask, so a ray from the eye does not
        // stop at his own colliders.
        Assert.Equal(0, rig.Player.rayMask & KitLayers.PlayerMask);

        // Everything drawn in the weapons' models is on the view-model layer.
        var renderers = rig.Inventory.weaponOrder.SelectMany(w => w.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToList();
        // Inactive objects are included because only the weapon in hand is active. The count also
        // guards the next check, which would pass on an empty list.
        Assert.True(renderers.Count > 80);
        Assert.All(renderers, r => Assert.Equal(KitLayers.ViewModel, r.SceneObject.Layer));
    }

    [Fact]
    public void Each_weapon_has_a_model_guns_a_muzzle_and_the_rpg_a_warhead()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        foreach (var name in PlayerRig.WeaponNames)
        {
            var vm = rig.Weapon(name).GetComponent<WeaponViewModel>();
            Assert.NotNull(vm);
            Assert.NotNull(vm.model);
            // Bare hands, the knife and the grenade have no muzzle; the other weapons, the RPG and
            // the mounted gun included, must have one.
            bool gun = name is not ("!Unarmed" or "Knife" or "Grenade");
            Assert.Equal(gun, vm.HasMuzzle);
        }
        var rpg = rig.Weapon("RPG").Transform;
        Assert.NotNull(rpg.FindDeep("Warhead"));
        Assert.NotNull(rig.Weapon("Grenade").GetComponent<WeaponViewModel>()!.thrownPart);
        // Distinct shapes: no two weapons are built from the same parts.
        var looks = PlayerRig.WeaponNames.Select(n => string.Join(",", rig.Weapon(n).SceneObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Name))).ToList();
        // A look is the list of a weapon's renderer names joined into one string, so two weapons
        // with the same parts in the same order would shorten the distinct list.
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void Building_refuses_a_first_weapon_outside_the_inventory_and_an_input_record_elsewhere()
    {
        using var host = new TestHost();
        // The ten weapons have indices 0 to 9, so 10 is the first value out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerRig.Build(new SceneObject("P"), new PlayerRigOptions { FirstWeapon = 10 }));
        var elsewhere = new SceneObject("Elsewhere");
        // The factory returns an input record on another object. Build must refuse it, and the
        // message has to say that it belongs on the root.
        var ex = Assert.Throws<InvalidOperationException>(() =>
            PlayerRig.Build(new SceneObject("Q"), new PlayerRigOptions { InputFactory = _ => elsewhere.AddComponent<KitInput>() }));
        Assert.Contains("root", ex.Message);
    }

    [Fact]
    public void Aiming_narrows_the_view_to_the_weapons_zoom_and_a_scope_hides_the_model()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        Assert.Equal(65f, rig.Camera.FieldOfView);
        rig.Input.zoomHold = true;
        // The view narrows gradually, so it gets a second to settle and is compared to one
        // decimal, while the untouched 65 above is compared exactly.
        host.StepSeconds(1f);
        Assert.Equal(rig.Weapon("MP5").zoomFov, rig.Camera.FieldOfView, 1);
        Assert.True(rig.Weapon("MP5").GetComponent<WeaponViewModel>()!.model!.SceneObject.ActiveSelf);

        // Aiming is released before the switch so that the field of view can return to 65; the
        // sniper's zoom to 12 then starts from the normal view.
        rig.Input.zoomHold = false;
        rig.Inventory.Select(rig.Inventory.IndexOf("Sniper"));
        host.StepSeconds(1f);
        Assert.Equal(65f, rig.Camera.FieldOfView, 1);
        rig.Input.zoomHold = true;
        host.StepSeconds(1f);
        Assert.Equal(12f, rig.Camera.FieldOfView, 1);
        var scope = rig.Weapon("Sniper").GetComponent<WeaponViewModel>()!;
        Assert.True(scope.Scoped);
        // With the scope up the model is switched off, while the MP5 above, which has no scope,
        // keeps its model when aimed.
        Assert.False(scope.model!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_model_drops_during_a_switch_and_kicks_back_on_a_shot()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        var mp5 = rig.Weapon("MP5").GetComponent<WeaponViewModel>()!;
        // Lets the model settle first, since its rest position is the yardstick for the drop.
        host.StepSeconds(0.5f);
        var rest = mp5.model!.LocalPosition;

        rig.Inventory.Select(rig.Inventory.IndexOf("AK47"));
        // At 80 percent of lowerTime the MP5 is still the weapon being lowered, so its model is
        // well down but not yet put away.
        host.StepSeconds(rig.Inventory.lowerTime * 0.8f);
        Assert.True(mp5.model.LocalPosition.Y < rest.Y - 0.1f, "lowered");
        host.StepSeconds(1f);

        var ak = rig.Weapon("AK47").GetComponent<WeaponViewModel>()!;
        var akRest = ak.model!.LocalPosition;
        rig.Input.fireHold = true;
        // Two steps only, so the kick is read before it eases back. Forward is negative Z, so a
        // larger Z means the model has moved towards the player.
        host.Step(2);
        rig.Input.fireHold = false;
        Assert.True(ak.model.LocalPosition.Z > akRest.Z + 0.01f, "kicked back");
        Assert.True(rig.Look.Kick > 0f, "the view kicks up");
    }

    [Fact]
    public void The_muzzle_point_stays_where_the_player_sees_it_while_the_view_zooms()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        var vm = rig.Weapon("AK47").GetComponent<WeaponViewModel>()!;
        rig.Inventory.Select(rig.Inventory.IndexOf("AK47"));
        host.StepSeconds(1f);
        var screen = new Vector2(1280, 720);
        var seen = rig.ViewModelCamera.WorldToScreen(vm.muzzle!.Position, screen.X, screen.Y);
        // Only the world camera is zoomed, so the two cameras now project the same point
        // differently. MuzzleWorldPoint is read after this and must make up for it, landing on the
        // same pixel as the muzzle in the view-model camera.
        rig.Camera.FieldOfView = 30f;
        var drawn = rig.Camera.WorldToScreen(vm.MuzzleWorldPoint, screen.X, screen.Y);
        Assert.Equal(seen.X, drawn.X, 1);
        Assert.Equal(seen.Y, drawn.Y, 1);
    }

    [Fact]
    public void Selection_from_input_cycles_past_the_grenade_and_number_keys_pick_entries()
    {
        using var host = new TestHost();
        PhysicsScenes.Ground();
        // Built directly because selection from input has to be turned on. It starts at index 7,
        // the RPG, so that the next entry is the grenade.
        var rig = PlayerRig.Build(new SceneObject("Player"), new PlayerRigOptions { CapturePointer = false, SelectFromInput = true, FirstWeapon = 7 });
        host.Step(2);
        // The flag is up for one step, so it counts as a single press, and 0.6 seconds then let
        // the switch finish before the next one.
        void Press(Action<KitInput> set, Action<KitInput> clear)
        {
            set(rig.Input);
            host.Step();
            clear(rig.Input);
            host.StepSeconds(0.6f);
        }
        Press(i => i.selectNextPress = true, i => i.selectNextPress = false);
        Assert.Equal("MountedGun", rig.Inventory.CurrentWeapon!.Name); // the grenade at 8 is skipped
        // The number in the flag's name is the inventory index, so 2 picks the M4, the entry after
        // the knife at 1.
        Press(i => i.selectWeap2Press = true, i => i.selectWeap2Press = false);
        Assert.Equal("M4", rig.Inventory.CurrentWeapon!.Name);
        Press(i => i.selectWeap8Press = true, i => i.selectWeap8Press = false);
        Assert.Equal("M4", rig.Inventory.CurrentWeapon!.Name);  // the off-hand grenade is not taken in hand
        // A positive wheel value steps back through the order, from the M4 at 2 to the knife at 1.
        Press(i => i.mouseWheel = 1f, i => i.mouseWheel = 0f);
        Assert.Equal("Knife", rig.Inventory.CurrentWeapon!.Name);
    }
}
