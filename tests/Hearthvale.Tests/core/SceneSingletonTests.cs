using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

/// A component that never registers itself: found only by searching the world.
public sealed class Unkept : Component { }

/// Controllers ask for their managers every frame, also in scenes that lack one: a lookup that found
/// nothing searches the world again only once something new was made, and never answers with a
/// destroyed instance or misses a new one.
public sealed class SceneSingletonTests : IDisposable
{
    private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());
    private World W => host.World;

    public SceneSingletonTests()
    {
        W.BuildTree(() =>
        {
            for (int i = 0; i < 500; i++) new SceneObject("stone " + i, W).AddComponent<BoxCollider>();
            return 0;
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private void AssertAbsentWithoutSearching<T>(Func<T?> find) where T : Component
    {
        Assert.Null(find());
        long before = W.ComponentsScanned;
        for (int i = 0; i < 10; i++) Assert.Null(find());
        Assert.Equal(before, W.ComponentsScanned);
    }

    [Fact]
    public void An_absent_component_is_searched_for_again_only_after_something_is_made()
    {
        AssertAbsentWithoutSearching(() => SceneSingleton.Find<Unkept>());

        // something else made: one more search, then quiet again
        new SceneObject("bush", W).AddComponent<SphereCollider>();
        AssertAbsentWithoutSearching(() => SceneSingleton.Find<Unkept>());

        var made = new SceneObject("late", W).AddComponent<Unkept>();
        Assert.Same(made, SceneSingleton.Find<Unkept>());
        long before = W.ComponentsScanned;
        Assert.Same(made, SceneSingleton.Find<Unkept>());
        Assert.Equal(before, W.ComponentsScanned);

        made.Object.Destroy();
        host.Step();
        AssertAbsentWithoutSearching(() => SceneSingleton.Find<Unkept>());
    }

    [Fact]
    public void A_manager_made_after_a_miss_is_found_and_a_destroyed_one_is_gone()
    {
        AssertAbsentWithoutSearching(ColonyManager.Get);
        var manager = new SceneObject("Colony", W).AddComponent<ColonyManager>();
        Assert.Same(manager, ColonyManager.Get());

        manager.Object.Destroy();
        host.Step();
        AssertAbsentWithoutSearching(ColonyManager.Get);

        // a second one made later replaces it
        var again = new SceneObject("Colony again", W).AddComponent<ColonyManager>();
        Assert.Same(again, ColonyManager.Get());
    }

    [Fact]
    public void An_instance_destroyed_while_a_second_lives_gives_way_to_the_second()
    {
        var first = new SceneObject("first", W).AddComponent<Unkept>();
        var second = new SceneObject("second", W).AddComponent<Unkept>();
        Assert.Same(first, SceneSingleton.Find<Unkept>());
        first.Object.Destroy();
        host.Step();
        Assert.Same(second, SceneSingleton.Find<Unkept>());
    }
}
