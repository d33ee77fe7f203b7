using System.Numerics;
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

    /// The valley loaded and past its first frames: started, every start hook run.
    public static ValleyHost Started(int seed = 1)
    {
        var valley = new ValleyHost(seed);
        valley.LoadValley();
        valley.Host.Step(2);
        return valley;
    }

    /// A point on the valley's ground.
    public Vector3 Ground(float x, float z)
    {
        var terrain = Host.World.FindComponent<Terrain>()!;
        return new Vector3(x, terrain.GetHeight(new Vector3(x, 0, z)), z);
    }

    public void Dispose()
    {
        Host.Dispose();
        saves.Dispose();
    }
}
