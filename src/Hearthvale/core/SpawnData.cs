/*
 * Gives spawnable definitions a catalogue of their own, which Load fills and Get and GetAll read;
 * a group holds several of them and leaves its draws to RandomChoice.
 */
using Hearthvale.Engine;

namespace Hearthvale;

/// A spawnable creature or object outside the craft system.
[CatalogueRoot]
public class SpawnData : CSData
{
    public string title = "";
    public Template? prefab;

    public static void Load(string folder = "") => Catalogues.Load<SpawnData>(folder);

    public static SpawnData? Get(string id) => Catalogue<SpawnData>.Current.Get(id);

    public static List<SpawnData> GetAll() => Catalogue<SpawnData>.Current.GetAll();
}

/// A random choice among spawnables.
public class SpawnGroupData : SpawnData
{
    /// <summary>
    /// A group is itself a SpawnData, so an entry here may be another group.
    /// </summary>
    public SpawnData[] values = Array.Empty<SpawnData>();

    public SpawnData? GetRandomData() => RandomChoice.Pick(values);

    public SpawnData? GetRandomUniqueData(IEnumerable<SpawnData>? existing) => RandomChoice.PickUnique(values, existing);
}
