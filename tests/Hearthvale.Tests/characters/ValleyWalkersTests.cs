/*
 * Drives the valley's villagers with the debug key and drops goods on its ground. The constructor
 * loads the scene and switches off the colonist manager before the first frames run, so the
 * villagers stand idle until a test moves them. DebugDraw is static and outlives the host, which
 * is why Dispose resets it as well as the valley.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Characters;

/// The valley's villagers and its debug key.
public class ValleyWalkersTests : IDisposable
{
    private readonly ValleyHost valley = new(seed: 5);
    private readonly HeadlessHost host;

    public ValleyWalkersTests()
    {
        host = valley.Host;
        valley.LoadValley();
        // The colony's foreman would hand the walkers jobs as soon as they arrive.
        ColonistManager.Get()!.Enabled = false;
        host.Step(2);
    }

    /// <summary>
    /// Enabled and the collected lines would otherwise carry over into whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        valley.Dispose();
        DebugDraw.Enabled = false;
        DebugDraw.Clear();
    }

    [Fact]
    public void F4_sends_every_villager_along_a_path_to_a_point_it_reaches()
    {
        Assert.Empty(host.Content.Errors);
        // The valley also holds animals that are characters, so only those with a Colonist part
        // are taken.
        var villagers = Character.GetAll().Where(c => c.GetComponent<Colonist>() != null).ToList();
        Assert.True(villagers.Count >= 3);
        Assert.All(villagers, v => Assert.True(v.IsIdle()));
        var start = villagers.Select(v => v.Transform.Position).ToList();

        // A player without the debug view cannot send them.
        host.World.Input.KeyDown(Key.F4);
        host.Step();
        // The key is released and a frame run so that the later KeyDown counts as a new press.
        host.World.Input.KeyUp(Key.F4);
        host.Step();
        Assert.All(villagers, v => Assert.True(v.IsIdle()));

        DebugDraw.Enabled = true;
        host.World.Input.KeyDown(Key.F4);
        host.Step();
        host.World.Input.KeyUp(Key.F4);
        Assert.All(villagers, v => Assert.True(v.IsMoving()));
        Assert.All(villagers, v => Assert.True(v.pathfind!.HasPath()));
        // Read while the walks are under way, to be compared with the places where the villagers
        // stop.
        var goals = villagers.Select(v => v.GetMoveTargetPos()).ToList();

        DebugDraw.Enabled = true;
        // Old lines are cleared first, so a path-coloured line found below must come from this
        // collection.
        DebugDraw.Clear();
        DebugDraw.CollectFrame();
        Assert.Contains(DebugDraw.Lines, l => l.color == NavDebug.PathColor);

        Assert.True(host.StepUntil(() => villagers.All(v => !v.IsMoving()), 60 * 90));
        for (int i = 0; i < villagers.Count; i++)
        {
            Assert.True(Vector3.Distance(villagers[i].Transform.Position, goals[i]) < 0.5f, $"{villagers[i].Name} stopped short");
            // Without this a goal picked right at a villager's feet would pass as reached.
            Assert.True(Vector3.Distance(villagers[i].Transform.Position, start[i]) > 1f);
        }
    }

    [Fact]
    public void Goods_dropped_in_the_valley_lie_on_the_ground_as_a_crate_in_the_colour_of_their_kind()
    {
        var wood = ItemData.Get("wood")!;
        var stone = ItemData.Get("stone")!;
        var a = Item.Create(wood, new Vector3(12, 0, 4), 3)!;
        var b = Item.Create(stone, new Vector3(14, 0, 4), 1)!;
        // The goods are created at height 0; after these frames they must lie at the terrain's
        // height, to two decimals.
        host.Step(2);
        Assert.Empty(host.Content.Errors);
        Assert.Equal(3, a.quantity);
        foreach (var (item, kind) in new[] { (a, wood), (b, stone) })
        {
            var goods = item.Object.GetComponentInChildren<MeshRenderer>()!.materials.Single(m => m.name == "goods");
            Assert.Equal(kind.icon, goods.color);
            var terrain = host.World.FindComponent<Terrain>()!;
            Assert.Equal(terrain.GetHeight(item.Transform.Position), item.Transform.Position.Y, 2);
            Assert.NotNull(item.Interactable);
        }
        // If both kinds had the same colour, the check in the loop could not tell a mixed-up crate
        // from a right one.
        Assert.NotEqual(wood.icon, stone.icon);
    }
}
