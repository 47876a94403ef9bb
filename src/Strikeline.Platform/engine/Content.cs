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

    /// <summary>The largest content file read; the shipped ones are far smaller.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Full path of a content file; refuses paths that leave the content folder, by their name or
    /// through a symbolic link inside it that points elsewhere (links within the folder are fine).
    /// </summary>
    public string PathOf(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var root = Path.GetFullPath(Root);
        if (!Below(full, root))
        {
            throw new ArgumentException($"'{relative}' is outside the content folder.", nameof(relative));
        }
        if (!Below(Resolve(full, 0), Resolve(root, 0)))
        {
            throw new ContentException(relative.Replace('\\', '/'), "(file)", "is reached through a symbolic link that leads outside the content folder");
        }
        return full;
    }

    private static bool Below(string path, string root) =>
        path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link along it followed, as the system would open it.</summary>
    private static string Resolve(string full, int depth)
    {
        // A loop of links never resolves; the system gives up at about this many too.
        if (depth > 40) throw new IOException($"too many symbolic links along '{full}'");
        string current = Path.GetPathRoot(full) ?? "";
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                next = Resolve(Path.GetFullPath(target, current), depth + 1);
            }
            current = next;
        }
        return current;
    }

    public bool FileExists(string relative) => File.Exists(PathOf(relative));

    /// <summary>
    /// The text of a content file: a regular file of at most <see cref="MaxFileBytes"/> in UTF-8. A
    /// pipe or device in its place is refused, never read (a read could block or never end).
    /// </summary>
    public string ReadText(string relative)
    {
        var p = PathOf(relative);
        string file = relative.Replace('\\', '/');
        var kind = PathKind.Of(p);
        if (kind == EntryKind.Missing) throw new FileNotFoundException($"Content file '{relative}' is missing (looked in {Root}).", p);
        var bytes = PathKind.ReadRegular(p, MaxFileBytes, out var reason) ?? throw new ContentException(file, "(file)", $"cannot be read: {reason}");
        try
        {
            var text = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (System.Text.DecoderFallbackException e)
        {
            // Read leniently, a bad byte would become a replacement sign in a name or a text on screen.
            throw new ContentException(file, "(file)", $"is not valid UTF-8 text ({e.Message})");
        }
    }
}
