/*
 * Checks how a workplace stores its requested number of workers and compares it with those
 * assigned. Load builds a mill with room for five, and the tests read results from the component
 * and from the save. Assigned workers come from a static delegate that the tests replace, so no
 * real characters are needed.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;

namespace Hearthvale.Tests.WorldObjects;

public class WorkableTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    private const string Mill = """
          - name: Mill
            components:
              - type: UniqueID
                uid: mill
              - type: Selectable
              - type: Interactable
              - type: Workable
                workers_max: 5

        """;

    private Workable Load(string extraComponent = "")
    {
        // The extra component continues Mill's list, so its six-space indent and Mill's closing
        // newline must stay in step.
        w.Load(Mill + (extraComponent.Length > 0 ? $"      - type: {extraComponent}\n" : ""), ground: false);
        w.Step();
        return w.Get<Workable>("Mill");
    }

    [Theory]
    [InlineData(9, 5)]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    public void The_requested_worker_count_is_clamped_and_saved(int asked, int stored)
    {
        var work = Load();
        work.SetWorkerAmount(asked);
        Assert.Equal(stored, work.GetWorkerAmount());
        Assert.Equal(stored, w.Save.GetCustomInt("mill_workers"));
    }

    [Fact]
    public void The_saved_worker_count_comes_back_when_the_object_starts()
    {
        // The value must be saved before Load, since the component picks it up when it starts.
        w.Save.SetCustomInt("mill_workers", 4);
        Assert.Equal(4, Load().GetWorkerAmount());
    }

    [Fact]
    public void Assignment_counts_against_the_requested_workers()
    {
        var work = Load();
        var assigned = new List<Character>();
        // The lambda reads the list at each call, so later additions show up. Null entries suffice
        // because only their number matters: 0 of 0 is full, 1 of 0 is over, 1 of 2 is neither.
        Workable.assigned_workers = target => target == work.Interactable ? new List<Character>(assigned) : new List<Character>();
        Assert.True(work.IsFullyAssigned());
        Assert.False(work.IsOverAssigned());

        assigned.Add(null!);
        Assert.True(work.IsOverAssigned());
        work.SetWorkerAmount(2);
        Assert.False(work.IsFullyAssigned());
        assigned.Add(null!);
        Assert.True(work.IsFullyAssigned());
        Assert.False(work.IsOverAssigned());
        Assert.Equal(2, work.CountAssignedWorkers());
    }

    [Fact]
    public void A_building_still_under_construction_is_neither_fully_nor_over_assigned()
    {
        var work = Load(nameof(Construction));
        w.Save.GetBuilding("mill").built = false;
        // Two assigned against none requested would normally be over-assigned, so the false
        // results below come from the unfinished building alone. Setting built to true flips them
        // with the workers unchanged.
        Workable.assigned_workers = _ => new List<Character> { null!, null! };
        Assert.False(work.IsValid());
        Assert.False(work.IsFullyAssigned());
        Assert.False(work.IsOverAssigned());
        w.Save.GetBuilding("mill").built = true;
        Assert.True(work.IsValid());
        Assert.True(work.IsOverAssigned());
    }
}
