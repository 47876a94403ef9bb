using System.Globalization;
using Strikeline.Game.Missions;
using Strikeline.Game.Player;
using Strikeline.Game.Scenes;
using Strikeline.Game.Vehicles;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Bot;

/// <summary>How one level went for the bot.</summary>
public sealed record AutoplayResult(
    ShippedLevel Level, int Try, bool Won, float Seconds, int Kills, int Shots, int Hits, int HeadShots, float DamageTaken, float HealthLeft)
{
    /// <summary>Cash after the level was paid and the shopping done (campaign runs).</summary>
    public int CashAfter { get; init; }

    /// <summary>What was bought after the level, or "" (campaign runs).</summary>
    public string Bought { get; init; } = "";

    /// <summary>The weapon in hand when the fight began.</summary>
    public string Weapon { get; init; } = "";

    /// <summary>The weapons that fired, in the order of their first shot, comma separated.</summary>
    public string FiredWith { get; init; } = "";

    /// <summary>Presses of the next-weapon button for a weapon that suits the distance better.</summary>
    public int Switches { get; init; }

    /// <summary>The damage taken by what dealt it, as the result panel shows it.</summary>
    public string DamageBySource { get; init; } = "";

    /// <summary>The level has waves that bring the rocket button: the wave manager's rocket waves, or a route level's armed vehicles.</summary>
    public bool RocketWaves { get; init; }

    public int Grenades { get; init; }
    public int Rockets { get; init; }
    public int ReloadsCrouched { get; init; }
    public int ReloadsStanding { get; init; }

    /// <summary>Bursts at close and far targets, and the longest burst of a peek.</summary>
    public BurstCount CloseBursts { get; init; }

    public BurstCount FarBursts { get; init; }

    public int LongestBurst { get; init; }

    /// <summary>The fastest turn of the view in the level, in degrees a second.</summary>
    public float FastestTurn { get; init; }

    /// <summary>The one line <c>--autoplay</c> prints.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"autoplay: {Level}: {(Won ? "won" : "lost")}, time {Seconds:0.0} s, kills {Kills}, shots {Shots}, hits {Hits}, head shots {HeadShots}, damage taken {DamageTaken:0}, health left {HealthLeft:0}");
}

/// <summary>
/// Puts the bot into the levels it is asked to play, one after another: it hands the bot to each
/// level's player, presses the begin button after a look at the target preview, waits for the result
/// panel (which pays), goes shopping in campaign runs, tries a lost level again, and loads the next.
/// With no levels given it only hands the bot to whatever level is loaded (the soak loads them itself).
/// </summary>
public sealed class Autoplay : IEngineSystem
{
    /// <summary>Seconds of fighting after which a level that has not ended counts as lost.</summary>
    public float TimeLimit { get; init; } = 900f;

    /// <summary>Plays a bot that stands still.</summary>
    public bool Idle { get; init; }

    /// <summary>Buys between levels as a player would (campaign runs).</summary>
    public bool Shop { get; init; }

    /// <summary>Attempts at a level before moving on (a player tries a lost level again).</summary>
    public int Tries { get; init; } = 1;

    /// <summary>Ask the engine to quit when the last level is done (the command line).</summary>
    public bool QuitWhenDone { get; init; }

    public IReadOnlyList<ShippedLevel> Levels { get; init; } = [];

    public List<AutoplayResult> Results { get; } = new();

    public bool Done { get; private set; }

    /// <summary>Called with each level's result, as it ends.</summary>
    public event Action<AutoplayResult>? LevelEnded;

    public AutoplayBot? Bot { get; private set; }

    private int _next;
    private int _try = 1;
    private InGameController? _game;
    private float _loadedAt;
    private int _arrivedFrame;
    private string _weapon = "";
    private bool _rocketWaves;
    private float _fightFrom = -1f;
    private float _endedAt = -1f;
    private AutoplayResult? _pending;

    public static Autoplay? Of(Engine engine) => engine.GetSystem<Autoplay>();

