using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Menus.Ui;

/// <summary>The display stand: the turning table and one model per weapon, each named by its weapon.</summary>
public sealed record WeaponDisplayParts(SceneObject Stand, WeaponTurntable Turntable, SceneObject[] Models);

/// <summary>
/// Builds the store's display models from the same procedural meshes as the weapons in the player's
/// hands, without the hands, centred on a turning table and scaled so a long rifle and a short
/// submachine gun both fill the stand without losing their difference in size.
/// </summary>
public static class WeaponDisplay
{
    /// <summary>How long a weapon of average length stands on the table, in world units.</summary>
    public const float ShownLength = 1.25f;

    private const float AverageLength = 0.85f;

    public static WeaponDisplayParts Build(SceneObject parent, WeaponTable table, IReadOnlyList<string> names, int layer = KitLayers.World)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(names);
        using var _ = parent.Engine.Construct();
        // The stand tips the table towards the viewer; the table turns about its own upright.
        var stand = new SceneObject("WeaponStand", parent) { Layer = layer };
        var tableObj = new SceneObject("Turntable", stand) { Layer = layer };
        var turntable = tableObj.AddComponent<WeaponTurntable>();
        turntable.Tilt = stand.Transform;
        var models = new SceneObject[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            var figures = table.Find(names[i]) ?? throw new ArgumentException($"No weapon of the kit is named '{names[i]}'.", nameof(names));
            var holder = new SceneObject(names[i], tableObj) { Layer = layer };
            var view = ViewModelBuilder.Build(holder, figures.View, layer, hands: false);
            Centre(holder, view.model!);
            holder.SetActive(false);
            models[i] = holder;
        }
        return new WeaponDisplayParts(stand, turntable, models);
    }

    /// <summary>Moves the model so the middle of its bounds sits on the table's axis, and sizes it.</summary>
    private static void Centre(SceneObject holder, Transform model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in model.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // The unit primitives span half a unit each way; the cylinder stands two units tall.
            var half = new Vector3(0.5f, r.Shape == PrimitiveShape.Cylinder ? 1f : 0.5f, 0.5f);
            var toHolder = r.Transform.LocalToWorld * holder.Transform.WorldToLocal;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(corner, toHolder);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return;
        var size = max - min;
        float length = MathF.Max(size.Z, 0.05f);
        // Between true scale and all alike: the square root keeps the order of lengths.
        float scale = ShownLength * MathF.Sqrt(length / AverageLength) / length;
        model.LocalPosition = -(min + max) * 0.5f;
        holder.Transform.LocalScale = new Vector3(scale);
    }
}

/// <summary>Turns the display table at a steady pace in real time, so it turns in a paused menu too.</summary>
public sealed class WeaponTurntable : Component
{
    public float DegreesPerSecond = 28f;

    /// <summary>Degrees the table starts at: the barrel to the right, a little towards the viewer.</summary>
    public float Angle = 70f;

    /// <summary>Tipped towards the viewer by this many degrees, so the top of the weapon shows.</summary>
    public float TiltDegrees = 12f;

    public Transform? Tilt;

    protected override void OnStarted()
    {
        if (Tilt != null) Tilt.LocalRotation = MathUtil.Euler(TiltDegrees, 0f, 0f);
        Apply();
    }

    protected override void OnFrame()
    {
        Angle = (Angle + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Apply();
    }

    private void Apply() => Transform.LocalRotation = MathUtil.Euler(0f, Angle, 0f);
}
