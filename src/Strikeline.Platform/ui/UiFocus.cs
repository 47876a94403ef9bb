using System.Numerics;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Ui;

/// <summary>Something that reads raw keys for a while (a key being rebound); the focus leaves the keys alone meanwhile.</summary>
public interface IKeyTaker
{
    bool IsTakingKeys { get; }
}

/// <summary>
/// Keyboard and game-pad navigation of the interface: one focused selectable, moved by
/// "UiUp/Down/Left/Right" to the nearest selectable in that direction, pressed by "UiSubmit"; a
/// focused slider moves along its own axis instead. Only selectables the pointer could reach count:
/// active, interactable, in a group that takes keys, and on top at their centre, so a pop-up's
/// backdrop traps the focus in the pop-up and a hidden screen gives it up. When the focused one goes
/// (its screen changed, a pop-up covered it) the focus returns to one it left that is back on show,
/// else lands on the screen's preferred or first selectable in reading order. The outline shows once
/// a key moves the focus and hides while the mouse is used.
/// </summary>
/// <remarks>
/// Idle while the pointer is captured for play, so no play key ever reaches a menu. Selectables
/// register when enabled; a frame checks the focused one only, and searches the registered list
/// only on a key press or when the shown focus needs a new home. Nothing is allocated per frame.
/// </remarks>
public sealed class UiFocus
{
    /// <summary>Seconds a direction is held before it repeats, then seconds between repeats (real time).</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    private const int Remembered = 8;
    private const float OutOfLine = 1e6f;

    private readonly UiSystem _ui;
    private readonly List<UiSelectable> _selectables = new();
    private readonly List<IKeyTaker> _keyTakers = new();
    private readonly UiSelectable?[] _left = new UiSelectable?[Remembered];
    private int _leftCount;
    private UiSelectable? _current;
    private int _heldDirection = -1;
    private float _repeatIn;
    private Vector2 _lastMouse;
    private bool _mouseKnown;

    internal UiFocus(UiSystem ui) => _ui = ui;

    /// <summary>The focused selectable (kept while hidden, so the next key starts from it), or null.</summary>
    public UiSelectable? Current => _current;

    /// <summary>The outline is shown: a key or the pad moved the focus and the mouse has not been used since.</summary>
    public bool Visible { get; private set; }

    /// <summary>The selectable to outline now, or null.</summary>
    public UiSelectable? Outlined => Visible && _current is { IsActiveAndEnabled: true } c && !c.IsDestroyed ? c : null;

    /// <summary>The outline's colour; the game sets its style's.</summary>
    public Color OutlineColor { get; set; } = Color.White;

    /// <summary>Registered selectables (enabled ones), in the order they were enabled.</summary>
    public IReadOnlyList<UiSelectable> Selectables => _selectables;

    /// <summary>Focuses a selectable from code (shown as the keys would show it).</summary>
    public void Focus(UiSelectable? s)
    {
        SetCurrent(s);
        Visible = s != null;
    }

    public void AddKeyTaker(IKeyTaker t)
    {
        if (!_keyTakers.Contains(t)) _keyTakers.Add(t);
    }

    public void RemoveKeyTaker(IKeyTaker t) => _keyTakers.Remove(t);

    internal void Register(UiSelectable s) => _selectables.Add(s);

    internal void Unregister(UiSelectable s) => _selectables.Remove(s);

    /// <summary>The pointer clicked or pressed a selectable: the keys go on from there.</summary>
    internal void PointerChose(UiSelectable s) => SetCurrent(s);

    // ---- the frame ------------------------------------------------------------------------------

    internal void Process(InputService input, float realDelta)
    {
        if (input.CursorLocked || !input.HasFocus)
        {
            // Play has the keys; the menus' focus waits.
            Visible = false;
            _heldDirection = -1;
            _mouseKnown = false;
            return;
        }
        WatchMouse(input);
        if (_current != null && !IsReachable(_current))
        {
            Leave(_current);
            _current = null;
        }
        if (KeysTaken())
        {
            _heldDirection = -1;
            return;
        }

        int dir = PressedDirection(input, realDelta);
        bool submit = input.GetButtonDown(DesktopBindings.UiSubmit);
        if (dir >= 0 || submit)
        {
            if (!Visible || _current == null)
            {
                // The first key shows where the focus is (where the mouse was, if it is on one); it
                // does not move or press anything unseen.
                SetCurrent(Hovered() ?? _current ?? Landing());
                Visible = _current != null;
                return;
            }
            if (dir >= 0)
            {
                if (!_current.Step(DirectionOf(dir))) Move(dir);
            }
            else
            {
                _current.Submit();
            }
        }
        else if (Visible && _current == null)
        {
            SetCurrent(Landing());
        }
    }

    private static Vector2 DirectionOf(int dir) => dir switch
    {
        0 => new Vector2(0f, -1f),
        1 => new Vector2(0f, 1f),
        2 => new Vector2(-1f, 0f),
        _ => new Vector2(1f, 0f),
    };

    private static string ButtonOf(int dir) => dir switch
    {
        0 => DesktopBindings.UiUp,
        1 => DesktopBindings.UiDown,
        2 => DesktopBindings.UiLeft,
        _ => DesktopBindings.UiRight,
    };

