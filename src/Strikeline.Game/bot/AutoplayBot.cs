using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Bot;

/// <summary>What the bot is doing at the moment.</summary>
public enum BotPhase
{
    /// <summary>Down behind cover: between bursts, reloading, waiting for the next peek.</summary>
    Hide,
    /// <summary>Up from cover: finding a target and firing a burst.</summary>
    Peek,
    /// <summary>Walking somewhere: to cover, towards enemies out of sight.</summary>
    Move,
    /// <summary>Turning to a group and throwing a grenade at it.</summary>
    Throw,
    /// <summary>The targets are down: walking to the extraction point.</summary>
    Extract,
}

/// <summary>
/// A player that plays by itself. It writes the player's input record every frame, after the
/// controls wrote it and before anything reads it, and nothing else: what it knows is what a player
/// could know (rays from its eye to the enemies it can see, the HUD's figures, the minimap's
/// markers), and it turns and aims with a person's speed and error, drawn from a random stream
/// derived from the engine's seed (<see cref="AutoplayRandom"/>) so a seed repeats the run. It hides between bursts and reloads in cover, throws
/// grenades at groups, takes the rocket launcher on rocket waves and walks to the extraction point.
/// </summary>
public sealed partial class AutoplayBot : Component
{
    /// <summary>After the input bridge (-100), before the level rules (-90), the look (-50) and the walker (-40).</summary>
    public override int FrameOrder => -95;

    /// <summary>Stands where the level puts it and touches nothing: the player who must lose.</summary>
    public bool idle;

    /// <summary>Fastest turn of the view, in degrees a second (a quick flick of a mouse).</summary>
    public float maxTurnSpeed = 240f;

    /// <summary>How fast the view closes on the aim point: the share of the gap left after a second is e^-response.</summary>
    public float turnResponse = 8f;

    /// <summary>Seconds between first seeing an enemy and starting to turn to it (plus up to a fifth more).</summary>
    public float reactionTime = 0.3f;

    /// <summary>Spread of the aim's first miss on a new target, in degrees; it settles to the steady error.</summary>
    public float firstAimError = 2.5f;

    public float steadyAimError = 0.35f;

    /// <summary>Seconds for the first error to shrink to a third.</summary>
    public float settleTime = 0.5f;

    private KitInput? _record;
    private InputControl? _bridge;
    private FPSPlayer? _player;
    private FPSWalker? _walker;
    private MouseLook? _look;
    private WeaponInventory? _inventory;
    private GrenadeThrower? _grenades;

    public BotPhase Phase { get; private set; } = BotPhase.Hide;

    /// <summary>What the bot counts of its run: bursts, rockets, grenades, reloads, turns.</summary>
    public AutoplayTally Tally { get; } = new();

    private float _phaseUntil;
    private int _peekShotsAt;
    private float _burstScale = 1f;
    private float _peekDamage;
    private bool _reloadAsked;
    private float _nextArmor;
    private float _nextSwitch;
    private float _nextRocket;
    private float _lastPress;
    private float _nextExtractTry;
    private int _launcherIndex = -1;
    private int _targetsLeft = -1;
    private float _lastKill;

    private RandomSource? _random;

    private RandomSource Random => _random ??= AutoplayRandom.Of(SceneObject.Engine);

    protected override void OnStarted()
    {
        _record = GetComponent<KitInput>();
        _bridge = GetComponent<InputControl>();
        _player = GetComponent<FPSPlayer>();
        _walker = GetComponent<FPSWalker>();
        _look = GetComponentInChildren<MouseLook>();
        _inventory = GetComponent<WeaponInventory>();
        _grenades = GetComponent<GrenadeThrower>();
        Tally.Attach(_player, _inventory);
        Tally.Hurt += OnHurt;
        Tally.Blasted += OnBlasted;
        _phaseUntil = Time.Now + Random.Range(0.4f, 0.9f);
    }

    protected override void OnDestroyed()
    {
        Tally.Hurt -= OnHurt;
        Tally.Blasted -= OnBlasted;
        Tally.Detach();
    }

