using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Colony;

/// The idle-settler count the button shows, in the shipped valley.
public class ValleyIdleCountTests : IDisposable
{
    private readonly ValleyHost valley = new();

    public void Dispose() => valley.Dispose();

    // A fighter stands for a moment between strikes and between the foreman's looks; the button must not call
    // it idle then.
    [Fact]
    public void Settlers_fighting_a_wolf_are_never_counted_idle_while_the_wolf_lives()
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step(10);
        var settler = host.World.Find("Settler 3")!.GetComponent<Character>()!;
        var wolf = Spawnable.Create(SpawnData.Get("wolf"), settler.Transform.Position + new Vector3(0, 0, 6))!.GetComponent<Destructible>()!;
        var fight = WorkBasic.Get<WorkFight>()!;
        var manager = ColonistManager.Get()!;
        var fighters = new HashSet<Colonist>();
        var counted = new List<string>();
        Assert.True(host.StepUntil(() =>
        {
            foreach (var c in Colonist.GetAll())
                if (c.GetWork() == fight) fighters.Add(c);
            for (int i = 0; i < manager.CountIdles(); i++)
                if (manager.GetIdle(i) is { } c && fighters.Contains(c)) counted.Add($"{c.Name} at frame {host.World.Clock.FrameCount}");
            return wolf.IsDead();
        }, 60 * 90), $"the wolf still has {wolf.HP}");
        Assert.NotEmpty(fighters);
        Assert.True(counted.Count == 0, $"counted idle mid-fight: {string.Join(", ", counted.Take(5))} ({counted.Count} frames)");
    }
}
