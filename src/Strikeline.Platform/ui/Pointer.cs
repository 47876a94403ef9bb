using System.Numerics;

namespace Strikeline.Platform.Ui;

/// <summary>The pointer as an interface handler sees it, in screen pixels.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition);

/// <summary>
/// Takes pointer events for its object. The event system sends them to the nearest handler at or
/// above the topmost raycast target under the pointer.
/// </summary>
public interface IPointerHandler
{
    void PointerEnter(in PointerEvent e) { }

    void PointerExit(in PointerEvent e) { }

    void PointerDown(in PointerEvent e) { }

    /// <summary>Every frame after the press while the button stays down, wherever the pointer is.</summary>
    void PointerDrag(in PointerEvent e) { }

    /// <summary>The release of a press this handler took, wherever the pointer is.</summary>
    void PointerUp(in PointerEvent e) { }

    /// <summary>A press and release both over this handler.</summary>
    void PointerClick(in PointerEvent e) { }
}
