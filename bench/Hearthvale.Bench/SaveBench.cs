/*
 * Builds synthetic saves from fixed seeds and measures writing and reading them, through files
 * with `SaveSystem` and in memory with `SaveFileFormat` and `BinaryFormatter`. `Run` first points
 * the data directory variable at a temporary folder, and the colony and largest-save parts write
 * their files under that setting, so they have to be called before its finally clause. The timed
 * figures mostly come from the two `Median` overloads, while memory figures come from `PeakOf`. A
 * record that does not read back throws and stops the benchmark; the hostile and fuzz parts only
 * count and print their outcomes.
 */
using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using Hearthvale.Engine;
using Hearthvale.Tests.Persistence;

namespace Hearthvale.Bench;

/// Writing and reading a large saved game, and our writer against the old formatter on the same record.
public static class SaveBench
{
    private const int WarmUps = 3;
    /// <summary>
    /// Odd, so the sorted times have one true middle: index 7 / 2 = 3. An even count would pick the
    /// upper of two middle values.
    /// </summary>
    private const int Runs = 7;

    public static void Run(TextWriter output)
    {
        var data = BuildRecord(10_000);
        // The process id keeps two benchmarks running at once out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "hv-savebench-" + Environment.ProcessId);
        // Null when the variable was not set; setting it back to null then removes it again.
        var previous = Environment.GetEnvironmentVariable(AppPaths.DataDirVariable);
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, folder);
        try
        {
            SaveSystem.SaveFile("bench", data);
            // Timed once with no warm-up, so this figure includes compiling the reading code. It
            // has to stay ahead of the other loads, which would warm that code up.
            var cold = Stopwatch.StartNew();
            bool firstRead = SaveSystem.LoadFile("bench") != null;
            double firstLoadMs = cold.Elapsed.TotalMilliseconds;

            byte[] bytes = Array.Empty<byte>();
            // The lambda also keeps the bytes of its last run, which feed the in-memory reads and
            // the size figure below.
            double saveMs = Median(() => bytes = Save(data));
            double formatterMs = Median(() => FormatterSave(data));
            double fileSaveMs = Median(() => SaveSystem.SaveFile("bench", data));
            SaveData? loaded = null;
            double loadMs = Median(() => loaded = SaveSystem.LoadFile("bench"));
            // Both readers decode the same graph from memory, so the ratio compares the two deserializers alone.
            byte[] formatterBytes = FormatterSave(data);
            double readMs = Median(() => SaveFileFormat.Read(bytes, bytes.Length));
            double formatterReadMs = Median(() => FormatterLoad(formatterBytes));

            // Compares only the number of items and colonists, and only after the timings.
            // `ColonySave` makes the full comparison on its own record.
            if (!firstRead || loaded == null || loaded.items.Count != data.items.Count || loaded.colonists.Count != data.colonists.Count)
                throw new InvalidOperationException("the saved record did not read back");

            // Colonists are left out because each shares its uid with a character: 4 000 items, 2
            // 000 buildings and 4 000 characters make the 10 000 asked for.
            output.WriteLine($"world-objects: {data.items.Count + data.buildings.Count + data.characters.Count}");
            output.WriteLine($"save-ms: {saveMs:F1}");
            output.WriteLine($"save-file-ms: {fileSaveMs:F1}");
            output.WriteLine($"load-ms: {loadMs:F1}");
            output.WriteLine($"first-load-ms: {firstLoadMs:F1}");
            output.WriteLine($"save-bytes: {bytes.Length}");
            output.WriteLine($"binaryformatter-save-ms: {formatterMs:F1}");
            // Below 1 means our writer took less time than the formatter; 0.250 is a quarter of
            // its time.
            output.WriteLine($"save-vs-binaryformatter: {saveMs / formatterMs:F3}");
            output.WriteLine($"read-ms: {readMs:F1}");
            output.WriteLine($"binaryformatter-load-ms: {formatterReadMs:F1}");
            output.WriteLine($"load-vs-binaryformatter: {readMs / formatterReadMs:F3}");
            ColonySave(output);
            LargestSave(output);
            HostileFiles(output);
            Fuzz(output, 20_000);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, previous);
            // A missing folder also raises an IOException, so a run that failed before writing
            // anything still ends with its own error. Other exception types pass through.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// A full colony: 1 000 settlers at work, 200 buildings (a third of them sites), 2 000 creatures, the values and
    /// removal marks of 20 000 generated objects, research under way and a stock. The save the player asks for is
    /// written in the frame; an autosave holds the frame only while the record is copied.
    private static void ColonySave(TextWriter output)
    {
        var data = BuildColony();
        Assert(SaveSystem.SaveFile("colony", data), "the colony was not saved");
        double saveMs = Median(() => SaveSystem.SaveFile("colony", data));
        var bytes = Save(data);
        var formatterBytes = FormatterSave(data);
        double readMs = Median(() => SaveFileFormat.Read(bytes, bytes.Length));
        double formatterReadMs = Median(() => FormatterLoad(formatterBytes));
        double loadMs = Median(() => SaveSystem.LoadFile("colony"));
        var again = SaveSystem.LoadFile("colony")!;
        // Compares the whole record as JSON text, so a difference in any value that JSON carries
        // fails here, not just a lost entry.
        Assert(SaveJson.Serialize(again) == SaveJson.Serialize(data), "the colony did not read back as it was written");

        var autosave = new Autosave();
        // Times `Begin` alone. The wait before the clock keeps an earlier write from being
        // counted, and the wait after it lets the background work end before the next run.
        double stallMs = Median(() =>
        {
            autosave.Wait();
            var sw = Stopwatch.StartNew();
            Assert(autosave.Begin(data), "the autosave did not start");
            sw.Stop();
            autosave.Wait();
            stall = sw.Elapsed.TotalMilliseconds;
        }, () => stall);
        // `Last` is read after the final wait, so it tells how the last of the ten runs ended.
        Assert(autosave.Last is { Written: true }, "the autosave was not written");

        // A creature counts twice here, as a spawned object and as a character: 200 buildings, 3
        // 000 characters and 2 000 spawned objects print 5200.
        output.WriteLine($"colony-objects: {data.buildings.Count + data.characters.Count + data.spawned_objects.Count} saved, {GeneratedObjects} generated");
        output.WriteLine($"colony-save-ms: {saveMs:F1}");
        output.WriteLine($"colony-save-bytes: {bytes.Length}");
        output.WriteLine($"colony-load-ms: {loadMs:F1}");
        output.WriteLine($"colony-load-vs-binaryformatter: {readMs / formatterReadMs:F3}");
        output.WriteLine($"autosave-stall-ms: {stallMs:F2}");
    }

