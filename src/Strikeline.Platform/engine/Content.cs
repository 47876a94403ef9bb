namespace Strikeline.Platform;

/// <summary>
/// Templates (named builders of object trees, such as "PrefabUI/PausePanel") and content files
/// below the content folder, both looked up by path.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<SceneObject>> _templates = new(StringComparer.Ordinal);

    internal ContentLibrary(Engine engine, string root)
    {
        _engine = engine;
        Root = root;
    }

    /// <summary>The folder content files are read from.</summary>
    public string Root { get; set; }

    /// <summary>
    /// Registers a template: <paramref name="build"/> fills in a fresh root object (named after the
    /// last part of the path) with components and children.
    /// </summary>
    public void RegisterTemplate(string path, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _templates[path] = build;
    }

    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    /// <summary>
    /// Makes a new copy of a template, under <paramref name="parent"/> with its local layout kept.
    /// Its life calls run once the whole tree is built. Returns null (and logs) for an unknown path.
    /// </summary>
    public SceneObject? Instantiate(string path, Transform? parent = null)
    {
        if (!_templates.TryGetValue(path, out var build))
        {
            Log.Error($"No template at '{path}'.");
            return null;
        }
        return Instantiate(path, build, parent);
    }

    public SceneObject Instantiate(string path, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        if (!_templates.TryGetValue(path, out var build)) throw new KeyNotFoundException($"No template at '{path}'.");
        using var _ = _engine.Construct();
        var root = Instantiate(path, build, parent);
        root.Transform.SetPositionAndRotation(position, rotation);
        return root;
    }

    private SceneObject Instantiate(string path, Action<SceneObject> build, Transform? parent)
    {
        using var _ = _engine.Construct();
        int slash = path.LastIndexOf('/');
        var root = new SceneObject(slash < 0 ? path : path[(slash + 1)..], parent?.SceneObject);
        try
        {
            build(root);
        }
        catch
        {
            // Never leave half a tree behind: the dormant objects go before any of them wakes.
            root.DestroyNow();
            throw;
        }
        return root;
    }

    /// <summary>Full path of a content file; refuses paths that leave the content folder.</summary>
    public string PathOf(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var root = Path.GetFullPath(Root);
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relative}' is outside the content folder.", nameof(relative));
        }
        return full;
    }

    public bool FileExists(string relative) => File.Exists(PathOf(relative));

    public string ReadText(string relative)
    {
        var p = PathOf(relative);
        if (!File.Exists(p)) throw new FileNotFoundException($"Content file '{relative}' is missing (looked in {Root}).", p);
        try
        {
            return File.ReadAllText(p, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true));
        }
        catch (System.Text.DecoderFallbackException e)
        {
            // Read leniently, a bad byte would become a replacement sign in a name or a text on screen.
            throw new ContentException(relative.Replace('\\', '/'), "(file)", $"is not valid UTF-8 text ({e.Message})");
        }
    }
}
