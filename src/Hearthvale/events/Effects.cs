/*
 * Supplies the changes events make to objects, stock, colonists, quests, sound and saved event
 * variables. EventEffect.TriggerAll runs a list's enabled effects in order, so a later one sees
 * what an earlier one did, and adds up their waits. Managers and save data are looked up at each
 * Trigger; where one is absent, or a needed target is not found, the effect does nothing and the
 * list goes on. Several kinds leave results for later steps in EventManager or SaveEventData: the
 * last created object, named targets, rolled numbers and variables.
 */
using Hearthvale.Engine;

// The kinds of event effect, one small class each, named as content writes them (`type: GainItem`).
namespace Hearthvale.Events.Effects;

public sealed class None : EventEffect
{
    public override void Trigger() { }
}

public sealed class Show : EventEffect
{
    public EventTarget value_target = new();
    public override void Trigger()
    {
        var target = value_target.GetTarget();
        if (target == null) return;
        // What Hide hid through its identifier must be shown through it too, since the hidden
        // state is kept there across a reload; SetActive is only for objects without one.
        if (target.GetComponent<UniqueID>() is { } uid) uid.Show();
        else target.SetActive(true);
    }
}

/// Hidden through its identifier, so it stays hidden after a reload.
public sealed class Hide : EventEffect
{
    public EventTarget value_target = new();
    public override void Trigger()
    {
        var target = value_target.GetTarget();
        if (target == null) return;
        if (target.GetComponent<UniqueID>() is { } uid) uid.Hide();
        else target.SetActive(false);
    }
}

public sealed class Spawn : EventEffect
{
    public Template? value_object;
    public EventTarget value_target = new();
    public override void Trigger()
    {
        var world = World.Current;
        // The target is resolved before its position is asked for, so an unresolved target spawns
        // nothing instead of placing the object somewhere unintended.
        if (world == null || value_object == null || value_target.GetTarget() == null) return;
        var made = world.Instantiate(value_object, value_target.GetTargetPos(), System.Numerics.Quaternion.Identity);
        // Replaces the previous last created object; EventManager.GetLastCreated hands this one
        // out until it is destroyed.
        EventManager.Get()?.SetLastCreated(made);
    }
}

public sealed class Create : EventEffect
{
    public CSData? value_data;
    public EventTarget value_target = new();
    public override void Trigger()
    {
        if (value_target.GetTarget() == null) return;
        var made = CSObject.Create(value_data, value_target.GetTargetPos());
        EventManager.Get()?.SetLastCreated(made);
    }
}

/// Kills a selectable world object; anything else (the terrain, the event manager, the camera) is left alone.
public sealed class Destroy : EventEffect
{
    public EventTarget value_target = new();
    public override void Trigger()
    {
        var target = value_target.GetTarget();
        if (target == null) return;
        if (target.GetComponent<Selectable>() is { } select) select.Kill(0);
        else Log.Warning($"A Destroy effect left '{target.Name}' alone: only selectable world objects can be destroyed");
    }
}

public sealed class GainItem : EventEffect
{
    public ItemData? value_data;
    public int value_int;
    public override void Trigger() => Inventory.GetGlobal()?.AddItem(value_data, value_int);
}

public sealed class PayItemGroup : EventEffect
{
    public GroupData? value_group;
    public int value_int;
    /// <summary>
    /// Asks nothing about the stock beforehand; an event that must be affordable needs a
    /// HasItemGroup condition with GreaterEqual and the same count.
    /// </summary>
    public override void Trigger() => Inventory.GetGlobal()?.PayItemGroup(value_group, value_int);
}

public sealed class GainTech : EventEffect
{
    public TechData? value_data;
    public override void Trigger()
    {
        if (value_data != null) TechManager.Get()?.CompleteTech(value_data);
    }
}

/// <summary>
/// Picks the colonists and leaves the change itself to Apply, which runs once for each one that has
/// the attribute component. With neither a colonist nor a group set, nothing happens.
/// </summary>
public abstract class ColonistAttributeEffect : EventEffect
{
    public ColonistData? value_data;
    public GroupData? value_group;
    public AttributeType value_attr = AttributeType.None;
    public float value_float = 1f;
    protected abstract void Apply(global::Hearthvale.ColonistAttribute attributes);

    public override void Trigger()
    {
        // A set value_data wins over value_group, even when that colonist is not found: the group
        // is no fallback.
        if (value_data != null)
        {
            if (Colonist.Get(value_data)?.GetComponent<global::Hearthvale.ColonistAttribute>() is { } a) Apply(a);
        }
        else if (value_group != null)
        {
            // Loops over a copy, so a change to the colonists caused by Apply cannot break the
            // enumeration.
            foreach (var colonist in Colonist.GetAllGroup(value_group).ToArray())
                if (colonist.GetComponent<global::Hearthvale.ColonistAttribute>() is { } a) Apply(a);
        }
    }
}

