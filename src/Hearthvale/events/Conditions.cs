/*
 * Supplies the yes/no tests events make on objects, stock, colonists, quests, the calendar and
 * saved event variables. Most kinds give only a raw result, through Test, Value or Holds, and
 * their base class turns it into IsMet with the content's operator; HasTech, CustomInt,
 * CustomFloat and CustomString write IsMet themselves. Missing things act in two ways: a null
 * result is never met, while false or 0 still goes through the operator and may be met.
 */
using Hearthvale.Engine;

// The kinds of event condition, one small class each, named as content writes them (`type: HasItem`).
namespace Hearthvale.Events.Conditions;

public sealed class None : YesNoCondition
{
    protected override bool? Test() => true;
}

public sealed class IsVisible : YesNoCondition
{
    public SceneObject? value_object;
    /// <summary>
    /// A missing or destroyed object gives false, not null, so `oper2: IsFalse` is met for it.
    /// </summary>
    protected override bool? Test() => value_object != null && !value_object.IsDestroyed && value_object.ActiveSelf;
}

public sealed class InsideRegion : YesNoCondition
{
    public SceneObject? value_object;
    /// The region's id.
    public string target_id = "";
    protected override bool? Test()
    {
        var region = Region.Get(target_id);
        return value_object != null && !value_object.IsDestroyed && region != null && region.IsInsideXZ(value_object.Transform.Position);
    }
}

public sealed class CountSceneObjects : IntCondition
{
    /// The scene-object tag counted.
    public string target_id = "";
    protected override int? Value()
    {
        var world = World.Current;
        // Zero rather than null, so the comparison still runs: without a world, LessEqual 0 is met
        // and GreaterEqual 1 is not.
        if (world == null || string.IsNullOrEmpty(target_id)) return 0;
        int n = 0;
        foreach (var o in world.Objects)
            if (o.Tag == target_id && o.ActiveInHierarchy) n++;
        return n;
    }
}

public sealed class HasItem : IntCondition
{
    public ItemData? value_data;
    /// <summary>
    /// The inherited operator starts as Equal, so value_int 3 asks for exactly 3 items; at least 3
    /// takes GreaterEqual.
    /// </summary>
    protected override int? Value() => value_data == null ? 0 : Inventory.GetGlobal()?.CountItem(value_data) ?? 0;
}

public sealed class HasItemGroup : IntCondition
{
    public GroupData? value_group;
    protected override int? Value() => value_group == null ? 0 : Inventory.GetGlobal()?.CountItemGroup(value_group) ?? 0;
}

public sealed class HasConstruction : IntCondition
{
    public ConstructionData? value_data;
    protected override int? Value() => value_data == null ? 0 : Construction.CountConstructions(value_data);
}

/// Researched or not; there is no inverted form (content check refuses IsFalse).
public sealed class HasTech : EventCondition
{
    public TechData? value_data;
    public NarrativeConditionOperator2 oper2 = NarrativeConditionOperator2.IsTrue;
    public override bool IsMet() => value_data != null && (TechManager.Get()?.IsTechCompleted(value_data) ?? false);
}

public sealed class ColonistAttribute : FloatCondition
{
    public ColonistData? value_data;
    public AttributeType value_attr = AttributeType.None;
    protected override float Value()
    {
        var colonist = Colonist.Get(value_data);
        // The full name is needed because this class shares its name with the component it reads.
        // A colonist not found reads 0, so a test for less than 10 is met.
        return colonist?.GetComponent<global::Hearthvale.ColonistAttribute>()?.GetAttributeValue(value_attr) ?? 0f;
    }
}

public sealed class AverageAttribute : FloatCondition
{
    public AttributeType value_attr = AttributeType.None;
    protected override float Value() => ColonistManager.Get()?.GetAverageAttribute(value_attr) ?? 0f;
}

public sealed class Day : FloatCondition
{
    public int value_int;
    protected override float Value() => SaveData.Get()?.day ?? 0;
    protected override float Operand() => value_int;
}

/// Day 1 and day 8 are week day 1, day 7 and day 0 week day 7; a negative day (a tampered save) still gives 1 to 7.
public sealed class WeekDay : FloatCondition
{
    public int value_int;
    /// <summary>
    /// The remainder keeps the sign of a negative day, so 7 is added and the remainder taken again:
    /// day -7 gives -1, 6, 6, then week day 7; day 8 gives 0, 7, 0, then 1. The sum is made in long
    /// because day + 6 could overflow an int.
    /// </summary>
    public static int Of(int day) => (int)(((long)day + 6) % 7 + 7) % 7 + 1;
    protected override float Value() => Of(SaveData.Get()?.day ?? 0);
    protected override float Operand() => value_int;
}

public sealed class DayTime : FloatCondition
{
    protected override float Value() => SaveData.Get()?.day_time ?? 0f;
}

