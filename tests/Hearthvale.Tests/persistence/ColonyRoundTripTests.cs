/*
 * Plays the valley for a while, saves it as "trip", starts a second host that continues that save,
 * saves again as "again" and compares both records as serialized text. The clock is stopped before
 * each save, since any game time passing in between would change the records.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Persistence;

/// A colony of the valley at work, saved, continued by a fresh start and saved again: both files hold the same game.
public sealed class ColonyRoundTripTests : IDisposable
{
    private readonly TempSaveFolder saves = new();
    private HeadlessHost host = new(seed: 3);

    public void Dispose()
    {
        // Static, so it would otherwise stop the clock in later tests too.
        TheGame.start_speed_multiplier = null;
        host.Dispose();
        saves.Dispose();
    }

    [Fact]
    public void A_colony_at_work_survives_save_load_save_with_equal_records()
    {
        host.LoadScene("valley");
        host.Step(2);
        GameSceneRig.SetGameHoursPerSecond(2f);
        // A half-built house, a spawned deer and partial research put unfinished work into the
        // save.
        var site = Construction.Create(ConstructionData.Get("house"), new Vector3(-10, 0, -6))!;
        var record = site.SData!;
        (record.built, record.build_progress) = (false, 0.5f);
        Spawnable.Create(SpawnData.Get("deer"), new Vector3(10, 0, -12));
        SaveData.Get()!.AddTechProgress("agriculture", 1.5f);
        host.Step(150);
        var felled = Selectable.GetAll().First(s => s.UID.StartsWith("pine_", StringComparison.Ordinal));
        string felledId = felled.UID;
        felled.Remove();
        host.Step(2);
        TheGame.Get()!.Pause();
        Assert.True(TheGame.Get()!.Save("trip"));
        var first = SaveSystem.LoadFile("trip")!;
        Assert.NotEmpty(first.colonists);
        Assert.Contains(first.spawned_objects.Values, s => s.id == "deer");

        // the next program start continues it with the clock stopped, so nothing moves before the second save
        host.Dispose();
        // Drops the record in memory, so the second host has to read the file.
        SaveData.Unload();
        // Another seed, so equal records cannot come from equal random draws.
        host = new HeadlessHost(seed: 11);
        TheGame.start_speed_multiplier = 0f;
        host.LoadScene("valley");
        host.Step(3);
        Assert.Null(UniqueID.GetByID(felledId));
        Assert.Equal(first.colonists.Keys.Order(), Colonist.GetAll().Select(c => c.UID).Order());
        Assert.True(TheGame.Get()!.Save("again"));
        var second = SaveSystem.LoadFile("again")!;

        // The name and time of saving differ by nature and are evened out before comparing.
        second.filename = first.filename;
        second.last_save = first.last_save;
        Assert.Equal(SaveJson.Serialize(first), SaveJson.Serialize(second));
    }
}
