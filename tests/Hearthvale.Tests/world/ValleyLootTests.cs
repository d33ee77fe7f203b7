using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

/// The valley's own trees and rocks, as authored: what they drop when they fall.
public sealed class ValleyLootTests : IDisposable
{
    private readonly Persistence.TempSaveFolder saves = new();
    private readonly HeadlessHost host;

    public ValleyLootTests()
    {
        TheGame.instance = null;
        TheData.instance = null;
        host = new HeadlessHost(seed: 2);
        host.LoadScene("valley");
        host.Step(2);
    }

    public void Dispose()
    {
        host.Dispose();
        TheGame.instance = null;
        TheData.instance = null;
        saves.Dispose();
    }

    [Theory]
    [InlineData("Oak", "wood", 4)]
    [InlineData("Pine", "wood", 3)]
    [InlineData("Rock", "stone", 3)]
    public void A_felled_object_drops_its_items(string prefix, string item, int count)
    {
        var target = Destructible.GetAll().First(d => d.Name.StartsWith(prefix + " "));
        int before = Item.GetAll().Count;
        target.Kill();
        var dropped = Item.GetAll().Skip(before).ToList();
        Assert.Equal(count, dropped.Count);
        Assert.All(dropped, i => Assert.Equal(item, i.GetData()!.id));
    }
}