    /// <summary>
    /// Carries the time from the autosave lambda to the figure lambda; `Median` reads it right
    /// after each run, before the next one overwrites it.
    /// </summary>
    private static double stall;

    /// <summary>
    /// Bounds both the `oak_gen` numbers that settlers target and the loop that marks those
    /// objects, so the two stay in one range.
    /// </summary>
    private const int GeneratedObjects = 20_000;

    internal static SaveData BuildColony()
    {
        // The seed makes each call build an equal record. The draws form one sequence, so a new
        // draw in an early loop changes the positions and needs of everything after it.
        var rng = new Random(7);
        var d = new SaveData("colony") { day = 9, day_time = 10.25f, play_time = 5400f, world_seed = 123457 };
        string[] buildingIds = { "house", "storage", "farm", "sawmill", "forge", "well", "watchtower", "bakery" };
        string[] works = { "harvest", "build", "produce", "forage", "water" };
        string[] creatures = { "deer", "rabbit", "wolf", "boar" };
        AttributeType[] needs = { AttributeType.Health, AttributeType.Energy, AttributeType.Happiness, AttributeType.Hunger, AttributeType.Thirst };
        // Draws three numbers in the order x, y, z: x and z lie from -125 up to 125, y from 0 up
        // to 10.
        Vector3Data Somewhere() => new(rng.NextSingle() * 250 - 125, rng.NextSingle() * 10, rng.NextSingle() * 250 - 125);
        for (int i = 0; i < 200; i++)
        {
            string uid = "building" + i;
            var b = d.GetBuilding(uid);
            (b.id, b.scene, b.pos, b.rot, b.spawned) = (buildingIds[i % buildingIds.Length], "valley", Somewhere(), new QuaternionData(0, rng.NextSingle(), 0, 1), true);
            // Indexes divisible by 3 are unfinished, 67 of the 200. Only those get build progress
            // and delivered items: building 9 holds 9 % 7 = 2 wood and 9 % 5 = 4 stone.
            b.built = i % 3 != 0;
            b.build_progress = b.built ? 0f : rng.NextSingle() * 4f;
            if (!b.built) { b.build_items["wood"] = i % 7; b.build_items["stone"] = i % 5; }
            d.SetCustomInt(uid + "_workers", i % 3);
            if (i % 4 == 0) { d.SetCustomFloat(uid + "_progress", rng.NextSingle()); d.SetCustomString(uid + "_selection", "bread"); }
            if (i % 5 == 0) d.GetInventory(uid).items["flour"] = 1 + i % 20;
        }
        for (int i = 0; i < 1000; i++)
        {
            string uid = "settler" + i;
            var body = d.GetCharacter(uid);
            (body.scene, body.pos, body.rot) = ("valley", Somewhere(), new QuaternionData(0, rng.NextSingle(), 0, 1));
            var c = d.GetColonist(uid);
            (c.id, c.scene, c.spawned) = ("settler", "valley", true);
            c.work = works[i % works.Length];
            c.action = "gather";
            // Steps of 7 spread the targets with no repeats: settler 999 gets oak_gen6993, so for
            // 1 000 settlers the remainder never wraps.
            c.target = "oak_gen" + (i * 7 % GeneratedObjects);
            c.tpos = Somewhere();
            foreach (var need in needs) c.SetAttributeValue(need, rng.NextSingle() * 100f, 100f);
            d.GetInventory(uid).items["wood"] = 1 + i % 4;
        }
        for (int i = 0; i < 2000; i++)
        {
            string uid = "creature" + i;
            var s = d.GetSpawnedObject(uid);
            (s.id, s.scene, s.pos, s.rot, s.spawned) = (creatures[i % creatures.Length], "valley", Somewhere(), new QuaternionData(0, rng.NextSingle(), 0, 1), true);
            // The same uid as the spawned object, with id, position and rotation taken from it and
            // not drawn anew, so the two entries describe one creature in one place.
            var body = d.GetCharacter(uid);
            (body.id, body.scene, body.pos, body.rot) = (s.id, "valley", s.pos, s.rot);
            d.SetCustomInt(uid + "_hp", 10 + i % 40);
        }
        // the generated world itself is not saved: only what the colony did to it
        for (int i = 0; i < GeneratedObjects; i++)
        {
            string uid = "oak_gen" + i;
            // Removal wins over a value: 4 000 objects are removed, and 5 333 of the others get a
            // value. The hit points below are a separate choice, so object 33 gets both a value of
            // 33 % 9 = 6 and 20 hit points, and object 55 is both removed and given hit points.
            if (i % 5 == 0) d.RemoveObject(uid);
            else if (i % 3 == 0) d.SetCustomInt(uid + "_value", i % 9);
            if (i % 11 == 0) d.SetCustomInt(uid + "_hp", 20);
        }
        d.SetTechProgress("agriculture", 3.5f);
        d.SetTechProgress("baking", 1.25f);
        d.CompleteTech("tools");
        foreach (var (item, n) in new[] { ("wood", 340), ("stone", 120), ("bread", 45), ("flour", 30), ("iron", 12) })
            d.GetGlobalInventory().items[item] = n;
        d.SetAttributeValue(AttributeType.Happiness, 70f);
        return d;
    }

