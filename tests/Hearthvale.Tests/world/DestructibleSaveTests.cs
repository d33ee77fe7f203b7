/*
 * Takes damaged, killed and untouched scene objects through a save file and a restart, and checks
 * what the next start makes of them. Each test changes the objects of the first world, saves
 * through TheGame, calls rig.Restart with the same scene text and steps two frames before looking.
 * Restarting from identical text matters because saved values find their object by its UniqueID.
 * After a restart, Tree looks names up in the rig's new world, so references taken earlier still
 * point at the old objects.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

/// Hit points and deaths of pre-placed objects written to a real save file and read back by the next start.
public sealed class DestructibleSaveTests : IDisposable
{
    private const string Trees = """

          - { template: templates/pine.yaml, name: Pine A, position: [5, 0, 5], components: [{ type: UniqueID, uid: pine_a }, { type: Selectable }] }
          - { template: templates/pine.yaml, name: Pine B, position: [9, 0, 5], components: [{ type: UniqueID, uid: pine_b }, { type: Selectable }] }
          - { template: templates/rock.yaml, name: Rock C, position: [14, 0, 5], components: [{ type: UniqueID, uid: rock_c }, { type: Selectable }] }
        """;

    private readonly GameSceneRig rig = new(Trees);

    public void Dispose() => rig.Dispose();

    private Destructible Tree(string name) => rig.World.Find(name)!.GetComponent<Destructible>()!;

    [Fact]
    public void A_killed_tree_stays_gone_and_a_damaged_one_keeps_its_hit_points_after_saving_and_loading()
    {
        var a = Tree("Pine A");
        var b = Tree("Pine B");
        int full = b.MaxHP;
        // The hit of 25 below must leave Pine B alive, so the template has to give it more than
        // that.
        Assert.True(full > 25);
        a.Kill();
        b.TakeDamage(25);
        rig.Host.Step(2);
        Assert.True(a.Object.IsDestroyed);

        Assert.True(TheGame.Get()!.Save("forest"));
        Assert.True(File.Exists(rig.FileOf("forest")));

        var host = rig.Restart(Trees);
        Assert.Equal("forest", SaveData.file_loaded);
        host.Step(2);
        var gone = host.World.Find("Pine A");
        Assert.True(gone == null || gone.IsDestroyed);
        var back = Tree("Pine B");
        Assert.Equal(full - 25, back.HP);
        Assert.Equal(full, back.MaxHP);
        Assert.NotNull(back.hbar);
        // the felled tree's loot was saved as goods on the ground and comes back with the game
        var loot = a.loots.OfType<ItemData>().Select(l => l.id).OrderBy(id => id);
        // Both sides are sorted by id, so the order in which items were loaded does not matter,
        // while a missing or doubled item still fails.
        Assert.Equal(loot, Item.GetAll().Where(i => !i.IsDestroyed).Select(i => i.data!.id).OrderBy(id => id));
        var rock = Tree("Rock C");
        Assert.Equal(rock.MaxHP, rock.HP);
        Assert.Null(rock.hbar);
    }

    [Fact]
    public void A_tree_killed_after_the_last_save_comes_back_when_that_save_is_loaded()
    {
        Assert.True(TheGame.Get()!.Save("before"));
        Tree("Pine A").Kill();
        rig.Host.Step(2);

        var host = rig.Restart(Trees);
        host.Step(2);
        Assert.Equal(Tree("Pine A").MaxHP, Tree("Pine A").HP);
        Assert.False(SaveData.Get()!.IsObjectRemoved("pine_a"));
    }

    // The pine's hit points lowered by a later version of the content, or a damaged file.
    [Theory]
    [InlineData(100000, int.MaxValue)]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    public void Saved_hit_points_outside_the_living_range_are_mended_on_loading(int saved, int expected)
    {
        Assert.True(TheGame.Get()!.Save("odd"));
        var record = SaveSystem.LoadFile("odd")!;
        // Writes straight into the saved record, under the id plus "_hp", a value that play would
        // not leave on a living object.
        record.SetCustomInt("pine_b_hp", saved);
        Assert.True(SaveSystem.SaveFile("odd", record));
        var host = rig.Restart(Trees);
        host.Step(2);
        var pine = Tree("Pine B");
        // The expected value is capped by the pine's maximum: 100000 comes back as MaxHP, since
        // int.MaxValue only means "no lower than that", while -5 and 0 come back as 1, so the pine
        // is alive.
        Assert.Equal(Math.Min(expected, pine.MaxHP), pine.HP);
        Assert.Contains(Persistence.TempSaveFolder.Warnings("Pine B: saved hit points"), w => w.Contains("pine_b_hp"));
    }
}
