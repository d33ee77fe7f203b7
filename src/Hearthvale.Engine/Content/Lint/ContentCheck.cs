namespace Hearthvale.Engine;

/// Checks a content folder the way a run would meet it, and more: loads every file, builds every
/// template, opens every scene for a frame (with every template built into it), then runs every lint
/// pass. Each problem is one ContentError; nothing is written anywhere.
public sealed class ContentCheck
{
    private readonly List<ContentError> problems = new();

    public ContentCheck(ContentDatabase content) => Content = content;

    public ContentDatabase Content { get; }

    /// Sets up a fresh world before its scene opens (the game puts a fresh, unsaved record in place).
    public Action<World>? PrepareWorld { get; init; }

    public IReadOnlyList<ContentError> Problems => problems;
    public int DataCount { get; private set; }
    public int TemplateCount { get; private set; }
    public int SceneCount { get; private set; }
    public int AssetCount { get; private set; }
    public int LintCount { get; private set; }

    public IReadOnlyList<ContentError> Run()
    {
        problems.Clear();
        var fields = new List<BoundField>();
        var seen = new HashSet<ContentError>();
        void Add(ContentError e) { if (seen.Add(e)) problems.Add(e); }
        Content.FieldBound += fields.Add;
        Content.ErrorReported += Add;
        try
        {
            Content.LoadEverything();
            var templates = Content.ListFiles("templates");
            var scenes = Content.ListFiles("scenes");
            DataCount = Content.LoadAll<DataAsset>().Count;
            TemplateCount = templates.Count;
            SceneCount = scenes.Count;
            AssetCount = ContentDatabase.AssetKinds().Sum(k => k.folder == null ? 0 : Content.ListFiles(k.folder).Count);
            if (scenes.Count == 0) OpenWorld(null, templates);
            foreach (var scene in scenes) OpenWorld(scene, templates);
            var lints = ContentLintContext.Discover();
            LintCount = lints.Count;
            var context = new ContentLintContext(Content, fields, Add);
            foreach (var lint in lints)
            {
                try { lint.Check(context); }
                catch (Exception e) { Add(new ContentError(lint.GetType().Name, 0, "", $"the check failed: {e.Message}")); }
            }
        }
        finally
        {
            Content.FieldBound -= fields.Add;
            Content.ErrorReported -= Add;
        }
        return problems;
    }

    /// One headless world: the scene (if any) for a frame, then every template built into it and one more frame.
    private void OpenWorld(string? scenePath, IReadOnlyList<string> templates)
    {
        var callers = World.Current;
        var host = new HeadlessHost(Content);
        World.Current = host.World;
        var where = scenePath ?? "templates";
        try
        {
            PrepareWorld?.Invoke(host.World);
            if (scenePath != null) host.LoadScene(Path.GetFileNameWithoutExtension(scenePath));
            host.Step(1);
            foreach (var t in templates)
            {
                where = t;
                if (host.World.Instantiate(t) == null) problems.Add(new ContentError(t, 0, "", "the template could not be built"));
            }
            where = scenePath ?? "templates";
            host.Step(1);
        }
        catch (Exception e)
        {
            problems.Add(new ContentError(where, 0, "", $"fails when run: {e.GetType().Name}: {e.Message}"));
        }
        finally
        {
            host.Dispose();
            World.Current = callers;
        }
    }

    public string Summary() =>
        $"content clean: {Count(DataCount, "definition")}, {Count(TemplateCount, "template")}, {Count(SceneCount, "scene")}, " +
        $"{Count(AssetCount, "asset")}, {Count(LintCount, "lint pass", "lint passes")}";

    private static string Count(int n, string one, string? many = null) => $"{n} {(n == 1 ? one : many ?? one + "s")}";
}
