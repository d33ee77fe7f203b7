namespace Hearthvale.Engine;

/// Marks a public field as state the running object keeps for itself (a flag, a timer, a cached sibling),
/// not a setting: content that sets it is refused, so a template cannot start a creature dead.
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeAttribute : Attribute
{
}
