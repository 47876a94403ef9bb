using Strikeline.Platform.Render;

namespace Strikeline.Platform.Animation;

/// <summary>The parts of a figure made by <see cref="HumanoidBuilder"/>.</summary>
public sealed class HumanoidFigure
{
    private readonly Dictionary<string, SceneObject> _parts;
    private readonly List<HumanoidPiece> _boxes;

    internal HumanoidFigure(SceneObject root, Dictionary<string, SceneObject> parts, List<HumanoidPiece> boxes, SceneObject muzzle)
    {
        Root = root;
        _parts = parts;
        _boxes = boxes;
        Muzzle = muzzle;
        Look = HumanoidLook.Soldier;
    }

    public SceneObject Root { get; }

    public IReadOnlyDictionary<string, SceneObject> Parts => _parts;

    /// <summary>A part by its name (see <see cref="HumanoidParts"/>).</summary>
    public SceneObject this[string part] =>
        _parts.TryGetValue(part, out var o) ? o : throw new KeyNotFoundException($"The figure has no part named '{part}'.");

    /// <summary>The empty object at the end of the gun's barrel.</summary>
    public SceneObject Muzzle { get; }

    public HumanoidLook Look { get; private set; }

    public IEnumerable<MeshRenderer> Renderers => _boxes.Select(b => b.Renderer);

    /// <summary>Recolours every piece from a look and shows the gear it wears (helmet, vest, pack...).</summary>
    public void ApplyLook(HumanoidLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        Look = look;
        foreach (var (renderer, slot, gear) in _boxes)
        {
            renderer.Color = look.ColorOf(slot);
            if (gear != HumanoidGear.None) renderer.SceneObject.SetActive((look.Gear & gear) != 0);
        }
    }
}

/// <summary>One seen piece of a figure: its renderer, the colour it takes and the gear it belongs to.</summary>
internal readonly record struct HumanoidPiece(MeshRenderer Renderer, HumanoidLookSlot Slot, HumanoidGear Gear);
