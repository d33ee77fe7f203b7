using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Events;

/// One yes/no test on the state of the game; content picks the kind with `type:` (the classes of
/// Hearthvale.Events.Conditions). An owner combines its enabled conditions with AND.
public abstract class EventCondition
{
    public bool enabled = true;

    public abstract bool IsMet();

    /// Every enabled condition is evaluated, also after one fails; a disabled one counts as met.
    public static bool AllMet(List<EventCondition>? conditions)
    {
        if (conditions == null) return true;
        bool met = true;
        foreach (var c in conditions)
            if (c != null && c.enabled && !c.IsMet()) met = false;
        return met;
    }

    public static bool CompareInt(NarrativeConditionOperator oper, int ival1, int ival2) => Compare(oper, ival1, ival2);

    public static bool CompareFloat(NarrativeConditionOperator oper, float fval1, float fval2) => Compare(oper, fval1, fval2);

    // The numbers' own operators, so a NaN compares as false both ways, as with plain floats.
    private static bool Compare<T>(NarrativeConditionOperator oper, T a, T b) where T : INumber<T> => oper switch
    {
        NarrativeConditionOperator.Equal => a == b,
        NarrativeConditionOperator.NotEqual => a != b,
        NarrativeConditionOperator.GreaterEqual => a >= b,
        NarrativeConditionOperator.LessEqual => a <= b,
        NarrativeConditionOperator.Greater => a > b,
        NarrativeConditionOperator.Less => a < b,
        _ => true,
    };

    /// Strings have no order: the ordering operators that include equality mean equal, the strict ones differ.
    public static bool CompareString(NarrativeConditionOperator oper, string? sval1, string? sval2)
    {
        bool same = string.Equals(sval1 ?? "", sval2 ?? "", StringComparison.Ordinal);
        return oper switch
        {
            NarrativeConditionOperator.Equal or NarrativeConditionOperator.GreaterEqual or NarrativeConditionOperator.LessEqual => same,
            NarrativeConditionOperator.NotEqual or NarrativeConditionOperator.Greater or NarrativeConditionOperator.Less => !same,
            _ => true,
        };
    }
}

/// A yes/no kind: `oper2: IsFalse` inverts it; a missing reference may decide the outcome whatever oper2 says.
public abstract class YesNoCondition : EventCondition
{
    public NarrativeConditionOperator2 oper2 = NarrativeConditionOperator2.IsTrue;

    /// The outcome before oper2, or null when a missing reference makes the whole test false.
    protected abstract bool? Test();

    public override bool IsMet()
    {
        var r = Test();
        if (r == null) return false;
        return oper2 == NarrativeConditionOperator2.IsFalse ? !r.Value : r.Value;
    }
}

public abstract class IntCondition : EventCondition
{
    public NarrativeConditionOperator oper = NarrativeConditionOperator.Equal;
    public int value_int;
    protected abstract int? Value();
    public override bool IsMet() => Value() is { } v && CompareInt(oper, v, value_int);
}

public abstract class FloatCondition : EventCondition
{
    public NarrativeConditionOperator oper = NarrativeConditionOperator.Equal;
    public float value_float;
    protected abstract float Value();
    protected virtual float Operand() => value_float;
    public override bool IsMet() => CompareFloat(oper, Value(), Operand());
}
