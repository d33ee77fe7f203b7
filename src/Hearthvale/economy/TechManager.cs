using Hearthvale.Engine;

namespace Hearthvale;

/// Runs research: every technology under research advances by itself at the rate of game time, and a
/// finished one grants its bonus for the rest of the game. All state is in the current save record
/// (what is under research with its hours, what is done), so it saves and loads with the game.
public class TechManager : Component
{
    /// Ids in the record that no technology carries, warned about once each.
    private readonly HashSet<string> unknown_ids = new();

    private readonly List<string> running = new();

    public static TechManager? instance { get => SceneSingleton.Peek<TechManager>(); set => SceneSingleton.Set(value); }

    public static TechManager? Get() => SceneSingleton.Find<TechManager>(includeInactive: true);

    protected override void OnCreate() => SceneSingleton.Keep(this);

    protected override void OnDestroy() => SceneSingleton.Forget(this);

    protected override void OnUpdate()
    {
        var save = SaveData.Get();
        if (GameSpeed.IsPaused() || save == null || save.tech_progress.Count == 0) return;
        // Completing removes the entry, so walk a copy.
        running.Clear();
        running.AddRange(save.tech_progress.Keys);
        foreach (var id in running)
            if (Find(id) is { } tech) AddTechProgress(tech, 1f);
    }

    /// The technology of an id from the record; an unknown id is warned about once and left alone.
    private TechData? Find(string id)
    {
        var tech = TechData.Get(id);
        if (tech == null && unknown_ids.Add(id))
            Log.Warning($"Research: the saved game names a technology '{id}' that no content defines; it is skipped");
        return tech;
    }

    // ------------------------------------------------------------------ research

    /// Not started yet, with its requirements met and its cost in the colony stock. Once started it
    /// cannot be researched again, so its cost is never paid twice.
    public bool CanBeResearched(TechData? tech) =>
        tech != null && !IsTechStarted(tech) && HasTechRequirements(tech) && HasTechCost(tech);

    public bool HasTechRequirements(TechData? tech) => tech != null && tech.HasRequirements();

    public bool HasTechCost(TechData? tech) => tech != null && (Inventory.GetGlobal()?.HasCraftCost(tech, 1) ?? false);

    public void PayTechCost(TechData? tech) => Inventory.GetGlobal()?.PayCraftCost(tech, 1);

    /// What the research button does: pays and starts when it can. False when it could not.
    public bool StartResearch(TechData? tech)
    {
        if (tech == null || !CanBeResearched(tech)) return false;
        PayTechCost(tech);
        StartTechResearch(tech);
        return true;
    }

    /// Starts without testing requirements or cost: callers test and pay first.
    public void StartTechResearch(TechData? tech)
    {
        var save = SaveData.Get();
        if (tech == null || save == null || IsTechStarted(tech)) return;
        save.SetTechProgress(tech.id, 0f);
    }

    /// Stops research under way; what was paid is not given back.
    public void CancelTechResearch(TechData? tech)
    {
        var save = SaveData.Get();
        if (tech == null || save == null || IsTechCompleted(tech)) return;
        save.RemoveTechProgress(tech.id);
    }

    public void AddTechProgress(TechData? tech, float speed = 1f)
    {
        var save = SaveData.Get();
        if (tech == null || save == null || !save.HasTechProgress(tech.id)) return;
        save.AddTechProgress(tech.id, GameSpeed.GameTimeSpeed() * speed * Time.DeltaTime);
        if (save.GetTechProgress(tech.id) >= tech.craft_duration) CompleteTech(tech);
    }

    public void CompleteTech(TechData? tech)
    {
        var save = SaveData.Get();
        if (tech == null || save == null || IsTechCompleted(tech)) return;
        save.RemoveTechProgress(tech.id);
        save.CompleteTech(tech.id, 1);
    }

    // ------------------------------------------------------------------ queries

    public float GetTechProgress(TechData? tech) => tech == null ? 0f : SaveData.Get()?.GetTechProgress(tech.id) ?? 0f;

    /// The research done, 0 to 1. A technology of no duration is done once completed and not started
    /// before, so the fraction never divides by zero.
    public float GetTechProgressPercent(TechData? tech)
    {
        if (tech == null) return 0f;
        if (IsTechCompleted(tech)) return 1f;
        if (tech.craft_duration <= 0.0001f) return 0f;
        return Math.Clamp(GetTechProgress(tech) / tech.craft_duration, 0f, 1f);
    }

    /// The research panel's text: the percent rounded, then "%".
    public string GetTechProgressText(TechData? tech) =>
        ((int)MathF.Round(GetTechProgressPercent(tech) * 100f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public bool IsTechResearch(TechData? tech) => tech != null && (SaveData.Get()?.HasTechProgress(tech.id) ?? false);

    public bool IsTechCompleted(TechData? tech) => tech != null && (SaveData.Get()?.IsTechCompleted(tech.id) ?? false);

    public bool IsTechStarted(TechData? tech) => IsTechCompleted(tech) || IsTechResearch(tech);

    /// Technologies under research that the content knows, in the record's order.
    public List<TechData> GetResearching()
    {
        var list = new List<TechData>();
        var save = SaveData.Get();
        if (save == null) return list;
        foreach (var id in save.tech_progress.Keys)
            if (Find(id) is { } tech) list.Add(tech);
        return list;
    }

    // ------------------------------------------------------------------ bonuses

    public float GetTechBonus(BonusType type, Selectable? target = null, CraftData? itarget = null) => Bonus(type, target, itarget);

    public int GetTechBonusInt(BonusType type) => Round(Bonus(type, null, null));

    public int GetTechBonusInt(BonusType type, Selectable? target, CraftData? itarget = null) => Round(Bonus(type, target, itarget));

    /// The sum of the bonuses of the completed technologies of that type that apply to the target and
    /// the definition. It reads the record alone, so it answers with or without a manager in the scene.
    public static float Bonus(BonusType type, Selectable? target = null, CraftData? itarget = null)
    {
        var save = SaveData.Get();
        if (save == null || type == BonusType.None || save.tech_completed.Count == 0) return 0f;
        float total = 0f;
        foreach (var tech in GameSession.Current.State<BonusTable>().Of(save, type))
            if (tech.CanTarget(target) && tech.CanTarget(itarget)) total += tech.value;
        return total;
    }

    /// The completed research of each bonus type, in the record's order, kept until research changes:
    /// every settler asks for its move bonus every frame, and looking every completed research up by
    /// its id each time would cost a colony of a thousand tens of thousands of lookups a frame.
    private sealed class BonusTable
    {
        private readonly Dictionary<BonusType, List<TechData>> byType = new();
        private SaveData? save;
        private Dictionary<string, int>? completed;
        private int changes = -1, count = -1;

        public List<TechData> Of(SaveData record, BonusType type)
        {
            var map = record.tech_completed;
            if (record != save || map != completed || record.TechChanges != changes || map.Count != count)
            {
                save = record;
                completed = map;
                changes = record.TechChanges;
                count = map.Count;
                foreach (var list in byType.Values) list.Clear();
                foreach (var (id, level) in map)
                {
                    if (level <= 0 || TechData.Get(id) is not { } tech) continue;
                    if (!byType.TryGetValue(tech.effect, out var list)) byType[tech.effect] = list = new List<TechData>();
                    list.Add(tech);
                }
            }
            return byType.TryGetValue(type, out var found) ? found : NoTechs;
        }

        private static readonly List<TechData> NoTechs = new();
    }

    public static int BonusInt(BonusType type, Selectable? target = null, CraftData? itarget = null) => Round(Bonus(type, target, itarget));

    private static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
