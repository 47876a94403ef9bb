using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Bot;

/// <summary>
/// Which of the carried weapons to hold. A player who owns a rifle and a shotgun does not take the
/// shotgun to a fight forty metres off: the bot weighs each weapon of the cycle by the harm it does
/// at the fight's distance, from the figures the store shows (damage, pellets, accuracy, fire rate,
/// clip, reload) and the reach a weapon shows in its first shots, and goes to the best one with the
/// next-weapon button while it is behind cover or walking. A weapon the level hands out (the truck's
/// mounted gun) is kept while it has rounds.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Half the width of a body seen from the front, in metres.</summary>
    private const float BodyRadius = 0.3f;

    /// <summary>A better weapon is worth the switch only when it is clearly better, so the choice does not flicker.</summary>
    private const float SwitchMargin = 1.25f;

    private const float WeaponCheckInterval = 1f;

    /// <summary>Seconds a chosen weapon is kept before the choice is weighed again (while it still reaches).</summary>
    private const float KeepWeapon = 12f;

    /// <summary>Seconds over which the distance of the fights is averaged: a level's fights, not one glimpse.</summary>
    private const float RangeMemory = 10f;

    private float _nextWeaponCheck;
    private float _keepWeaponUntil;
    private int _wantedWeapon = -1;
    private int _weaponPresses;
    private float _targetDistance;
    private float _fightRange;

    /// <summary>
    /// Damage a second that aimed fire with the weapon does to a body this far away, reloads included;
    /// 0 for a weapon with no rounds, out of reach, or not one fired at a target (hands, blade, grenade, launcher).
    /// </summary>
    internal static float Harm(FPSWeapon weapon, float distance, float aimError)
    {
        if (weapon.kind is WeaponKind.Unarmed or WeaponKind.Melee or WeaponKind.Grenade or WeaponKind.RocketLauncher) return 0f;
        if (weapon.bulletsLeft + weapon.ammo <= 0 || weapon.bulletsPerClip <= 0 || distance > weapon.range) return 0f;
        // Automatic fire climbs a little between the corrections of the aim.
        float cone = weapon.aimSpread + aimError + (weapon.semiAuto ? 0f : weapon.recoil * 0.3f);
        float radius = MathF.Max(0.5f, distance) * MathF.Tan(cone * MathUtil.Deg2Rad);
        float share = radius <= BodyRadius ? 1f : BodyRadius * BodyRadius / (radius * radius);
        float interval = ShotInterval(weapon);
        float firing = weapon.bulletsPerClip * interval;
        return weapon.damage * weapon.pellets * share / interval * (firing / (firing + weapon.reloadTime));
    }

    /// <summary>Within this a burst is as long as a person holds the trigger at all; beyond <see cref="FarBurst"/>, a tap.</summary>
    internal const float CloseBurst = 12f;

    internal const float FarBurst = 45f;

    /// <summary>
    /// Rounds a person lets go in one burst at a target this far off, before ducking again: a fifth
    /// of a second of fire far away (a tap of two to four), where most rounds miss and the climb
    /// spoils the ones after; seven tenths of a second close by. One click of a bolt or a pump far off, two
    /// or three close. Scaled by the burst's own whim.
    /// </summary>
    internal static int BurstRounds(FPSWeapon weapon, float distance, float scale)
    {
        if (weapon.kind == WeaponKind.RocketLauncher) return 1;
        float closeness = Math.Clamp((FarBurst - distance) / (FarBurst - CloseBurst), 0f, 1f);
        if (weapon.semiAuto || weapon.pellets > 1)
        {
            int most = weapon.pellets > 1 ? 2 : 3;
            return Math.Clamp((int)MathF.Round((1f + (most - 1) * closeness) * scale), 1, most);
        }
        float held = 0.2f + 0.5f * closeness;
        return Math.Max(2, (int)MathF.Round(held / ShotInterval(weapon) * scale));
    }

    /// <summary>Seconds a shot as the bot's trigger fires the weapon: held down, clicked, or clicked for bursts.</summary>
    private static float ShotInterval(FPSWeapon weapon)
    {
        float rate = MathF.Max(0.01f, weapon.fireRate);
        if (!weapon.semiAuto) return rate;
        if (!weapon.burstFire || weapon.burstShots <= 1) return MathF.Max(rate, ClickInterval);
        // A burst, then the pause the weapon keeps after it, or the finger's next click if that is later.
        float burst = (weapon.burstShots - 1) * rate + MathF.Max(2f * rate, ClickInterval);
        return burst / weapon.burstShots;
    }

    /// <summary>
    /// Out of the fight, now and then: when a carried weapon suits the usual distance of the fights clearly
    /// better, press the next-weapon button until it is in hand, and keep it a while.
    /// </summary>
    private void ChooseWeapon(InGameController game, KitInput r)
    {
        if (_inventory == null || _inventory.Switching || IsRocketInHand || game.IsRocketLoaded) return;
        var weapon = _inventory.CurrentWeapon;
        if (weapon == null) return;
        var cycle = game.UnlockedWeaponsIndex;
        if (_wantedWeapon >= 0)
        {
            // On the way round the cycle; a person gives up after going all the way round once.
            if (_inventory.CurrentIndex == _wantedWeapon || _weaponPresses > cycle.Count)
            {
                _wantedWeapon = -1;
                _keepWeaponUntil = Time.Now + KeepWeapon;
            }
            else if (Time.Now >= _nextWeaponCheck) PressNextWeapon(r);
            return;
        }
        if (Time.Now < _nextWeaponCheck || Phase is not (BotPhase.Hide or BotPhase.Move) || weapon.Reloading) return;
        _nextWeaponCheck = Time.Now + WeaponCheckInterval;
        if (game.RequiredGunName is { } required && weapon.SceneObject.Name == required && weapon.bulletsLeft + weapon.ammo > 0) return;
        float distance = _fightRange > 0f ? _fightRange : FirstSighting();
        if (distance <= 0f) return;
        float held = Harm(weapon, distance, steadyAimError);
        if (Time.Now < _keepWeaponUntil && held > 0f) return;
        int best = -1;
        float bestHarm = held * SwitchMargin;
        for (int i = 0; i < cycle.Count; i++)
        {
            if (_inventory.Weapon(cycle[i]) is not { } carried) continue;
            float harm = Harm(carried, distance, steadyAimError);
            if (harm <= bestHarm) continue;
            bestHarm = harm;
            best = cycle[i];
        }
        if (best < 0 || best == _inventory.CurrentIndex) return;
        _wantedWeapon = best;
        _weaponPresses = 0;
        PressNextWeapon(r);
    }

    private void PressNextWeapon(KitInput r)
    {
        r.selectNextPress = true;
        _weaponPresses++;
        _nextWeaponCheck = Time.Now + 0.3f;
        Tally.Switched();
    }

    /// <summary>The fights' distance so far, from each look with a target in sight.</summary>
    private void NoteFightDistance()
    {
        if (!HasTarget) return;
        _fightRange = _fightRange <= 0f ? _targetDistance : _fightRange + (_targetDistance - _fightRange) * (1f - MathF.Exp(-SenseInterval / RangeMemory));
    }

    /// <summary>Before the first fight: how far the nearest enemy on the minimap is; 0 with none.</summary>
    private float FirstSighting() => NearestEnemyOnMap() is { } enemy ? System.Numerics.Vector3.Distance(enemy, Eye) : 0f;
}
