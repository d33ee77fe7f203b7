using System.Diagnostics;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Soak;

/// What a soak found: faults of each kind with the first few described, and the figures.
public sealed class SoakReport
{
    public int Days;
    public readonly List<string> Faults = new();
    public double HeapDay5, HeapLast;
    public double HeapRatio => HeapDay5 > 0 ? HeapLast / HeapDay5 : 0;
    public double MeanMs, P99Ms;
    public int PopulationStart, PopulationEnd, BuildingsStart, BuildingsEnd, StockStart, StockEnd;
    public byte[]? Day10Save;
    /// Each settler who died: when, and its needs when last seen alive.
    public readonly List<string> Deaths = new();

    public bool Grown => PopulationEnd > PopulationStart && BuildingsEnd > BuildingsStart && StockEnd > StockStart;

    public void Fault(string what)
    {
        if (Faults.Count < 10_000) Faults.Add(what);
    }
}

/// A long game of the valley: the script plays, the managers, events and spawners run, and each game day the
/// record is written, read back into a second world and compared field by field, every number in it and every
/// transform is checked for NaN and infinity, and every settler's order is watched for one held over a day.
public static class Soak
{
    // A settler's order held this long with nothing changing is stuck.
    private const double StuckDays = 1.0;

    public static SoakReport Run(int seed, int days, TextWriter? log = null)
    {
        var report = new SoakReport();
        using var run = new ValleyRun(seed);
        var frameMs = new List<double>(days * 4600);
        var orders = new Dictionary<Colonist, (string order, double since, bool told)>();
        var living = new Dictionary<Colonist, string>();
        (report.PopulationStart, report.BuildingsStart, report.StockStart) = Census(run);
        int checkedDay = 0;
        var clock = new Stopwatch();
        while (run.Days < days)
        {
            clock.Restart();
            try { run.Step(); }
            catch (Exception e) { report.Fault($"day {run.Days:0.00}: {e.GetType().Name}: {e.Message}"); }
            frameMs.Add(clock.Elapsed.TotalMilliseconds);
            if (run.Frame % 30 == 0)
            {
                WatchOrders(run, orders, report);
                WatchLives(run, living, report);
            }
            int day = (int)Math.Floor(run.Days);
            if (day > checkedDay)
            {
                checkedDay = day;
                CheckDay(run, day, report);
                log?.WriteLine($"  day {day}: {Census(run)} faults {report.Faults.Count}, steps {run.StepsDone} | {Trace(run)}");
            }
        }
        report.Days = checkedDay;
        (report.PopulationEnd, report.BuildingsEnd, report.StockEnd) = Census(run);
        frameMs.Sort();
        report.MeanMs = frameMs.Count == 0 ? 0 : frameMs.Average();
        report.P99Ms = frameMs.Count == 0 ? 0 : frameMs[(int)(frameMs.Count * 0.99)];
        return report;
    }

    /// The stock of the chain and what each factory and settler is doing, for reading a run that goes wrong.
    private static string Trace(ValleyRun run) => run.Session(() =>
    {
        var stock = Inventory.GetGlobal();
        string items = string.Join(" ", new[] { "wood", "stone", "wheat", "flour", "bread" }.Select(i => $"{i} {stock?.CountItem(ItemData.Get(i)) ?? 0}"));
        string factories = string.Join(" ", Factory.GetAll().Select(f => $"{f.Name}:{(f.IsValid() ? "up" : "site")}/{f.GetSelected()?.id}/w{f.CountWorkers()}"));
        string settlers = string.Join(" ", Colonist.GetAll().Select(c => $"{c.GetWork()?.id}/{c.GetAction()?.id}" +
            string.Concat((c.SData?.attributes ?? new()).Select(a => $" {a.Key.ToString()[..2]}{a.Value:0}"))));
        if (Environment.GetEnvironmentVariable("HV_SOAK_TRACE") == "stock")
            items = string.Join(" ", (SaveData.Get()?.GetGlobalInventory().items ?? new()).Select(i => $"{i.Key} {i.Value}"));
        return $"{items} | {factories} | {settlers}";
    });

    private static (int population, int buildings, int stock) Census(ValleyRun run) => run.Session(() =>
        (Colonist.CountPopulation(), Construction.GetAll().Count(c => c.IsCompleted()), Inventory.GetGlobal()?.CountItems() ?? 0));

    private static void CheckDay(ValleyRun run, int day, SoakReport report)
    {
        // The loaded world gets a frame of no length to run its start pass; so does this one, so that what was
        // made in the last frame (a creature a spawner just made) has written its records on both sides.
        run.Host.Step(1, 0f);
        var bytes = run.SaveBytes();
        if (day == 10) report.Day10Save = bytes;
        var record = SaveFileFormat.Read(bytes, bytes.Length);
        foreach (var path in RecordWalker.NonFinite(record)) report.Fault($"day {day}: {path} is not finite");
        foreach (var o in run.World.Objects) CheckTransform(o, day, report);
        foreach (var diff in LoadedDifferences(bytes, record).Take(20)) report.Fault($"day {day}: loaded game differs at {diff}");
        CheckAutosave(run, day, report);
        // The heap is weighed every day: day 5 against the last one reached.
        double heap = Heap();
        if (day == 5) report.HeapDay5 = heap;
        report.HeapLast = heap;
    }

