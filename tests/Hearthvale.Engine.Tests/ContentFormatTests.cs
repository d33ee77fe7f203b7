/*
 * Checks how YAML files become data assets, templates and scenes, and how mistakes in them are
 * reported. The small asset and component types at the top give the binder a field of each kind to
 * fill. Db writes the given texts under a temporary root and opens a ContentDatabase on it; a test
 * then reads assets straight from the database or passes it to a HeadlessHost to instantiate
 * templates and load scenes. Problems gather in the database's Errors list, so most tests check
 * both the bound objects and that list.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

/// <summary>
/// The values have gaps, so binding Sour by its position in the list instead of its name would not
/// give 4.
/// </summary>
public enum Flavour { Sweet = 1, Sour = 4 }

public class FruitData : DataAsset
{
    public string title = "";
    public int count;
    public float weight;
    public bool ripe;
    public Flavour flavour;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public string[] tags = Array.Empty<string>();
    public List<int> sizes = new();
    public Dictionary<string, float> prices = new();
    public FruitData? better;
    public Portion portion = new();
}

/// <summary>
/// Lets a field declared as FruitData receive a more derived asset, and lets lookups by base kind
/// prove that they include subclasses.
/// </summary>
public sealed class BerryData : FruitData { public int seeds; }

/// <summary>
/// The elements are declared as plain DataAsset, so the field's type cannot narrow an id down to
/// one kind; the shared id test depends on that.
/// </summary>
public sealed class VeggieData : DataAsset { public DataAsset[] mix = Array.Empty<DataAsset>(); }

/// <summary>
/// Not a DataAsset, so it has no id and is written inline as a mapping, yet it can still hold a
/// reference to an asset.
/// </summary>
public sealed class Portion { public int amount; public FruitData? of; }

public sealed class Basket : Component
{
    public FruitData? fruit;
    public int capacity = 3;
    public SceneObject? handle;
    public Basket? other;
    public Template? spawn;
    /// <summary>
    /// Stays -1 if OnCreate never runs and becomes 3 if OnCreate runs before the template's fields
    /// are bound, so the two failures can be told apart.
    /// </summary>
    public int createdWithCapacity = -1;
    protected internal override void OnCreate() => createdWithCapacity = capacity;
}

public class ContentFormatTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own folder and
    /// Dispose removes only that one.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("hv-content-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Paths are relative to root and use forward slashes, the same form in which errors and
    /// Instantiate name a file. The files are written before the database is constructed.
    /// </summary>
    private ContentDatabase Db(params (string path, string text)[] files)
    {
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return new ContentDatabase(root);
    }

    /// <summary>
    /// Sets every field that FruitData declares, each to something other than its default, so a
    /// field the binder skipped would show up. The title has characters outside ASCII to exercise
    /// the text encoding too.
    /// </summary>
    private const string Apple = """
        type: FruitData
        id: apple
        title: Äpfel → €
        count: 3
        weight: 0.25
        ripe: true
        flavour: Sour
        offset: [1, 2.5, -3]
        turn: [0, 90, 0]
        tint: "#FF8000"
        tags: [red, round]
        sizes: [1, 2]
        prices: { market: 1.5, farm: 0.5 }
        better: cherry
        portion: { amount: 2, of: cherry }
        """;

    /// <summary>
    /// One file may hold a list of assets, and the entries may be of different kinds.
    /// </summary>
    private const string Cherry = """
        - type: BerryData
          id: cherry
          seeds: 1
        - type: FruitData
          id: plum
        """;

    [Fact]
    public void Data_assets_bind_every_kind_of_value_and_references_by_id()
    {
        var db = Db(("data/fruit/apple.yaml", Apple), ("data/fruit/more.yaml", Cherry));
        var apple = db.GetData<FruitData>("apple")!;
        Assert.Empty(db.Errors);
        Assert.Equal("Äpfel → €", apple.title);
        Assert.Equal(3, apple.count);
        Assert.Equal(0.25f, apple.weight);
        Assert.True(apple.ripe);
        Assert.Equal(Flavour.Sour, apple.flavour);
        Assert.Equal(new Vector3(1, 2.5f, -3), apple.offset);
        // The three numbers of turn are Euler angles in degrees: 90 about Y carries the Z axis
        // onto X, hence an X of 1 within rounding.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, apple.turn).X, 3);
        // Hex pairs are divided by 255: FF gives 1, 80 gives 128 / 255 and 00 gives 0.
        Assert.Equal(new Color(1, 128 / 255f, 0), apple.tint);
        Assert.Equal(new[] { "red", "round" }, apple.tags);
        Assert.Equal(new List<int> { 1, 2 }, apple.sizes);
        Assert.Equal(1.5f, apple.prices["market"]);
        var cherry = Assert.IsType<BerryData>(apple.better);
        // Both references must lead to one shared instance, not to two assets loaded from the same
        // entry.
        Assert.Same(cherry, apple.portion.of);
        Assert.Equal(1, cherry.seeds);
        // every asset of a kind, subclasses included
        Assert.Equal(new[] { "apple", "cherry", "plum" }, db.LoadAll<FruitData>("fruit").Select(f => f.id).OrderBy(x => x));
        Assert.Single(db.LoadAll<BerryData>());
        Assert.Empty(db.LoadAll<FruitData>("elsewhere"));
    }

    public static TheoryData<string, string, int, string, string> BrokenFiles => new()
    {
        // file, text, line, field, part of the message
        { "data/fruit/syntax.yaml", "type: FruitData\ncount: [1, 2\n", 3, "", "YAML syntax" },
        { "data/fruit/field.yaml", "type: FruitData\nid: bad_field\ncolour: red\n", 3, "colour", "unknown field" },
        { "data/fruit/number.yaml", "type: FruitData\nid: bad_number\n\ncount: many\n", 4, "count", "expected a whole number" },
        { "data/fruit/enum.yaml", "type: FruitData\nid: bad_enum\nflavour: Bitter\n", 3, "flavour", "Sweet, Sour" },
        { "data/fruit/ref.yaml", "type: FruitData\nid: bad_ref\nbetter: durian\n", 3, "better", "durian" },
        { "data/fruit/vector.yaml", "type: FruitData\nid: bad_vec\noffset: [1, 2]\n", 3, "offset", "expected 3 numbers" },
        { "data/fruit/kind.yaml", "type: Vegetable\nid: carrot\n", 1, "type", "unknown data type" },
        { "templates/comp.yaml", "name: Box\ncomponents:\n  - type: Basket\n  - type: Lid\n", 4, "Box.components", "unknown component 'Lid'" },
        { "templates/compfield.yaml", "name: Box\ncomponents:\n  - type: Basket\n    capacity: lots\n", 4, "Box.Basket.capacity", "expected a whole number" },
        { "templates/objref.yaml", "name: Box\ncomponents:\n  - type: Basket\n    handle: Lid/Knob\n", 4, "handle", "Lid/Knob" },
        { "templates/tplref.yaml", "name: Box\ncomponents:\n  - type: Basket\n    spawn: templates/nothing.yaml\n", 4, "Box.Basket.spawn", "names no Template" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_one_message_with_file_line_and_field_and_the_rest_still_loads(string file, string text, int line, string field, string message)
    {
        var db = Db((file, text), ("data/fruit/apple.yaml", Apple), ("data/fruit/more.yaml", Cherry),
            ("templates/good.yaml", "name: Good\ncomponents:\n  - type: Basket\n    fruit: apple\n"));
        var host = new HeadlessHost(db);
        try
        {
            // A template is instantiated here so that faults which show up only while its tree is
            // being built are reported as well; the data cases need no such step.
            if (file.StartsWith("templates/")) host.World.Instantiate(file);
            Assert.NotNull(db.GetData<FruitData>("apple"));
            // Exactly one error is allowed: a fault reported twice, or one that spills over into
            // the healthy files, fails here.
            var error = Assert.Single(db.Errors);
            Assert.Equal(file, error.File);
            Assert.Equal(line, error.Line);
            Assert.Equal(field, error.Field);
            Assert.Contains(message, error.Message);
            Assert.Contains(file, error.ToString());
            var good = host.World.Instantiate("templates/good.yaml")!;
            Assert.Equal("apple", good.GetComponent<Basket>()!.fruit!.id);
            // Building the good template afterwards must add nothing to the list.
            Assert.Single(db.Errors);
        }
        finally { host.Dispose(); }
    }

    /// <summary>
    /// Each row is the list written into soup's mix field, with the start of the message it must
    /// cause; the first row binds without one. The id cherry belongs to a BerryData and a
    /// VeggieData, while plum is only a FruitData, so asking for it as a VeggieData finds nothing.
    /// </summary>
    [Theory]
    [InlineData("[BerryData:cherry, VeggieData:cherry]", "")]
    [InlineData("[cherry]", "'cherry' names more than one kind (BerryData, VeggieData); write the kind first")]
    [InlineData("[Pebble:cherry]", "'Pebble' is not a kind of DataAsset")]
    [InlineData("[VeggieData:plum]", "no VeggieData has the id 'plum'")]
    public void An_id_shared_by_several_kinds_needs_its_kind_written(string mix, string error)
    {
        var db = Db(("data/fruit/more.yaml", Cherry),
            ("data/veg/cherry.yaml", "type: VeggieData\nid: cherry\n"),
            ("data/veg/soup.yaml", $"type: VeggieData\nid: soup\nmix: {mix}\n"));
        var soup = db.GetData<VeggieData>("soup")!;
        if (error == "")
        {
            Assert.Empty(db.Errors);
            Assert.IsType<BerryData>(soup.mix[0]);
            Assert.IsType<VeggieData>(soup.mix[1]);
            return;
        }
        var e = Assert.Single(db.Errors);
        // The field name carries the index of the failing element, and the line is that of the
        // list inside soup.yaml.
        Assert.Equal(("data/veg/soup.yaml", 3, "mix[0]"), (e.File, e.Line, e.Field));
        Assert.StartsWith(error, e.Message);
        // An element that cannot be resolved is left out of the array; no null takes its place.
        Assert.Empty(soup.mix);
    }

    [Fact]
    public void Templates_build_trees_with_object_references_and_fields_set_before_creation()
    {
        var db = Db(("data/fruit/apple.yaml", Apple), ("data/fruit/more.yaml", Cherry),
            ("templates/basket.yaml", """
                name: Basket
                layer: 5
                tag: container
                scale: 2
                components:
                  - type: Basket
                    capacity: 9
                    fruit: cherry
                    handle: Handle
                    other: Handle/Inner
                children:
                  - name: Handle
                    position: [0, 1, 0]
                    children:
                      - name: Inner
                        active: false
                        components:
                          - type: Basket
                """));
        using var host = new HeadlessHost(db);
        var a = host.World.Instantiate("templates/basket.yaml", new Vector3(10, 0, 0))!;
        // A second instance shows that the trees are built separately: its component must differ
        // from the first one's, though both refer to the cherry asset.
        var b = host.World.Instantiate("templates/basket.yaml", new Vector3(-10, 0, 0))!;
        Assert.Empty(db.Errors);
        var basket = a.GetComponent<Basket>()!;
        // 9 is the template's value, so the fields were bound before OnCreate ran.
        Assert.Equal(9, basket.createdWithCapacity);
        Assert.Equal(5, a.Layer);
        Assert.Equal("container", a.Tag);
        Assert.Equal("Handle", basket.handle!.Name);
        Assert.Same(a, basket.handle.Parent);
        // The path names an object, but the field is a Basket, so the binder must hand over that
        // object's component. It does so even though Inner is inactive.
        Assert.Same(a.Transform.Find("Handle/Inner")!.Object.GetComponent<Basket>(), basket.other);
        Assert.False(basket.other!.Object.ActiveInHierarchy);
        // The handle's local height of 1 is doubled by the root's scale of 2 and moved by the
        // spawn point: (10, 0 + 1 * 2, 0).
        Assert.Equal(new Vector3(10, 2, 0), basket.handle.Transform.Position);
        Assert.NotSame(basket, b.GetComponent<Basket>());
        Assert.Equal("cherry", b.GetComponent<Basket>()!.fruit!.id);
    }

    [Fact]
    public void Scenes_are_found_by_name_and_template_instances_can_be_patched()
    {
        var db = Db(("data/fruit/apple.yaml", Apple), ("data/fruit/more.yaml", Cherry),
            ("templates/basket.yaml", "name: Basket\ncomponents:\n  - type: Basket\n    capacity: 2\n"),
            ("scenes/orchard.yaml", """
                ambient_intensity: 0.6
                objects:
                  - template: templates/basket.yaml
                    name: Big
                    position: [1, 0, 2]
                    rotation: [0, 180, 0]
                    components:
                      - type: Basket
                        capacity: 20
                  - template: templates/basket.yaml
                """));
        using var host = new HeadlessHost(db);
        Assert.True(host.World.SceneExists("orchard"));
        Assert.False(host.World.SceneExists("desert"));
        // Scene names are looked up as plain names; one with a parent step in it finds nothing.
        Assert.False(host.World.SceneExists("../orchard"));
        host.LoadScene("orchard");
        Assert.Empty(db.Errors);
        Assert.Equal(0.6f, host.World.Settings.ambient_intensity);
        var big = host.World.Find("Big")!;
        // The scene's capacity of 20 replaces the template's 2 on the Basket that is already
        // there. A patch that added a second Basket would fail the check for a single component.
        Assert.Equal(20, big.GetComponent<Basket>()!.capacity);
        Assert.Single(big.Components);
        // Forward is positive Z without rotation, so half a turn about Y makes it -1.
        Assert.Equal(-1f, big.Transform.Forward.Z, 3);
        // The second instance has no name in the scene and takes the template's. Its capacity is
        // still 2, so patching Big did not alter the template.
        Assert.Equal(2, host.World.Find("Basket")!.GetComponent<Basket>()!.capacity);
        Assert.Equal("orchard", host.World.SceneName);
    }
}
