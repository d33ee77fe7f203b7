/*
 * Checks how YAML content binds to C# values whose declared type has several kinds, and how
 * mistakes are reported. The small types at the top are the targets: Condition and its two kinds,
 * a data asset holding them in a field, a list, a map and a concretely typed field, and a
 * component with runtime state. Db puts one in-memory file into a content database; the tests load
 * from it first and read its Errors afterwards, since binding fills that list.
 */
namespace Hearthvale.Engine.Tests;

/// A small rule: which counts it accepts. Content picks the kind inline.
public abstract class Condition
{
    public bool negate;
    public abstract bool Test(int count);
    /// <summary>
    /// Comparing with negate flips the result when negate is true: with min 3 and negate set, a
    /// count of 5 passes Test but does not hold.
    /// </summary>
    public bool Holds(int count) => Test(count) != negate;
}

public sealed class AtLeast : Condition
{
    public int min;
    public override bool Test(int count) => count >= min;
}

public sealed class MoodIs : Condition
{
    // its own field called type, so content names this kind with class:
    public Mood type = Mood.Calm;
    /// <summary>
    /// Compares the mood's numeric value with the count, so the tests depend on the enum's
    /// numbering: Angry has to be 3 for Holds(3) to be true.
    /// </summary>
    public override bool Test(int count) => (int)type == count;
}

public sealed class RuleData : DataAsset
{
    public Condition? when;
    public List<Condition> all = new();
    public Dictionary<string, Condition> named = new();
    /// <summary>
    /// Declared as a sealed concrete type, so content may leave out the kind; a Condition field has
    /// to name one.
    /// </summary>
    public AtLeast? plain;
}

public sealed class Lamp : Component
{
    /// <summary>
    /// The default of 1 is what remains when content does not set the field.
    /// </summary>
    public float brightness = 1;
    [Runtime] public bool lit;
    /// <summary>
    /// Carries no Runtime attribute, yet content is refused here just as it is for lit.
    /// </summary>
    public Action? onLit;
}

public sealed class TypedValueTests
{
    /// <summary>
    /// The root is a folder name that is not expected to exist, so the virtual file is the content
    /// under test.
    /// </summary>
    private static ContentDatabase Db(string path, string text)
    {
        var db = new ContentDatabase(Path.Combine(Path.GetTempPath(), "hv-no-such-content"));
        db.AddVirtualFile(path, text);
        return db;
    }

    [Fact]
    public void An_inline_value_binds_to_the_kind_it_names_in_fields_lists_and_maps()
    {
        var db = Db("data/rules.yaml", """
            type: RuleData
            id: rule
            when: { type: AtLeast, min: 3, negate: true }
            all:
              - { type: AtLeast, min: 2 }
              - { class: MoodIs, type: Angry }
            named:
              angry: { class: Hearthvale.Engine.Tests.MoodIs, type: Angry }
              big: { type: AtLeast, min: 10 }
            plain: { min: 5 }
            """);
        var rule = db.GetData<RuleData>("rule")!;
        Assert.Empty(db.Errors);
        // Assert.IsType wants the exact type and returns the value cast to it, so the kind and its
        // fields are checked together.
        Assert.Equal((3, true), (Assert.IsType<AtLeast>(rule.when).min, rule.when!.negate));
        Assert.Equal(2, Assert.IsType<AtLeast>(rule.all[0]).min);
        Assert.Equal(Mood.Angry, Assert.IsType<MoodIs>(rule.all[1]).type);
        // This entry names its kind by full type name, whereas the list entry above uses the short
        // one; both must resolve.
        Assert.True(rule.named["angry"].Holds(3));
        Assert.False(rule.named["big"].Holds(9));
        Assert.Equal(5, rule.plain!.min);
    }

    [Theory]
    [InlineData("when: { type: AtMost, min: 3 }", 3, "when.type", "unknown type 'AtMost' (expected a kind of Condition)")]
    [InlineData("when: { type: MoodData }", 3, "when.type", "'MoodData' is not a kind of Condition")]
    [InlineData("when: { type: String }", 3, "when.type", "unknown type 'String'")]
    [InlineData("all:\n  - { type: AtLeast }\n  - { class: RuleData }", 5, "all[1].class", "'RuleData' is not a kind of Condition")]
    [InlineData("named:\n  x: { min: 3 }", 4, "named.x", "Condition has several kinds: name one with type:")]
    [InlineData("plain: { type: MoodIs }", 3, "plain.type", "'MoodIs' is not a kind of AtLeast")]
    [InlineData("when: { class: MoodIs, type: Sulky }", 3, "when.type", "'Sulky' is not one of")]
    public void A_wrong_kind_is_one_error_with_file_line_and_field_and_leaves_the_value_out(string yaml, int line, string field, string message)
    {
        var db = Db("data/rules.yaml", "type: RuleData\nid: rule\n" + yaml + "\n");
        var rule = db.GetData<RuleData>("rule")!;
        var error = Assert.Single(db.Errors);
        Assert.Equal(("data/rules.yaml", line, field), (error.File, error.Line, error.Field));
        Assert.StartsWith(message, error.Message);
        Assert.Null(rule.plain);
        // The refused list entry must be gone altogether: a null left in its place would also fail
        // this, while the valid AtLeast before it may stay.
        Assert.DoesNotContain(rule.all, c => c is not AtLeast);
    }

    [Theory]
    [InlineData("templates/lamp.yaml", "name: Lamp\ncomponents:\n  - type: Lamp\n    brightness: 2\n    lit: true\n", 5, "Lamp.Lamp.lit")]
    [InlineData("templates/lamp.yaml", "name: Lamp\ncomponents:\n  - type: Lamp\n    onLit: x\n", 4, "Lamp.Lamp.onLit")]
    public void Content_that_sets_runtime_state_is_refused_and_the_object_starts_without_it(string file, string yaml, int line, string field)
    {
        var db = Db(file, yaml);
        using var host = new HeadlessHost(db);
        var lamp = host.World.Instantiate(file)!.GetComponent<Lamp>()!;
        var error = Assert.Single(db.Errors);
        Assert.Equal((file, line, field), (error.File, error.Line, error.Field));
        Assert.Contains("runtime state of Lamp", error.Message);
        Assert.False(lamp.lit);
        Assert.Null(lamp.onLit);
        // Refusing one key must not lose the others: brightness is 2 in the case that sets it and
        // the default 1 in the other.
        Assert.Equal(yaml.Contains("brightness") ? 2 : 1, lamp.brightness);
    }
}
