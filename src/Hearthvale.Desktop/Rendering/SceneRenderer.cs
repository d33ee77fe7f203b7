/*
 * Turns one camera's view of a world into Raylib draw calls and counts them. Draw sets the
 * matrices and lighting, then CollectRenderers sorts what is visible into batches, shadow matrices
 * and blended items, which DrawBatches, DrawShadows and DrawBlended consume in that order.
 * DrawTerrains has to run before CollectRenderers, which reads terrainList to find the ground for
 * shadows. The lists and the instance buffer are reused from frame to frame, so each pass clears
 * or overwrites what it needs before drawing. Solid things come first because the later passes
 * test against their depth without writing any.
 */
using System.Numerics;
using Hearthvale.Engine;
using Raylib_cs;
using BlendMode = Hearthvale.Engine.BlendMode;
using Material = Hearthvale.Engine.Material;

namespace Hearthvale.Desktop.Rendering;

/// Draws a world's render scene: terrain, then opaque and cut-out batches drawn instanced,
/// then fading and transparent renderers back to front, then debug lines.
public sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly LitShader shader = new();
    private readonly MeshCache meshes = new();
    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly List<KeyValuePair<BatchKey, Batch>> batchOrder = new();
    private readonly List<Blended> blended = new();
    private readonly List<Terrain> terrainList = new();
    /// <summary>
    /// Scratch space shared by all the instanced passes; what it holds counts only until the next
    /// pass writes to it. Matrices go in transposed, as Raylib wants them.
    /// </summary>
    private Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    private readonly List<Matrix4x4> shadows = new();
    private Raylib_cs.Mesh? shadowDisc;

    /// <summary>
    /// Everything that must be equal for instances to share one draw call: the mesh and the shader
    /// settings. Two trees of one mesh and colour make one batch; a different colour makes a
    /// second.
    /// </summary>
    private readonly record struct BatchKey(uint Vao, Engine.Color Color, BlendMode Mode, float Cutoff, bool Lit, int Queue);
    /// <summary>
    /// The mesh is borrowed from the cache. Instances is emptied each frame but the batch stays, so
    /// its list keeps its capacity.
    /// </summary>
    private sealed class Batch(Mesh mesh)
    {
        public readonly Mesh Mesh = mesh;
        public readonly List<Matrix4x4> Instances = new();
    }
    /// <summary>
    /// Transform is still in row-vector form here, unlike the matrices in batches and shadows;
    /// DrawBlended transposes it.
    /// </summary>
    private readonly record struct Blended(Mesh Mesh, Material Material, Matrix4x4 Transform, float Distance);

    /// <summary>
    /// Filled on first use in Draw, because the profiler comes with the world and is not there at
    /// construction.
    /// </summary>
    private sealed class Sections
    {
        public ProfileSection? terrain, collect, batches, shadows, debug;
    }
    private readonly Sections sections = new();

    /// What the last frame drew (the debug overlay shows it).
    public FrameStats Stats { get; private set; }

    public bool ShaderIsValid => shader.IsValid;

    /// <summary>
    /// Counts go into a local struct passed by reference and reach Stats only at the end. Without a
    /// main camera the screen is just cleared and the counts stay zero. The world must have a
    /// render scene.
    /// </summary>
    public void Draw(World world, int width, int height)
    {
        var stats = new FrameStats();
        var scene = RenderScene.Of(world)!;
        Raylib.ClearBackground(RaylibConvert.ToRaylib(world.Settings.background_color));
        var camera = scene.MainCamera;
        if (camera == null) { Stats = stats; return; }

        // A height of zero would divide by zero, so the aspect falls back to 1.
        float aspect = height > 0 ? (float)width / height : 1;
        var view = camera.ViewMatrix;
        var projection = camera.GetProjectionMatrix(aspect);
        // Row vectors meet the view matrix first, hence this order of the product.
        var frustum = new Frustum(view * projection);
        var eye = camera.Transform.Position;

        // Raylib's own 3D mode, with our matrices in place of its camera
        Raylib.BeginMode3D(new Camera3D(eye, eye + camera.Transform.Forward, Vector3.UnitY, camera.field_of_view, CameraProjection.Perspective));
        // These two calls must follow BeginMode3D, which loads matrices of its own and would
        // overwrite them.
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        // our view keeps +x on the right, which turns the winding of every triangle round
        Rlgl.SetCullFace(CullFront);

        var profiler = world.Profiler;
        SetLighting(world, scene, eye, camera.far_clip);
        profiler.Begin(sections.terrain ??= profiler.Section("drawing terrain"));
        DrawTerrains(scene, frustum, ref stats);
        profiler.End();
        scene.Aspect = aspect;
        var viewSize = new ViewSize(camera.field_of_view, height, FogEnd(camera.far_clip));
        profiler.Begin(sections.collect ??= profiler.Section("drawing culling"));
        CollectRenderers(scene, frustum, eye, viewSize, ref stats);
        profiler.End();
        profiler.Begin(sections.batches ??= profiler.Section("drawing models"));
        DrawBatches(ref stats);
        profiler.End();
        profiler.Begin(sections.shadows ??= profiler.Section("drawing shadows"));
        DrawShadows(scene.MainLight, ref stats);
        profiler.End();
        DrawBlended(ref stats);
        profiler.Begin(sections.debug ??= profiler.Section("drawing debug lines"));
        DrawDebugLines();
        profiler.End();

        // The cull face outlives the 3D mode. Left at front, it would hide flat drawing that
        // follows, such as the widgets.
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        Stats = stats;
    }

    /// <summary>
    /// With no light the direction is a fixed one and the light colour black, so only the ambient
    /// part is left. Fog starts at 0.4 of its end: a far clip of 1000 gives 168 to 420, one of 200
    /// gives 80 to 200.
    /// </summary>
    private void SetLighting(World world, RenderScene scene, Vector3 eye, float far)
    {
        var settings = world.Settings;
        var light = scene.MainLight;
        var lightDir = light?.Direction ?? Vector3.Normalize(new Vector3(-0.3f, -1, 0.4f));
        var lightColor = light == null ? Vector3.Zero : RaylibConvert.Rgb(light.color, light.intensity);
        var ambient = RaylibConvert.Rgb(settings.ambient_color, settings.ambient_intensity);
        float fogEnd = FogEnd(far);
        shader.SetScene(lightDir, lightColor, ambient, RaylibConvert.Rgb(settings.background_color), eye, fogEnd * 0.4f, fogEnd);
    }

    // Where the fog has swallowed everything: nothing beyond it shows.
    private static float FogEnd(float far) => MathF.Min(far, 420f);

    private readonly record struct ViewSize(float FieldOfView, float Height, float FogEnd);

    private void DrawTerrains(RenderScene scene, Frustum frustum, ref FrameStats stats)
    {
        // the scene keeps its terrains: no look through every component each frame
        terrainList.Clear();
        terrainList.AddRange(scene.Terrains);
        meshes.DropTerrainsExcept(terrainList);
        shader.SetSurface(-1, lit: true, premultiply: false);
        shader.SetColor(Engine.Color.White);
        // TerrainMesher adds the field's origin to its vertices, so chunks need no further
        // placing. The identity is its own transpose.
        instanceBuffer[0] = Matrix4x4.Identity;
        foreach (var terrain in terrainList)
        {
            if (terrain.Field == null || !terrain.IsActiveAndEnabled) continue;
            foreach (var chunk in meshes.Get(terrain))
            {
                if (!frustum.IntersectsSphere(chunk.Centre, chunk.Radius)) { stats.Culled++; continue; }
                Raylib.DrawMeshInstanced(chunk.Mesh, shader.Material, instanceBuffer, 1);
                stats.DrawCalls++;
                stats.Triangles += chunk.Mesh.TriangleCount;
            }
        }
    }

    private void CollectRenderers(RenderScene scene, Frustum frustum, Vector3 eye, ViewSize view, ref FrameStats stats)
    {
        foreach (var batch in batches.Values) batch.Instances.Clear();
        blended.Clear();
        shadows.Clear();
        var light = scene.MainLight;
        // A null ground turns blob shadows off for the frame: no light, a strength of nearly zero,
        // or no active terrain with a field. Only the first such terrain receives shadows.
        var ground = light != null && light.shadow_strength > 0.001f ? terrainList.FirstOrDefault(t => t.Field != null && t.IsActiveAndEnabled)?.Field : null;
        foreach (var r in scene.Renderers)
        {
            if (r.model == null || r.IsDestroyed) continue;
            var (centre, radius) = r.WorldBounds;
            if (!frustum.IntersectsSphere(centre, radius)) { stats.Culled++; continue; }
            float distance = Vector3.Distance(eye, centre);
            // Animated models keep their full mesh: their parts hang from moving anchors.
            int level = 0;
            if (!r.model.HasGroups)
            {
                // The nearest point of the bounds decides: with fog ending at 420 and a radius of
                // 5, an object at 424 is kept and one at 426 is dropped. A negative level means
                // not drawn. Models with groups skip both the fog and the size test.
                level = distance - radius > view.FogEnd ? -1 : DetailLevels.Choose(DetailLevels.ScreenRadius(radius, distance, view.FieldOfView, view.Height));
                if (level < 0) { stats.Culled++; continue; }
                stats.Simplified += level > 0 ? 1 : 0;
            }
            stats.Objects++;
            // ground shadows go with the full mesh: further off, under a wood, they cost fill and show little
            if (ground != null && r.cast_shadows && !r.model.HasGroups && level == 0)
            {
                var footprint = r.Transform.LossyScale;
                // FlatRadius ignores the object's scale, so the larger horizontal scale is applied
                // here: a radius of 1.5 at scale (2, 3, 1) becomes 3.
                float flatRadius = FlatRadius(r.model) * MathF.Max(MathF.Abs(footprint.X), MathF.Abs(footprint.Z));
                var place = BlobShadows.Place(ground, centre, flatRadius, r.Transform.Position.Y, light!.Direction);
                if (place != null) shadows.Add(RaylibConvert.ToRaylib(place.Value));
            }
            foreach (var piece in meshes.Get(r.model, level))
            {
                var material = r.GetMaterial(piece.Slot);
                // Only this slot's piece is left out; the model's other pieces still draw.
                if (material == null) continue;
                // Each group has its own anchor, which is how the parts of an animated model move
                // separately.
                var world = r.GetAnchor(piece.Group).WorldMatrix;
                if (material.IsBlended)
                {
                    if (material.color.a > 0.001f) blended.Add(new Blended(piece.Mesh, material, world, distance));
                    continue;
                }
                // The cutoff is -1 unless the material is a cutout, so a leftover alpha_cutoff on
                // an opaque material does not split a batch.
                var key = new BatchKey(piece.Mesh.VaoId, material.color, material.blend_mode,
                    material.blend_mode == BlendMode.Cutout ? material.alpha_cutoff : -1, material.IsLit, material.RenderQueue);
                if (!batches.TryGetValue(key, out var batch)) batches[key] = batch = new Batch(piece.Mesh);
                batch.Instances.Add(RaylibConvert.ToRaylib(world));
            }
        }
    }

    /// <summary>
    /// Draws each batch that has instances with one call, lowest render queue first. Empty batches
    /// are kept for reuse until the total passes four times the larger of 16 and the number in use:
    /// with 10 in use, clearing starts at 65.
    /// </summary>
    private void DrawBatches(ref FrameStats stats)
    {
        batchOrder.Clear();
        foreach (var kv in batches)
            if (kv.Value.Instances.Count > 0) batchOrder.Add(kv);
        batchOrder.Sort((a, b) => a.Key.Queue.CompareTo(b.Key.Queue));
        foreach (var (key, batch) in batchOrder)
        {
            var instances = batch.Instances;
            shader.SetSurface(key.Cutoff, key.Lit, premultiply: false);
            // Opaque batches ignore the alpha of their colour; cutouts keep it.
            shader.SetColor(key.Color with { a = key.Mode == BlendMode.Cutout ? key.Color.a : 1 });
            // Growing at least twofold keeps reallocation rare: from 256, a need for 300 gives 512
            // and a need for 1500 gives 1500.
            if (instanceBuffer.Length < instances.Count) instanceBuffer = new Matrix4x4[Math.Max(instances.Count, instanceBuffer.Length * 2)];
            instances.CopyTo(instanceBuffer);
            Raylib.DrawMeshInstanced(batch.Mesh, shader.Material, instanceBuffer, instances.Count);
            stats.DrawCalls++;
            stats.Instances += instances.Count;
            stats.Triangles += batch.Mesh.TriangleCount * instances.Count;
        }
        // drop batches that stayed empty, so meshes of objects long gone do not pile up
        if (batches.Count > 4 * Math.Max(16, batchOrder.Count))
            foreach (var k in batches.Where(kv => kv.Value.Instances.Count == 0).Select(kv => kv.Key).ToList()) batches.Remove(k);
    }

    /// <summary>
    /// Worked out once per model, so it relies on a model's parts keeping their place and size
    /// after the first shadow.
    /// </summary>
    private readonly Dictionary<Engine.Model, float> flatRadii = new();

    /// How far a model reaches out sideways from its origin: the size of its shadow.
    private float FlatRadius(Engine.Model model)
    {
        if (flatRadii.TryGetValue(model, out var r)) return r;
        r = 0;
        // Unit shapes reach half their scale from the centre: a part at x 3, z 4 with a widest
        // scale of 2 reaches 5 + 1 = 6. A model without parts gives 0.
        foreach (var p in model.parts)
            r = MathF.Max(r, new Vector2(p.position.X, p.position.Z).Length() + 0.5f * MathF.Max(MathF.Abs(p.scale.X), MathF.Abs(p.scale.Z)));
        flatRadii[model] = r;
        return r;
    }

    private void DrawShadows(Light? light, ref FrameStats stats)
    {
        if (shadows.Count == 0 || light == null) return;
        shadowDisc ??= RaylibConvert.Upload(BlobShadows.Disc());
        // Flushes what Raylib has queued, so that it is drawn under the old state and not with
        // depth writes off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        shader.SetSurface(-1, lit: false, premultiply: false);
        shader.SetColor(new Engine.Color(0.05f, 0.08f, 0.04f, 0.32f * Math.Clamp(light.shadow_strength, 0, 1)));
        if (instanceBuffer.Length < shadows.Count) instanceBuffer = new Matrix4x4[Math.Max(shadows.Count, instanceBuffer.Length * 2)];
        shadows.CopyTo(instanceBuffer);
        Raylib.DrawMeshInstanced(shadowDisc.Value, shader.Material, instanceBuffer, shadows.Count);
        Raylib.EndBlendMode();
        // Clearing the depth buffer obeys this mask too, so leaving it off would carry old depth
        // into the next frame.
        Rlgl.EnableDepthMask();
        stats.DrawCalls++;
        stats.Instances += shadows.Count;
    }

    private void DrawBlended(ref FrameStats stats)
    {
        if (blended.Count == 0) return;
        // The render queue outranks distance, so a far item in a higher queue still draws over a
        // near one in a lower queue.
        blended.Sort((a, b) =>
        {
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            return q != 0 ? q : b.Distance.CompareTo(a.Distance); // far first
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        BlendMode? current = null;
        foreach (var item in blended)
        {
            // The blend mode changes only between runs of items that differ in it. Blend mode and
            // premultiply flag must agree: Transparent takes premultiplied colour, the others
            // plain alpha.
            if (current != item.Material.blend_mode)
            {
                if (current != null) Raylib.EndBlendMode();
                current = item.Material.blend_mode;
                Raylib.BeginBlendMode(current == BlendMode.Transparent ? Raylib_cs.BlendMode.AlphaPremultiply : Raylib_cs.BlendMode.Alpha);
            }
            shader.SetSurface(-1, item.Material.IsLit, premultiply: current == BlendMode.Transparent);
            shader.SetColor(item.Material.color);
            instanceBuffer[0] = RaylibConvert.ToRaylib(item.Transform);
            Raylib.DrawMeshInstanced(item.Mesh, shader.Material, instanceBuffer, 1);
            stats.DrawCalls++;
            stats.Instances++;
            stats.Triangles += item.Mesh.TriangleCount;
        }
        if (current != null) Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private static void DrawDebugLines()
    {
        if (!DebugDraw.Enabled) return;
        foreach (var (a, b, color) in DebugDraw.Lines)
            Raylib.DrawLine3D(a, b, RaylibConvert.ToRaylib(color));
    }

    /// <summary>
    /// Call while the Raylib window is still open, as unloading needs its graphics context. Batches
    /// own no meshes, so only the shadow disc is freed directly.
    /// </summary>
    public void Dispose()
    {
        if (shadowDisc != null) Raylib.UnloadMesh(shadowDisc.Value);
        meshes.Dispose();
        shader.Dispose();
    }
}

/// <summary>
/// Culled counts terrain chunks as well as renderers. Terrain adds no Instances, and shadows add no
/// Triangles.
/// </summary>
public struct FrameStats
{
    public int DrawCalls;
    public int Instances;
    public int Objects;
    public int Culled;
    /// Drawn with a simpler mesh than their full one.
    public int Simplified;
    public long Triangles;
}
