using Hearthvale.Engine;

namespace Hearthvale.Generator;

/// How much room a generated template needs and how it keeps to the zone's edge.
public class GeneratorObject : Component
{
    /// Clearance against every generated object.
    public float size = 1f;
    /// Clearance against the objects of its own layer.
    public float size_group = 1f;
    public GeneratorObjectType type = GeneratorObjectType.Default;
    /// Distance of the edge rules AvoidEdge and NearEdge.
    public float edge_dist;
}
