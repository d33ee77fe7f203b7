/*
 * Defines quests and moves them through the states kept in the saved game: 0 not started, 1
 * active, 2 completed, 3 failed. The actions on QuestData forward to the scene's QuestManager,
 * which checks the current status, writes the new one and then invokes the matching callback.
 * Without a manager those actions do nothing. Status and progress reads on QuestData go straight
 * to the save and give 0 when there is none.
 */
using Hearthvale.Engine;

namespace Hearthvale.Events;

/// A goal the story gives the player. Its status and progress counters live in the saved game.
public class QuestData : DataAsset
{
    public string icon = "";
    public string title = "";
    public string desc = "";
    public int sort_order;

    /// The quest's key in the saved game: its id.
    public string quest_id => id;

    public static void Load(string folder = "") => Catalogues.Load<QuestData>(folder);

    public static QuestData? Get(string? quest_id) => Catalogue<QuestData>.Current.Get(quest_id);
    public static List<QuestData> GetAll() => Catalogue<QuestData>.Current.GetAll();

    public static List<QuestData> GetAllActive() => Where(s => s == 1);
    /// <summary>
    /// Started covers every status above 0, so completed and failed quests are included.
    /// </summary>
    public static List<QuestData> GetAllStarted() => Where(s => s > 0);
    public static List<QuestData> GetAllActiveOrCompleted() => Where(s => s == 1 || s == 2);
    public static List<QuestData> GetAllActiveOrFailed() => Where(s => s == 1 || s == 3);

    /// <summary>
    /// ToList takes a snapshot, so a caller may change quest states while looping over the result.
    /// </summary>
    private static List<QuestData> Where(Func<int, bool> status) => GetAll().Where(q => status(q.GetQuestStatus())).ToList();

    /// Catalogue order: sort order, then title, the same on every machine.
    public static IEnumerable<QuestData> Sorted(IEnumerable<QuestData> quests) =>
        quests.OrderBy(q => q.sort_order).ThenBy(q => q.title ?? "", StringComparer.Ordinal);

    public void Start() => QuestManager.Get()?.StartQuest(this);
    public void Complete() => QuestManager.Get()?.CompleteQuest(this);
    public void Fail() => QuestManager.Get()?.FailQuest(this);
    public void Cancel() => QuestManager.Get()?.CancelQuest(this);
    public void AddQuestProgress(string progress, int value) => QuestManager.Get()?.AddQuestProgress(this, progress, value);
    public void SetQuestProgress(string progress, int value) => QuestManager.Get()?.SetQuestProgress(this, progress, value);

    public int GetQuestStatus() => SaveQuestData.Get()?.GetQuestStatus(id) ?? 0;
    /// <summary>
    /// Stays true after the quest is completed or failed; cancelling makes it false again.
    /// </summary>
    public bool IsStarted() => GetQuestStatus() > 0;
    public bool IsActive() => GetQuestStatus() == 1;
    public bool IsCompleted() => GetQuestStatus() == 2;
    public bool IsFailed() => GetQuestStatus() == 3;
    public int GetQuestProgress(string progress) => SaveQuestData.Get()?.GetQuestProgress(id, progress) ?? 0;
    public string GetTitle() => title;
    public string GetDesc() => desc;
}

/// Changes quest states under fixed rules and tells of each change.
public class QuestManager : Component
{
    public Action<QuestData>? onQuestStart;
    public Action<QuestData>? onQuestComplete;
    public Action<QuestData>? onQuestFail;
    public Action<QuestData>? onQuestCancel;

    public static QuestManager? Get() => SceneSingleton.Find<QuestManager>();

    protected override void OnCreate() => SceneSingleton.Keep(this);
    protected override void OnDestroy() => SceneSingleton.Forget(this);

    private static SaveQuestData? Data => SaveQuestData.Get();

    public void StartQuest(QuestData? quest)
    {
        // Only status 0 may start: a completed or failed quest cannot be started again, but a
        // cancelled one can, since cancelling puts it back to 0.
        if (quest == null || Data == null || Data.GetQuestStatus(quest.id) != 0) return;
        Data.quests_status[quest.id] = 1;
        onQuestStart?.Invoke(quest);
    }

    public void CompleteQuest(QuestData? quest) => Move(quest, 2, onQuestComplete);
    public void FailQuest(QuestData? quest) => Move(quest, 3, onQuestFail);
    public void CancelQuest(QuestData? quest) => Move(quest, 0, onQuestCancel);

    /// <summary>
    /// Shared path for leaving the active state. Only status 1 passes, so completing a quest twice
    /// invokes the callback once, and failing a completed quest (status 2) changes nothing.
    /// </summary>
    private static void Move(QuestData? quest, int status, Action<QuestData>? told)
    {
        if (quest == null || Data == null || Data.GetQuestStatus(quest.id) != 1) return;
        // Written before the callback runs, so handlers that read the status see the new one.
        // Progress counters are not touched here, even on cancel.
        Data.quests_status[quest.id] = status;
        told?.Invoke(quest);
    }

    public int GetQuestStatus(QuestData? quest) => quest == null ? 0 : Data?.GetQuestStatus(quest.id) ?? 0;

    public void SetQuestProgress(QuestData? quest, string progress, int value)
    {
        // Quest status is not checked, so progress can be recorded before the quest starts or
        // after it ends.
        if (quest != null) Data?.SetQuestProgress(quest.id, progress, value);
    }

    public void AddQuestProgress(QuestData? quest, string progress, int value)
    {
        if (quest != null) Data?.AddQuestProgress(quest.id, progress, value);
    }

    public int GetQuestProgress(QuestData? quest, string progress) => quest == null ? 0 : Data?.GetQuestProgress(quest.id, progress) ?? 0;
}