    /// <summary>The direction pressed this frame, or repeating while held; -1 for none.</summary>
    private int PressedDirection(InputService input, float dt)
    {
        for (int d = 0; d < 4; d++)
        {
            if (input.GetButtonDown(ButtonOf(d)))
            {
                _heldDirection = d;
                _repeatIn = RepeatDelay;
                return d;
            }
        }
        if (_heldDirection < 0) return -1;
        if (!input.GetButton(ButtonOf(_heldDirection)))
        {
            _heldDirection = -1;
            return -1;
        }
        _repeatIn -= dt;
        if (_repeatIn > 0f) return -1;
        _repeatIn += RepeatInterval;
        return _heldDirection;
    }

    private void WatchMouse(InputService input)
    {
        var m = input.MousePosition;
        bool moved = _mouseKnown && Vector2.DistanceSquared(m, _lastMouse) > 1f;
        _lastMouse = m;
        _mouseKnown = true;
        if (moved || input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right) || input.MouseWheel != 0f)
        {
            Visible = false;
        }
    }

    private bool KeysTaken()
    {
        for (int i = 0; i < _keyTakers.Count; i++)
        {
            if (_keyTakers[i] is Component { IsActiveAndEnabled: false }) continue;
            if (_keyTakers[i].IsTakingKeys) return true;
        }
        return false;
    }

    // ---- choosing -------------------------------------------------------------------------------

    /// <summary>
    /// Whether the keys may reach a selectable: on show, interactable, in groups that take keys, and
    /// the pointer would reach it at its centre (nothing of another layer lies over it).
    /// </summary>
    public bool IsReachable(UiSelectable s)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.IsInteractableInHierarchy || !s.Rect.LaidNavigable) return false;
        var r = s.Rect.LaidScreen;
        if (r.Width <= 0f || r.Height <= 0f) return false;
        var hit = _ui.HitTest(r.Center);
        if (hit == null) return false;
        var own = s.Transform;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (t == own) return true;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return false;
    }

    private UiSelectable? Hovered() => _ui.Hovered is UiSelectable h && IsReachable(h) ? h : null;

    /// <summary>Where the focus lands on what is now on top: one it left that is back, the preferred one, or the first in reading order.</summary>
    private UiSelectable? Landing()
    {
        for (int i = _leftCount - 1; i >= 0; i--)
        {
            var s = _left[i];
            if (s != null && IsReachable(s))
            {
                _leftCount = i;
                return s;
            }
        }
        UiSelectable? first = null, preferred = null;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!IsReachable(s)) continue;
            if (first == null || ReadsBefore(s, first)) first = s;
            if (s.PreferredFocus && (preferred == null || ReadsBefore(s, preferred))) preferred = s;
        }
        return preferred ?? first;
    }

    /// <summary>Rows top to bottom (centres within half a height are one row), then left to right.</summary>
    private static bool ReadsBefore(UiSelectable a, UiSelectable b)
    {
        var ra = a.Rect.LaidScreen;
        var rb = b.Rect.LaidScreen;
        float dy = ra.Center.Y - rb.Center.Y;
        if (MathF.Abs(dy) >= MathF.Min(ra.Height, rb.Height) * 0.5f) return dy < 0f;
        return ra.Center.X < rb.Center.X;
    }

    private void Move(int dir)
    {
        var from = _current!.Rect.LaidScreen;
        var d = DirectionOf(dir);
        bool vertical = d.X == 0f;
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (s == _current) continue;
            var to = s.Rect.LaidScreen;
            float along = Vector2.Dot(to.Center - from.Center, d);
            if (along < 1f) continue;
            // How far apart the two are across the direction: 0 when they overlap, so a row or
            // column wins over a nearer diagonal.
            float gap = vertical
                ? MathF.Max(0f, MathF.Max(to.X - (from.X + from.Width), from.X - (to.X + to.Width)))
                : MathF.Max(0f, MathF.Max(to.Y - (from.Y + from.Height), from.Y - (to.Y + to.Height)));
            float across = vertical ? MathF.Abs(to.Center.X - from.Center.X) : MathF.Abs(to.Center.Y - from.Center.Y);
            // One in line (overlapping across the direction) beats any off to the side, so a row or a
            // column is walked past a disabled member; then the nearest, side offsets weighing more.
            float score = (gap > 0f ? OutOfLine : 0f) + along + gap * 2f + across * 0.5f;
            if (score >= bestScore || !IsReachable(s)) continue;
            best = s;
            bestScore = score;
        }
        if (best != null) SetCurrent(best);
    }

    private void SetCurrent(UiSelectable? s)
    {
        if (s == _current) return;
        _current = s;
        if (s == null) return;
        // It is here again: forget it among the ones left.
        for (int i = 0; i < _leftCount; i++)
        {
            if (_left[i] != s) continue;
            Array.Copy(_left, i + 1, _left, i, _leftCount - i - 1);
            _left[--_leftCount] = null;
            break;
        }
    }

    /// <summary>Remembers a focused selectable that went out of reach (covered or hidden), to come back to it.</summary>
    private void Leave(UiSelectable s)
    {
        if (s.IsDestroyed) return;
        if (_leftCount == Remembered)
        {
            Array.Copy(_left, 1, _left, 0, Remembered - 1);
            _leftCount--;
        }
        _left[_leftCount++] = s;
    }
}
