using Hearthvale.Engine;
using Hearthvale.Tests.Persistence;

namespace Hearthvale.Tests;

/// A headless world for the valley as shipped, over a throwaway save folder, with no game, data,
/// work assignments or selection left over from an earlier test.
public sealed class ValleyHost : IDisposable
{
    private readonly TempSaveFolder saves = new();

    public ValleyHost(int seed = 1) => Host = new HeadlessHost(seed: seed);

    public HeadlessHost Host { get; }

    public void LoadValley() => Host.LoadScene("valley");

    public void Dispose()
    {
        Host.Dispose();
        saves.Dispose();
    }
}
