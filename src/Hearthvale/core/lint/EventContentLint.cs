/*
 * Reports mistakes in event and quest content through the lint context. Check goes over the bound
 * fields twice: the first pass gathers region ids, because a field may name a region that is bound
 * after it, and the second picks a rule by the field's owner and name. Quests are then checked as
 * whole assets. CheckRegion and ReportEffectHook hold the lookup or wording that two rules share.
 * The id tables are local to Check, so nothing carries over from one run to the next.
 */
using Hearthvale.Engine;
using Hearthvale.Events;
using C = Hearthvale.Events.Conditions;
using E = Hearthvale.Events.Effects;

namespace Hearthvale;

/// Mistakes in events that the binder cannot see: regions, hooks and portrait icons that do not exist, combinations that
/// never do what they seem to (a fresh random draw on a trigger tested every frame, research tested the
/// other way round), two events under one id, quest ids that break the progress keys, and content that
/// writes the manager's own reserved variables.
public sealed class EventContentLint : IContentLint
{
    public void Check(ContentLintContext context)
    {
        // Ids compare ordinally, so a reference to 'farm' does not match a region called 'Farm'.
        var regions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in context.Fields)
            if (f.Target is Region && f.Info.Name == nameof(Region.region_id) && f.Value is string id && id.Length > 0) regions.Add(id);

        var eventIds = new Dictionary<string, BoundField>(StringComparer.Ordinal);
        foreach (var f in context.Fields)
        {
            // The name guard ties a rule to one field of its owner; without it the rule would run
            // again for the owner's other bound fields and repeat its report.
            switch (f.Target)
            {
                case EventTrigger trigger when f.Info.Name == nameof(EventTrigger.id):
                    // A duplicate does not replace the stored entry, so with three events called
                    // 'a' the second and third are both reported against the first. Comparing the
                    // targets keeps a trigger from clashing with itself. Empty ids are not stored
                    // and get only the first message.
                    if (trigger.id.Length == 0) context.Report(f.File, f.Line, f.Field, "an event needs an id: its runs are counted under it");
                    else if (eventIds.TryGetValue(trigger.id, out var first) && first.Target != trigger)
                        context.Report(f.File, f.Line, f.Field, $"another event already has the id '{trigger.id}' ({first.File}:{first.Line})");
                    else eventIds[trigger.id] = f;
                    break;
                case EventTrigger trigger when f.Info.Name == nameof(EventTrigger.conditions):
                    // Other trigger types may use Probability freely. Any gives one report per
                    // trigger, however many such conditions it holds.
                    if ((trigger.trigger_type == EventType.AutoTrigger || trigger.trigger_type == EventType.Interval)
                        && trigger.conditions.Any(c => c is C.Probability))
                        context.Report(f.File, f.Line, f.Field,
                            $"a Probability condition on an {trigger.trigger_type} trigger draws again every frame, so it fires almost at once: use SelectRandomValue and RandomValue");
                    break;
                case C.HasTech tech when f.Info.Name == nameof(C.HasTech.oper2) && tech.oper2 == NarrativeConditionOperator2.IsFalse:
                    context.Report(f.File, f.Line, f.Field, "HasTech cannot be turned around: IsFalse still asks for the research to be done");
                    break;
                case C.InsideRegion inside when f.Info.Name == nameof(C.InsideRegion.target_id):
                    CheckRegion(context, f, inside.target_id, regions);
                    break;
                // For other target types the id is not a region's, so it is left alone.
                case EventTarget target when f.Info.Name == nameof(EventTarget.target_id) && target.type == TargetType.Region:
                    CheckRegion(context, f, target.target_id, regions);
                    break;
                case C.CustomCondition custom when f.Info.Name == nameof(C.CustomCondition.hook):
                    if (!EventHooks.HasCondition(custom.hook))
                        context.Report(f.File, f.Line, f.Field, $"no condition hook is called '{custom.hook}' (known: {string.Join(", ", EventHooks.ConditionNames)})");
                    break;
                case E.CustomEffect custom when f.Info.Name == nameof(E.CustomEffect.hook):
                    if (!EventHooks.HasEffect(custom.hook)) ReportEffectHook(context, f, custom.hook);
                    break;
                case E.CallFunction call when f.Info.Name == nameof(E.CallFunction.hooks):
                    // Each unknown name gets its own report, all at the line of the list.
                    foreach (var hook in call.hooks.Where(h => !EventHooks.HasEffect(h))) ReportEffectHook(context, f, hook);
                    break;
                // An empty icon passes. The message cuts the name at the first '#', so an unknown
                // 'star#2' is reported as 'star', though Exists is given the whole text.
                case DialogueMessage message when f.Info.Name == nameof(DialogueMessage.icon):
                    // an unknown shape draws as a plain grey disc in the dialogue
                    if (message.icon.Length > 0 && !UIIcons.Exists(message.icon))
                        context.Report(f.File, f.Line, f.Field, $"no icon is called '{message.icon.Split('#')[0]}' (known: {string.Join(", ", UIIcons.Names)})");
                    break;
                case E.SetCustomInt set when f.Info.Name == nameof(E.SetCustomInt.target_id) && set.target_id == EventManager.LineProgressKey:
                    context.Report(f.File, f.Line, f.Field, $"'{EventManager.LineProgressKey}' is the event manager's own variable");
                    break;
                // A prefix test, unlike the whole-name match for SetCustomInt: the bare prefix and
                // anything longer are both reported.
                case E.SetCustomString set when f.Info.Name == nameof(E.SetCustomString.target_id) && set.target_id.StartsWith(EventManager.SavedTargetPrefix, StringComparison.Ordinal):
                    context.Report(f.File, f.Line, f.Field, $"variables starting with '{EventManager.SavedTargetPrefix}' are the event manager's own: they keep its named targets");
                    break;
            }
        }

        // Quests come from the data assets, not the fields, so the report points at the asset's
        // line.
        foreach (var quest in context.Data.OfType<QuestData>())
            if (quest.id != null && quest.id.Contains('-'))
                context.Report(quest.AssetPath, quest.AssetLine, "id", $"the quest id '{quest.id}' holds a '-', which would mix up its progress counters with another quest's");
    }

    private static void CheckRegion(ContentLintContext context, BoundField f, string id, HashSet<string> regions)
    {
        // An empty id is reported too, since the set never holds one.
        if (!regions.Contains(id)) context.Report(f.File, f.Line, f.Field, $"no region has the id '{id}'");
    }

    private static void ReportEffectHook(ContentLintContext context, BoundField f, string hook) =>
        context.Report(f.File, f.Line, f.Field, $"no effect hook is called '{hook}' (known: {string.Join(", ", EventHooks.EffectNames)})");
}
