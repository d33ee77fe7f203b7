/*
 * Reads scene objects from YAML into a tree of nodes, then builds live objects from that tree.
 * Parse records what the file writes and reports mistakes; Build makes the object, from the node's
 * template or from nothing, lays the written values over it and recurses into the children.
 * Component fields stay as YAML and are bound anew at each build. References between objects are
 * queued in BuildContext during binding, and the caller must run ResolveRefs after the last root
 * is built.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Hearthvale.Engine;

/// One component as written in a template or scene: its type and the YAML of its fields.
public sealed class ComponentNode
{
    public required Type Type { get; init; }
    /// <summary>
    /// Holds the whole mapping, the class key and "enabled" included, so whoever binds it must pass
    /// the set from SkipOf, or those keys are looked up as fields.
    /// </summary>
    public required YamlMappingNode Fields { get; init; }
    public int Line { get; init; }
}

/// One scene object as written in a template or scene file, before it is built.
public sealed class ObjectNode
{
    private static readonly HashSet<string> Keys = new() { "name", "layer", "tag", "active", "position", "rotation", "scale", "template", "components", "children" };
    internal static readonly HashSet<string> ComponentSkip = new() { "type", "enabled" };
    // A component with a field of its own called "type" names its class with "class:".
    private static readonly HashSet<string> ClassComponentSkip = new() { "class", "enabled" };

    /// <summary>
    /// A written "class" wins: with "class: Door" and "type: 3", Door names the component and 3
    /// goes to its field called type.
    /// </summary>
    private static string ClassKey(YamlMappingNode cm) => cm.Children.ContainsKey(new YamlScalarNode("class")) ? "class" : "type";

    private static HashSet<string> SkipOf(YamlMappingNode cm) => ClassKey(cm) == "class" ? ClassComponentSkip : ComponentSkip;

    /// <summary>
    /// Null here and in the properties below means the key was absent or its value failed; Build
    /// then leaves what the template or the new object has.
    /// </summary>
    public string? Name { get; set; }
    public int? Layer { get; set; }
    public string? Tag { get; set; }
    public bool? Active { get; set; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public Template? Template { get; set; }
    public List<ComponentNode> Components { get; } = new();
    public Dictionary<ComponentNode, bool> ComponentEnabled { get; } = new();
    public List<ObjectNode> Children { get; } = new();
    public int Line { get; set; }

    /// <summary>
    /// An unnamed node on a template whose root is called Chest shows as Chest; nested templates
    /// are followed the same way.
    /// </summary>
    public string DisplayName => Name ?? Template?.Root.DisplayName ?? "Object";

    /// <summary>
    /// A bad value is reported through ctx and its property stays unset, while the other keys are
    /// still read. The where text is the path used in messages: a bad layer under Village/Well is
    /// reported as Village/Well.layer.
    /// </summary>
    internal static ObjectNode Parse(YamlMappingNode map, ContentDatabase content, YamlBinder.Context ctx, string where)
    {
        var node = new ObjectNode { Line = YamlBinder.Line(map) };
        var binder = content.Binder;
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            var field = $"{where}.{key}";
            switch (key)
            {
                case "name":
                    if (binder.TryConvert(typeof(string), v, ctx, field, out var n)) node.Name = (string?)n;
                    break;
                case "layer":
                    if (binder.TryConvert(typeof(int), v, ctx, field, out var l))
                    {
                        // The range is checked here because Build assigns the number as it is. A
                        // layer of 32 is reported and Layer stays null.
                        if ((int)l! is < 0 or > 31) ctx.Error(v, field, "layer must be 0–31");
                        else node.Layer = (int)l;
                    }
                    break;
                case "tag":
                    if (binder.TryConvert(typeof(string), v, ctx, field, out var t)) node.Tag = (string?)t;
                    break;
                case "active":
                    if (binder.TryConvert(typeof(bool), v, ctx, field, out var a)) node.Active = (bool)a!;
                    break;
                case "position":
                    if (binder.TryConvert(typeof(Vector3), v, ctx, field, out var p)) node.Position = (Vector3)p!;
                    break;
                case "rotation":
                    if (binder.TryConvert(typeof(Quaternion), v, ctx, field, out var r)) node.Rotation = (Quaternion)r!;
                    break;
                case "scale":
                    // A single number scales evenly, so 2 gives (2, 2, 2). The node tests keep a
                    // bad scalar from being tried again as a vector and reported twice.
                    if (v is YamlScalarNode && binder.TryConvert(typeof(float), v, ctx, field, out var sc)) node.Scale = new Vector3((float)sc!);
                    else if (v is not YamlScalarNode && binder.TryConvert(typeof(Vector3), v, ctx, field, out var s3)) node.Scale = (Vector3)s3!;
                    break;
                case "template":
                    var path = (v as YamlScalarNode)?.Value;
                    var tpl = path == null ? null : content.LoadTemplate(path);
                    // Covers both a value that isn't text and a path that loads nothing. Template
                    // stays null, and Build then makes a plain object.
                    if (tpl == null) ctx.Error(v, field, $"'{path}' names no template");
                    node.Template = tpl;
                    break;
                case "components":
                    ParseComponents(node, v, content, ctx, where);
                    break;
                case "children":
                    if (v is not YamlSequenceNode kids) { ctx.Error(v, field, "expected a list of objects"); break; }
                    foreach (var kid in kids.Children)
                    {
                        // The child's name is read ahead of parsing because its own errors need it
                        // in their path; a nameless child shows as "?".
                        if (kid is YamlMappingNode km) node.Children.Add(Parse(km, content, ctx, $"{where}/{Peek(km) ?? "?"}"));
                        else ctx.Error(kid, field, "expected an object");
                    }
                    break;
                default:
                    ctx.Error(k, field, "unknown key of an object (name, layer, tag, active, position, rotation, scale, template, components, children)");
                    break;
            }
        }
        return node;
    }

    internal static string? Peek(YamlMappingNode m) =>
        m.Children.TryGetValue(new YamlScalarNode("name"), out var n) ? (n as YamlScalarNode)?.Value : null;

    private static void ParseComponents(ObjectNode node, YamlNode value, ContentDatabase content, YamlBinder.Context ctx, string where)
    {
        if (value is not YamlSequenceNode seq) { ctx.Error(value, where + ".components", "expected a list of components"); return; }
        foreach (var item in seq.Children)
        {
            if (item is not YamlMappingNode cm) { ctx.Error(item, where + ".components", "expected a component with a type"); continue; }
            var typeName = cm.Children.TryGetValue(new YamlScalarNode(ClassKey(cm)), out var tn) ? (tn as YamlScalarNode)?.Value : null;
            var type = typeName == null ? null : content.ResolveComponentType(typeName);
            if (type == null)
            {
                ctx.Error(item, $"{where}.components", typeName == null ? "component without a type" : $"unknown component '{typeName}'");
                continue;
            }
            var cn = new ComponentNode { Type = type, Fields = cm, Line = YamlBinder.Line(cm) };
            if (cm.Children.TryGetValue(new YamlScalarNode("enabled"), out var en) &&
                content.Binder.TryConvert(typeof(bool), en, ctx, $"{where}.{type.Name}.enabled", out var ev))
                node.ComponentEnabled[cn] = (bool)ev!;
            // Bind once into a throwaway instance so every mistake is reported at load, not at each spawn.
            try
            {
                var probe = (Component)Activator.CreateInstance(type)!;
                // Field mistakes are reported but don't drop the component, which Build later
                // binds as far as it can. A missing public parameterless constructor does drop it.
                content.Binder.BindFields(probe, cm, ctx, $"{where}.{type.Name}.", SkipOf(cm));
            }
            catch (MissingMethodException)
            {
                ctx.Error(item, $"{where}.components", $"component '{typeName}' cannot be created from content");
                continue;
            }
            node.Components.Add(cn);
        }
    }

    /// Builds this node (and its children) as live objects; returns the root.
    internal SceneObject Build(World world, ContentDatabase content, BuildContext build)
    {
        SceneObject obj;
        if (Template != null)
        {
            // The template builds its tree and resolves its own references first. The name is
            // changed after that, since paths inside the template may begin with its root's own
            // name.
            obj = Template.Build(world);
            if (Name != null) obj.Name = Name;
        }
        else
        {
            obj = new SceneObject(Name ?? "Object", world);
        }
        if (Layer.HasValue) obj.Layer = Layer.Value;
        if (Tag != null) obj.Tag = Tag;
        if (Position.HasValue) obj.Transform.LocalPosition = Position.Value;
        if (Rotation.HasValue) obj.Transform.LocalRotation = Rotation.Value;
        if (Scale.HasValue) obj.Transform.LocalScale = Scale.Value;
        // Added before the children are built, so a parent stands ahead of its children. Objects
        // inside a nested template go to that template's own context.
        build.Nodes.Add((this, obj));
        // Has no Errors sink, since the probe in ParseComponents has already reported field
        // mistakes. It shares the ObjectRefs list, so references from this whole tree gather in
        // one place.
        var quiet = new YamlBinder.Context { File = build.File, ObjectRefs = build.ObjectRefs };
        foreach (var cn in Components)
        {
            // On a template instance, a component of a type the template already has patches that one.
            Component? c = Template != null ? obj.GetComponent(cn.Type) : null;
            if (c == null)
            {
                c = (Component)Activator.CreateInstance(cn.Type)!;
                // Fields are set before the component joins the object, so AddComponent meets the
                // written values; object references are still unset then.
                content.Binder.BindFields(c, cn.Fields, quiet, "", SkipOf(cn.Fields));
                obj.AddComponent(c);
            }
            else content.Binder.BindFields(c, cn.Fields, quiet, "", SkipOf(cn.Fields));
            if (ComponentEnabled.TryGetValue(cn, out var en)) c.Enabled = en;
        }
        foreach (var child in Children)
        {
            var built = child.Build(world, content, build);
            // Keeps the child's local values, so a written position counts from the parent and not
            // from the world.
            built.Transform.SetParent(obj.Transform, keepWorld: false);
        }
        if (Active == false) obj.SetActive(false);
        return obj;
    }

    internal sealed class BuildContext
    {
        public required string File { get; init; }
        public List<(ObjectNode node, SceneObject obj)> Nodes { get; } = new();
        public List<(object target, System.Reflection.FieldInfo field, string path, int line, Type type)> ObjectRefs { get; } = new();

        /// <summary>
        /// Needs finished roots, because a path may lead to an object built after the one that
        /// refers to it. With errors null a broken path is passed over silently; callers do that
        /// after an asset's first build, so it is reported once.
        /// </summary>
        public void ResolveRefs(IReadOnlyList<SceneObject> roots, Action<ContentError>? errors)
        {
            foreach (var (target, field, path, line, type) in ObjectRefs)
            {
                var found = FindByPath(roots, path);
                object? value = found;
                // The path names an object in either case; a component field takes the component
                // of its type from that object. If there is none, the field keeps its value.
                if (found != null && type != typeof(SceneObject)) value = found.GetComponent(type);
                if (value == null)
                {
                    errors?.Invoke(new ContentError(File, line, field.Name, $"'{path}' names no {(type == typeof(SceneObject) ? "object" : type.Name)} in this file"));
                    continue;
                }
                field.SetValue(target, value);
            }
        }

        internal static SceneObject? FindByPath(IReadOnlyList<SceneObject> roots, string path)
        {
            // Empty parts are dropped, so "/House//Door/" reads as House and Door, and "/" alone
            // finds nothing.
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var root in roots)
            {
                // The rest of the path is looked up below the matching root: House/Door/Lock
                // searches House for Door/Lock. If that finds nothing the loop goes on, as another
                // root may share the name.
                if (root.Name != parts[0]) continue;
                var rest = string.Join('/', parts.Skip(1));
                var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                if (t != null) return t.Object;
            }
            // a template's own paths may leave out the root's name
            if (roots.Count == 1)
                return roots[0].Transform.Find(path)?.Object;
            return null;
        }
    }
}
