/*
 * Draws the active launcher's marks each late frame, provided its camera is alive. It reads the
 * lock and aim state that the aiming code maintains and changes neither; what it keeps itself is
 * the smoothed crosshair position and the last label text. Markers go through DrawMarker, which
 * ShowHUD can switch off, while the crosshair depends on ShowCrosshair alone.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Weapons;

// The crosshair and lock markers of an active launcher, drawn on the shared launcher overlay.
public sealed partial class WS_WeaponLauncher
{
    private SceneObject? _labelTarget;
    private string? _labelName;
    /// <summary>
    /// Floored distances are never negative, so -1 matches none and the first label is always
    /// built.
    /// </summary>
    private int _labelMetres = -1;
    private string _label = "";

    protected override void OnLateFrame()
    {
        if (!OnActive) return;
        var cam = CurrentCamera.IsAlive() ? CurrentCamera : null;
        if (cam == null) return;
        var hud = LauncherHud.Of(SceneObject.Engine);
        var screen = hud.ScreenSize;

        if (Seeker)
        {
            var locked = LockedTarget;
            if (locked != null) DrawMarker(hud, cam, screen, locked, isLocked: true);
            var tagged = TaggedObjects.Of(SceneObject.Engine);
            var here = Transform.Position;
            var forward = Transform.Forward;
            foreach (var tag in TargetTag)
            {
                var list = tagged.Get(tag);
                for (int i = 0; i < list.Count; i++)
                {
                    var o = list[i];
                    if (!TaggedObjects.Holds(o, tag)) continue;
                    var to = o.Transform.Position - here;
                    // The cone and range match those of LockOn but the TimeToLock wait is left
                    // out, so candidates are marked before a lock can form. The locked object is
                    // not skipped and can get both images.
                    if (Vector3.Dot(MathUtil.NormalizeSafe(to), forward) >= AimDirection && to.Length() < DistanceLock)
                    {
                        DrawMarker(hud, cam, screen, o, isLocked: false);
                    }
                }
            }
        }

        if (ShowCrosshair)
        {
            var p = cam.WorldToScreen(AimPoint, screen.X, screen.Y);
            var point = new Vector2(p.X, p.Y);
            // Covers a fifth of the remaining gap per frame: from 100 pixels away it moves 20,
            // then 16. The pace therefore follows the frame rate.
            crosshairPos += (point - crosshairPos) / 5f;
            if (CrosshairTexture != null) hud.DrawImage(CrosshairTexture, crosshairPos);
        }
    }

    /// <summary>The smoothed screen position of the crosshair (pixels, origin top-left).</summary>
    public Vector2 CrosshairPosition => crosshairPos;

    private void DrawMarker(LauncherHud hud, Camera cam, Vector2 screen, SceneObject obj, bool isLocked)
    {
        if (!ShowHUD) return;
        var pos = obj.Transform.Position;
        var camPos = cam.Transform.Position;
        // A cosine of 0.5 is 60 degrees off the camera axis; objects beyond that, including those
        // behind the camera, get no marker.
        if (Vector3.Dot(cam.Transform.Forward, MathUtil.NormalizeSafe(pos - camPos)) <= 0.5f) return;
        var p = cam.WorldToScreen(pos, screen.X, screen.Y);
        var point = new Vector2(p.X, p.Y);
        var image = isLocked ? TargetLockedTexture : TargetLockOnTexture;
        if (image != null) hud.DrawImage(image, point);
        if (isLocked) hud.DrawLabel(LockLabel(obj), new Rect(point.X + 40f, point.Y, 200f, 30f));
    }

    /// <summary>"Name 12m.": rebuilt only when the target, its name or the whole metres change.</summary>
    private string LockLabel(SceneObject obj)
    {
        int metres = (int)MathF.Floor(Vector3.Distance(obj.Transform.Position, Transform.Position));
        // Comparing the name by reference is cheap; an equal name held in another string only
        // costs one rebuild.
        if (obj != _labelTarget || metres != _labelMetres || !ReferenceEquals(obj.Name, _labelName))
        {
            _labelTarget = obj;
            _labelName = obj.Name;
            _labelMetres = metres;
            _label = obj.Name + " " + metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m.";
        }
        return _label;
    }
}
