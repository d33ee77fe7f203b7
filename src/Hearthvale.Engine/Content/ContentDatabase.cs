using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Hearthvale.Engine;

/// Reads the content folder: data assets, templates, scenes and other assets, each cached by path.
/// A broken file is reported (file, line, field) and left out; everything else still loads.
public sealed class ContentDatabase
{
    public const string ContentDirVariable = "HEARTHVALE_CONTENT_DIR";

    private readonly Dictionary<string, string> virtualFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template?> templates = new();
    private readonly Dictionary<string, SceneAsset?> scenes = new();
    private readonly Dictionary<(Type, string), object?> assets = new();
    private readonly DataAssetIndex data = new();
    private readonly List<ContentError> errors = new();
    private bool dataLoaded;
    private bool dataLoading;

    public ContentDatabase(string root)
    {
        Root = root;
        Binder = new YamlBinder(this);
    }

    public string Root { get; }
    public YamlBinder Binder { get; }
    public IReadOnlyList<ContentError> Errors => errors;
    public event Action<ContentError>? ErrorReported;
    /// Every field bound from a file while loading (the content check listens).
    public event Action<BoundField>? FieldBound;

    /// The content folder: HEARTHVALE_CONTENT_DIR, else "content" beside the program, else the nearest
    /// "content" folder above the program or the working folder (running from a checkout).
    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable(ContentDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes")) || Directory.Exists(Path.Combine(candidate, "data")))
                    return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// A binding context for a file that reports to this database.
    public YamlBinder.Context NewContext(string file) => new() { File = file, Errors = Report, Bound = ReportBound };

    private void ReportBound(BoundField field) => FieldBound?.Invoke(field);

    public void Report(ContentError error)
    {
        errors.Add(error);
        Log.Warning("Content: " + error);
        ErrorReported?.Invoke(error);
    }

    // --- files ---

    /// Adds a file that exists only in memory (tests, tools). Paths are relative to the content folder.
    public void AddVirtualFile(string path, string text)
    {
        virtualFiles[Normalize(path)] = text;
        templates.Remove(Normalize(path));
        dataLoaded = false;
    }

    public static string Normalize(string path)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        if (path.StartsWith("content/", StringComparison.Ordinal)) path = path["content/".Length..];
        return path;
    }

    private static string WithExtension(string path) =>
        path.EndsWith(".yaml", StringComparison.Ordinal) || path.EndsWith(".yml", StringComparison.Ordinal) ? path : path + ".yaml";

    public bool FileExists(string path)
    {
        path = Normalize(path);
        return virtualFiles.ContainsKey(path) || File.Exists(Path.Combine(Root, path));
    }

    public string? ReadText(string path)
    {
        path = Normalize(path);
        if (virtualFiles.TryGetValue(path, out var text)) return text;
        var full = Path.Combine(Root, path);
        return File.Exists(full) ? File.ReadAllText(full) : null;
    }

