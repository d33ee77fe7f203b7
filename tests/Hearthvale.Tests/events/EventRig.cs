using Hearthvale.Engine;
using Hearthvale.Events;

namespace Hearthvale.Tests.Events;

/// The game rig with an event manager, a quest manager and the events of a test, each written as a
/// top-level object: `Event("a", "trigger_type: AutoTrigger", ...)`.
public sealed class EventRig : IDisposable
{
    private readonly string objects;
    public GameSceneRig Rig { get; }

    public EventRig(params string[] events)
    {
        objects = """

              - name: Events
                components:
                  - type: EventManager
                  - type: QuestManager
                  - { type: Inventory, global: true }
                  - type: TechManager

            """ + string.Concat(events);
        Rig = new GameSceneRig(objects);
    }

    /// One event object named after its id, with the given fields of its trigger (YAML, one per line).
    public static string Event(string id, params string[] fields) =>
        $"  - name: {id}\n    components:\n      - type: EventTrigger\n        id: {id}\n" +
        string.Concat(fields.Select(f => string.Concat(f.Split('\n').Select(l => "        " + l + "\n"))));

    public World World => Rig.World;
    public EventManager Manager => EventManager.Get()!;
    public SaveEventData Data => SaveEventData.Get()!;
    public EventTrigger Trigger(string id) => EventTrigger.Get(id)!;

    public void Step(int frames = 1) => Rig.Host.Step(frames, 0.1f);

    /// Saves, then starts the program again over the same files with the same events.
    public void SaveAndRestart()
    {
        Assert.True(SaveData.Save(SaveData.GetLastSave(), SaveData.Get()!));
        Rig.Restart(objects);
    }

    public void Dispose() => Rig.Dispose();
}
