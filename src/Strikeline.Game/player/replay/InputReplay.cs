using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Player.Replay;

/// <summary>
/// Records a level's inputs or plays them back. The host hands each frame's real seconds through
/// <see cref="BeforeFrame"/> and calls <see cref="AfterFrame"/> when the frame is done; the level's
/// <see cref="ReplayPoint"/> copies the kit's input record out (recording) or in (playing back) at
/// the one point of the frame after everything that fills it and before anything that reads it.
/// A recording ends when the level's result panel is up, when the level is left, or with the run.
/// </summary>
public sealed class InputReplay : IEngineSystem
{
    private readonly Engine _engine;
    // Made when a recording or replay starts, so a level that records nothing never builds it.
    private KitInputLayout _layout = null!;
    private bool[] _bools = [];
    private float[] _floats = [];
    private Replay? _recording;
    private Replay? _playing;
    private int _frame;
    private float _delta;
    private float _scale;
    private ReplayActions _actions;
    private bool _sawLevel;
    private bool _interfacePhase;
    private int _writeCursor;
    private PreferenceStoreBase? _store;

    private InputReplay(Engine engine)
    {
        _engine = engine;
    }

    public static InputReplay Of(Engine engine)
    {
        var s = engine.GetSystem<InputReplay>();
        if (s != null) return s;
        s = new InputReplay(engine);
        engine.AddSystem(s);
        engine.AddSystem(new InterfaceFence(s));
        return s;
    }

    /// <summary>Before the interface's own frame work, so a replayed click lands where a real one would.</summary>
    public int Order => -95;

    public bool Recording => _recording != null && !Finished;

    public bool Replaying => _playing != null && !Finished;

    /// <summary>The recording has ended, or the replay has played its last frame.</summary>
    public bool Finished { get; private set; }

    /// <summary>The replay being recorded or played.</summary>
    public Replay? Current => _recording ?? _playing;

    /// <summary>How the run ended when <see cref="Finished"/>: the outcome and the state hash at the last frame.</summary>
    public ReplayOutcome EndOutcome { get; private set; }

    public ulong EndHash { get; private set; }

    /// <summary>Runs the begin panel's button (a replay presses it for the player).</summary>
    public Action? Begin { get; set; }

    /// <summary>Called once when a recording ends (to save it) or a replay has played out.</summary>
    public event Action<InputReplay>? Ended;

    private void MakeLayout()
    {
        _layout = KitInputLayout.Of(_engine);
        _bools = new bool[_layout.BoolNames.Count];
        _floats = new float[_layout.FloatNames.Count];
    }

    /// <summary>The header of a recording of this engine's run: the field names come from the record.</summary>
    public Replay NewRecording(string gameVersion, ulong seed, string mission, int levelIndex, IReadOnlyDictionary<string, PreferenceValue> prefs)
    {
        MakeLayout();
        return new Replay
        {
            GameVersion = gameVersion,
            Seed = seed,
            Mission = mission,
            LevelIndex = levelIndex,
            Preferences = new Dictionary<string, PreferenceValue>(prefs, StringComparer.Ordinal),
            BoolNames = _layout.BoolNames,
            FloatNames = _layout.FloatNames,
        };
    }

    public static KitInputNames CurrentNames()
    {
        var layout = new KitInputLayout();
        return new KitInputNames(layout.BoolNames, layout.FloatNames);
    }

    public void StartRecording(Replay replay)
    {
        if (_recording != null || _playing != null) throw new InvalidOperationException("A replay is already being recorded or played.");
        _recording = replay;
        // A setting changed on the pause panel is kept with its frame; the game's own writes repeat by themselves.
        _store = _engine.Prefs as PreferenceStoreBase;
        if (_store != null) _store.Changed += OnPreferenceWritten;
    }

    private void OnPreferenceWritten(string key, PreferenceValue? value)
    {
        if (Recording && _interfacePhase) _recording!.AddWrite(_recording.FrameCount, key, value);
    }

    public void StartPlaying(Replay replay)
    {
        if (_recording != null || _playing != null) throw new InvalidOperationException("A replay is already being recorded or played.");
        MakeLayout();
        if (replay.BoolNames.Count != _bools.Length || replay.FloatNames.Count != _floats.Length)
        {
            throw new ArgumentException("The replay's input record does not match this build's.", nameof(replay));
        }
        _playing = replay;
        if (replay.FrameCount == 0) End(ReplayOutcome.Unfinished);
    }

