/*
 * Checks that an asset's kind can be given under the key class, which leaves type free for a field
 * of that name, and that an unknown class is reported without losing its neighbours.
 */
namespace Hearthvale.Engine.Tests;

public enum Mood { Calm = 1, Angry = 3 }

public sealed class MoodData : DataAsset
{
    public Mood type = Mood.Calm;
    public int level;
}

public sealed class DataClassKeyTests
{
    [Fact]
    public void A_data_asset_with_a_type_field_is_named_by_class()
    {
        // The folder need not exist, since the content comes from a virtual file.
        var db = new ContentDatabase(Path.Combine(Path.GetTempPath(), "hv-no-such-content"));
        db.AddVirtualFile("data/moods.yaml", """
            - class: MoodData
              id: rage
              type: Angry
              level: 2
            - class: Unheard
              id: odd
            """);
        var rage = db.GetData<MoodData>("rage")!;
        Assert.Equal(Mood.Angry, rage.type);
        Assert.Equal(2, rage.level);
        var error = Assert.Single(db.Errors);
        Assert.Equal("class", error.Field);
        Assert.Contains("Unheard", error.Message);
    }
}
