namespace Hearthvale.Engine;

/// An object template: a tree of scene objects with components and field values, read from a YAML file.
public sealed class Template : Asset
{
    private bool refsChecked;

    internal Template(ContentDatabase content) => Content = content;

    public ContentDatabase Content { get; }
    public ObjectNode Root { get; internal set; } = new();

    /// Builds the tree. Call through World.Instantiate so creation hooks run after the whole tree exists.
    public SceneObject Build(World world)
    {
        var build = new ObjectNode.BuildContext { File = AssetPath };
        var obj = Root.Build(world, Content, build);
        obj.TemplatePath = AssetPath;
        build.ResolveRefs(new[] { obj }, refsChecked ? null : Content.Report);
        refsChecked = true;
        return obj;
    }

    public override string ToString() => $"template {AssetPath}";
}

/// A scene: scene-wide settings and the list of pre-placed objects.
public sealed class SceneAsset : Asset
{
    private bool refsChecked;

    internal SceneAsset(ContentDatabase content) => Content = content;

    public ContentDatabase Content { get; }
    public string Name { get; internal set; } = "";
    public SceneSettings Settings { get; internal set; } = new();
    public List<ObjectNode> Objects { get; } = new();

    public List<SceneObject> Build(World world)
    {
        var build = new ObjectNode.BuildContext { File = AssetPath };
        var roots = new List<SceneObject>();
        foreach (var node in Objects) roots.Add(node.Build(world, Content, build));
        build.ResolveRefs(roots, refsChecked ? null : Content.Report);
        refsChecked = true;
        return roots;
    }
}
