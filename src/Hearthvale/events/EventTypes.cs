namespace Hearthvale.Events;

/// When a trigger fires by itself (stored as int).
public enum EventType
{
    None = 0,
    AutoTrigger = 1,
    AtStart = 5,
    Interval = 7,
    EnterRegion = 10,
    LeaveRegion = 11,
    AfterEvent = 20,
}

public enum NarrativeConditionOperator { Equal = 0, NotEqual = 1, GreaterEqual = 2, LessEqual = 3, Greater = 4, Less = 5 }

public enum NarrativeConditionOperator2 { IsTrue = 0, IsFalse = 1 }

public enum NarrativeConditionTargetType { Value = 0, Target = 1 }

public enum NarrativeEffectOperator { Add = 0, Set = 1 }

/// How an effect finds the world object it acts on.
public enum TargetType { None = 0, SceneObject = 5, Region = 10, RandomInGroup = 15, LastCreated = 20, EventTriggerer = 25, CustomTarget = 30 }
