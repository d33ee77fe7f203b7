using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Soak;

/// One game of the valley from a new start, headless at a fixed step, with a script of the player's actions
/// played through the game's own operations: research in order, houses, storages, factories and a watchtower,
/// each tried every few frames until the colony can pay for it, and a settler moved from the workshops to the trees or rocks while wood or stone is short. Two runs with the same seed see the same game.
public sealed class ValleyRun : IDisposable
{
    public const float FrameTime = 1f / 30f;
    public const float Speed = 4f;

    /// Every save compared is stamped with this, so only the game differs between two files.
    public static readonly DateTime FixedStamp = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly Queue<(string what, Func<bool> act)> plan = new();
    // The settler the player moved from the workshops to gathering while wood or stone is short.
    private Colonist? gatherer;

    public ValleyRun(int seed, bool rethrow = true)
    {
        Log.ToConsole = false;
        _ = typeof(GameInfo).Assembly;
        Host = new HeadlessHost(seed: seed, rethrow: rethrow) { FrameTime = FrameTime };
        World.Current = Host.World;
        SaveData.Unload();
        SaveData.NewGame("soak");
        Host.LoadScene("valley");
        if (Host.Content.Errors.Count > 0)
            throw new InvalidOperationException("the valley does not load cleanly:\n" + string.Join("\n", Host.Content.Errors));
        Host.Step(2);
        TheGame.Get()!.SetGameSpeedMultiplier(Speed);
        Start = Now();
        foreach (var step in Script()) plan.Enqueue(step);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public int Frame { get; private set; }
    public double Start { get; }
    public int StepsDone { get; private set; }

    /// Game days since the start.
    public double Days => Now() - Start;

    private double Now()
    {
        var save = Session(() => SaveData.Get()!);
        return save.day + save.day_time / 24.0;
    }

    /// One frame, with the next step of the script tried every tenth frame.
    public void Step()
    {
        World.Current = World;
        Host.Step();
        Frame++;
        if (plan.Count > 0 && Frame % 10 == 0 && plan.Peek().act())
        {
            plan.Dequeue();
            StepsDone++;
        }
        // Without harvest zones the settlers gather what lies nearest; while wood or stone is short the player
        // looks at the stock now and then and moves a settler from the workshops to it.
        if (Frame % 900 == 1) MindTheStock();
    }

    /// What a player does while wood or stone runs short, from the work list and the gathering panel: one
    /// settler's factory work is switched off, so the colony gives it other work, and a worker is asked for the
    /// source of the shorter of the two nearest the headquarters, which the harvest job serves first. The settler
    /// stays in the colony's hands, so it drinks, sleeps and falls back from wolves as any other. Once both are
    /// plentiful, its factory work is switched back on.
    private void MindTheStock()
    {
        var stock = Inventory.GetGlobal();
        var produce = WorkBasic.Get<WorkFactory>();
        if (stock == null || produce == null) return;
        var item = new[] { "wood", "stone" }.Select(ItemData.Get).Where(i => i != null && stock.CountItem(i) < 40)
            .OrderBy(i => stock.CountItem(i)).FirstOrDefault();
        if (gatherer != null && (gatherer.IsDestroyed || gatherer.IsDead())) gatherer = null;
        if (item == null)
        {
            gatherer?.SData?.SetActionEnabled(produce.id, true);
            gatherer = null;
            return;
        }
        var living = Colonist.GetAll().Where(c => !c.IsDead()).ToList();
        // someone from a workshop, else someone idle, else the first
        gatherer ??= living.FirstOrDefault(c => c.GetWork() == produce) ?? living.FirstOrDefault(c => c.GetWork() == null) ?? living.FirstOrDefault();
        if (gatherer == null) return;
        gatherer.SData?.SetActionEnabled(produce.id, false);
        // on the gathering panel, a worker asked for the source nearest the headquarters
        var source = Gatherable.GetNearest(item, ColonistManager.GetBaseCenter());
        if (source?.Workable is { } w && !w.IsAskedFor()) w.SetWorkerAmount(Math.Max(1, w.GetWorkerAmount()));
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// The record as the file a save writes, stamped alike.
    public byte[] SaveBytes() => Session(() => RecordBytes(SaveData.Get()!));

    public static byte[] RecordBytes(SaveData data)
    {
        var stamp = data.last_save;
        data.last_save = FixedStamp;
        try
        {
            using var stream = new MemoryStream();
            SaveFileFormat.Write(stream, data);
            return stream.ToArray();
        }
        finally { data.last_save = stamp; }
    }

    public T Session<T>(Func<T> read)
    {
        var before = World.Current;
        World.Current = World;
        try { return read(); }
        finally { World.Current = before; }
    }

    private static IEnumerable<(string, Func<bool>)> Script()
    {
        // food first: the bushes are soon picked bare; fish and then bread feed the colony, bread pays the recruit hall;
        // the hut stands on the bank beside the pool it works
        yield return ("fishing hut", () => Place("fishing_hut", new Vector3(31, 0, -35)));
        yield return ("research agriculture", () => Research("agriculture"));
        yield return ("farm", () => Place("farm", new Vector3(10, 0, 2)));
        yield return ("research baking", () => Research("baking"));
        yield return ("mill", () => Place("mill", new Vector3(-14, 0, 2)));
        yield return ("bakery", () => Place("bakery", new Vector3(-12, 0, -6)));
        yield return ("house", () => Place("house", new Vector3(8, 0, -8)));
        yield return ("recruit hall", () => Place("recruit_hall", new Vector3(14, 0, 10)));
        yield return ("storage", () => Place("storage", new Vector3(-6, 0, 10)));
        // archery needs tools: the research tree shows it locked until then
        yield return ("research tools", () => Research("tools"));
        yield return ("research archery", () => Research("archery"));
        yield return ("watchtower", () => Place("watchtower", new Vector3(0, 0, 16)));
        yield return ("house", () => Place("house", new Vector3(4, 0, -12)));
        yield return ("workshop", () => Place("workshop", new Vector3(16, 0, -4)));
        yield return ("storage", () => Place("storage", new Vector3(-10, 0, 12)));
        yield return ("house", () => Place("house", new Vector3(0, 0, -14)));
        // housing needs masonry
        yield return ("research masonry", () => Research("masonry"));
        yield return ("research housing", () => Research("housing"));
    }

    private static bool Research(string id)
    {
        var research = TechManager.Get();
        var tech = TechData.Get(id);
        if (research == null || tech == null) return false;
        return research.IsTechStarted(tech) || research.StartResearch(tech);
    }

    /// What a click of the build panel and a click on the ground do, once the colony can pay for it: the
    /// ghost goes down only where it shows it can be built, at the spot or a few steps beside it, as a
    /// player moves the pointer off a red ghost.
    private static bool Place(string id, Vector3 at)
    {
        var data = ConstructionData.Get(id);
        if (data == null || !Construction.CanStartBuild(data)) return false;
        var ghost = Construction.CreateBuildMode(data);
        if (ghost?.buildable == null) return false;
        var terrain = ghost.World.FindComponent<Terrain>();
        foreach (var offset in Beside())
        {
            var spot = at + offset;
            ghost.Transform.Position = spot with { Y = terrain?.GetHeight(spot) ?? 0f };
            if (!ghost.buildable.CheckIfCanBuild()) continue;
            ghost.buildable.FinishBuild();
            return true;
        }
        ghost.buildable.CancelBuild();
        return false;
    }

    // The spot, then the rings of points one to four steps round it.
    private static IEnumerable<Vector3> Beside()
    {
        yield return Vector3.Zero;
        for (int r = 1; r <= 4; r++)
            for (int x = -r; x <= r; x++)
                for (int z = -r; z <= r; z++)
                    if (Math.Max(Math.Abs(x), Math.Abs(z)) == r) yield return new Vector3(x, 0, z);
    }

    public void Dispose()
    {
        World.Current = World;
        Host.Dispose();
    }
}