    /// A save near the largest a colony makes (about 60 MB): what reading it takes per byte of file.
    private static void LargestSave(TextWriter output)
    {
        var data = BuildRecord(150_000);
        Assert(SaveSystem.SaveFile("largest", data), "the largest save was not written");
        var path = SaveSystem.GetFilePath("largest");
        long fileBytes = new FileInfo(path).Length;
        // An untimed load first, so the single measured load below is not charged for work done
        // only once.
        SaveSystem.LoadFile("largest");
        double loadMs = 0;
        // One run gives both figures: `PeakOf` returns the allocated bytes while the lambda leaves
        // its time in `loadMs`. Being a single run, the time is less steady than the medians.
        long peak = PeakOf(() =>
        {
            var sw = Stopwatch.StartNew();
            Assert(SaveSystem.LoadFile("largest") != null, "the largest save did not read back");
            loadMs = sw.Elapsed.TotalMilliseconds;
        });
        output.WriteLine($"largest-save-bytes: {fileBytes}");
        output.WriteLine($"largest-load-ms: {loadMs:F1}");
        // Allocated bytes over file bytes: 150 MB allocated for a 60 MB file prints 2.50.
        output.WriteLine($"save-read-peak-mb-per-file-mb: {(double)peak / fileBytes:F2}");
    }

