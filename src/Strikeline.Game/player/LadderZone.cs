using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The space in front of a ladder. While the climber's feet are inside the box (centred on this
/// object, <see cref="size"/> in its own axes) it tells the <see cref="playercontroller"/> it is on
/// a ladder: the ladder's line at the climber's height to be drawn onto, the way to face (this
/// object's forward, toward the rungs) and the way up (its up). Leaving the box lets go.
/// </summary>
public sealed class LadderZone : Component
{
    public Vector3 size = new(1.2f, 6f, 0.9f);
    public playercontroller? climber;

    private bool _holding;

    /// <summary>Before the look and the controller, which act on what it says in the same frame.</summary>
    public override int FrameOrder => -60;

    protected override void OnStarted() => climber ??= SceneObject.Engine.FindFirst<playercontroller>();

    protected override void OnDisabled() => LetGo();

    protected override void OnFrame()
    {
        if (!climber.IsAlive())
        {
            _holding = false;
            return;
        }
        var local = Transform.InverseTransformPoint(climber!.Transform.Position);
        var half = size * 0.5f;
        bool inside = MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
        if (!inside)
        {
            LetGo();
            return;
        }
        _holding = true;
        climber.climbladder = true;
        climber.ladderposition = Transform.TransformPoint(new Vector3(0f, local.Y, 0f));
        climber.ladderforward = Transform.Forward;
        climber.climbdirection = Transform.Up;
        climber.ladderRotation = Transform.Rotation;
    }

    private void LetGo()
    {
        if (!_holding) return;
        _holding = false;
        if (climber.IsAlive()) climber!.climbladder = false;
    }
}