public sealed class AddColonistAttribute : ColonistAttributeEffect
{
    protected override void Apply(global::Hearthvale.ColonistAttribute a) => a.AddAttribute(value_attr, value_float);
}

public sealed class SetColonistAttribute : ColonistAttributeEffect
{
    protected override void Apply(global::Hearthvale.ColonistAttribute a) => a.SetAttribute(value_attr, value_float);
}

public sealed class AddGlobalAttribute : EventEffect
{
    public AttributeType value_attr = AttributeType.None;
    public float value_float = 1f;
    public override void Trigger()
    {
        var def = AttributeData.Get(value_attr);
        // The definition supplies the maximum that goes with the value, so an attribute without
        // one is left unchanged.
        if (def == null) return;
        SaveData.Get()?.AddAttributeValue(value_attr, value_float, def.max_value);
    }
}

public sealed class SetGlobalAttribute : EventEffect
{
    public AttributeType value_attr = AttributeType.None;
    public float value_float = 1f;
    public override void Trigger()
    {
        var def = AttributeData.Get(value_attr);
        if (def == null) return;
        SaveData.Get()?.SetAttributeValue(value_attr, value_float, def.max_value);
    }
}

public sealed class CharacterOrder : EventEffect
{
    public ActionBasic? value_data;
    public EventTarget value_target = new();
    public EventTarget value_target2 = new();
    public override void Trigger()
    {
        var character = value_target.GetTarget()?.GetComponent<Character>();
        var target = value_target2.GetTarget()?.GetComponent<Interactable>();
        if (character != null && target != null && value_data != null) character.Order(value_data, target);
    }
}

public sealed class CharacterMoveTo : EventEffect
{
    public EventTarget value_target = new();
    public EventTarget value_target2 = new();
    public override void Trigger()
    {
        var character = value_target.GetTarget()?.GetComponent<Character>();
        // Passes the target's position at this moment, not the object, so a target that moves
        // later is not followed.
        if (character != null && value_target2.GetTarget() != null) character.MoveTo(value_target2.GetTargetPos());
    }
}

public sealed class StartEvent : EventEffect
{
    public EventTrigger? value_object;
    /// <summary>
    /// When the new event starts at once, EventManager.StartEvent ends the running one, whose
    /// remaining lines and message are dropped. The rest of this effect list is still applied: in
    /// StartEvent, GainItem the item is gained too. Starts nested more than MaxStartDepth deep are
    /// refused.
    /// </summary>
    public override void Trigger() => value_object?.TriggerImmediately();
}

public sealed class StartEventIfMet : EventEffect
{
    public EventTrigger? value_object;
    public override void Trigger() => value_object?.TriggerIfConditionsMet();
}

public sealed class StartRandomEvent : EventEffect
{
    public EventGroup? value_object;
    /// <summary>
    /// The group picks one event and only that one is asked for its conditions; if they fail, there
    /// is no second pick here.
    /// </summary>
    public override void Trigger() => value_object?.GetRandom()?.TriggerIfConditionsMet();
}

public sealed class StartQuest : EventEffect
{
    public QuestData? value_data;
    public override void Trigger() => QuestManager.Get()?.StartQuest(value_data);
}

public sealed class CancelQuest : EventEffect
{
    public QuestData? value_data;
    public override void Trigger() => QuestManager.Get()?.CancelQuest(value_data);
}

public sealed class CompleteQuest : EventEffect
{
    public QuestData? value_data;
    /// <summary>
    /// Conditions of later lines are checked when each line's turn comes, not when the event
    /// starts, so they already see the result of this effect.
    /// </summary>
    public override void Trigger() => QuestManager.Get()?.CompleteQuest(value_data);
}

public sealed class FailQuest : EventEffect
{
    public QuestData? value_data;
    public override void Trigger() => QuestManager.Get()?.FailQuest(value_data);
}

public sealed class QuestProgress : EventEffect
{
    public QuestData? value_data;
    public string target_id = "";
    public NarrativeEffectOperator oper = NarrativeEffectOperator.Add;
    public int value_int;
    public override void Trigger()
    {
        var manager = QuestManager.Get();
        // Only Set replaces the counter; any other operator adds value_int, so a negative number
        // is passed on as a decrease.
        if (oper == NarrativeEffectOperator.Set) manager?.SetQuestProgress(value_data, target_id, value_int);
        else manager?.AddQuestProgress(value_data, target_id, value_int);
    }
}