    /// Files under the size limit built to cost a reader the most; each must be refused, within the same ceiling.
    private static void HostileFiles(TextWriter output)
    {
        double worst = 0;
        int refused = 0;
        foreach (var kind in HostileSaves.Kinds)
        {
            // As many records as fit in about 60 MB; the cut map is as large as a map may be.
            int count = kind switch { "strings" => 7_500_000, "class-records" => 6_000_000, "references" => 12_000_000, _ => SaveReadLimits.MaxEntriesPerMap };
            // Built outside the measured action, so the cost of making the file is not counted as
            // the cost of reading it.
            var bytes = HostileSaves.Build(kind, count);
            bool wasRefused = false;
            // The copy alone allocates as much as the file, so the ratio starts from 1 and the
            // rest is what the reader added.
            long peak = PeakOf(() =>
            {
                // The file's own bytes are part of what reading it costs, as they are when it is read from disk.
                var copy = bytes.ToArray();
                // Only a `SaveFormatException` counts as a refusal. A read that returns normally
                // leaves the flag false, and any other exception ends the benchmark.
                try { SaveFileFormat.Read(copy, copy.Length); }
                catch (SaveFormatException) { wasRefused = true; }
            });
            if (wasRefused) refused++;
            double ratio = (double)peak / bytes.Length;
            // Keeps the highest ratio over the kinds, since a ceiling has to hold for the
            // costliest file and an average would hide it.
            worst = Math.Max(worst, ratio);
            output.WriteLine($"hostile-{kind}-bytes: {bytes.Length}");
            output.WriteLine($"hostile-{kind}-read-peak-mb-per-file-mb: {ratio:F2}");
        }
        output.WriteLine($"hostile-files-refused: {refused} of {HostileSaves.Kinds.Length}");
        output.WriteLine($"save-read-peak-mb-per-file-mb-hostile: {worst:F2}");
    }

    /// The long run of the fuzz test: every mutated save must be refused or read exactly as it was written.
    private static void Fuzz(TextWriter output, int runs)
    {
        var record = Hearthvale.Tests.Persistence.SaveFixtures.Filled();
        // The unmutated record as text is the yardstick: a mutated save that still reads is judged
        // by whether it serializes to this same string.
        string original = SaveJson.Serialize(record);
        var whole = Hearthvale.Tests.Persistence.SaveFixtures.Bytes(record);
        // A fixed seed, so a count that changes between two runs points to changed code and not to
        // other mutations.
        var rng = new Random(99);
        // Each run adds to exactly one of the three, so they sum to `runs`. An exception other
        // than `SaveFormatException` is not counted; it leaves the loop.
        int refused = 0, equal = 0, different = 0;
        for (int i = 0; i < runs; i++)
        {
            var bytes = SaveMutations.Mutate(whole, rng);
            try
            {
                if (SaveJson.Serialize(SaveFileFormat.Read(bytes, bytes.Length)) == original) equal++;
                else different++;
            }
            catch (SaveFormatException) { refused++; }
        }
        output.WriteLine($"fuzz-mutations: {runs}");
        output.WriteLine($"fuzz-refused: {refused}");
        output.WriteLine($"fuzz-read-as-written: {equal}");
        output.WriteLine($"fuzz-read-different: {different}");
    }

    /// Bytes allocated while the action runs: an upper bound of how much more memory it needed at its peak.
    private static long PeakOf(Action run)
    {
        // The counter below only rises, whatever is collected: two 10 MB buffers used one after
        // the other count as 20 MB. It covers this thread alone, so an action that allocates on
        // other threads would be under-reported.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// An ordinary method that runs in every build, unlike `Debug.Assert`. Callers depend on that,
    /// because they make the save and start the autosave inside its argument.
    /// </summary>
    private static void Assert(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException(what);
    }

    /// Our writer into memory, like the old formatter below: the ratio compares the two serializers alone.
    private static byte[] Save(SaveData data)
    {
        // The stream starts empty and is copied out at the end, just as in `FormatterSave`, so
        // both sides of the ratio pay for the same growth and copy.
        var ms = new MemoryStream();
        SaveFileFormat.Write(ms, data);
        return ms.ToArray();
    }

#pragma warning disable SYSLIB0011
    private static byte[] FormatterSave(SaveData data)
    {
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, data);
        return ms.ToArray();
    }

    private static SaveData FormatterLoad(byte[] bytes) => (SaveData)new BinaryFormatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011

