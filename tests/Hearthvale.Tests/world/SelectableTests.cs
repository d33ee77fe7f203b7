/*
 * Checks how selectable objects are found, box-selected, picked and removed, in a headless host
 * with a fresh save game. Tests put objects in the world through Place and then question the
 * static registry, whose order is the order of placing and settles ties. Queries answer at once,
 * but an object starts, and a delayed removal runs out, only while the host steps. The save keeps
 * the ids of removed objects, which ties the removal tests to saving and loading.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

public sealed class SelectableTests : IDisposable
{
    private readonly Persistence.TempSaveFolder saves = new();
    private readonly HeadlessHost host;
    private readonly GroupData tree = new() { id = "tree" };
    private readonly GroupData rock = new() { id = "rock" };

    public SelectableTests()
    {
        host = new HeadlessHost(contentRoot: saves.Path);
        SaveData.NewGame("select_test");
    }

    /// <summary>
    /// The host is rooted in the temporary folder, so it is shut down before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        saves.Dispose();
    }

    /// <summary>
    /// The fields are set inside the BuildTree callback, so the object is complete before the host
    /// first steps it. A UniqueID is added only when a uid is given, and without one the object
    /// cannot be marked as removed by id.
    /// </summary>
    private Selectable Place(string name, Vector3 pos, GroupData? group = null, int priority = 0, string uid = "", float size = 5)
    {
        return host.World.BuildTree(() =>
        {
            var o = new SceneObject(name, host.World);
            o.Transform.Position = pos;
            if (uid != "") o.AddComponent<UniqueID>().uid = uid;
            var s = o.AddComponent<Selectable>();
            s.groups = group == null ? Array.Empty<GroupData>() : new[] { group };
            s.select_priority = priority;
            s.selection_size = size;
            return s;
        });
    }

    [Fact]
    public void Nearest_is_strictly_nearer_than_the_range_and_ties_keep_the_earlier()
    {
        // This one stands exactly 999 away and the call without a range misses it, so the default
        // range does not reach past 999.
        var far = Place("far", new Vector3(999, 0, 0));
        Assert.Null(Selectable.GetNearest(Vector3.Zero));
        Assert.Null(Selectable.GetNearest(Vector3.Zero, 10));
        var a = Place("a", new Vector3(10, 0, 0));
        // A distance of 10 is not below a range of 10. At 10.01 both a and b qualify at the same
        // distance, and a wins because it was placed first.
        Assert.Null(Selectable.GetNearest(Vector3.Zero, 10));
        var b = Place("b", new Vector3(-10, 0, 0));
        Assert.Same(a, Selectable.GetNearest(Vector3.Zero, 10.01f));
        Assert.Same(a, Selectable.GetNearest(Vector3.Zero));
        Assert.Same(far, Selectable.GetNearest(new Vector3(998, 0, 0)));
        // From x = -1 the distances are 9 to b and 11 to a, so placing order no longer matters.
        Assert.Same(b, Selectable.GetNearest(new Vector3(-1, 0, 0)));
    }

    [Fact]
    public void Inactive_objects_are_never_nearest_but_stay_listed_and_box_selectable()
    {
        var t1 = Place("t1", new Vector3(1, 0, 0), tree);
        var t2 = Place("t2", new Vector3(4, 0, 0), tree);
        var r = Place("r", new Vector3(2, 0, 0), rock);
        t1.selection_active = false;
        Assert.Same(r, Selectable.GetNearest(Vector3.Zero));
        Assert.Same(t2, Selectable.GetNearest(tree, Vector3.Zero));
        // The point is half a unit from t1 and well within its size, so only the inactive flag can
        // rule it out. The rock is about 1.12 away, beyond the range of 1.
        Assert.Null(Selectable.GetNearestBySize(new Vector3(1, 0, 0.5f), 1));
        Assert.Contains(t1, Selectable.GetAll());
        // GetAllActive does not look at selection_active, so it is no substitute for the nearest
        // queries when inactive objects must be left out.
        Assert.Contains(t1, Selectable.GetAllActive());
        Assert.Equal(new[] { t1, t2 }, Selectable.GetAllGroup(tree));
        Assert.Equal(3, Selectable.GetAllGroup(null).Count);
        Assert.True(r.HasGroup(null));
        Assert.False(r.HasGroup(tree));
        // The box covers x from 0 to 3 and z from -1 to 1, so it holds t1 and r but not t2 at x =
        // 4. The inactive t1 is selected all the same.
        Selectable.SelectAll(new Vector3(0, 0, -1), new Vector3(0, 0, 2), new Vector3(3, 0, 0));
        Assert.True(t1.IsSelected());
    }

    [Fact]
    public void Nearest_by_size_needs_the_point_inside_the_objects_own_size()
    {
        var s = Place("s", Vector3.Zero, size: 5);
        // The size of 5 acts as a limit of the object's own: 6 away misses and 4.9 hits.
        Assert.Null(Selectable.GetNearestBySize(new Vector3(6, 0, 0)));
        Assert.Same(s, Selectable.GetNearestBySize(new Vector3(4.9f, 0, 0)));
    }

    [Theory]
    // origin, front, side, point, inside
    [InlineData(0, 0, 10, 0, 10, 0, 5, 5, true)]
    [InlineData(0, 0, 10, 0, 10, 0, 10, 10, true)]
    [InlineData(0, 0, 10, 0, 10, 0, 11, 5, false)]
    [InlineData(0, 0, 10, 0, 10, 0, -1, 5, false)]
    [InlineData(0, 0, 10, 0, 10, 0, 5, -0.1f, false)]
    [InlineData(10, 10, -10, 0, -10, 0, 5, 5, true)] // dragged the other way: front and side point back
    public void Box_test_covers_the_parallelogram(float ox, float oz, float fz, float fx0, float sx, float sz0, float px, float pz, bool inside)
    {
        // The rows give the front vector as z then x, and the side vector as x then z. The corner
        // at 10, 10 counts as inside, so the edges belong to the box.
        var s = Place("p", new Vector3(px, 0, pz));
        Assert.Equal(inside, s.IsInsideBox(new Vector3(ox, 0, oz), new Vector3(fx0, 0, fz), new Vector3(sx, 0, sz0)));
    }

    [Fact]
    public void Box_selection_keeps_only_the_highest_priority_inside()
    {
        var t1 = Place("t1", new Vector3(1, 0, 1), tree);
        var t2 = Place("t2", new Vector3(2, 0, 2), tree);
        var c = Place("colonist", new Vector3(3, 0, 3), priority: 10);
        // Its priority of 20 is the highest of all, but it stands outside the box and so must not
        // raise the bar for those inside.
        var outside = Place("t3", new Vector3(50, 0, 50), tree, priority: 20);
        Selectable.SelectAll(Vector3.Zero, new Vector3(0, 0, 5), new Vector3(5, 0, 0));
        Assert.Equal(new[] { c }, Selectable.GetAllSelected());
        Selectable.UnselectAll();
        // Immediate destruction takes the colonist out of the registry without a step. The highest
        // priority left in the box is then 0, which both trees share.
        c.Object.DestroyImmediate();
        Selectable.SelectAll(Vector3.Zero, new Vector3(0, 0, 5), new Vector3(5, 0, 0));
        Assert.Equal(new[] { t1, t2 }, Selectable.GetAllSelected());
        Assert.False(outside.IsSelected());
        // The index counts from zero in selection order, so the second tree has 1.
        Assert.Equal(1, t2.GetSelectionIndex());
    }

    [Fact]
    public void Select_and_unselect_fire_their_callbacks_once_per_transition()
    {
        var s = Place("s", Vector3.Zero);
        int selects = 0, unselects = 0, any = 0;
        s.onSelect += () => selects++;
        s.onUnselect += () => unselects++;
        // This event is static and outlives the test, so the finally block takes the handler off
        // even when an assertion fails. Otherwise later selections would still call it.
        Selectable.onSelectAny += Any;
        try
        {
            // Unselecting something that was never selected is no transition and fires nothing.
            // The static event counts selections only, so it stays at 1 after the unselect below.
            s.Unselect();
            s.Select();
            s.Select();
            Assert.Equal((1, 0, 1), (selects, unselects, any));
            Assert.Equal(1, Selectable.GetSelectionCount());
            s.Unselect();
            s.Unselect();
            Assert.Equal((1, 1, 1), (selects, unselects, any));
            Assert.Equal(0, Selectable.GetSelectionCount());
        }
        finally { Selectable.onSelectAny -= Any; }

        void Any() => any++;
    }

    [Fact]
    public void Kill_without_hit_points_removes_after_the_delay_and_marks_the_id_at_once()
    {
        var s = Place("tree", Vector3.Zero, uid: "tree_7");
        var save = SaveData.Get()!;
        // The value is stored under the object's uid plus the sub id, and the sub id is asked for
        // before the kill. Removal has to clear the value, so that no hit points stay in the save
        // for an object that is gone.
        save.SetCustomInt("tree_7_hp", 12);
        s.Object.GetComponent<UniqueID>()!.GetSubUID("hp");
        int removes = 0;
        s.onRemove += () => removes++;
        host.Step(); // started, as every object is before anything can kill it
        s.Kill(2);
        // A second kill during the delay must not run the removal again, hence the single
        // onRemove.
        s.Kill(2);
        Assert.True(save.IsObjectRemoved("tree_7"));
        Assert.Equal(1, removes);
        Assert.False(save.HasCustomInt("tree_7_hp"));
        // Sixty steps make 1 second of the 2 second delay, so the object is still there. The next
        // 61 bring it to about 2.02 seconds, just past the end.
        host.Step(60, 1 / 60f);
        Assert.False(s.Object.IsDestroyed);
        host.Step(61, 1 / 60f);
        Assert.True(s.Object.IsDestroyed);
        Assert.DoesNotContain(s, Selectable.GetAll());
    }

    [Fact]
    public void A_placed_object_whose_id_is_removed_destroys_itself_when_it_starts_also_after_a_reload()
    {
        var s = Place("tree", Vector3.Zero, uid: "tree_9");
        // Remove is called before the object has started, and the step then has to destroy it.
        // Saving, unloading and loading shows that the removed id comes back from disk and not
        // from memory.
        s.Remove();
        host.Step();
        Assert.True(s.Object.IsDestroyed);
        SaveData.Get()!.Save();
        SaveData.Unload();
        Assert.NotNull(SaveData.Load("select_test"));

        var again = Place("tree", Vector3.Zero, uid: "tree_9");
        // It has the same name as the removed tree but another uid, so its survival shows that the
        // id alone decides.
        var other = Place("tree", Vector3.One, uid: "tree_10");
        host.Step();
        Assert.True(again.Object.IsDestroyed);
        Assert.False(other.Object.IsDestroyed);
    }

    [Fact]
    public void Lookup_by_id_and_random_draws_without_repeats()
    {
        var plain = Place("plain", Vector3.Zero);
        var t1 = Place("t1", Vector3.One, tree, uid: "a");
        var t2 = Place("t2", Vector3.One, tree, uid: "b");
        Assert.Equal("", plain.UID);
        Assert.Same(plain, Selectable.Get(""));
        Assert.Same(t2, Selectable.Get("b"));
        Assert.Null(Selectable.Get("zzz"));
        Rand.Seed(3);
        // Five are asked for and the group has two, so each is drawn once and the list ends short.
        // The order is random, which is why sets are compared.
        var drawn = Selectable.GetRandom(tree, 5);
        Assert.Equal(2, drawn.Count);
        Assert.Equal(new[] { t1, t2 }.ToHashSet(), drawn.ToHashSet());
        Assert.Null(Selectable.GetRandom(rock));
        Assert.Contains(Selectable.GetRandom(tree), new[] { t1, t2 });
    }

    // A creature killed lies a few seconds while its death plays; a settler that died is unselected by its own
    // colony, but a wolf or a felled tree was not, and a click, a box or the HUD could pick the body again.
    [Fact]
    public void A_dead_body_leaves_the_selection_and_no_click_box_or_pick_finds_it_while_it_fades()
    {
        // The pick volume stands from the ground to a height of 1.2, so the downward ray can hit
        // it. The 3 second destroy delay keeps the body in the world after the kill, which is the
        // state under test.
        Selectable Body(string name, Vector3 at, int priority) => host.World.BuildTree(() =>
        {
            var o = new SceneObject(name, host.World);
            o.Transform.Position = at;
            o.AddComponent<UniqueID>().uid = name;
            var s = o.AddComponent<Selectable>();
            s.select_priority = priority;
            var volume = o.AddComponent<PickVolume>();
            (volume.center, volume.radius, volume.height) = (new Vector3(0, 0.6f, 0), 0.6f, 1.2f);
            o.AddComponent<Destructible>().destroy_delay = 3;
            return s;
        });
        // the wolf outranks the deer in a box, as it does in the valley
        var wolf = Body("wolf", Vector3.Zero, priority: 5);
        var deer = Body("deer", new Vector3(3, 0, 0), priority: 0);
        host.Step();
        wolf.Select();
        Assert.True(Picking.Pick(new Ray(new Vector3(0, 10, 0.01f), -Vector3.UnitY)) == wolf);

        wolf.Destructible!.Kill();
        host.Step();
        // This guards the checks below: had the body gone already, they would pass without testing
        // anything.
        Assert.False(wolf.Object.IsDestroyed, "the body went at once");
        Assert.False(wolf.IsSelected());
        Assert.Empty(Selectable.GetAllSelected());
        // Asking for the selection outright must fail as well, not just the searches that lead to
        // it.
        wolf.Select();
        Assert.False(wolf.IsSelected());
        Assert.Null(Picking.Pick(new Ray(new Vector3(0, 10, 0.01f), -Vector3.UnitY)));
        // the click on the ground beside the body finds the live deer behind it
        Assert.Same(deer, Selectable.GetNearestBySize(new Vector3(0.2f, 0, 0), 999));
        // The box covers x from -1 to 4 and holds both animals. If the dead wolf still counted,
        // its priority of 5 would win and shut the deer out.
        Selectable.SelectAll(new Vector3(-1, 0, -1), new Vector3(0, 0, 2), new Vector3(5, 0, 0));
        Assert.Equal(new[] { deer }, Selectable.GetAllSelected());
    }
}
