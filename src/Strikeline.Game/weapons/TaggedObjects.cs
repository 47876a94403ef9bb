using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// Objects by tag for the searches launchers and missiles make every frame. Walking the scene costs
/// as much as the scene is big, so each tag's list is rebuilt at most every
/// <see cref="RefreshSeconds"/> of game time (and after a scene change); readers check each entry
/// with <see cref="Holds"/>, so a destroyed or re-tagged object is never used.
/// </summary>
public sealed class TaggedObjects : IEngineSystem
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    private sealed class Bucket
    {
        public readonly List<SceneObject> Items = new();
        public float BuiltAt = float.NegativeInfinity;
    }

    private TaggedObjects(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += _ => Invalidate();
    }

    /// <summary>Longest time an object made or tagged since the last walk may go unseen.</summary>
    public float RefreshSeconds { get; set; } = 0.25f;

    public static TaggedObjects Of(Engine engine)
    {
        var s = engine.GetSystem<TaggedObjects>();
        if (s != null) return s;
        s = new TaggedObjects(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Active objects carrying <paramref name="tag"/> as of the last walk; check each with <see cref="Holds"/>.</summary>
    public List<SceneObject> Get(string tag)
    {
        if (!_buckets.TryGetValue(tag, out var b))
        {
            b = new Bucket();
            _buckets.Add(tag, b);
        }
        float now = _engine.Time.Now;
        if (now >= b.BuiltAt + RefreshSeconds || now < b.BuiltAt)
        {
            b.Items.Clear();
            var scenes = _engine.Scenes.Loaded;
            for (int s = 0; s < scenes.Count; s++)
            {
                var roots = scenes[s].RootObjects;
                for (int i = 0; i < roots.Count; i++) Collect(roots[i], tag, b.Items);
            }
            b.BuiltAt = now;
        }
        return b.Items;
    }

    /// <summary>Whether any live object carries the tag.</summary>
    public bool Any(string tag)
    {
        var list = Get(tag);
        for (int i = 0; i < list.Count; i++)
        {
            if (Holds(list[i], tag)) return true;
        }
        return false;
    }

    /// <summary>The object is alive, active and still carries the tag.</summary>
    public static bool Holds(SceneObject o, string tag) => !o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag;

    /// <summary>Forgets every list, so the next read walks the scene.</summary>
    public void Invalidate()
    {
        foreach (var b in _buckets.Values) b.BuiltAt = float.NegativeInfinity;
    }

    private static void Collect(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) into.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, tag, into);
    }
}