    /// <summary>Adds the driver to an engine; the first level is <see cref="FirstScene"/>'s to load.</summary>
    public static Autoplay Start(Engine engine, Autoplay autoplay)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetSystem<Autoplay>() != null) throw new InvalidOperationException("The autoplay driver is already running.");
        engine.AddSystem(autoplay);
        return autoplay;
    }

    /// <summary>Selects the first level in the catalog and names its scene, or null with the reason.</summary>
    public string? FirstScene(Engine engine, out string? error)
    {
        if (Levels.Count == 0)
        {
            error = "no level to play.";
            return null;
        }
        return Select(engine, Levels[0], out error);
    }

    private static string? Select(Engine engine, ShippedLevel level, out string? error) =>
        LevelLauncher.Prepare(engine, level.Mission, level.Index, out error);

    void IEngineSystem.FrameBegin(Engine engine)
    {
        if (Done) return;
        var game = engine.Instances.Get<InGameController>();
        if (game == null || game.Player == null || game.IsDestroyed) return;
        if (!ReferenceEquals(game, _game)) Arrive(engine, game);
        var time = engine.Time;

        if (_fightFrom < 0f)
        {
            // The level sets itself up (and shows any preview) in its first frame.
            if (time.FrameCount <= _arrivedFrame) return;
            // A person reads the target preview for a moment before pressing BEGIN.
            if (game.BeginGamePanel is { ActiveInHierarchy: true })
            {
                if (time.RealTime - _loadedAt >= 1.5f) game.BeginGamePanel.GetComponentInChildren<UiButton>()?.Click();
                return;
            }
            _fightFrom = time.Now;
            _weapon = game.ref_PlayerWeapon?.CurrentWeapon?.SceneObject.Name ?? "";
            _rocketWaves = RocketWavesOf(game);
        }

        bool ended = game.isMissionComplete || game.isGameOver;
        if (!ended && time.Now - _fightFrom > TimeLimit)
        {
            Log.Warning($"Autoplay: {Current} did not end in {TimeLimit:0} s; it counts as lost.");
            if (_pending == null)
            {
                _pending = Summary(game, won: false);
                LevelEnded?.Invoke(_pending);
            }
            Finish(engine);
            return;
        }
        if (!ended) return;
        if (_endedAt < 0f)
        {
            _endedAt = time.RealTime;
            _pending = Summary(game, game.isMissionComplete && !game.isGameOver);
            LevelEnded?.Invoke(_pending);
        }
        // The result panel pays when it comes up and then pauses the game; give it a moment on screen.
        float waited = time.RealTime - _endedAt;
        if ((time.Scale <= 0f && waited >= 3f) || waited >= 8f) Finish(engine);
    }

    private ShippedLevel Current => _next < Levels.Count ? Levels[_next] : default;

    private void Arrive(Engine engine, InGameController game)
    {
        _game = game;
        _loadedAt = engine.Time.RealTime;
        _arrivedFrame = engine.Time.FrameCount;
        _fightFrom = -1f;
        _endedAt = -1f;
        _pending = null;
        Bot = game.Player!.GetComponent<AutoplayBot>() ?? game.Player.AddComponent<AutoplayBot>();
        Bot.idle = Idle;
    }

    private AutoplayResult Summary(InGameController game, bool won)
    {
        var level = Levels.Count > 0 ? Current : new ShippedLevel(game.SelectedMission, game.levelNo);
        var tally = Bot?.Tally;
        // The figures the result panel shows the player, so the bot's line and the panel agree.
        var stats = CombatStats.Of(game.SceneObject.Engine);
        float health = game.Player?.GetComponent<FPSPlayer>()?.hitPoints ?? 0f;
        return new AutoplayResult(level, _try, won, MathF.Max(0f, game.SceneObject.Engine.Time.Now - _fightFrom),
            AutoplayBot.Kills(game), stats.ShotsFired, stats.ShotsHit, stats.HeadShots, stats.DamageTaken, MathF.Max(0f, health))
        {
            Weapon = _weapon,
            DamageBySource = stats.DamageText(),
            RocketWaves = _rocketWaves,
            Grenades = tally?.Grenades ?? 0,
            Rockets = tally?.Rockets ?? 0,
            ReloadsCrouched = tally?.ReloadsCrouched ?? 0,
            ReloadsStanding = tally?.ReloadsStanding ?? 0,
            FastestTurn = tally?.FastestTurn ?? 0f,
            CloseBursts = tally?.CloseBursts ?? default,
            FarBursts = tally?.FarBursts ?? default,
            LongestBurst = tally?.LongestBurst ?? 0,
            FiredWith = tally == null ? "" : string.Join(", ", tally.FiredWith),
            Switches = tally?.Switches ?? 0,
        };
    }

    // Read at the start: a vehicle is gone once destroyed.
    private static bool RocketWavesOf(InGameController game)
    {
        if (game._levelManager != null) return game._levelManager.currentLevel.hasRGP;
        // On a route level an armed vehicle shows the rocket button as it sets off.
        var waves = game.routeManager?.Current?.Enemies ?? [];
        return waves.Any(w => w.GetComponentInChildren<Enemy_VahicleController>(includeInactive: true) != null);
    }

    /// <summary>The level is over: note it, shop, and load the next (or the same again after a loss).</summary>
    private void Finish(Engine engine)
    {
        var result = _pending!;
        _pending = null;
        _game = null;
        if (Levels.Count == 0)
        {
            Results.Add(result);
            return;
        }
        string bought = Shop ? AutoplayShopper.Shop() : "";
        Results.Add(result with { Bought = bought, CashAfter = Menus.StoreManager.Instance?.GetTotalCoins() ?? 0 });
        if (!result.Won && _try < Tries) _try++;
        else
        {
            _next++;
            _try = 1;
        }
        if (_next >= Levels.Count)
        {
            Done = true;
            if (QuitWhenDone) engine.Quit();
            return;
        }
        var scene = Select(engine, Levels[_next], out var error);
        if (scene == null || !engine.Scenes.Load(scene))
        {
            Log.Error($"Autoplay: {Levels[_next]} cannot be started: {error ?? "the scene would not load"}.");
            Done = true;
            if (QuitWhenDone) engine.Quit();
        }
    }

    /// <summary>The campaign table: one row a level try.</summary>
    public static string Table(IEnumerable<AutoplayResult> results)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| Level | Try | Weapon | Fired with | Result | Time s | Kills | Shots | Burst near/far | Hits | Head | Grenades | Rockets | Damage | Health | Cash after | Bought | Damage by |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var r in results)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Try} | {r.Weapon} | {(r.FiredWith.Length > 0 ? r.FiredWith : "-")} | {(r.Won ? "won" : "lost")} | {r.Seconds:0} | {r.Kills} | {r.Shots} | {r.CloseBursts.Mean:0.0}/{r.FarBursts.Mean:0.0} | {r.Hits} | {r.HeadShots} | {r.Grenades} | {r.Rockets} | {r.DamageTaken:0} | {r.HealthLeft:0} | {r.CashAfter} | {(r.Bought.Length > 0 ? r.Bought : "-")} | {r.DamageBySource} |"));
        }
        return sb.ToString();
    }
}

/// <summary>Plays the driver's levels to the end at a fixed frame time, without a window (tests, the bench).</summary>
public static class AutoplayRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Starts the driver on the engine, loads its first level and steps until it is done or the frames run out.</summary>
    public static Autoplay Run(Engine engine, Autoplay autoplay, int maxFrames = 60 * 60 * 60)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Autoplay.Start(engine, autoplay);
        var scene = autoplay.FirstScene(engine, out var error) ?? throw new InvalidOperationException(error);
        engine.Scenes.LoadNow(scene);
        for (int f = 0; f < maxFrames && !autoplay.Done; f++) engine.Frame(FrameTime);
        return autoplay;
    }
}
