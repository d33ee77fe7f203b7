/*
 * Turns YAML values into C# values and writes them into an object's public fields. BindFields
 * matches keys to fields and hands the values to TryConvert, which picks a conversion by type; for
 * an inline object it creates the instance and calls BindFields again, so nested data recurses
 * between the two. References to scene objects are queued in the Context instead, to be resolved
 * once the tree is built. Failures go to the Context's error sink, and the failing conversion
 * returns false.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Hearthvale.Engine;

/// Binds YAML nodes onto public snake_case fields by reflection. Errors go to the sink with file,
/// line and field; a field that fails keeps its default and binding goes on. Fields marked [Runtime]
/// and callbacks are the object's own state: content naming them is refused.
public sealed class YamlBinder
{
    /// <summary>
    /// Static, so binders share it; FieldsOf reads and fills it under its lock. The maps themselves
    /// are handed out, so callers must not change them.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> FieldCache = new();
    private readonly ContentDatabase content;

    public YamlBinder(ContentDatabase content) => this.content = content;

    /// <summary>
    /// Settings and outputs of one binding pass. A null list or callback switches that output off:
    /// without Errors, messages are dropped, though TryConvert still returns false.
    /// </summary>
    public sealed class Context
    {
        public required string File { get; init; }
        public Action<ContentError>? Errors { get; init; }
        /// Object references inside the file are resolved after the tree is built.
        public List<(object target, FieldInfo field, string path, int line, Type type)>? ObjectRefs { get; init; }
        /// The id-based and path-based references are left unresolved when false (validation before all data exist).
        public bool ResolveData { get; init; } = true;
        /// Told of every field content set (the content check reads them).
        public Action<BoundField>? Bound { get; init; }

        public void Error(YamlNode? node, string field, string message) =>
            Errors?.Invoke(new ContentError(File, Line(node), field, message));
    }

    public static int Line(YamlNode? node) => node == null ? 0 : (int)node.Start.Line;

    /// Every public field content could name, runtime state included (so it can be refused by name).
    public static Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var map)) return map;
            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Static, readonly and const fields are left out, and properties aren't looked at.
            // TryAdd keeps the first of two fields with one name, as when a derived class hides a
            // base field, where Add would throw.
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly && !f.IsLiteral) map.TryAdd(f.Name, f);
            FieldCache[type] = map;
            return map;
        }
    }

    /// State the object keeps while it runs: marked [Runtime], or a callback.
    public static bool IsRuntime(FieldInfo field) =>
        field.IsDefined(typeof(RuntimeAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(field.FieldType);

    /// Binds every key of the mapping onto the target's fields, except the keys listed in skip.
    public void BindFields(object target, YamlMappingNode map, Context ctx, string fieldPrefix = "", ISet<string>? skip = null)
    {
        var fields = FieldsOf(target.GetType());
        foreach (var (keyNode, valueNode) in map.Children)
        {
            var key = (keyNode as YamlScalarNode)?.Value ?? "";
            // Skipped before the lookup, because keys such as "enabled" need not be fields and
            // would be reported as unknown.
            if (skip != null && skip.Contains(key)) continue;
            var fieldName = fieldPrefix + key;
            if (!fields.TryGetValue(key, out var field))
            {
                ctx.Error(keyNode, fieldName, $"unknown field of {target.GetType().Name}");
                continue;
            }
            // Checked after the lookup so that the message can say why the key is refused, rather
            // than call it unknown.
            if (IsRuntime(field))
            {
                ctx.Error(keyNode, fieldName, $"runtime state of {target.GetType().Name}, not a setting content may give");
                continue;
            }
            // Must come before TryConvert, which would treat a component as an inline object and
            // try to create it.
            if (IsObjectReference(field.FieldType))
            {
                // An empty value, ~ or null leaves the field as it is. A path is queued with its
                // line so that ResolveRefs can report it later; without an ObjectRefs list it is
                // dropped.
                if (valueNode is YamlScalarNode s && !string.IsNullOrEmpty(s.Value) && s.Value != "~" && s.Value != "null")
                    ctx.ObjectRefs?.Add((target, field, s.Value, Line(valueNode), field.FieldType));
                else if (valueNode is not YamlScalarNode)
                    ctx.Error(valueNode, fieldName, "expected the name path of an object in this file");
                continue;
            }
            // On failure the error has already been reported and the field keeps the value it had.
            if (TryConvert(field.FieldType, valueNode, ctx, fieldName, out var value))
            {
                field.SetValue(target, value);
                ctx.Bound?.Invoke(new BoundField(ctx.File, Line(valueNode), fieldName, target, field, value));
            }
        }
    }

    public static bool IsObjectReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// A false result means an error was sent to ctx. True may come with a null value, when the
    /// file wrote null or ResolveData is off. The type tests run from special to general, and the
    /// last one takes the classes, interfaces and structs that remain, so a new special type must
    /// be placed above it.
    /// </summary>
    public bool TryConvert(Type type, YamlNode node, Context ctx, string field, out object? value)
    {
        value = null;
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            // An int? takes ~ as null; other text is converted as a plain int.
            if (IsNull(node)) return true;
            type = under;
        }
        try
        {
            if (type == typeof(string))
            {
                if (node is not YamlScalarNode s) return Fail(ctx, node, field, "expected text");
                // Plain ~, null or nothing gives null, while quoted forms give text: "~" stays a
                // tilde and "" an empty string.
                value = IsNull(node) ? null : s.Value ?? "";
                return true;
            }
            if (type == typeof(bool))
            {
                var s = Scalar(node);
                if (s is "true" or "True" or "yes" or "on") { value = true; return true; }
                if (s is "false" or "False" or "no" or "off") { value = false; return true; }
                return Fail(ctx, node, field, $"expected true or false, got '{s}'");
            }
            if (type.IsEnum)
            {
                var s = Scalar(node);
                // A leading digit or minus is refused, so a member can't be picked by writing 2.
                // Case doesn't matter. TryParse would also take a list such as "A, B"; IsDefined
                // refuses it unless the combined value is itself a member.
                if (s != null && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(type, s, true, out var e) && Enum.IsDefined(type, e!))
                { value = e; return true; }
                return Fail(ctx, node, field, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type.IsPrimitive || type == typeof(decimal))
            {
                var s = Scalar(node);
                if (s == null) return Fail(ctx, node, field, "expected a number");
                if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
                {
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                        return Fail(ctx, node, field, $"expected a number, got '{s}'");
                    value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
                    return true;
                }
                if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                    return Fail(ctx, node, field, $"expected a whole number, got '{s}'");
                // Narrows to the field's type. 300 for a byte throws OverflowException, which the
                // catch below turns into a field error.
                value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                return true;
            }
            if (type == typeof(Vector3)) return Floats(node, ctx, field, 3, 3, out var f3) && Set(out value, new Vector3(f3[0], f3[1], f3[2]));
            if (type == typeof(Vector2)) return Floats(node, ctx, field, 2, 2, out var f2) && Set(out value, new Vector2(f2[0], f2[1]));
            if (type == typeof(Quaternion))
            {
                // three numbers are Euler angles in degrees, four are x, y, z, w
                if (!Floats(node, ctx, field, 3, 4, out var fq)) return false;
                // Four numbers are scaled to length one, as a rotation needs: (0, 0, 0, 2) becomes
                // (0, 0, 0, 1).
                value = fq.Length == 3 ? MathUtil.FromEuler(fq[0], fq[1], fq[2]) : Quaternion.Normalize(new Quaternion(fq[0], fq[1], fq[2], fq[3]));
                return true;
            }
            if (type == typeof(Color))
            {
                // Text is read as a hex colour; a list or map gives three or four numbers, with
                // alpha 1 when the fourth is absent. In map form the keys are x, y, z and w, the
                // ones Floats reads.
                if (node is YamlScalarNode cs && cs.Value != null)
                {
                    if (Color.TryParseHex(cs.Value, out var c)) { value = c; return true; }
                    return Fail(ctx, node, field, $"expected a colour like #A0C060, got '{cs.Value}'");
                }
                if (!Floats(node, ctx, field, 3, 4, out var fc)) return false;
                value = new Color(fc[0], fc[1], fc[2], fc.Length == 4 ? fc[3] : 1f);
                return true;
            }
            if (type == typeof(AudioClip))
            {
                if (IsNull(node)) return true;
                var name = Scalar(node);
                if (name == null) return Fail(ctx, node, field, "expected the name of a sound");
                // Validation may run before the data exists, so the name goes unchecked and the
                // value stays null. The asset and data cases below do the same.
                if (!ctx.ResolveData) return true;
                value = AudioClips.Find(name, content, out var why);
                return value != null || Fail(ctx, node, field, why);
            }
            if (type == typeof(Template) || (typeof(Asset).IsAssignableFrom(type) && !typeof(DataAsset).IsAssignableFrom(type)))
            {
                if (IsNull(node)) return true;
                var path = Scalar(node);
                if (path == null) return Fail(ctx, node, field, "expected a content path");
                if (!ctx.ResolveData) return true;
                value = type == typeof(Template) ? content.LoadTemplate(path) : content.LoadAsset(type, path);
                if (value == null) return Fail(ctx, node, field, $"'{path}' names no {type.Name}");
                return true;
            }
            if (typeof(DataAsset).IsAssignableFrom(type))
            {
                if (IsNull(node)) return true;
                var id = Scalar(node);
                if (id == null) return Fail(ctx, node, field, "expected the id of a " + type.Name);
                if (!ctx.ResolveData) return true;
                return ResolveDataReference(type, id, node, ctx, field, out value);
            }
            if (type.IsArray)
            {
                var elem = type.GetElementType()!;
                // Elements that fail are reported and left out: [1, x, 3] for an int array gives
                // two elements, 1 and 3. A null node gives an empty array, not null.
                if (!Items(node, ctx, field, elem, out var list)) return false;
                var arr = Array.CreateInstance(elem, list.Count);
                for (int i = 0; i < list.Count; i++) arr.SetValue(list[i], i);
                value = arr;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = type.GetGenericArguments()[0];
                if (!Items(node, ctx, field, elem, out var list)) return false;
                var l = (IList)Activator.CreateInstance(type)!;
                foreach (var item in list) l.Add(item);
                value = l;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                if (IsNull(node)) { value = Activator.CreateInstance(type); return true; }
                if (node is not YamlMappingNode m) return Fail(ctx, node, field, "expected a map");
                var args = type.GetGenericArguments();
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                foreach (var (k, v) in m.Children)
                {
                    if (!TryConvert(args[0], k, ctx, field, out var kv) || kv == null) continue;
                    // An entry whose key or value fails is left out. Assigning by index lets a
                    // later equal key win, where Add would throw: Wood and wood are the same enum
                    // key.
                    if (TryConvert(args[1], v, ctx, $"{field}.{(k as YamlScalarNode)?.Value}", out var vv)) dict[kv] = vv;
                }
                value = dict;
                return true;
            }
            if (type.IsClass || type.IsInterface || (type.IsValueType && !type.IsPrimitive))
            {
                if (IsNull(node)) return true;
                if (node is not YamlMappingNode m) return Fail(ctx, node, field, $"expected the fields of a {type.Name}");
                var classKey = ClassKey(type, m);
                var concrete = type;
                if (classKey != null && !ResolveValueType(type, m, classKey, ctx, field, out concrete)) return false;
                // The hint names the key that would work: "class" when the declared type has a
                // field called type, since "type" would then be bound as that field.
                if (concrete.IsAbstract || concrete.IsInterface)
                    return Fail(ctx, node, field, $"{type.Name} has several kinds: name one with {(FieldsOf(type).ContainsKey("type") ? "class" : "type")}:");
                // A struct passes without a declared constructor, because Activator can create its
                // default value.
                if (concrete.GetConstructor(Type.EmptyTypes) == null && !concrete.IsValueType)
                    return Fail(ctx, node, field, $"{concrete.Name} cannot be written in content");
                var obj = Activator.CreateInstance(concrete)!;
                // obj keeps a struct boxed, so SetValue inside BindFields changes this same box.
                // The key that named the class is skipped, as it is no field of the object.
                BindFields(obj, m, ctx, field + ".", classKey == null ? null : new HashSet<string> { classKey });
                value = obj;
                return true;
            }
            return Fail(ctx, node, field, $"values of type {type.Name} cannot be written in content");
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            return Fail(ctx, node, field, e.Message);
        }
    }

    /// An id names a definition of the field's kind; "Kind:id" picks the kind when several kinds share the id
    /// (the item "wood" and the group "wood" in a list of any definitions, say). A shared id without a kind
    /// is refused rather than resolved to whichever was read first.
    private bool ResolveDataReference(Type type, string id, YamlNode node, Context ctx, string field, out object? value)
    {
        value = null;
        var want = type;
        int colon = id.IndexOf(':');
        if (colon > 0)
        {
            // "Item:wood" narrows the search to Item and looks for wood. The kind must fit the
            // field's type, so a prefix can't widen what the field accepts.
            var kind = TypeDirectory<DataAsset>.Find(id[..colon].Trim());
            if (kind == null || !type.IsAssignableFrom(kind))
                return Fail(ctx, node, field, $"'{id[..colon]}' is not a kind of {type.Name}");
            want = kind;
            id = id[(colon + 1)..].Trim();
        }
        var matches = content.FindAllData(want, id);
        if (matches.Count == 0) return Fail(ctx, node, field, $"no {want.Name} has the id '{id}'");
        // Counted by class name, so several matches of one class pass, and the first is taken
        // below.
        var kinds = matches.Select(m => m.GetType().Name).Distinct().ToList();
        if (kinds.Count > 1)
            return Fail(ctx, node, field, $"'{id}' names more than one kind ({string.Join(", ", kinds)}); write the kind first, e.g. {kinds[^1]}:{id}");
        value = matches[0];
        return true;
    }

    /// The key that names the kind of an inline value: "class" when written, else "type" unless the
    /// declared type has a field of its own called type (the same rule as data assets).
    private static string? ClassKey(Type declared, YamlMappingNode map)
    {
        // "class" goes first so that a type with a field called type can still name its kind. With
        // such a field, a lone "type" is data and the result is null, meaning the declared type
        // itself.
        if (map.Children.ContainsKey(new YamlScalarNode("class"))) return "class";
        if (map.Children.ContainsKey(new YamlScalarNode("type")) && !FieldsOf(declared).ContainsKey("type")) return "type";
        return null;
    }

    /// The class an inline value names: it must exist and be the declared type or one of its kinds.
    private static bool ResolveValueType(Type declared, YamlMappingNode map, string key, Context ctx, string field, out Type concrete)
    {
        concrete = declared;
        var keyNode = map.Children[new YamlScalarNode(key)];
        var name = Scalar(keyNode);
        if (string.IsNullOrWhiteSpace(name)) return Fail(ctx, keyNode, $"{field}.{key}", "expected the name of a class");
        var named = ContentTypes.Named(name);
        // Prefers a class that can be created. If just an abstract class or interface fits, it is
        // returned all the same, and TryConvert then asks for one of its kinds.
        var fit = named.FirstOrDefault(t => declared.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            ?? named.FirstOrDefault(declared.IsAssignableFrom);
        if (fit == null)
            return Fail(ctx, keyNode, $"{field}.{key}", named.Count == 0
                ? $"unknown type '{name}' (expected a kind of {declared.Name})"
                : $"'{name}' is not a kind of {declared.Name}");
        concrete = fit;
        return true;
    }

    private bool Items(YamlNode node, Context ctx, string field, Type elem, out List<object?> items)
    {
        items = new List<object?>();
        if (IsNull(node)) return true;
        if (node is not YamlSequenceNode seq) return Fail(ctx, node, field, "expected a list");
        int i = 0;
        foreach (var child in seq.Children)
        {
            if (TryConvert(elem, child, ctx, $"{field}[{i}]", out var v)) items.Add(v);
            // Counts failed elements too, so field[2] in a message is the third entry in the file.
            i++;
        }
        return true;
    }

    /// <summary>
    /// Reads a list, or a map of x, y, z and w, and checks the count against min and max. Use
    /// values after a true result alone; a bad number leaves the array part filled.
    /// </summary>
    private static bool Floats(YamlNode node, Context ctx, string field, int min, int max, out float[] values)
    {
        values = Array.Empty<float>();
        List<string?> parts;
        if (node is YamlSequenceNode seq) parts = seq.Children.Select(c => (c as YamlScalarNode)?.Value).ToList();
        else if (node is YamlMappingNode map)
        {
            // Parts are taken in this fixed order whatever order the file has: {z: 3, x: 1, y: 2}
            // gives 1, 2, 3.
            parts = new List<string?>();
            foreach (var k in new[] { "x", "y", "z", "w" })
                if (map.Children.TryGetValue(new YamlScalarNode(k), out var v)) parts.Add((v as YamlScalarNode)?.Value);
            // A key other than these four leaves more entries than parts, which is how it is
            // noticed.
            if (map.Children.Count != parts.Count) { Fail(ctx, node, field, "expected x, y, z (and w)"); return false; }
        }
        else { Fail(ctx, node, field, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers"); return false; }
        if (parts.Count < min || parts.Count > max)
        {
            Fail(ctx, node, field, min == max ? $"expected {min} numbers, got {parts.Count}" : $"expected {min} to {max} numbers, got {parts.Count}");
            return false;
        }
        values = new float[parts.Count];
        for (int i = 0; i < parts.Count; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                Fail(ctx, node, field, $"expected a number, got '{parts[i]}'");
                return false;
            }
        return true;
    }

    /// <summary>
    /// Returns true so the vector cases can assign and succeed in one &amp;&amp; expression; when
    /// Floats fails it isn't reached and value stays null.
    /// </summary>
    private static bool Set(out object? value, object v) { value = v; return true; }

    private static bool Fail(Context ctx, YamlNode node, string field, string message)
    {
        ctx.Error(node, field, message);
        return false;
    }

    /// <summary>
    /// The style test lets quotes turn null into text: a quoted "null" is a string.
    /// </summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");

    /// <summary>
    /// Gives null for a list or map. A written ~ comes back as text, so callers test IsNull first
    /// where null is allowed.
    /// </summary>
    private static string? Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value : null;
}
