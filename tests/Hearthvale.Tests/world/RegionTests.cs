/*
 * Builds regions and walkers from YAML, moves the walkers by writing their positions, and steps
 * the world so that the regions take note. Listeners add to local lists or counters, which are
 * compared with the region's own count after each move. The steps between a move and its
 * assertions matter, since entering and leaving are noticed during updates. The last test needs no
 * walkers and asks the static lookups and the box tests directly.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;
using static Hearthvale.Tests.Characters.CharacterWorld;

namespace Hearthvale.Tests.WorldObjects;

/// Regions: who is inside, the enter and last-exit listeners, the group filter, and the queries events use.
public class RegionTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The extra text goes in as it stands, so a line with six leading spaces becomes another
    /// component beside Region on the same object.
    /// </summary>
    private static string RegionAt(string name, string id, Vector3 at, Vector3 size, string extra = "") => $"""
          - name: {name}
            position: {V(at)}
            components:
              - type: Region
                region_id: {id}
                size: {V(size)}
        {extra}
        """;

    /// <summary>
    /// The box is centred on x = 10 and covers x from 7 to 13 and z from -3 to 3. Both walkers
    /// start near the origin, outside it, so no one is counted before a test moves them.
    /// </summary>
    private Region StartWithWalkers(string regionExtra = "")
    {
        w.Load(RegionAt("Field", "field", new Vector3(10, 0, 0), new Vector3(6, 10, 6), regionExtra)
            + Walker("A", Vector3.Zero, pathfind: false) + Walker("B", new Vector3(0, 0, 2), pathfind: false));
        w.Step();
        return w.Get<Region>("Field");
    }

    /// <summary>
    /// The jump skips pathing, and StopMove follows it so that an earlier move does not carry the
    /// character away during the steps.
    /// </summary>
    private static void Put(Character c, Vector3 p)
    {
        c.Transform.Position = p;
        c.StopMove();
    }

    [Fact]
    public void Two_entering_tell_the_enter_listeners_twice_and_only_the_last_leaving_tells_the_exit_listeners()
    {
        var region = StartWithWalkers();
        var enters = new List<string>();
        var exits = new List<string>();
        region.onEnterRegion += c => enters.Add(c.Name);
        region.onExitRegion += c => exits.Add(c.Name);
        var a = w.Get<Character>("A");
        var b = w.Get<Character>("B");

        Put(a, new Vector3(10, 0, 0));
        w.Step(3);
        Put(b, new Vector3(11, 0, 1));
        w.Step(3);
        Assert.Equal(new[] { "A", "B" }, enters);
        Assert.True(region.IsActivated());
        Assert.Equal(2, region.nb_in_region);

        // A leaving takes the count from 2 to 1, which must stay silent. Only the drop to 0 tells
        // the exit listeners, and they are given B, the one who left last.
        Put(a, new Vector3(30, 0, 0));
        w.Step(3);
        Assert.Empty(exits);
        Assert.Equal(1, region.nb_in_region);

        Put(b, new Vector3(-30, 0, 0));
        w.Step(3);
        Assert.Equal(new[] { "B" }, exits);
        Assert.False(region.IsActivated());
    }

    [Fact]
    public void A_character_destroyed_inside_leaves_the_count_instead_of_holding_the_region_forever()
    {
        var region = StartWithWalkers();
        int exits = 0;
        region.onExitRegion += _ => exits++;
        var a = w.Get<Character>("A");
        Put(a, new Vector3(10, 0, 0));
        w.Step(2);
        Assert.Equal(1, region.nb_in_region);
        // A destroyed character never walks out, so the region has to notice the loss itself,
        // lower the count and still tell the exit listeners.
        a.Object.Destroy();
        w.Step(3);
        Assert.Equal(0, region.nb_in_region);
        Assert.Equal(1, exits);
    }

    [Fact]
    public void A_region_with_a_group_ignores_characters_outside_it_both_ways()
    {
        var region = StartWithWalkers("      - { type: Selectable }\n");
        var guard = new GroupData { id = "guard" };
        region.trigger_group = guard;
        var a = w.Get<Character>("A");
        var b = w.Get<Character>("B");
        // Only B carries the guard group. A stands in the same box but is not counted, and its
        // leaving must not lower a count it never raised, or the region would empty with B still
        // inside.
        b.Selectable!.groups = new[] { guard };
        int enters = 0, exits = 0;
        region.onEnterRegion += _ => enters++;
        region.onExitRegion += _ => exits++;
        Put(a, new Vector3(10, 0, 0));
        Put(b, new Vector3(10, 0, 1));
        w.Step(2);
        Assert.Equal((1, 1), (enters, region.nb_in_region));
        Put(a, Vector3.Zero);
        w.Step(2);
        Assert.Equal((0, 1), (exits, region.nb_in_region));
        Put(b, Vector3.Zero);
        w.Step(2);
        Assert.Equal((1, 0), (exits, region.nb_in_region));
    }

    [Fact]
    public void Regions_are_found_by_id_tested_for_inside_and_give_random_points_on_the_ground()
    {
        w.Load(RegionAt("R1", "camp", new Vector3(0, 0, 0), new Vector3(4, 4, 4))
            + RegionAt("R2", "camp", new Vector3(20, 0, 0), new Vector3(4, 4, 4))
            + RegionAt("R3", "camp", new Vector3(40, 0, 0), new Vector3(4, 4, 4))
            + RegionAt("Hill", "hill", new Vector3(0, 5, 30), new Vector3(10, 20, 10)));
        w.Step();
        Assert.Null(Region.Get("nowhere"));
        Assert.Same(w.Get<Region>("Hill"), Region.Get("hill"));
        var seen = new HashSet<Region>();
        // Get picks among regions that share an id. With even draws, the chance that 60 of them
        // miss one of the three is below one in ten billion.
        for (int i = 0; i < 60; i++) seen.Add(Region.Get("camp")!);
        Assert.Equal(3, seen.Count);
        Assert.Equal(3, Region.GetAll("camp").Count);

        var r1 = w.Get<Region>("R1");
        // R1 reaches 2 from its centre on each axis. A height of 500 is ignored by the XZ test and
        // refused by the full one, just as the XY test ignores z = 99.
        Assert.True(r1.IsInsideXZ(new Vector3(1, 500, 1)));
        Assert.False(r1.IsInside(new Vector3(1, 500, 1)));
        Assert.False(r1.IsInsideXZ(new Vector3(2, 0, 0))); // on the edge is not inside
        Assert.True(r1.IsInsideXY(new Vector3(1, 1, 99)));
        Assert.Same(w.Get<Region>("R2"), Region.GetNearest(new Vector3(18, 0, 0)));
        // The point lies on the edge of R2 but 2 from its centre, so a range of 1 finding nothing
        // shows that distance is measured to the centre.
        Assert.Null(Region.GetNearest(new Vector3(18, 0, 0), range: 1));

        var hill = w.Get<Region>("Hill");
        // The box is centred at height 5 and reaches from -5 to 15, so a height drawn from within
        // it would hardly land on 0 twenty times.
        for (int i = 0; i < 20; i++)
        {
            var p = hill.PickRandomPosition();
            Assert.True(hill.IsInsideXZ(p));
            Assert.Equal(0f, p.Y, 3); // the flat ground's top, not somewhere in the air of the box
        }
    }
}
