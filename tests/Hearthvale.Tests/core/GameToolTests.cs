/*
 * Steps worlds with an empty scene to check delayed and conditional callbacks: when they fire, how
 * one is stopped and what a scene load does to those pending. Time is counted in steps, 60 to the
 * second, so a 1 second wait is silent after 59 steps and fires on the 60th.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

public sealed class GameToolTests : IDisposable
{
    private readonly GameCoreWorld env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void Waits_call_back_after_their_seconds_or_condition_on_one_utility_object()
    {
        var host = env.Host("objects: []");
        var calls = new List<string>();
        bool open = false;
        GameTool.WaitFor(1f, () => calls.Add("second"));
        GameTool.WaitUntil(() => open, () => calls.Add("open"));
        GameTool.WaitFor(0.5f, null);
        Assert.Single(host.World.Objects, o => o.Name == "GameTool");

        host.Step(59);
        Assert.Empty(calls);
        host.Step(1);
        Assert.Equal(new[] { "second" }, calls);
        // The condition stays false for these steps; the callback comes on the first step after it
        // turns true.
        host.Step(30);
        open = true;
        host.Step();
        Assert.Equal(new[] { "second", "open" }, calls);
        Assert.Null(GameTool.WaitUntil(null, () => calls.Add("never")));
    }

    [Fact]
    public void A_stopped_wait_and_a_wait_of_an_unloaded_scene_never_call_back()
    {
        var host = env.Host("objects: []");
        int calls = 0;
        var stopped = GameTool.WaitFor(0.1f, () => calls++);
        GameTool.StopRoutine(stopped);
        // Due after 30 steps, so the 60 steps after the load would show it if it had survived.
        GameTool.WaitFor(0.5f, () => calls++);
        host.LoadSceneYaml("objects: []");
        host.Step(60);
        Assert.Equal(0, calls);

        // the next use makes a new utility object in the new scene
        GameTool.WaitFor(0.1f, () => calls++);
        host.Step(10);
        Assert.Equal(1, calls);
        Assert.Single(host.World.Objects, o => o.Name == "GameTool" && !o.IsDestroyed);
    }
}
