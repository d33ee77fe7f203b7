using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Characters;

/// The valley's villagers and its debug key.
public class ValleyWalkersTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("hv-valley-walk-").FullName;
    private readonly HeadlessHost host;

    public ValleyWalkersTests()
    {
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, dataDir);
        Preferences.Reload();
        CharacterWorld.ResetStatics();
        host = new HeadlessHost(seed: 5);
        host.LoadScene("valley");
        host.Step(2);
    }

    public void Dispose()
    {
        host.Dispose();
        DebugDraw.Enabled = false;
        DebugDraw.Clear();
        CharacterWorld.ResetStatics();
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, null);
        Preferences.Reload();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void F4_sends_every_villager_along_a_path_to_a_point_it_reaches()
    {
        Assert.Empty(host.Content.Errors);
        var villagers = Character.GetAll().ToList();
        Assert.True(villagers.Count >= 3);
        Assert.All(villagers, v => Assert.True(v.IsIdle()));
        var start = villagers.Select(v => v.Transform.Position).ToList();

        host.World.Input.KeyDown(Key.F4);
        host.Step();
        host.World.Input.KeyUp(Key.F4);
        Assert.All(villagers, v => Assert.True(v.IsMoving()));
        Assert.All(villagers, v => Assert.True(v.pathfind!.HasPath()));
        var goals = villagers.Select(v => v.GetMoveTargetPos()).ToList();

        DebugDraw.Enabled = true;
        DebugDraw.Clear();
        DebugDraw.CollectFrame();
        Assert.Contains(DebugDraw.Lines, l => l.color == NavDebug.PathColor);

        Assert.True(host.StepUntil(() => villagers.All(v => !v.IsMoving()), 60 * 90));
        for (int i = 0; i < villagers.Count; i++)
        {
            Assert.True(Vector3.Distance(villagers[i].Transform.Position, goals[i]) < 0.5f, $"{villagers[i].Name} stopped short");
            Assert.True(Vector3.Distance(villagers[i].Transform.Position, start[i]) > 1f);
        }
    }
}
