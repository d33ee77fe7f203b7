namespace Hearthvale;

/// Sleeping: a colonist refills its energy and does not eat while it runs. What the action does comes with
/// the other actions; the needs only ask whether a character is asleep.
public class ActionSleep : ActionBasic
{
}
