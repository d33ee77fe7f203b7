using Hearthvale.Tests.Persistence;

namespace Hearthvale.Tests.Soak;

/// Two game days of the valley with the script, the managers, events and spawners: nothing throws, nothing turns
/// NaN, every day's save loads into the same game, nobody holds one order for a day, nobody dies, and the
/// colony grows.
public class SoakTests : IDisposable
{
    private readonly TempSaveFolder saves = new();

    public void Dispose() => saves.Dispose();

    [Fact]
    public void Two_days_of_the_valley_run_without_a_fault()
    {
        var report = Soak.Run(seed: 7, days: 2);
        Assert.Equal(2, report.Days);
        Assert.True(report.Faults.Count == 0, string.Join("\n", report.Faults.Take(30)));
        Assert.True(report.Deaths.Count == 0, string.Join("\n", report.Deaths));
        Assert.True(report.PopulationEnd >= report.PopulationStart, $"population {report.PopulationStart} -> {report.PopulationEnd}");
        Assert.True(report.BuildingsEnd > report.BuildingsStart && report.StockEnd > 0,
            $"buildings {report.BuildingsStart} -> {report.BuildingsEnd}, stock {report.StockStart} -> {report.StockEnd}");
    }
}