    /// The game's own save of the new day, read from its file and loaded into a second world.
    private static void CheckAutosave(ValleyRun run, int day, SoakReport report)
    {
        var result = run.Session(() => Autosave.Of(run.World).Wait() ?? Autosave.Of(run.World).Last);
        if (result is not { Written: true })
        {
            report.Fault($"day {day}: no autosave was written ({result?.Problem ?? "none begun"})");
            return;
        }
        var path = SaveSystem.GetFilePath(result.Name);
        var saved = SaveSystem.ReadPath(path, out var error);
        if (saved == null)
        {
            report.Fault($"day {day}: the autosave {path} does not read: {error}");
            return;
        }
        if (saved.day != day + (int)Math.Floor(run.Start)) report.Fault($"day {day}: the autosave {result.Name} holds day {saved.day}");
        var bytes = ValleyRun.RecordBytes(saved);
        foreach (var diff in LoadedDifferences(bytes, SaveFileFormat.Read(bytes, bytes.Length)).Take(20))
            report.Fault($"day {day}: the autosave loaded differs at {diff}");
    }

    private static double Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static void CheckTransform(SceneObject o, int day, SoakReport report)
    {
        if (o.IsDestroyed) return;
        var t = o.Transform;
        if (!Finite(t.Position) || !Finite(t.LossyScale) || !float.IsFinite(t.Rotation.X + t.Rotation.Y + t.Rotation.Z + t.Rotation.W))
            report.Fault($"day {day}: {o.Name} has a transform that is not finite");
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// The record read into a second world of the valley, rebuilt and saved again, against the first.
    private static IEnumerable<string> LoadedDifferences(byte[] bytes, SaveData record)
    {
        var previous = World.Current;
        byte[] again;
        string? missing = null;
        using (var second = new HeadlessHost(seed: 1))
        {
            World.Current = second.World;
            SaveData.player_data = SaveFileFormat.Read(bytes, bytes.Length);
            SaveData.file_loaded = SaveData.player_data.filename;
            second.LoadScene("valley");
            // Paused, the first frame rebuilds the saved game and nobody acts yet: what it records is the load alone.
            TheGame.Get()!.Pause();
            second.Step(1, 0f);
            again = ValleyRun.RecordBytes(SaveData.Get()!);
            int rebuilt = Colonist.CountPopulation(), saved = SaveData.Get()!.colonists.Count;
            if (rebuilt != saved) missing = $"{rebuilt} colonists rebuilt of the {saved} saved";
        }
        World.Current = previous;
        var differences = RecordWalker.Differences(record, SaveFileFormat.Read(again, again.Length)).ToList();
        if (missing != null) differences.Insert(0, missing);
        return differences;
    }

    /// A settler seen alive that is dead or gone since is a death, told with its needs as last seen.
    private static void WatchLives(ValleyRun run, Dictionary<Colonist, string> living, SoakReport report)
    {
        double now = run.Days;
        run.Session(() =>
        {
            foreach (var (c, needs) in living.ToList())
            {
                if (!c.IsDestroyed && !c.IsDead() && Colonist.GetAll().Contains(c)) continue;
                report.Deaths.Add($"day {now:0.00}: {c.Name} died, last seen {needs}");
                living.Remove(c);
            }
            foreach (var c in Colonist.GetAll())
                if (!c.IsDestroyed && !c.IsDead())
                    living[c] = $"{c.GetWork()?.id}/{c.GetAction()?.id}" +
                        string.Concat((c.SData?.attributes ?? new()).Select(a => $" {a.Key} {a.Value:0}"));
            return 0;
        });
    }

    private static void WatchOrders(ValleyRun run, Dictionary<Colonist, (string order, double since, bool told)> orders, SoakReport report)
    {
        double now = run.Days;
        run.Session(() =>
        {
            foreach (var c in Colonist.GetAll())
            {
                var work = c.GetWork();
                string order = work == null ? "" : $"{work.id}>{c.GetWorkTarget()?.Object.Name}/{c.GetAction()?.id}";
                if (!orders.TryGetValue(c, out var held) || held.order != order) orders[c] = (order, now, false);
                else if (order.Length > 0 && !held.told && now - held.since > StuckDays)
                {
                    report.Fault($"day {now:0.00}: {c.Name} has held {order} since day {held.since:0.00}");
                    orders[c] = held with { told = true };
                }
            }
            return 0;
        });
    }
}