public sealed class EventTriggered : YesNoCondition
{
    public EventTrigger? value_object;
    /// <summary>
    /// Null for a missing or destroyed trigger fails even with IsFalse; a live one with a count of
    /// 0 meets IsFalse.
    /// </summary>
    protected override bool? Test() => value_object == null || value_object.IsDestroyed ? null : value_object.trigger_count > 0;
}

/// <summary>
/// Fetches the quest's status and leaves its reading to Holds; with no quest set, neither IsTrue
/// nor IsFalse is met.
/// </summary>
public abstract class QuestStatusCondition : YesNoCondition
{
    public QuestData? value_data;
    protected abstract bool Holds(int status);
    protected override bool? Test() => value_data == null ? null : Holds(value_data.GetQuestStatus());
}

/// <summary>
/// Stays true after the quest ends: statuses 2 and 3, which QuestCompleted and QuestFailed test,
/// are above 0 as well.
/// </summary>
public sealed class QuestStarted : QuestStatusCondition { protected override bool Holds(int s) => s > 0; }
public sealed class QuestActive : QuestStatusCondition { protected override bool Holds(int s) => s == 1; }
public sealed class QuestCompleted : QuestStatusCondition { protected override bool Holds(int s) => s == 2; }
public sealed class QuestFailed : QuestStatusCondition { protected override bool Holds(int s) => s == 3; }

public sealed class QuestProgress : IntCondition
{
    public QuestData? value_data;
    /// The progress counter's name.
    public string target_id = "";
    /// <summary>
    /// Null fails under any operator, unlike HasItem, where a missing reference counts as 0.
    /// </summary>
    protected override int? Value() => value_data == null ? null : value_data.GetQuestProgress(target_id);
}

/// A fresh draw in [0, 1] each time; only for events that fire once, never on an auto or interval trigger.
public sealed class Probability : FloatCondition
{
    /// <summary>
    /// With `oper: Less` and value_float 0.25 this is met about one time in four.
    /// </summary>
    protected override float Value() => Rand.Range(0f, 1f);
}

public sealed class RandomValue : FloatCondition
{
    public string target_id = "";
    /// <summary>
    /// Reads the number SelectRandomValue stored under the same id, so several conditions can judge
    /// one roll; CustomFloat reads the same variables.
    /// </summary>
    protected override float Value() => SaveEventData.Get()?.GetCustomFloat(target_id) ?? 0f;
}

public sealed class CustomInt : EventCondition
{
    public NarrativeConditionOperator oper = NarrativeConditionOperator.Equal;
    public NarrativeConditionTargetType target_type = NarrativeConditionTargetType.Value;
    public string target_id = "";
    public string other_target_id = "";
    public int value_int;
    public override bool IsMet()
    {
        var d = SaveEventData.Get();
        int v = d?.GetCustomInt(target_id) ?? 0;
        // With Target the other side is a second variable and value_int is ignored; otherwise
        // value_int is used and other_target_id is ignored.
        int o = target_type == NarrativeConditionTargetType.Target ? d?.GetCustomInt(other_target_id) ?? 0 : value_int;
        return CompareInt(oper, v, o);
    }
}

public sealed class CustomFloat : EventCondition
{
    public NarrativeConditionOperator oper = NarrativeConditionOperator.Equal;
    public NarrativeConditionTargetType target_type = NarrativeConditionTargetType.Value;
    public string target_id = "";
    public string other_target_id = "";
    public float value_float;
    public override bool IsMet()
    {
        var d = SaveEventData.Get();
        float v = d?.GetCustomFloat(target_id) ?? 0f;
        float o = target_type == NarrativeConditionTargetType.Target ? d?.GetCustomFloat(other_target_id) ?? 0f : value_float;
        return CompareFloat(oper, v, o);
    }
}

public sealed class CustomString : EventCondition
{
    public NarrativeConditionOperator oper = NarrativeConditionOperator.Equal;
    public NarrativeConditionTargetType target_type = NarrativeConditionTargetType.Value;
    public string target_id = "";
    public string other_target_id = "";
    public string value_string = "";
    public override bool IsMet()
    {
        var d = SaveEventData.Get();
        string v = d?.GetCustomString(target_id) ?? "";
        string o = target_type == NarrativeConditionTargetType.Target ? d?.GetCustomString(other_target_id) ?? "" : value_string;
        return CompareString(oper, v, o);
    }
}

/// A test the fixed kinds do not cover, chosen by name from the game's own list (EventHooks); content never names code.
public sealed class CustomCondition : YesNoCondition
{
    public string hook = "";
    /// <summary>
    /// An unknown hook gives null, so it is not met even with IsFalse.
    /// </summary>
    protected override bool? Test() => EventHooks.TestCondition(hook);
}