    /// <summary>The host's frame time: recorded as it is, or the recorded one when playing back.</summary>
    public float BeforeFrame(float realSeconds)
    {
        _actions = ReplayActions.None;
        if (Replaying)
        {
            // The time scale as it was: a pause and its panel are not replayed, only their effect on time.
            _engine.Time.Scale = _playing!.Scale(_frame);
            return _playing.Delta(_frame);
        }
        _delta = realSeconds;
        _scale = _engine.Time.Scale;
        return realSeconds;
    }

    /// <summary>An interface action outside the input record happened this frame (recorded when recording).</summary>
    public void Note(ReplayActions action) => _actions |= action;

    public void FrameBegin(Engine engine)
    {
        _interfacePhase = true;
        if (!Replaying) return;
        if ((_playing!.ActionsAt(_frame) & ReplayActions.Begin) != 0) Begin?.Invoke();
        // The interface's writes of this frame, after its actions (they are what the actions left).
        var writes = _playing.Writes;
        for (; _writeCursor < writes.Count && writes[_writeCursor].Frame == _frame; _writeCursor++)
        {
            var (_, key, value) = writes[_writeCursor];
            if (value is not { } v) engine.Prefs.DeleteKey(key);
            else if (v.Kind == PreferenceKind.Int) engine.Prefs.SetInt(key, v.Int);
            else if (v.Kind == PreferenceKind.Float) engine.Prefs.SetFloat(key, v.Float);
            else engine.Prefs.SetString(key, v.String ?? "");
        }
    }

    /// <summary>
    /// The level is being left from its interface (a panel's retry or home): a recording ends with
    /// the last whole frame, before the leaving changes anything, so its replay ends where it did.
    /// </summary>
    public void LevelLeaving()
    {
        if (Recording) End(OutcomeNow());
    }

    /// <summary>Runs right after the interface's own frame work: writes after it are the game's.</summary>
    private sealed class InterfaceFence(InputReplay replay) : IEngineSystem
    {
        public int Order => -89;

        public void FrameBegin(Engine engine) => replay._interfacePhase = false;
    }

    /// <summary>The point of the frame where the record is final: copied out, or overwritten with the recorded one.</summary>
    internal void AtRecordPoint(KitInput input)
    {
        if (Recording) _layout.Read(input, _bools, _floats);
        else if (Replaying)
        {
            _playing!.Record(_frame, _bools, _floats);
            _layout.Write(input, _bools, _floats);
        }
    }

    public void AfterFrame()
    {
        if (Recording)
        {
            _recording!.Add(_delta, _scale, _actions, _bools, _floats);
            var game = InGameController.Instance;
            if (game != null) _sawLevel = true;
            if (game == null && _sawLevel) End(ReplayOutcome.Unfinished);
            else if (game != null && (game.isMissionComplete || game.isGameOver) && game.ref_InGameUIController?.CurrentPanel != null) End(OutcomeNow());
        }
        else if (Replaying)
        {
            _frame++;
            if (_frame >= _playing!.FrameCount) End(OutcomeNow());
        }
    }

    /// <summary>Ends a recording with the run (the window closed, the frame count reached).</summary>
    public void StopRecording()
    {
        if (Recording) End(OutcomeNow());
    }

    /// <summary>Frames played back so far.</summary>
    public int FramesPlayed => _frame;

    private ReplayOutcome OutcomeNow()
    {
        var game = InGameController.Instance;
        if (game == null) return ReplayOutcome.Unfinished;
        if (game.isMissionComplete) return ReplayOutcome.Won;
        return game.isGameOver ? ReplayOutcome.Lost : ReplayOutcome.Unfinished;
    }

    private void End(ReplayOutcome outcome)
    {
        Finished = true;
        if (_store != null) _store.Changed -= OnPreferenceWritten;
        EndOutcome = outcome;
        EndHash = StateHash.Of(_engine);
        if (_recording != null)
        {
            _recording.Outcome = outcome;
            _recording.StateHash = EndHash;
        }
        Ended?.Invoke(this);
    }

    /// <summary>"won", "lost" or "unfinished".</summary>
    public static string Describe(ReplayOutcome o) => o switch
    {
        ReplayOutcome.Won => "won",
        ReplayOutcome.Lost => "lost",
        _ => "unfinished",
    };
}

/// <summary>
/// Where a level's input record is recorded and replayed: after the input bridge, a bot and the
/// level's auto-fire rule have written it, before the view, the walker, the weapons and the level's
/// own controls read it. Whatever drives the player (a bot) writes the record at a frame order below
/// <see cref="Order"/>, or its writes miss both the recording and this frame's readers.
/// </summary>
public sealed class ReplayPoint : Component
{
    public const int Order = -80;

    public KitInput? input;

    public override int FrameOrder => Order;

    protected override void OnFrame()
    {
        if (input != null) SceneObject.Engine.GetSystem<InputReplay>()?.AtRecordPoint(input);
    }
}