    protected override void OnFrame()
    {
        var r = _record;
        if (r == null || _player == null || _look == null) return;
        // The game walks the player between positions: the path turns the view, hands off.
        if (_bridge is { isAgentMove: true })
        {
            r.fireHold = r.firePress = r.zoomHold = false;
            return;
        }
        Release(r);
        var game = InGameController.Instance;
        if (idle || game == null || game.isMissionComplete || game.isGameOver || _player.IsDead || Time.Scale <= 0f) return;

        Sense();
        int left = TargetsLeft(game);
        if (left != _targetsLeft)
        {
            _targetsLeft = left;
            _lastKill = Time.Now;
        }
        UseItems(game, r);
        if (Phase != BotPhase.Extract && TargetsLeft(game) == 0 && Time.Now >= _nextExtractTry && ObjectivePoint() is { } exit)
        {
            _nextExtractTry = Time.Now + 2f;
            StartWalk(exit, BotPhase.Extract);
        }
        switch (Phase)
        {
            case BotPhase.Hide: Hide(r); break;
            case BotPhase.Peek: Peek(r); break;
            case BotPhase.Move:
            case BotPhase.Extract: Walk(r); break;
            case BotPhase.Throw: Throw(r); break;
        }
        Turn(r);
        _triggerHeld = _triggerNow;
        _triggerNow = false;
    }

    /// <summary>One more frame's thinking at once, looking again first (for measuring a frame's cost).</summary>
    internal void ThinkNow()
    {
        _nextSense = 0f;
        OnFrame();
    }

    /// <summary>Lets go of everything the bot presses; the bridge's look and moves do not count while it plays.</summary>
    private static void Release(KitInput r)
    {
        r.lookX = r.lookY = r.moveX = r.moveY = r.mouseWheel = 0f;
        r.fireHold = r.firePress = r.zoomHold = r.zoomPress = r.reloadPress = r.fireModePress = false;
        r.jumpHold = r.jumpPress = r.proneHold = r.sprintHold = r.crouchHold = false;
        r.selectNextPress = r.grenadeHold = r.rocketPress = r.armorPress = r.autoFirePress = false;
    }

    private void SetPhase(BotPhase phase, float seconds)
    {
        Phase = phase;
        _phaseUntil = Time.Now + seconds;
    }

    /// <summary>Behind cover: crouched, reloading when the clip is half spent, until the next peek.</summary>
    private void Hide(KitInput r)
    {
        r.crouchHold = true;
        var weapon = _inventory?.CurrentWeapon;
        if (weapon != null && !_reloadAsked && !weapon.Reloading && weapon.ammo > 0 && weapon.bulletsLeft < weapon.bulletsPerClip * 0.6f)
        {
            r.reloadPress = true;
            _reloadAsked = true;
        }
        AimAtTargetOrThreat(r, fire: false);
        if (CheckCover()) return;
        if (Time.Now < _phaseUntil || (weapon?.Reloading ?? false)) return;
        _reloadAsked = false;
        _peekDamage = 0f;
        _peekShotsAt = Tally.Shots;
        _burstScale = Random.Range(0.75f, 1.3f);
        NewSteadyError();
        SetPhase(BotPhase.Peek, Random.Range(2.2f, 3.4f));
    }

    /// <summary>Up from cover: aim, fire a burst, and back down after it, when hurt, or when the clip runs dry.</summary>
    private void Peek(KitInput r)
    {
        if (TryStartThrow()) return;
        var weapon = _inventory?.CurrentWeapon;
        // The rounds that left the barrel since the peek began: the weapon fires after the bot's frame,
        // so this frame sees the shots of the frames before, as a player feels them go.
        int fired = Tally.Shots - _peekShotsAt;
        bool burstDone = weapon != null && fired >= BurstRounds(weapon, _targetDistance, _burstScale);
        bool dry = weapon != null && weapon.bulletsLeft <= 0 && !IsRocketInHand;
        if (dry && weapon!.ammo > 0) r.reloadPress = true;
        if (burstDone || Time.Now >= _phaseUntil || _peekDamage > 22f || dry)
        {
            if (fired > 0 && weapon is { semiAuto: false } && !IsRocketInHand) Tally.Burst(fired, _targetDistance);
            SetPhase(BotPhase.Hide, Random.Range(0.9f, 1.7f));
            _reloadAsked = dry;
            return;
        }
        AimAtTargetOrThreat(r, fire: true);
        r.zoomHold = HasTarget && !IsRocketInHand;
        // Nobody in sight for a while, or a long stand-off without a kill: go and find them, as a person would.
        if (!HasTarget && (Time.Now - _lastSeenAny > 9f || Time.Now - _lastKill > 25f))
        {
            Advance();
            _lastKill = Time.Now;
        }
    }

