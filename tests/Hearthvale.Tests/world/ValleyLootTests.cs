/*
 * Kills one oak, one pine and one rock in a valley started from a fixed seed, and checks the kind
 * and number of items dropped.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

/// The valley's own trees and rocks, as authored: what they drop when they fall.
public sealed class ValleyLootTests : IDisposable
{
    private readonly ValleyHost valley = ValleyHost.Started(seed: 2);
    private HeadlessHost host => valley.Host;

    public void Dispose() => valley.Dispose();

    [Theory]
    [InlineData("Oak", "wood", 4)]
    [InlineData("Pine", "wood", 3)]
    [InlineData("Rock", "stone", 3)]
    public void A_felled_object_drops_its_items(string prefix, string item, int count)
    {
        // The added space stops a longer word that merely begins with the prefix from matching.
        var target = Destructible.GetAll().First(d => (d.Name == prefix || d.Name.StartsWith(prefix + " ")));
        int before = Item.GetAll().Count;
        target.Kill();
        // Skipping the earlier count leaves just the drops, which relies on GetAll listing new
        // items last.
        var dropped = Item.GetAll().Skip(before).ToList();
        Assert.Equal(count, dropped.Count);
        Assert.All(dropped, i => Assert.Equal(item, i.GetData()!.id));
    }
}