    /// Median of a few runs that time only a part of themselves (read back through the figure given).
    private static double Median(Action run, Func<double> figure)
    {
        // The action must set its figure on each run, as the figure is read once straight after
        // it; otherwise an older value would be counted again.
        for (int i = 0; i < WarmUps; i++) run();
        var times = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            run();
            times[i] = figure();
        }
        // Sorting first makes the middle element the median: 5, 9, 4, 30, 6, 5, 7 becomes 4, 5, 5,
        // 6, 7, 9, 30 and gives 6, so one stalled run of 30 does not move it.
        Array.Sort(times);
        return times[Runs / 2];
    }

    /// Median of a few timed runs after untimed warm-ups (so the figure is the steady state, not the first compile).
    private static double Median(Action run)
    {
        for (int i = 0; i < WarmUps; i++) run();
        var times = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            // The clock covers the whole action, including what its lambda assigns; use the other
            // overload when a run has parts that must not be timed.
            var sw = Stopwatch.StartNew();
            run();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Runs / 2];
    }

    /// A colony of the given number of world objects: 40 % items, 20 % buildings, 40 % characters, half of them colonists.
    internal static SaveData BuildRecord(int objects)
    {
        // Seeded, so equal sizes give equal records and the figures of two runs describe the same
        // data.
        var rng = new Random(42);
        var d = new SaveData("bench") { day = 12, day_time = 14.5f, play_time = 3600f, world_seed = 99 };
        string[] itemIds = { "wood", "stone", "berry", "iron", "plank", "bread", "fish", "tool" };
        string[] buildingIds = { "house", "storage", "farm", "sawmill", "forge", "well" };
        string[] actions = { "chop", "mine", "fish", "build", "carry" };
        AttributeType[] needs = { AttributeType.Health, AttributeType.Energy, AttributeType.Happiness, AttributeType.Hunger, AttributeType.Thirst };
        // Characters take what the rounding leaves, so the three always sum to `objects`: 7 gives
        // 2 items, 1 building and 4 characters.
        int items = objects * 4 / 10, buildings = objects * 2 / 10, characters = objects - items - buildings;

        for (int i = 0; i < items; i++)
        {
            var it = d.GetItem("it" + i);
            it.id = itemIds[i % itemIds.Length];
            it.scene = "valley";
            it.pos = new Vector3Data(rng.NextSingle() * 500, 0, rng.NextSingle() * 500);
            it.quantity = 1 + i % 9;
            it.spawned = true;
        }
        for (int i = 0; i < buildings; i++)
        {
            string uid = "b" + i;
            var b = d.GetBuilding(uid);
            b.id = buildingIds[i % buildingIds.Length];
            b.scene = "valley";
            b.pos = new Vector3Data(rng.NextSingle() * 500, 0, rng.NextSingle() * 500);
            b.rot = new QuaternionData(0, rng.NextSingle(), 0, 1);
            b.spawned = true;
            b.built = i % 3 != 0;
            // A finished building stores 1 and a site a fraction below 1. The random number is
            // drawn only for sites, so changing which are built shifts the later draws.
            b.build_progress = b.built ? 1f : rng.NextSingle();
            if (!b.built) { b.build_items["wood"] = i % 7; b.build_items["stone"] = i % 5; }
            if (i % 2 == 0) d.GetInventory(uid).items[itemIds[i % itemIds.Length]] = 1 + i % 50;
            d.SetCustomInt(uid + "_workers", i % 4);
            d.SetCustomFloat(uid + "_progress", rng.NextSingle());
        }
        for (int i = 0; i < characters; i++)
        {
            string uid = "c" + i;
            var c = d.GetCharacter(uid);
            c.id = i % 2 == 0 ? "settler" : "wolf";
            c.scene = "valley";
            c.pos = new Vector3Data(rng.NextSingle() * 500, 0, rng.NextSingle() * 500);
            c.rot = new QuaternionData(0, rng.NextSingle(), 0, 1);
            c.spawned = true;
            d.SetCustomFloat(uid + "_hp", 50 + i % 50);
            d.SetCustomString(uid + "_name", "Name " + i);
            // Odd characters are wolves and stop here. Even ones also get a colonist entry under
            // the same uid, in step with the id chosen above.
            if (i % 2 != 0) continue;
            var col = d.GetColonist(uid);
            col.id = "settler";
            col.scene = "valley";
            col.spawned = true;
            col.action = actions[i % actions.Length];
            // With fewer than 5 objects there are no buildings, and a remainder by zero would
            // throw; the floor of 1 makes the target b0 instead.
            col.target = "b" + (i % Math.Max(1, buildings));
            col.work = "work_" + actions[i % actions.Length];
            col.tpos = c.pos;
            foreach (var need in needs) col.SetAttributeValue(need, rng.NextSingle() * 100f, 100f);
            // Turns off the action after the current one in the list, so a colonist's own action
            // stays enabled: colonist 4 carries and has chop disabled.
            col.SetActionEnabled(actions[(i + 1) % actions.Length], false);
            d.GetInventory(uid + "_bag").items[itemIds[i % itemIds.Length]] = 1 + i % 5;
        }
        d.GetGlobalInventory().items["wood"] = 500;
        // A fixed 200 removal marks whatever the size asked for, so they weigh less in larger
        // records.
        for (int i = 0; i < 200; i++) d.RemoveObject("tree" + i);
        return d;
    }
}
