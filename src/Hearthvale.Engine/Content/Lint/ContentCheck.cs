namespace Hearthvale.Engine;

/// Checks a content folder the way a run would meet it, and more: loads every file, builds every
/// template, opens every scene for a frame (with every template built into it), then runs every lint
/// pass. Each problem is one ContentError; nothing is written anywhere.
public sealed class ContentCheck
{
    private readonly List<ContentError> problems = new();
    private readonly HashSet<ContentError> seen = new();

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
        seen.Clear();
        var fields = new List<BoundField>();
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

    // The same mistake met again in another world is one problem.
    private void Add(ContentError e)
    {
        if (seen.Add(e)) problems.Add(e);
    }

    /// One headless world: the scene (if any) for a frame, then every template built into it and one more
    /// frame. A hook that throws is a problem of the file it came from; the rest is still checked.
    private void OpenWorld(string? scenePath, IReadOnlyList<string> templates)
    {
        var callers = World.Current;
        var host = new HeadlessHost(Content);
        World.Current = host.World;
        var where = scenePath ?? "templates";
        try
        {
            if (!Attempt(where, () =>
                {
                    PrepareWorld?.Invoke(host.World);
                    if (scenePath != null) host.LoadScene(Path.GetFileNameWithoutExtension(scenePath));
                    host.Step(1);
                }))
                return;
            foreach (var t in templates)
                Attempt(t, () =>
                {
                    if (host.World.Instantiate(t) == null) Add(new ContentError(t, 0, "", "the template could not be built"));
                });
            Attempt(where, () => host.Step(1));
        }
        finally
        {
            host.Dispose();
            World.Current = callers;
        }
    }

    private bool Attempt(string file, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Add(new ContentError(file, 0, "", $"fails when run: {e.GetType().Name}: {e.Message}"));
            return false;
        }
    }

    public string Summary() =>
        $"content clean: {Count(DataCount, "definition")}, {Count(TemplateCount, "template")}, {Count(SceneCount, "scene")}, " +
        $"{Count(AssetCount, "asset")}, {Count(LintCount, "lint pass", "lint passes")}";

    private static string Count(int n, string one, string? many = null) => $"{n} {(n == 1 ? one : many ?? one + "s")}";
}