public sealed class SelectRandomTarget : EventEffect
{
    public string target_id = "";
    public GroupData? value_group;
    public int value_int;
    /// <summary>
    /// value_int is the number of candidates asked for, not of targets kept: one of those found is
    /// stored under target_id. If none is found, the earlier target of that name stays.
    /// </summary>
    public override void Trigger() => EventManager.Get()?.SelectRandomTargets(target_id, value_group, value_int);
}

public sealed class SelectRandomValue : EventEffect
{
    public string target_id = "";
    public float value_float = 1f;
    /// <summary>
    /// The roll is saved, so RandomValue can split it into exclusive branches: with value_float 1,
    /// Less 0.25 and GreaterEqual 0.25 never both hold. Probability would draw again for each test.
    /// </summary>
    public override void Trigger() => EventManager.Get()?.RollRandomValue(target_id, 0f, value_float);
}

public sealed class PlaySFX : EventEffect
{
    /// The sound channel.
    public string value_string = "";
    public AudioClip? value_audio;
    public float value_float = 1f;
    public override void Trigger() => TheAudio.Get()?.PlaySFX(value_string, value_audio, value_float, true);
}

public sealed class PlayMusic : EventEffect
{
    public string value_string = "";
    public AudioClip? value_audio;
    public float value_float = 1f;
    public override void Trigger() => TheAudio.Get()?.PlayMusic(value_string, value_audio, value_float, true);
}

public sealed class StopMusic : EventEffect
{
    public string value_string = "";
    public override void Trigger() => TheAudio.Get()?.StopMusic(value_string);
}

public sealed class SetCustomTarget : EventEffect
{
    public string target_id = "";
    public EventTarget value_target = new();
    /// <summary>
    /// An unresolved target leaves the earlier one in place rather than clearing it. An object with
    /// an identifier is also remembered in the save data; one without is known only until the next
    /// load.
    /// </summary>
    public override void Trigger() => EventManager.Get()?.SetCustomTarget(target_id, value_target.GetTarget());
}

public sealed class SetCustomInt : EventEffect
{
    /// <summary>
    /// Must not be EventManager.LineProgressKey, which shares this store and marks where a saved
    /// event resumes.
    /// </summary>
    public string target_id = "";
    public NarrativeEffectOperator oper = NarrativeEffectOperator.Add;
    public int value_int;
    public override void Trigger()
    {
        var d = SaveEventData.Get();
        if (d == null) return;
        // With 5 stored and value_int -2, Add leaves 3 and Set leaves -2.
        d.SetCustomInt(target_id, oper == NarrativeEffectOperator.Set ? value_int : d.GetCustomInt(target_id) + value_int);
    }
}

public sealed class SetCustomFloat : EventEffect
{
    public string target_id = "";
    public NarrativeEffectOperator oper = NarrativeEffectOperator.Add;
    public float value_float = 1f;
    public override void Trigger()
    {
        var d = SaveEventData.Get();
        if (d == null) return;
        // Writes the same variables as SelectRandomValue, so sharing an id overwrites or shifts
        // the roll.
        d.SetCustomFloat(target_id, oper == NarrativeEffectOperator.Set ? value_float : d.GetCustomFloat(target_id) + value_float);
    }
}

/// Sets the string whatever `oper` says.
public sealed class SetCustomString : EventEffect
{
    public string target_id = "";
    public NarrativeEffectOperator oper = NarrativeEffectOperator.Add;
    public string value_string = "";
    public override void Trigger() => SaveEventData.Get()?.SetCustomString(target_id, value_string);
}

/// Does nothing itself; lengthens the wait after its list by value_float seconds (one by default).
public sealed class Wait : EventEffect
{
    public float value_float = 1f;
    public override void Trigger() { }
    /// <summary>
    /// Waits in one list are summed and come after all its effects, wherever they stand: 1 and 2.5
    /// give 3.5 seconds, with no delay between effects. On a line with a message, the message's own
    /// pause replaces the sum.
    /// </summary>
    public override float GetWaitTime() => value_float;
}

/// An action the fixed kinds do not cover, chosen by name from the game's own list of hooks.
public sealed class CustomEffect : EventEffect
{
    public string hook = "";
    public override void Trigger() => EventHooks.RunEffect(hook);
}

/// Calls named hooks of the game's own list, in order; content can never name a method.
public sealed class CallFunction : EventEffect
{
    public List<string> hooks = new();
    public override void Trigger()
    {
        // An unknown name only logs a warning, so the hooks after it still run.
        foreach (var h in hooks) EventHooks.RunEffect(h);
    }
}
