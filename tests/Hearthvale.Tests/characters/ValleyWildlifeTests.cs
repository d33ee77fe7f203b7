/*
 * Watches the animals, spawners and named regions of the valley scene. A test loads the valley and
 * steps it at least once before asking for regions or objects. Movement is judged from positions
 * sampled over time, and the regions are compared with answers worked out separately, by a ground
 * search or by counting characters.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Characters;

/// The shipped valley's wildlife: deer walking about their meadow and the spawners that keep it stocked.
public class ValleyWildlifeTests : IDisposable
{
    private readonly ValleyHost valley = new();

    public void Dispose() => valley.Dispose();

    [Fact]
    public void The_valley_deer_wander_near_their_meadow_and_its_spawners_stock_deer_and_rabbits()
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step();
        var deer = host.World.Find("Deer 1")!;
        var start = deer.Transform.Position;
        var seen = new List<Vector3>();
        // Twenty samples, 60 frames apart, so a short outing between two samples goes unseen.
        for (int i = 0; i < 20; i++) { host.Step(60); seen.Add(deer.Transform.Position); }
        // Heights are set to zero on both sides, so walking up a slope does not count as straying.
        float farthest = seen.Max(p => Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(start.X, 0, start.Z)));
        Assert.True(farthest > 1f, "the deer never moved");
        Assert.True(farthest < 18.5f, $"the deer strayed {farthest} from home");

        // Gathers what the spawners are set up to make, not what they have made so far, so the
        // check does not wait for a birth.
        var kinds = host.World.FindComponents<Spawner>().SelectMany(s => s.spawn_data).Select(d => d!.id).ToHashSet();
        Assert.Contains("deer", kinds);
        Assert.Contains("rabbit", kinds);
        Assert.All(CSObject.GetAll().OfType<Spawnable>(), s => Assert.NotNull(s.data));
    }

    [Theory]
    [InlineData("forest_edge")]
    [InlineData("valley_edge")]
    [InlineData("clearing")]
    public void The_valley_regions_give_points_on_its_ground(string id)
    {
        valley.LoadValley();
        valley.Host.Step();
        var region = Region.Get(id);
        Assert.NotNull(region);
        for (int i = 0; i < 10; i++)
        {
            var p = region!.PickRandomPosition();
            var ground = Vector3.Zero;
            // The mask has only bit 9 set, so the search looks at that one layer. The found point
            // is then compared with the picked one by height, to two decimals.
            Assert.True(PhysicsTool.FindGroundPosition(p, 1 << 9, ref ground));
            Assert.Equal(ground.Y, p.Y, 2);
            Assert.True(region.IsInsideXZ(p));
        }
    }

    [Fact]
    public void The_clearing_counts_the_settlers_and_animals_standing_in_it()
    {
        valley.LoadValley();
        valley.Host.Step(3);
        var clearing = Region.Get("clearing")!;
        // Counted here from the characters' positions, to set against the number the region keeps
        // for itself.
        int inside = Character.GetAll().Count(c => clearing.IsInside(c.Transform.Position));
        // Holds only if at least as many characters are inside as there are settlers, so an empty
        // clearing cannot pass with 0 equal to 0.
        Assert.True(inside >= Colonist.GetAll().Count);
        Assert.Equal(inside, clearing.nb_in_region);
        Assert.True(clearing.IsActivated());
    }
}