    /// Every YAML file under a folder, virtual ones included, in a stable order.
    public List<string> ListFiles(string folder)
    {
        folder = Normalize(folder).TrimEnd('/');
        var prefix = folder.Length == 0 ? "" : folder + "/";
        var set = new SortedSet<string>(StringComparer.Ordinal);
        var dir = Path.Combine(Root, folder);
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories))
                set.Add(Path.GetRelativePath(Root, f).Replace('\\', '/'));
        foreach (var v in virtualFiles.Keys)
            if (v.StartsWith(prefix, StringComparison.Ordinal) && v.EndsWith(".yaml", StringComparison.Ordinal)) set.Add(v);
        return set.ToList();
    }

    /// Parses a YAML file into its root node, reporting syntax errors.
    public YamlNode? ParseYaml(string text, string file)
    {
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            if (stream.Documents.Count == 0) { Report(new ContentError(file, 1, "", "empty file")); return null; }
            return stream.Documents[0].RootNode;
        }
        catch (YamlException e)
        {
            Report(new ContentError(file, (int)e.Start.Line, "", "YAML syntax: " + (e.InnerException?.Message ?? e.Message)));
            return null;
        }
    }

    // --- component types ---

    public Type? ResolveComponentType(string name) => TypeDirectory<Component>.Find(name);

    // --- templates ---

    public Template? LoadTemplate(string path)
    {
        path = WithExtension(Normalize(path));
        if (templates.TryGetValue(path, out var cached)) return cached;
        var text = ReadText(path);
        if (text == null) { templates[path] = null; return null; }
        var t = new Template(this) { AssetPath = path };
        templates[path] = t; // before parsing, so templates that name each other do not loop
        var root = ParseYaml(text, path);
        if (root is not YamlMappingNode map)
        {
            if (root != null) Report(new ContentError(path, YamlBinder.Line(root), "", "a template is a mapping with name, components and children"));
            templates[path] = null;
            return null;
        }
        EnsureData();
        var ctx = NewContext(path);
        t.Root = ObjectNode.Parse(map, this, ctx, ObjectNode.Peek(map) ?? Path.GetFileNameWithoutExtension(path));
        return t;
    }

    /// Parses template text without caching it by path (tests).
    public Template? ParseTemplate(string yaml, string file = "<text>")
    {
        var root = ParseYaml(yaml, file);
        if (root is not YamlMappingNode map) return null;
        EnsureData();
        var t = new Template(this) { AssetPath = file };
        t.Root = ObjectNode.Parse(map, this, NewContext(file), ObjectNode.Peek(map) ?? "root");
        return t;
    }

    // --- scenes ---

    public static string ScenePath(string name) => $"scenes/{name}.yaml";

    public bool SceneExists(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(new[] { '/', '\\' }) < 0 && !name.Contains("..") && FileExists(ScenePath(name));

    public SceneAsset? LoadScene(string name)
    {
        if (!SceneExists(name)) return null;
        if (scenes.TryGetValue(name, out var cached)) return cached;
        var path = ScenePath(name);
        var scene = ParseScene(ReadText(path) ?? "", path);
        scene.Name = name;
        scenes[name] = scene;
        return scene;
    }

    public SceneAsset ParseScene(string yaml, string file)
    {
        var scene = new SceneAsset(this) { AssetPath = file };
        var root = ParseYaml(yaml, file);
        if (root == null) return scene;
        if (root is not YamlMappingNode map)
        {
            Report(new ContentError(file, YamlBinder.Line(root), "", "a scene is a mapping with settings and objects"));
            return scene;
        }
        EnsureData();
        var ctx = NewContext(file);
        var settings = new SceneSettings();
        Binder.BindFields(settings, map, ctx, "", new HashSet<string> { "objects" });
        scene.Settings = settings;
        if (map.Children.TryGetValue(new YamlScalarNode("objects"), out var objs))
        {
            if (objs is YamlSequenceNode seq)
            {
                foreach (var o in seq.Children)
                {
                    if (o is YamlMappingNode om) scene.Objects.Add(ObjectNode.Parse(om, this, ctx, ObjectNode.Peek(om) ?? "object"));
                    else Report(new ContentError(file, YamlBinder.Line(o), "objects", "expected an object"));
                }
            }
            else Report(new ContentError(file, YamlBinder.Line(objs), "objects", "expected a list of objects"));
        }
        return scene;
    }

    // --- other assets by path ---

    public T? LoadAsset<T>(string path) where T : Asset => LoadAsset(typeof(T), path) as T;

    public object? LoadAsset(Type type, string path)
    {
        path = WithExtension(Normalize(path));
        if (assets.TryGetValue((type, path), out var cached)) return cached;
        var text = ReadText(path);
        if (text == null) { assets[(type, path)] = null; return null; }
        var asset = (Asset)Activator.CreateInstance(type)!;
        asset.AssetPath = path;
        assets[(type, path)] = asset;
        var root = ParseYaml(text, path);
        if (root is YamlMappingNode map)
        {
            var ctx = NewContext(path);
            Binder.BindFields(asset, map, ctx);
            if (asset is ICheckedAsset checkedAsset) checkedAsset.Check(map, ctx);
        }
        else if (root != null)
            Report(new ContentError(path, YamlBinder.Line(root), "", $"expected the fields of a {type.Name}"));
        return asset;
    }

    // --- data assets ---

    /// Every data asset of a kind (subclasses included) under a folder of content/data.
    public List<T> LoadAll<T>(string folder = "") where T : DataAsset
    {
        EnsureData();
        var prefix = Normalize("data/" + folder).TrimEnd('/') + "/";
        var list = new List<T>();
        foreach (var d in data.All)
            if (d is T t && d.AssetPath.StartsWith(prefix, StringComparison.Ordinal)) list.Add(t);
        return list;
    }

    public DataAsset? FindData(Type type, string id)
    {
        EnsureData();
        return data.Find(type, id);
    }

    public T? GetData<T>(string id) where T : DataAsset => FindData(typeof(T), id) as T;

    /// Every data asset of the kind (subclasses included) with the id.
    public List<DataAsset> FindAllData(Type type, string id)
    {
        EnsureData();
        return data.FindAll(type, id);
    }

    /// Forgets every cached asset so the next access reads the files again.
    public void Reload()
    {
        templates.Clear();
        scenes.Clear();
        assets.Clear();
        data.Clear();
        dataLoaded = false;
    }

    private void EnsureData()
    {
        if (dataLoaded || dataLoading) return;
        dataLoading = true;
        try { data.Load(this); }
        finally { dataLoading = false; dataLoaded = true; }
    }

    /// Loads every data asset, template and scene, and every file of every asset kind's folder; returns
    /// the errors found.
    public IReadOnlyList<ContentError> LoadEverything()
    {
        Reload();
        errors.Clear();
        EnsureData();
        foreach (var f in ListFiles("templates")) LoadTemplate(f);
        foreach (var f in ListFiles("scenes")) LoadScene(Path.GetFileNameWithoutExtension(f));
        foreach (var (type, folder) in AssetKinds())
            if (folder != null)
                foreach (var f in ListFiles(folder)) LoadAsset(type, f);
        return errors;
    }

    /// The asset kinds read by path, each with the folder its [ContentFolder] names (null when it names none).
    public static IReadOnlyList<(Type type, string? folder)> AssetKinds() =>
        ContentTypes.Concrete(typeof(Asset))
            .Where(t => !typeof(DataAsset).IsAssignableFrom(t) && t != typeof(Template) && t != typeof(SceneAsset))
            .Select(t => (t, (Attribute.GetCustomAttribute(t, typeof(ContentFolderAttribute)) as ContentFolderAttribute)?.Folder))
            .ToList();

    /// The folders under content/ that something reads: data, templates, scenes and every asset kind's.
    public static IReadOnlyList<string> KnownFolders() =>
        new[] { "data", "templates", "scenes" }.Concat(AssetKinds().Select(k => k.folder).OfType<string>()).Distinct().ToList();
}
