/*
 * Checks UniqueID as a generator of identifiers, as a static registry that finds objects by
 * identifier, and as a store of per-object values in the save record under keys such as "X_value".
 * The constructor begins a new game because those values live in the current SaveData. Most tests
 * then host a small YAML scene and read results back through both the component and the record.
 * Dispose clears the registry, which is static and would otherwise carry objects over into later
 * tests.
 */
using Hearthvale.Engine;
using Hearthvale.Tests.Core;

namespace Hearthvale.Tests.Persistence;

public sealed class UniqueIDTests : IDisposable
{
    private readonly GameCoreWorld env = new();

    public UniqueIDTests() => SaveData.NewGame("ids");

    public void Dispose()
    {
        env.Dispose();
        UniqueID.dict_id.Clear();
    }

    /// <summary>
    /// Looked up at each use, because loading a game replaces the record.
    /// </summary>
    private static SaveData Record => SaveData.Get()!;

    /// <summary>
    /// The uid is quoted so that an empty one is read as an empty string and not as a YAML null.
    /// </summary>
    private static string Scene(params (string name, string uid)[] objects) =>
        "objects:\n" + string.Concat(objects.Select(o =>
            $"  - name: {o.name}\n    components:\n      - type: UniqueID\n        uid: \"{o.uid}\"\n"));

    [Fact]
    public void Generated_identifiers_are_11_to_16_characters_of_the_alphabet()
    {
        Rand.Seed(3);
        // With 3000 draws every length and every character should turn up, and the seed keeps the
        // outcome the same on each run.
        var ids = Enumerable.Range(0, 3000).Select(_ => UniqueID.GenerateUniqueID()).ToList();
        // Six lengths counted from 11, so 11 to 16 with both ends included.
        Assert.Equal(Enumerable.Range(11, 6), ids.Select(i => i.Length).Distinct().Order());
        var chars = ids.SelectMany(i => i).ToHashSet();
        Assert.Equal(UniqueID.Alphabet.ToHashSet(), chars);
        // With bounds 5 and 6 the length is 5 each time, so the upper bound is exclusive.
        Assert.All(Enumerable.Range(0, 100), _ => Assert.Equal(5, UniqueID.GenerateUniqueID(5, 6).Length));
        Assert.Equal("", UniqueID.GenerateUniqueID(-4, -2));
    }

    [Fact]
    public void Sub_identifiers_join_the_identifier_and_the_tag_and_an_empty_identifier_stores_nothing()
    {
        using var host = env.Host(Scene(("Rock", "X"), ("Nameless", "")));
        var rock = host.World.Find("Rock")!.GetComponent<UniqueID>()!;
        var nameless = host.World.Find("Nameless")!.GetComponent<UniqueID>()!;
        Assert.Equal("X_value", rock.GetSubUID("value"));
        rock.SetInt("value", 12);
        rock.SetFloat("progress", 0.5f);
        rock.SetString("selection", "bread");
        Assert.Equal(12, Record.GetCustomInt("X_value"));
        Assert.Equal(0.5f, rock.GetFloat("progress"));
        Assert.True(rock.HasString("selection"));

        Assert.Equal("", nameless.GetSubUID("value"));
        nameless.SetInt("value", 3);
        nameless.SetString("value", "lost");
        // The one entry is the rock's; the writes through the nameless object were dropped without
        // an error.
        Assert.Single(Record.unique_ints);
        Assert.Single(Record.unique_strings);
        Assert.Equal(0, nameless.GetInt("value"));
        Assert.False(nameless.HasInt("value"));
        Assert.Empty(nameless.sub_dict);
    }

    [Fact]
    public void Changing_the_identifier_moves_the_registration_and_the_sub_values_follow()
    {
        using var host = env.Host(Scene(("Rock", "X")));
        var rock = host.World.Find("Rock")!.GetComponent<UniqueID>()!;
        rock.SetInt("value", 1);
        Assert.Same(rock.Object, UniqueID.GetByID("X"));

        rock.SetUID("Y");
        rock.SetInt("value", 2);
        Assert.Equal("Y_value", rock.GetSubUID("value"));
        // Values are not moved to the new identifier: X_value keeps 1, and only later writes go to
        // Y_value.
        Assert.Equal(1, Record.GetCustomInt("X_value"));
        Assert.Equal(2, Record.GetCustomInt("Y_value"));
        Assert.False(UniqueID.HasID("X"));
        Assert.Same(rock.Object, UniqueID.GetByID("Y"));

        rock.SetUID("");
        Assert.False(UniqueID.HasID("Y"));
        Assert.Null(UniqueID.GetByID(""));
    }

