using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Desktop;

/// `--plant-trees N`: that many more pines and oaks scattered over the scene's terrain, away from the
/// clearing in its middle, from a fixed seed so every run draws the same forest. For measuring how
/// drawing holds up under a big landscape.
public static class ForestPlanter
{
    public const string Pine = "templates/pine.yaml";
    public const string Oak = "templates/oak.yaml";
    public const float ClearingRadius = 30f;
    public const int Seed = 20_260_101;

    public static int Plant(World world, int count)
    {
        var terrain = world.FindComponent<Terrain>();
        if (terrain?.Field == null || count <= 0) return 0;
        var rnd = new SeededRandom(Seed);
        var centre = terrain.Transform.Position;
        float half = terrain.size / 2 - 4;
        int planted = 0;
        world.BuildTree(() =>
        {
            for (int i = 0; i < count; i++)
            {
                Vector3 at;
                do at = centre + new Vector3(rnd.Range(-half, half), 0, rnd.Range(-half, half));
                while (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(centre.X, centre.Z)) < ClearingRadius);
                var obj = world.Instantiate(i % 5 < 3 ? Pine : Oak, at, MathUtil.FromEuler(0, rnd.Range(0f, 360f), 0));
                if (obj == null) continue;
                obj.Transform.LocalScale = Vector3.One * rnd.Range(0.8f, 1.25f);
                if (obj.GetComponent<UniqueID>() is { } id) id.uid = "planted_" + i.ToString(CultureInfo.InvariantCulture);
                planted++;
            }
            return 0;
        });
        return planted;
    }
}
