/*
 * Compiles the one shader pair that the meshes are drawn with and owns the material carrying it.
 * The constructor looks up the uniform locations once, and the setters only write values to them.
 * SetScene supplies light, fog and eye position, while SetSurface and SetColor are called before
 * the draws they should affect. Values stay in force until the next call, so a batch that sets
 * nothing inherits those of the batch before.
 */
using System.Numerics;
using Raylib_cs;

namespace Hearthvale.Desktop.Rendering;

/// Ambient plus one directional light, distance fog, cut-out and premultiplied alpha.
/// Every mesh is drawn instanced through it, even a single terrain chunk.
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// The instance matrix places the vertex in the world first, so mvp has only view and
    /// projection left to apply. A mat4 attribute takes four consecutive locations, here 12 to 15.
    /// Scaling changes the length of the normal, which the fragment stage normalizes again.
    /// </summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The alpha test comes first, so discarded pixels cost no lighting. lightDir points away from
    /// the sun, hence the minus. The sky factor runs from 1.0 on faces turned up through 0.8 on
    /// walls to 0.6 on undersides. Fog is squared to start gently: with a range of 50 to 150, a
    /// distance of 100 gives 0.5 and blends in 0.25 of the fog colour. Premultiplying comes last,
    /// so the fog share is scaled by alpha too.
    /// </summary>
    public const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float alphaCutoff;
        uniform int lit;
        uniform int premultiply;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            if (base.a < alphaCutoff) discard;
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                float sun = max(dot(n, -lightDir), 0.0);
                // a little more ambient on faces turned to the sky, so shaded sides keep their shape
                float sky = 0.8 + 0.2 * n.y;
                rgb *= ambientColor * sky + lightColor * sun;
            }
            float fog = clamp((distance(viewPos, fragWorld) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            rgb = mix(rgb, fogColor, fog * fog);
            if (premultiply == 1) rgb *= base.a;
            finalColor = vec4(rgb, base.a);
        }
        """;

    private readonly int lightDirLoc, lightColorLoc, ambientLoc, fogColorLoc, viewPosLoc, fogRangeLoc, cutoffLoc, litLoc, premultiplyLoc;

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Raylib sends instance matrices to the attribute stored in the model-matrix slot.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        // The names must match the uniforms in FragmentSource letter for letter; a name that is
        // not found gives -1, and writes to it have no effect.
        lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
        cutoffLoc = Raylib.GetShaderLocation(Shader, "alphaCutoff");
        litLoc = Raylib.GetShaderLocation(Shader, "lit");
        premultiplyLoc = Raylib.GetShaderLocation(Shader, "premultiply");
        Material = Raylib.LoadMaterialDefault();
        // Shader is a struct holding a pointer to its location table, so this copy shares the
        // instance slot set above.
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;

    /// Compiled and linked, with the instance attribute where we put it.
    public unsafe bool IsValid => Shader.Id > 0 && Shader.Locs[(int)ShaderLocationIndex.MatrixModel] == 12;

    /// <summary>
    /// Needs a light direction that is not zero, because normalizing a zero vector gives NaN. The
    /// fog distances are in world units, measured from viewPos.
    /// </summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, Vector3 viewPos, float fogStart, float fogEnd)
    {
        Raylib.SetShaderValue(Shader, lightDirLoc, Vector3.Normalize(lightDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPosLoc, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogRangeLoc, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Mirrors the three surface uniforms on the GPU; null until the first call, so that one always
    /// uploads. Writing those uniforms anywhere else would make the comparison in SetSurface wrong.
    /// </summary>
    private (float cutoff, bool lit, bool premultiply)? last;

    /// Per-batch switches; skipped when unchanged.
    public void SetSurface(float alphaCutoff, bool lit, bool premultiply)
    {
        if (last == (alphaCutoff, lit, premultiply)) return;
        last = (alphaCutoff, lit, premultiply);
        Raylib.SetShaderValue(Shader, cutoffLoc, alphaCutoff, ShaderUniformDataType.Float);
        // GLSL receives the switches as ints and compares them with 1.
        Raylib.SetShaderValue(Shader, litLoc, lit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, premultiplyLoc, premultiply ? 1 : 0, ShaderUniformDataType.Int);
    }

    public unsafe void SetColor(Engine.Color c)
    {
        // Writes through the material's map pointer; Raylib passes the colour on as colDiffuse
        // when the next mesh is drawn, where it multiplies the vertex colours.
        Material.Maps[(int)MaterialMapIndex.Diffuse].Color = RaylibConvert.ToRaylib(c);
    }

    /// <summary>
    /// Call while the window is still open, since unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        // the material's shader is ours; unload it once
        Raylib.UnloadShader(Shader);
    }
}
