/*
 * Checks how CSObject notifies, registers, finds and creates objects, and how Selectable drives
 * its circle, its outline and Kill. Marker is a small CSObject that writes its callbacks to a
 * static list, which the CSObjectTests constructor clears before the rig builds the scene. Each
 * test class owns a GameSceneRig and disposes it; further objects are added through BuildTree, and
 * the tests move time on with rig.Host.Step.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

/// A definition-driven object of the simplest kind, recording the start notifications it receives.
public sealed class Marker : CSObject
{
    /// <summary>
    /// Null for the two placed markers, so they are in the registry but match no definition when
    /// objects are counted by one.
    /// </summary>
    public CSData? data;
    public string label = "";
    /// <summary>
    /// Static because the scene creates the placed markers itself and the tests hold no reference
    /// to them. It outlives a test, so it has to be cleared.
    /// </summary>
    public static readonly List<string> Heard = new();

    public override CSData? GetData() => data;
    public override void AfterStart() => Heard.Add($"{label} start");
    public override void AfterLoad() => Heard.Add($"{label} load");
    public override void AfterNew() => Heard.Add($"{label} new");
}

public sealed class CSObjectTests : IDisposable
{
    /// <summary>
    /// The closing quotes stand two columns left of the entries, so each entry keeps a two-space
    /// indent. The newline in front puts the first one on a line of its own.
    /// </summary>
    private const string Placed = "\n" + """
          - name: A
            components:
              - { type: Marker, label: a }
          - name: B
            position: [5, 0, 0]
            components:
              - { type: Marker, label: b }
        """;

    private readonly GameSceneRig rig;

    public CSObjectTests()
    {
        // Has to come before the rig: building the scene already fills the list.
        Marker.Heard.Clear();
        rig = new GameSceneRig(Placed);
    }

    public void Dispose() => rig.Dispose();

    private Marker Add(string name, Vector3 pos, CSData? data = null) =>
        rig.World.BuildTree(() =>
        {
            var o = new SceneObject(name, rig.World);
            o.Transform.Position = pos;
            var m = o.AddComponent<Marker>();
            m.data = data;
            m.label = name;
            return m;
        });

    [Fact]
    public void Objects_of_the_first_frame_learn_whether_the_game_is_new_or_loaded_and_later_ones_hear_nothing()
    {
        // Both starts come before either "new", so an object hearing AfterNew can count on the
        // others having started.
        Assert.Equal(new[] { "a start", "b start", "a new", "b new" }, Marker.Heard);
        Add("late", Vector3.Zero);
        rig.Host.Step(3);
        Assert.Equal(4, Marker.Heard.Count);

        // Clearing after the save and before the restart leaves only the second run's callbacks,
        // which must say "load" because a saved game now exists.
        Assert.True(TheGame.Get()!.Save("marker_game"));
        Marker.Heard.Clear();
        rig.Restart(Placed);
        Assert.Equal(new[] { "a start", "b start", "a load", "b load" }, Marker.Heard);
    }

    [Fact]
    public void The_registry_counts_and_finds_by_strict_distance()
    {
        var wood = ItemData.Get("wood")!;
        var c = Add("c", new Vector3(-10, 0, 3), wood);
        var d = Add("d", new Vector3(-10, 0, -3), wood);
        var spot = new Vector3(-10, 0, 0);
        Assert.Equal(4, CSObject.GetAll().Count(o => o is Marker));
        // c and d are exactly 3 from the spot, so 3.01 takes in both and 3 neither.
        Assert.Equal(2, CSObject.CountObjectsInRadius(wood, spot, 3.01f));
        Assert.Equal(0, CSObject.CountObjectsInRadius(wood, spot, 3f));
        Assert.Equal(0, CSObject.CountObjectsInRadius(ItemData.Get("stone"), spot, 100f));
        // A at the origin is nearest
        Assert.Equal("a", ((Marker)CSObject.GetNearest(Vector3.Zero)!).label);
        Assert.Same(c, CSObject.GetNearest(spot)); // c and d tie: the earlier wins
        Assert.Null(CSObject.GetNearest(spot, 3f));
        // The closest marker is c, at √(10² + 47²) ≈ 48.05, which is beyond the range of 40.
        Assert.Null(CSObject.GetNearest(new Vector3(0, 0, 50), 40));
        d.Object.Destroy();
        // The registry is checked only after a step, which gives the destruction time to take
        // effect.
        rig.Host.Step();
        Assert.DoesNotContain(d, CSObject.GetAll());
    }

    [Fact]
    public void Create_makes_the_kind_of_object_the_definition_names()
    {
        Assert.Null(CSObject.Create(null, Vector3.Zero));
        var wood = ItemData.Get("wood")!;
        var made = CSObject.Create(wood, new Vector3(3, 0, 4), MathUtil.FromEuler(0, 90, 0))!;
        var item = made.GetComponent<Item>()!;
        Assert.Same(wood, item.GetData());
        Assert.Equal(1, item.quantity);
        Assert.Equal(3f, made.Transform.Position.X, 3);
        // A quarter turn about the Y axis points Forward along +X, which shows that the rotation
        // was applied too.
        Assert.Equal(1f, made.Transform.Forward.X, 3);

        // A group is no object itself: creating one yields an object of a definition it holds, and
        // null when it holds none.
        var group = new CraftGroupData { id = "any_wood", values = new CraftData[] { wood } };
        Assert.Same(wood, CSObject.Create(group, Vector3.Zero)!.GetComponent<Item>()!.GetData());
        Assert.Null(CSObject.Create(new CraftGroupData { id = "nothing" }, Vector3.Zero));
        var selfish = new CraftGroupData { id = "selfish" };
        // The group contains only itself, so a plain recursive lookup would not end; null is
        // expected.
        selfish.values = new CraftData[] { selfish };
        Assert.Null(CSObject.Create(selfish, Vector3.Zero));
    }
}

public sealed class SelectionCircleTests : IDisposable
{
    private readonly GameSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    private Selectable Make(bool withOutline = false) =>
        rig.World.BuildTree(() =>
        {
            var o = new SceneObject("thing", rig.World);
            var s = o.AddComponent<Selectable>();
            if (withOutline)
            {
                // The outline is attached and assigned inside BuildTree, so the Selectable has it
                // before the tree is finished.
                var outline = new SceneObject("Outline", rig.World);
                outline.Transform.SetParent(o.Transform, keepWorld: false);
                s.outline = outline;
            }
            return s;
        });

    [Fact]
    public void The_circle_is_hidden_until_selected_and_blinks_then_shows_the_selection()
    {
        var s = Make();
        var circle = s.select_fx!;
        Assert.NotNull(circle);
        Assert.Same(s.Object, circle.Parent);
        Assert.Equal(new Vector3(s.selection_size), circle.Transform.LocalScale);
        Assert.False(circle.ActiveSelf);
        s.Select();
        Assert.True(circle.ActiveSelf);

        s.DoSelectFX();
        var seen = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            // Read before stepping, so entry i is the state after i × 0.1 s. Entry 7 lies past the
            // 0.7 s of blinking and shows the selected state.
            seen.Add(circle.ActiveSelf);
            rig.Host.Step(1, 0.1f);
        }
        // hidden 0.1 s, shown 0.2 s, hidden 0.2 s, shown 0.2 s, then as selected
        Assert.Equal(new[] { false, true, true, false, false, true, true, true }, seen);
        s.Unselect();
        s.DoSelectFX();
        // Ten steps of 0.1 s outlast the blink, after which an unselected object must end up
        // hidden.
        rig.Host.Step(10, 0.1f);
        Assert.False(circle.ActiveSelf);
    }

    [Fact]
    public void The_outline_child_follows_the_outline_flag()
    {
        var s = Make(withOutline: true);
        Assert.False(s.outline!.ActiveSelf);
        // No step follows either call, so the outline object has to switch at once.
        Selectable.SetOutlineAll(true);
        Assert.True(s.IsOutlined());
        Assert.True(s.outline.ActiveSelf);
        s.SetOutline(false);
        Assert.False(s.outline.ActiveSelf);
    }

    [Fact]
    public void Kill_with_hit_points_goes_through_the_damage_path_at_once()
    {
        var d = rig.Make("tree", new Vector3(100, 0, 0), hp: 30, uid: "tree_k");
        rig.Host.Step();
        d.Selectable!.Kill(2);
        // No step after Kill here either: the death and the removal in the save, kept under the
        // object's uid, must both be in place when it returns.
        Assert.True(d.IsDead());
        Assert.True(SaveData.Get()!.IsObjectRemoved("tree_k"));
    }
}
