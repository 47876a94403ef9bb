using Strikeline.Platform.Render;

namespace Strikeline.Platform.Animation;

/// <summary>The parts of a figure made by <see cref="HumanoidBuilder"/>.</summary>
public sealed class HumanoidFigure
{
    private readonly Dictionary<string, SceneObject> _parts;
    private readonly List<(MeshRenderer Renderer, HumanoidLookSlot Slot)> _boxes;

    internal HumanoidFigure(SceneObject root, Dictionary<string, SceneObject> parts, List<(MeshRenderer, HumanoidLookSlot)> boxes, SceneObject muzzle)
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

    /// <summary>Recolours every box from a look.</summary>
    public void ApplyLook(HumanoidLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        Look = look;
        foreach (var (renderer, slot) in _boxes)
        {
            renderer.Color = slot switch
            {
                HumanoidLookSlot.Skin => look.Skin,
                HumanoidLookSlot.Shirt => look.Shirt,
                HumanoidLookSlot.Trousers => look.Trousers,
                HumanoidLookSlot.Helmet => look.Helmet,
                HumanoidLookSlot.Boots => look.Boots,
                _ => look.GunMetal,
            };
        }
    }
}
