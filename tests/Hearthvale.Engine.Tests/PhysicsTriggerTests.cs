/*
 * Tests how trigger colliders report what enters and leaves them. Tests place shapes, call
 * host.Step so that contacts are worked out, and then read the events from TriggerLog components
 * or from the collider's own callbacks. Contact changes show up only after a step, so each change
 * a test wants to see is followed by one.
 */
using System.Numerics;

namespace Hearthvale.Engine.Tests;

/// <summary>
/// Both callbacks append to one list, so it keeps their order as well as their count. Entries hold
/// just the other collider's name, so shapes in a test need distinct names.
/// </summary>
public sealed class TriggerLog : Component, ITriggerListener
{
    public readonly List<string> events = new();
    public void OnTriggerEnter(Collider other) => events.Add("enter " + other.Name);
    public void OnTriggerLeave(Collider other) => events.Add("leave " + other.Name);
}

public class PhysicsTriggerTests : IDisposable
{
    private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());
    private World W => host.World;

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_collider_passing_through_a_trigger_box_enters_and_leaves_once_each()
    {
        var gate = Shapes.Box(W, Vector3.Zero, new Vector3(4, 4, 4), trigger: true, name: "Gate");
        var gateLog = gate.Object.AddComponent<TriggerLog>();
        var ball = Shapes.Sphere(W, new Vector3(-6, 0, 0), 0.5f, name: "Ball");
        // The ball is no trigger itself, yet listeners on its object hear about the gate too.
        var ballLog = ball.Object.AddComponent<TriggerLog>();
        int enters = 0, leaves = 0;
        gate.onTriggerEnter = c => { Assert.Same(ball, c); enters++; };
        gate.onTriggerLeave = _ => leaves++;

        // The ball goes from x = -6 to 6 in steps of 0.1 and overlaps the gate between about -2.5
        // and 2.5 (half width 2 plus radius 0.5). At i = 60 it is at 0.1, well inside.
        for (int i = 0; i < 120; i++)
        {
            ball.Transform.Position += new Vector3(0.1f, 0, 0);
            host.Step();
            if (i == 60) Assert.Contains(ball, W.GetService<PhysicsWorld>().GetContacts(gate));
        }

        Assert.Equal((1, 1), (enters, leaves));
        Assert.Equal(new[] { "enter Ball", "leave Ball" }, gateLog.events);
        Assert.Equal(new[] { "enter Gate", "leave Gate" }, ballLog.events);
    }

    [Fact]
    public void Leaving_by_disabling_or_destroying_counts_and_a_disabled_trigger_lets_go()
    {
        var gate = Shapes.Box(W, Vector3.Zero, new Vector3(4), trigger: true, name: "Gate");
        var log = gate.Object.AddComponent<TriggerLog>();
        var a = Shapes.Sphere(W, Vector3.Zero, 0.5f, name: "A");
        var b = Shapes.Sphere(W, new Vector3(1, 0, 0), 0.5f, name: "B");
        var other = Shapes.Box(W, Vector3.Zero, Vector3.One, trigger: true, name: "OtherTrigger");
        host.Step();
        // Both enter in the same step, in no promised order, so the names are sorted before
        // comparing.
        Assert.Equal(new[] { "enter A", "enter B" }, log.events.Order());

        a.Enabled = false;
        host.Step();
        b.Object.Destroy();
        host.Step();
        // An extra step with nothing changed shows that no leave is reported twice.
        host.Step();
        // Only the first two entries are sorted; the leaves happened in different steps, so their
        // order counts.
        Assert.Equal(new[] { "enter A", "enter B", "leave A", "leave B" }, log.events.Take(2).Order().Concat(log.events.Skip(2)));

        a.Enabled = true;
        host.Step();
        gate.Enabled = false;
        host.Step();
        // Skips the four events checked above. Switching the gate off while A is inside must still
        // end the contact with a leave.
        Assert.Equal(new[] { "enter A", "leave A" }, log.events.Skip(4));
        Assert.DoesNotContain(log.events, e => e.Contains("OtherTrigger"));
    }
}
