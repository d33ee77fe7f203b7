using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

/// Every finished building can be clicked wherever its model shows: a ray from the game camera's
/// angles aimed at any point of any part (a bell on the ridge, a sail at any turn, a vane) picks that
/// building no further away than the point itself, so nothing of it sticks out of its collider and
/// pick volumes where a click would go through to the ground or to what stands behind.
public sealed class BuildingPickTests : IDisposable
{
    // A point this close to the building's collider counts as covered: trim on a wall, a sign beside the door.
    private const float Slack = 0.15f;

    private readonly GameSceneRig rig = new();

    [Fact]
    public void Every_part_of_every_finished_building_picks_that_building()
    {
        var misses = new List<string>();
        foreach (var data in ConstructionData.GetAll())
            misses.AddRange(Misses(data.id));
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    [Fact]
    public void A_building_being_placed_catches_no_pick()
    {
        var caught = new List<string>();
        foreach (var data in ConstructionData.GetAll())
        {
            var ghost = Construction.CreateBuildMode(data)!;
            ghost.Transform.Position = new Vector3(40, 0, 40);
            rig.Host.Step();
            var selectable = ghost.GetComponentInParent<Selectable>();
            foreach (var renderer in ghost.Object.GetComponentsInChildren<MeshRenderer>())
                foreach (var part in renderer.model?.parts ?? new List<ModelPart>())
                {
                    var point = Vector3.Transform(Vector3.Zero, renderer.GetPartMatrix(part));
                    for (int yaw = 0; yaw < 360; yaw += 45)
                    {
                        float y = yaw * MathF.PI / 180;
                        var towards = Vector3.Normalize(new Vector3(MathF.Sin(y), -1, MathF.Cos(y)));
                        if (Picking.Pick(new Ray(point - towards * 60, towards), out _) is { } picked && picked == selectable)
                            caught.Add($"{data.id}: {renderer.model!.AssetPath} at {point}");
                    }
                }
            ghost.Object.Destroy();
            rig.Host.Step();
        }
        Assert.True(caught.Count == 0, string.Join("\n", caught.Distinct()));
    }

    private List<string> Misses(string id)
    {
        var misses = new List<string>();
        foreach (float yaw in new[] { 0f, 90f })
        {
            var building = Construction.Create(ConstructionData.Get(id), new Vector3(40, 0, 40),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180))!;
            rig.Host.Step();
            var selectable = building.GetComponentInParent<Selectable>();
            Assert.NotNull(selectable);
            var colliders = building.Object.GetComponentsInChildren<Collider>();
            foreach (var pose in Poses(building))
            {
                pose.apply();
                foreach (var renderer in building.Object.GetComponentsInChildren<MeshRenderer>())
                {
                    if (!renderer.IsActiveAndEnabled || renderer.model == null) continue;
                    var parts = renderer.model.parts;
                    for (int i = 0; i < parts.Count; i++)
                    {
                        // light on the ground (a fire's glow) is no thing to click
                        if (!renderer.materials[renderer.model.SlotOf(parts[i])].IsLit) continue;
                        int missed = MissedRays(renderer.GetPartMatrix(parts[i]), parts[i].shape, selectable!, colliders);
                        if (missed > 0)
                            misses.Add($"{id} turned {yaw}°, {pose.name}: {renderer.model.AssetPath} part {i} ({parts[i].shape} at {parts[i].position}) missed by {missed} rays");
                    }
                }
            }
            building.Object.Destroy();
            rig.Host.Step();
        }
        return misses;
    }

    /// The turns a building's moving parts go through while it works.
    private static IEnumerable<(string name, Action apply)> Poses(Construction building)
    {
        yield return ("at rest", () => { });
        var sign = building.GetComponent<WorkSign>();
        if (sign?.spin is { } spin)
        {
            var rest = spin.Transform.LocalRotation;
            foreach (float a in new[] { 30f, 60f })
                yield return ($"{spin.Name} turned {a}°", () => spin.Transform.LocalRotation =
                    rest * Quaternion.CreateFromAxisAngle(Vector3.Normalize(sign.spin_axis), a * MathF.PI / 180));
            yield return ("spin back at rest", () => spin.Transform.LocalRotation = rest);
        }
        if (sign?.sway is { } sway)
        {
            var rest = sway.Transform.LocalRotation;
            foreach (float a in new[] { -sign.sway_angle, sign.sway_angle })
                yield return ($"{sway.Name} swung {a}°", () => sway.Transform.LocalRotation =
                    rest * Quaternion.CreateFromAxisAngle(Vector3.Normalize(sign.sway_axis), a * MathF.PI / 180));
            yield return ("sway back at rest", () => sway.Transform.LocalRotation = rest);
        }
    }

    /// Rays from high and low camera angles all round, aimed at the part's middle and near its ends.
    private static int MissedRays(Matrix4x4 part, PartShape shape, Selectable building, List<Collider> colliders)
    {
        float side = shape == PartShape.Cone ? 0.2f : 0.35f;
        var samples = new[]
        {
            Vector3.Zero, new(side, 0, 0), new(-side, 0, 0), new(0, 0.35f, 0), new(0, -0.35f, 0), new(0, 0, side), new(0, 0, -side),
        };
        int missed = 0;
        foreach (var local in samples)
        {
            var point = Vector3.Transform(local, part);
            if (colliders.Any(c => Vector3.Distance(Physics.ClosestPoint(c, point), point) <= Slack)) continue;
            foreach (float pitch in new[] { 35f, 60f })
                for (int yaw = 0; yaw < 360; yaw += 45)
                {
                    float p = pitch * MathF.PI / 180, y = yaw * MathF.PI / 180;
                    var towards = Vector3.Normalize(new Vector3(MathF.Cos(p) * MathF.Sin(y), -MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y)));
                    var origin = point - towards * 60;
                    var picked = Picking.Pick(new Ray(origin, towards), out float distance);
                    if (picked != building || distance > 60.05f) missed++;
                }
        }
        return missed;
    }

    public void Dispose() => rig.Dispose();
}
