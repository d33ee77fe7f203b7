using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Bench;

/// The bread chain from the valley's start, headless, with the colony running itself: a script of the
/// player's actions researches agriculture, places a farm, researches baking once the farm has given the
/// wheat for it, then places a mill and a bakery. Figures: game days until the first bread reaches the
/// stock, and the bread in stock on day 8; each the median over three seeds.
public static class ChainBench
{
    private const float FrameTime = 0.1f;
    private const float Speed = 4f;
    private const int LastDay = 8;

    public static void Run(TextWriter output)
    {
        var days = new List<double>();
        var bread = new List<int>();
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var (first, onDay8) = RunOnce(seed, output);
            output.WriteLine($"chain-seed-{seed}: first bread on day {(first < 0 ? "never" : first.ToString("0.00"))}, {onDay8} bread on day {LastDay}");
            days.Add(first < 0 ? double.PositiveInfinity : first);
            bread.Add(onDay8);
        }
        days.Sort();
        bread.Sort();
        output.WriteLine($"chain-bread-days: {(double.IsInfinity(days[1]) ? "never" : days[1].ToString("0.00"))}");
        output.WriteLine($"chain-bread-at-day-8: {bread[1]}");
    }

    /// Game days from the start to the first bread in stock (-1 if none by day 8), and the bread held on day 8.
    public static (double firstBreadDay, int breadOnDay8) RunOnce(int seed, TextWriter? log = null, string? saveAs = null)
    {
        var data = Directory.CreateTempSubdirectory("hv-chain-").FullName;
        using var folder = AppPaths.UseFolderOnThisThread(saveAs != null ? Path.GetDirectoryName(saveAs)! : data);
        SaveData.Unload();
        using var host = Bench.Valley(seed, FrameTime);
        host.Step(2);
        var game = TheGame.Get()!;
        game.SetGameSpeedMultiplier(Speed);
        var save = SaveData.Get()!;
        var research = TechManager.Get()!;
        var stock = Inventory.GetGlobal()!;
        var breadItem = ItemData.Get("bread")!;
        var wheat = ItemData.Get("wheat")!;
        var wood = ItemData.Get("wood")!;
        double start = save.day + save.day_time / 24.0;
        double Now() => save.day + save.day_time / 24.0 - start;

        var plan = new Queue<Func<bool>>();
        plan.Enqueue(() => research.StartResearch(TechData.Get("agriculture")));
        plan.Enqueue(() => Place("farm", new Vector3(10, 0, 2)));
        // The mill would grind the wheat that baking is paid with, so it waits for the research.
        plan.Enqueue(() => research.StartResearch(TechData.Get("baking")));
        plan.Enqueue(() => Place("mill", new Vector3(-14, 0, 2)));
        plan.Enqueue(() => Place("bakery", new Vector3(-12, 0, -6)));

        double firstBread = -1;
        int bread = 0;
        int frame = 0;
        while (Now() < LastDay)
        {
            host.Step();
            frame++;
            if (plan.Count > 0 && frame % 5 == 0 && plan.Peek()()) 
            {
                plan.Dequeue();
                log?.WriteLine($"  seed {seed}: step done on day {Now():0.00}");
            }
            // Left alone the settlers gather what lies nearest; while wood is short the player sends one
            // to the trees now and then.
            if (frame % 600 == 1 && stock.CountItem(wood) < 40) SendToWood("Settler 3");
            bread = stock.CountItem(breadItem);
            if (log != null && Environment.GetEnvironmentVariable("HV_CHAIN_TRACE") != null && frame % 1500 == 0)
                log.WriteLine($"    day {Now():0.00} wood {stock.CountItem(wood)} stone {stock.CountItem(ItemData.Get("stone"))} wheat {stock.CountItem(wheat)} flour {stock.CountItem(ItemData.Get("flour"))} bread {bread} | " +
                    string.Join(" ", Factory.GetAll().Select(f => $"{f.Name}:{(f.IsValid() ? "up" : "site")} {f.GetSelected()?.id} {f.GetProgress():0.0} w{f.CountWorkers()}")) + " | " +
                    string.Join(" ", Colonist.GetAll().Select(c => $"{c.GetWork()?.id}/{c.GetAction()?.id}")) + $" | baking req {research.HasTechRequirements(TechData.Get("baking"))} cost {research.HasTechCost(TechData.Get("baking"))} started {research.IsTechStarted(TechData.Get("baking"))}");
            if (firstBread < 0 && bread > 0) firstBread = Now();
        }
        if (saveAs != null) game.Save(Path.GetFileNameWithoutExtension(saveAs));
        return (firstBread, bread);
    }

    /// A right-click on the nearest tree with the settler selected.
    private static bool SendToWood(string name)
    {
        var settler = Colonist.GetAll().FirstOrDefault(c => c.Name == name);
        var wood = ItemData.Get("wood");
        if (settler == null || wood == null) return false;
        var tree = Gatherable.GetNearest(wood, settler.Transform.Position);
        if (tree?.Interactable == null) return false;
        settler.Interact(tree.Interactable);
        return true;
    }

    /// What a click of the build panel and a click on the ground do, once the colony can pay for it.
    private static bool Place(string id, Vector3 at)
    {
        var data = ConstructionData.Get(id);
        if (!Construction.CanStartBuild(data)) return false;
        var ghost = Construction.CreateBuildMode(data);
        if (ghost?.buildable == null) return false;
        var terrain = ghost.World.FindComponent<Terrain>();
        ghost.Transform.Position = at with { Y = terrain?.GetHeight(at) ?? 0f };
        ghost.buildable.FinishBuild();
        return true;
    }
}
