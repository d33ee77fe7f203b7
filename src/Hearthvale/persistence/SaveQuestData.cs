/*
 * Keeps quest status and progress in two separate maps and answers questions about them. A quest
 * missing from the status map counts as not started, so nothing has to be registered beforehand.
 * Status changes pass through StartQuest or SetIfStarted, which decide whether the move is
 * allowed. The lookups expect both maps to exist, which FixData ensures for a record that came
 * without them.
 */
namespace Hearthvale;

/// Quest state of a saved game: status per quest (0 not started, 1 active, 2 completed, 3 failed) and progress counters.
[Serializable]
public class SaveQuestData
{
    [SavedRange(Min = 0, Max = 3)] public Dictionary<string, int> quests_status = new();
    public Dictionary<string, int> quests_progress = new();

    /// The quest record of the current saved game, or null when no game is current.
    public static SaveQuestData? Get() => SaveData.Get()?.quest_data;

    public void FixData()
    {
        quests_status ??= new();
        quests_progress ??= new();
    }

    public int GetQuestStatus(string quest_id) => quest_id != null && quests_status.TryGetValue(quest_id, out var v) ? v : 0;
    public bool IsQuestStarted(string quest_id) => GetQuestStatus(quest_id) > 0;
    public bool IsQuestActive(string quest_id) => GetQuestStatus(quest_id) == 1;
    public bool IsQuestCompleted(string quest_id) => GetQuestStatus(quest_id) == 2;
    public bool IsQuestFailed(string quest_id) => GetQuestStatus(quest_id) == 3;

    /// <summary>
    /// Acts only from status 0 or below, so a completed or failed quest cannot start again until
    /// CancelQuest has set it back to 0.
    /// </summary>
    public void StartQuest(string quest_id) { if (quest_id != null && GetQuestStatus(quest_id) <= 0) quests_status[quest_id] = 1; }
    public void CompleteQuest(string quest_id) => SetIfStarted(quest_id, 2);
    public void FailQuest(string quest_id) => SetIfStarted(quest_id, 3);
    public void CancelQuest(string quest_id) => SetIfStarted(quest_id, 0);

    /// <summary>
    /// Ignores quests that never started, but lets any started one change: a completed quest can
    /// still be failed or cancelled.
    /// </summary>
    private void SetIfStarted(string quest_id, int status)
    {
        if (quest_id != null && GetQuestStatus(quest_id) > 0) quests_status[quest_id] = status;
    }

    /// <summary>
    /// Quest "herbs" with progress "roots" is stored under "herbs-roots".
    /// </summary>
    private static string ProgressKey(string quest_id, string progress) => quest_id + "-" + progress;

    public void SetQuestProgress(string quest_id, string progress, int value) => quests_progress[ProgressKey(quest_id, progress)] = value;

    public void AddQuestProgress(string quest_id, string progress, int value)
    {
        var key = ProgressKey(quest_id, progress);
        quests_progress[key] = (quests_progress.TryGetValue(key, out var v) ? v : 0) + value;
    }

    public int GetQuestProgress(string quest_id, string progress) =>
        quests_progress.TryGetValue(ProgressKey(quest_id, progress), out var v) ? v : 0;

    /// <summary>
    /// A counter that was never set is not complete even for a max of 0, although GetQuestProgress
    /// reports it as 0.
    /// </summary>
    public bool IsQuestProgressCompleted(string quest_id, string progress, int max) =>
        quests_progress.TryGetValue(ProgressKey(quest_id, progress), out var v) && v >= max;
}
