using Hearthvale.Engine;

namespace Hearthvale.Generator;

public enum WorldGeneratorMode { Editor = 0, Runtime = 10 }

public enum GeneratorObjectType { Default = 0, AvoidEdge = 10, NearEdge = 12 }

/// A biome: the layers of objects a generator scatters over its zone, generated in order.
public class BiomeData : DataAsset
{
    public BiomeSpawnData[] spawns = Array.Empty<BiomeSpawnData>();

    public static BiomeData? Get(string? id) => Catalogue<BiomeData>.Current.Get(id);
    public static List<BiomeData> GetAll() => Catalogue<BiomeData>.Current.GetAll();
}

/// One layer of a biome: how densely and how spread out its templates are scattered.
public class BiomeSpawnData
{
    /// Names the layer's container object.
    public string name = "Layer";
    [Positive] public float density = 50f;
    [Positive] public float variance = 50f;
    public bool random_rotation;
    /// Scale by 1 ± this; 0.01 or less means no scaling.
    public float random_scale;
    public BiomeSpawn[] spawns = Array.Empty<BiomeSpawn>();

    /// A layer whose spacing or count cannot be worked out (a density or variance of 0 divides by zero).
    public bool IsGeneratable => density > 0f && variance > 0f && float.IsFinite(density) && float.IsFinite(variance);

    /// Weighted choice from the layer's templates; null when nothing is drawn.
    public BiomeSpawn? PickRandomPrefab(SeededRandom random)
    {
        float total = 0f;
        foreach (var s in spawns) total += s.probability;
        float r = random.Range(0f, total);
        foreach (var s in spawns)
        {
            if (r < s.probability) return s;
            r -= s.probability;
        }
        return null;
    }
}

/// A template of a layer and its relative weight.
public class BiomeSpawn
{
    public Template? prefab;
    public float probability = 1f;
}