    /// <summary>The HUD's buttons: armor when hurt, the rocket launcher on a rocket wave, the next weapon when one runs dry or another suits the distance.</summary>
    private void UseItems(InGameController game, KitInput r)
    {
        var wallet = WeaponsStoreController.Instance;
        if (wallet != null && _player!.hitPoints < 55f && wallet.GetArmorCount() > 0 && !game.isArmorActive && Time.Now >= _nextArmor)
        {
            r.armorPress = true;
            _nextArmor = Time.Now + 1f;
        }
        int rockets = RocketsLeft();
        bool button = game.RPGButton?.ActiveInHierarchy ?? false;
        if (Time.Now >= _nextRocket && button)
        {
            // Up with the launcher for a rocket man or a group in sight; down again once it is empty, or
            // when an enemy is too close for a rocket to burst anywhere but in the shooter's face.
            bool worth = HasTarget && (_targetIsRocket || _seen.Count >= 2) && _targetDistance > RocketFarEnough;
            bool tooClose = HasTarget && _targetDistance < RocketTooClose;
            // While the launcher comes up the gun is still in hand: a second press would put it back.
            if ((!IsRocketInHand && !game.IsRocketLoaded && rockets > 0 && worth && Phase == BotPhase.Peek) || (IsRocketInHand && (rockets == 0 || tooClose)))
            {
                r.rocketPress = true;
                _nextRocket = Time.Now + 1.2f;
            }
        }
        var weapon = _inventory?.CurrentWeapon;
        // The next-weapon button also puts the launcher away once the wave took the rocket button with it.
        bool launcherLeft = IsRocketInHand && !button && rockets == 0;
        if (weapon != null && ((!IsRocketInHand && weapon.bulletsLeft <= 0 && weapon.ammo <= 0 && !weapon.Reloading) || launcherLeft) && Time.Now >= _nextSwitch)
        {
            r.selectNextPress = true;
            _nextSwitch = Time.Now + 1f;
            return;
        }
        ChooseWeapon(game, r);
    }

    /// <summary>Nearer than this the launcher goes down for the gun; it comes up again only for a target beyond <see cref="RocketFarEnough"/>.</summary>
    private const float RocketTooClose = 6f;

    private const float RocketFarEnough = 10f;

    private bool IsRocketInHand => _inventory?.CurrentWeapon?.kind == WeaponKind.RocketLauncher;

    private int RocketsLeft()
    {
        if (_inventory == null) return 0;
        // Found once: the search by name allocates, and the inventory's order never changes in a level.
        if (_launcherIndex < 0)
        {
            for (int i = 0; i < _inventory.Count; i++)
            {
                if (_inventory.Weapon(i)?.kind == WeaponKind.RocketLauncher) _launcherIndex = i;
            }
            if (_launcherIndex < 0) return 0;
        }
        return _inventory.Weapon(_launcherIndex) is { } rpg ? rpg.bulletsLeft + rpg.ammo : 0;
    }

    /// <summary>The HUD's count of targets left: the wave manager's, or on a route level the level controller's.</summary>
    internal static int TargetsLeft(InGameController game) => game._levelManager?.GetTotalEnemyLeft() ?? game.TotalEnemyLeft;

    /// <summary>Targets killed so far, by the same counts.</summary>
    internal static int Kills(InGameController game) => game._levelManager?.GetTotalEnemiesKilled() ?? Math.Max(0, game.TotalEnmey - game.TotalEnemyLeft);

    /// <summary>Fires while the crosshair is on the target; a semi-automatic weapon or the launcher gets a click at a person's pace.</summary>
    private void Trigger(KitInput r, FPSWeapon? weapon)
    {
        _triggerNow = true;
        if (weapon is { semiAuto: true } || IsRocketInHand)
        {
            bool click = Time.Now - _lastPress >= ClickInterval;
            r.fireHold = r.firePress = click;
            if (click) _lastPress = Time.Now;
            return;
        }
        r.fireHold = true;
        r.firePress = !_triggerHeld;
    }

    /// <summary>Seconds between a person's clicks of a semi-automatic trigger.</summary>
    private const float ClickInterval = 0.14f;

    private bool _triggerHeld;
    private bool _triggerNow;

    private void OnHurt(float amount) => _peekDamage += amount;
}
