/*
 * Turns the YAML under the data folder into DataAsset objects and answers lookups by id and type.
 * Load creates and registers the assets first, then binds their fields, then runs OnLoaded, so the
 * later passes can query an index that is already filled. The list keeps load order and the
 * dictionary groups assets sharing an id; both hold the same objects, so they are filled and
 * cleared together. A bad entry is reported to the database and skipped while the rest still load.
 */
using YamlDotNet.RepresentationModel;

namespace Hearthvale.Engine;

/// Every data asset under content/data, by id. Ids are unique per kind; different kinds may share one.
internal sealed class DataAssetIndex
{
    private readonly List<DataAsset> all = new();
    private readonly Dictionary<string, List<DataAsset>> byId = new();

    public IReadOnlyList<DataAsset> All => all;

    public void Clear()
    {
        all.Clear();
        byId.Clear();
    }

    public DataAsset? Find(Type type, string id)
    {
        if (!byId.TryGetValue(id, out var list)) return null;
        // Subclasses match too, so when two kinds under one base share an id, a lookup by that
        // base returns the one loaded first.
        foreach (var d in list)
            if (type.IsInstanceOfType(d)) return d;
        return null;
    }

    public List<DataAsset> FindAll(Type type, string id)
    {
        var found = new List<DataAsset>();
        if (byId.TryGetValue(id, out var list))
            foreach (var d in list)
                if (type.IsInstanceOfType(d)) found.Add(d);
        return found;
    }

    public void Load(ContentDatabase db)
    {
        Clear();
        // First every asset is created and named, then fields are bound, so references by id always find their target.
        var pending = new List<(DataAsset asset, YamlMappingNode map, string file)>();
        foreach (var file in db.ListFiles("data"))
        {
            var root = db.ParseYaml(db.ReadText(file) ?? "", file);
            // ParseYaml has already reported the syntax error or the empty file.
            if (root == null) continue;
            var entries = root switch
            {
                YamlMappingNode m => new List<YamlNode> { m },
                YamlSequenceNode s => s.Children.ToList(),
                _ => new List<YamlNode>(),
            };
            if (entries.Count == 0) { db.Report(new ContentError(file, YamlBinder.Line(root), "", "expected a data asset or a list of them")); continue; }
            foreach (var entry in entries)
            {
                if (entry is not YamlMappingNode map) { db.Report(new ContentError(file, YamlBinder.Line(entry), "", "expected a data asset")); continue; }
                var asset = CreateDataAsset(db, map, file, entries.Count == 1);
                if (asset == null) continue;
                var key = asset.id;
                // Compares exact classes, so two different classes may both use "well"; within one
                // class the first loaded is kept.
                if (byId.TryGetValue(key, out var same) && same.Any(o => o.GetType() == asset.GetType()))
                {
                    db.Report(new ContentError(file, YamlBinder.Line(map), "id", $"another {asset.GetType().Name} already has the id '{key}'"));
                    continue;
                }
                if (!byId.TryGetValue(key, out var list)) byId[key] = list = new List<DataAsset>();
                list.Add(asset);
                all.Add(asset);
                pending.Add((asset, map, file));
            }
        }
        // Lookups through the database during this pass return at once with this index, because
        // its loading flag is set; the asset found may still have unbound fields.
        foreach (var (asset, map, file) in pending)
            db.Binder.BindFields(asset, map, db.NewContext(file), "", DataSkipKeys(map));
        foreach (var (asset, _, file) in pending)
        {
            // A throwing hook is reported, yet its asset stays in the index and the remaining
            // hooks run.
            try { asset.OnLoaded(); }
            catch (Exception e) { db.Report(new ContentError(file, 0, "", $"{asset} failed to load: {e.Message}")); }
        }
    }

    // "class" names the kind when the asset has a field of its own called "type" (a need's type, say).
    private static string ClassKey(YamlMappingNode map) => map.Children.ContainsKey(new YamlScalarNode("class")) ? "class" : "type";

    /// <summary>
    /// These keys were consumed at creation. When "class" is present, "type" is not skipped and
    /// binds as an ordinary field.
    /// </summary>
    private static HashSet<string> DataSkipKeys(YamlMappingNode map) => new() { ClassKey(map), "id" };

    private static DataAsset? CreateDataAsset(ContentDatabase db, YamlMappingNode map, string file, bool single)
    {
        var classKey = ClassKey(map);
        var typeName = map.Children.TryGetValue(new YamlScalarNode(classKey), out var tn) ? (tn as YamlScalarNode)?.Value : null;
        if (typeName == null) { db.Report(new ContentError(file, YamlBinder.Line(map), classKey, "a data asset needs a type")); return null; }
        var type = ResolveDataType(typeName);
        if (type == null) { db.Report(new ContentError(file, YamlBinder.Line(tn), classKey, $"unknown data type '{typeName}'")); return null; }
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.AssetPath = file;
        asset.AssetLine = YamlBinder.Line(map);
        string? id = map.Children.TryGetValue(new YamlScalarNode("id"), out var idn) ? (idn as YamlScalarNode)?.Value : null;
        if (string.IsNullOrWhiteSpace(id))
        {
            if (!single) { db.Report(new ContentError(file, YamlBinder.Line(map), "id", "each asset of a list needs an id")); return null; }
            id = Path.GetFileNameWithoutExtension(file);
        }
        asset.id = id;
        return asset;
    }

    private static Type? ResolveDataType(string name) => TypeDirectory<DataAsset>.Find(name);
}
