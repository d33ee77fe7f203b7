using Hearthvale.Engine;

namespace Hearthvale;

/// A spawnable creature or object outside the craft system.
[CatalogueRoot]
public class SpawnData : CSData
{
    public string title = "";
    public Template? prefab;

    public static readonly List<SpawnData> list = new();

    public static void Load(string folder = "") => Refill(list, folder);

    public static SpawnData? Get(string id) => FindById(list, id);

    public static List<SpawnData> GetAll() => list;
}

/// A random choice among spawnables.
public class SpawnGroupData : SpawnData
{
    public SpawnData[] values = Array.Empty<SpawnData>();

    public SpawnData? GetRandomData() => RandomChoice.Pick(values);

    public SpawnData? GetRandomUniqueData(IEnumerable<SpawnData>? existing) => RandomChoice.PickUnique(values, existing);
}