    [Fact]
    public void A_later_holder_of_an_identifier_keeps_it_when_the_earlier_one_goes()
    {
        using var host = env.Host(Scene(("First", "Same"), ("Second", "Same")));
        var second = host.World.Find("Second")!;
        // Both register under the same identifier, and the later one replaces the earlier.
        Assert.Same(second, UniqueID.GetByID("Same"));
        host.World.Find("First")!.Destroy();
        host.Step();
        // The first object's removal may clear the entry only if the entry still points to it;
        // otherwise the second would be lost here.
        Assert.Same(second, UniqueID.GetByID("Same"));
        second.Destroy();
        host.Step();
        Assert.False(UniqueID.HasID("Same"));
    }

    [Fact]
    public void Batch_generation_keeps_the_first_of_a_duplicate_and_repeats_for_the_same_seed()
    {
        using var host = env.Host(Scene(("A1", "A"), ("A2", "A"), ("Empty", ""), ("B", "B")));
        var ids = new[] { "A1", "A2", "Empty", "B" }.Select(n => host.World.Find(n)!.GetComponent<UniqueID>()!).ToArray();
        // Only an identifier that has to be generated takes the prefix.
        ids[2].uid_prefix = "gen_";

        Rand.Seed(42);
        UniqueID.GenerateAll(ids);
        var first = ids.Select(i => i.uid).ToArray();
        Assert.Equal("A", first[0]);
        Assert.Equal("B", first[3]);
        Assert.NotEqual("A", first[1]);
        Assert.InRange(first[1].Length, 11, 16);
        Assert.StartsWith("gen_", first[2]);
        // The four characters of "gen_" come on top of the usual 11 to 16.
        Assert.InRange(first[2].Length, 15, 20);
        Assert.Equal(4, first.Distinct().Count());

        UniqueID.ClearAll(ids);
        Assert.All(ids, i => Assert.Equal("", i.uid));
        // Restores the starting input, with the third left empty by ClearAll, so that only the
        // seed and the order of the array decide the result.
        ids[0].uid = "A";
        ids[1].uid = "A";
        ids[3].uid = "B";
        Rand.Seed(42);
        UniqueID.GenerateAll(ids);
        Assert.Equal(first, ids.Select(i => i.uid));
    }

    [Fact]
    public void Removing_sub_values_drops_only_the_tags_asked_for()
    {
        using var host = env.Host(Scene(("Tree", "T")));
        var tree = host.World.Find("Tree")!.GetComponent<UniqueID>()!;
        // Written straight to the record, so the component's sub_dict does not know the tag and
        // RemoveAllSubUIDs leaves it alone.
        Record.SetCustomInt("T_hp", 30);
        tree.SetInt("value", 8);
        tree.SetFloat("progress", 2f);
        tree.SetString("value", "x");
        tree.RemoveAllSubUIDs();
        Assert.False(Record.HasCustomInt("T_value"));
        Assert.False(Record.HasCustomString("T_value"));
        Assert.False(Record.HasCustomFloat("T_progress"));
        Assert.Equal(30, Record.GetCustomInt("T_hp"));
        Assert.Empty(tree.sub_dict);

        tree.SetInt("workers", 2);
        tree.SetFloat("workers", 1f);
        // One call drops the tag from the integers and the floats alike.
        tree.RemoveSubUID("workers");
        Assert.False(Record.HasCustomInt("T_workers"));
        Assert.False(Record.HasCustomFloat("T_workers"));
    }

    [Fact]
    public void A_hidden_object_starts_deactivated_until_shown()
    {
        var host = env.Host(Scene(("Cart", "C")));
        host.Step();
        var cart = host.World.Find("Cart")!;
        cart.GetComponent<UniqueID>()!.Hide();
        Assert.False(cart.ActiveSelf);
        Assert.True(Record.IsObjectHidden("C"));

        // saved and loaded again at the next start, the cart starts hidden
        SaveData.Save("hidden", Record);
        host = env.Restart();
        // Finds "hidden" because saving under that name also remembered it as the last save.
        SaveData.LoadLast();
        Assert.True(Record.IsObjectHidden("C"));
        // The scene comes after the load, so the cart's start already sees the hidden mark in the
        // record.
        host.LoadSceneYaml(Scene(("Cart", "C")));
        host.Step();
        // The cart is inactive by now, so the search has to include inactive objects.
        var again = host.World.FindComponent<UniqueID>(includeInactive: true)!;
        Assert.False(again.Object.ActiveSelf);
        again.Show();
        Assert.True(again.Object.ActiveSelf);
        Assert.False(Record.IsObjectHidden("C"));
    }

    [Fact]
    public void An_empty_identifier_warns_only_for_objects_there_at_the_start()
    {
        var host = env.Host(Scene(("Lonely", "")));
        host.Step();
        Assert.True(GameCoreWorld.Logged("UID is empty on Lonely. Make sure to generate UIDs with Hearthvale->Generate UID"));
        // Emptied so that the last check sees only what the latecomer causes.
        Log.ClearRecent();
        host.Step(10);
        host.Add<UniqueID>("Latecomer");
        host.Step();
        Assert.False(GameCoreWorld.Logged("UID is empty"));
    }
}
