/*
 * Checks the engine's rendering model from content files through to scene lists: models, mesh
 * renderers and their material slots, cameras, lights and terrain. A test passes YAML text to
 * Host, which writes it under a temporary folder and opens a HeadlessHost there; the test then
 * instantiates templates or adds components, changes them and reads back what the engine reports.
 * The host and folder are shared between Host and Dispose, so the files have to be on disk before
 * the host exists and the host has to go before the folder does. Binding mistakes are read from
 * the host's content error list.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

public class RenderingModelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a test gets its own folder
    /// and cannot see files another one wrote.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("hv-render-").FullName;
    /// <summary>
    /// Stays null until Host has run, which is why Dispose tests for it: a failure while writing
    /// the files still has to remove the folder.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose()
    {
        // The host is released first so that it is finished with the folder before the recursive
        // delete.
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Two slots, bark at 0 and needles at 1. The cone names a slot and also gives a colour of its
    /// own, and the tests still expect exactly two slots, so a part colour adds none.
    /// </summary>
    private const string Pine = """
        materials:
          - { name: bark, color: "#6B4A2B" }
          - { name: needles, color: "#2E6B3A" }
        parts:
          - { shape: Cylinder, position: [0, 0.5, 0], scale: [0.3, 1, 0.3], material: bark }
          - { shape: Cone, position: [0, 2, 0], scale: [2, 3, 2], material: needles, color: "#FFFFFF" }
        """;

    /// <summary>
    /// A raw string has no line break after its last line. Text appended to this must start with a
    /// break of its own, or it would run on from the model path.
    /// </summary>
    private const string PineTemplate = """
        name: Pine
        components:
          - type: MeshRenderer
            model: models/pine.yaml
        """;

    /// <summary>
    /// Writes the given files, then opens a host on the folder and keeps it for Dispose. Call it
    /// once per test, because the field holds a single host and a second call would drop the first
    /// one undisposed. With no arguments the content folder is empty.
    /// </summary>
    private HeadlessHost Host(params (string path, string text)[] files)
    {
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            // Paths such as models/pine.yaml have a folder part that must exist before the file
            // can be written.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        host = new HeadlessHost(root);
        return host;
    }

    [Fact]
    public void Each_renderer_owns_copies_of_the_model_slots_so_tinting_one_leaves_the_others()
    {
        var h = Host(("models/pine.yaml", Pine), ("templates/pine.yaml", PineTemplate));
        var a = h.Instantiate("templates/pine.yaml")!.GetComponent<MeshRenderer>()!;
        var b = h.Instantiate("templates/pine.yaml")!.GetComponent<MeshRenderer>()!;
        // Checked before the slots, so a content mistake shows up as itself and not as a puzzling
        // slot count.
        Assert.Empty(h.Content.Errors);
        Assert.Equal(2, a.SlotCount);
        Assert.Equal("needles", a.GetMaterial(1)!.name);

        a.Tint(new Color(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.Equal(0.5f, a.GetMaterial(0)!.color.a);
        Assert.Equal(1f, b.GetMaterial(0)!.color.a);
        // The model's own slot must keep alpha 1 too; if the tint reached it, renderers made later
        // would start out tinted.
        Assert.Equal(1f, a.model!.Slots[0].color.a);

        // The slot's material is copied, changed and put back with SetMaterial, so the slot
        // changes in one go when the finished copy is assigned.
        var fading = a.GetMaterial(1)!.Copy();
        fading.blend_mode = BlendMode.Fade;
        fading.SetFloat("_ZWrite", 0);
        a.SetMaterial(1, fading);
        a.SetMaterial(5, fading); // no such slot: ignored
        Assert.Equal(BlendMode.Fade, a.GetMaterial(1)!.blend_mode);
        Assert.Equal(BlendMode.Opaque, b.GetMaterial(1)!.blend_mode);
        Assert.Null(a.GetMaterial(5));
        Assert.Equal(3000, fading.RenderQueue);
    }

    [Fact]
    public void Slots_written_in_content_replace_the_models_and_the_rest_come_from_the_model()
    {
        // The blank first line supplies the missing line break, and after the raw string's indent
        // is removed the materials key sits four spaces in, level with model, so it belongs to the
        // MeshRenderer. The list has one entry: slot 0 is replaced and slot 1 still comes from the
        // model.
        var h = Host(("models/pine.yaml", Pine), ("templates/pine.yaml", PineTemplate + """

                materials:
                  - { color: "#FF0000", blend_mode: Cutout }
            """));
        var r = h.Instantiate("templates/pine.yaml")!.GetComponent<MeshRenderer>()!;
        Assert.Empty(h.Content.Errors);
        Assert.Equal(2, r.SlotCount);
        Assert.Equal(new Color(1, 0, 0), r.GetMaterial(0)!.color);
        Assert.Equal(BlendMode.Cutout, r.GetMaterial(0)!.blend_mode);
        Assert.Equal("needles", r.GetMaterial(1)!.name);
    }

    [Fact]
    public void Switched_off_or_inactive_renderers_leave_the_render_scene()
    {
        var h = Host(("models/pine.yaml", Pine), ("templates/pine.yaml", PineTemplate));
        var obj = h.Instantiate("templates/pine.yaml")!;
        var r = obj.GetComponent<MeshRenderer>()!;
        var scene = RenderScene.Of(h.World)!;
        Assert.Contains(r, scene.Renderers);
        r.Enabled = false;
        Assert.DoesNotContain(r, scene.Renderers);
        r.Enabled = true;
        // The renderer is enabled again first, so its absence here can come only from the inactive
        // object.
        obj.SetActive(false);
        Assert.DoesNotContain(r, scene.Renderers);
        obj.SetActive(true);
        Assert.Contains(r, scene.Renderers);
        obj.Destroy();
        // Destroy is followed by a step before the list is checked; the test below uses
        // DestroyImmediate and checks with no step between.
        h.Step();
        Assert.DoesNotContain(r, scene.Renderers);
    }

    [Fact]
    public void Renderers_keep_the_order_they_came_in_when_others_leave_and_terrains_are_listed_while_enabled()
    {
        var h = Host(("models/pine.yaml", Pine), ("templates/pine.yaml", PineTemplate));
        var objs = Enumerable.Range(0, 6).Select(_ => h.Instantiate("templates/pine.yaml")!).ToList();
        var rs = objs.Select(o => o.GetComponent<MeshRenderer>()!).ToList();
        var scene = RenderScene.Of(h.World)!;
        // Assert.Equal compares the sequences item by item, so this pins the order of
        // instantiation as well as the contents.
        Assert.Equal(rs, scene.Renderers);
        rs[1].Enabled = false;
        rs[4].Enabled = false;
        Assert.Equal(new[] { rs[0], rs[2], rs[3], rs[5] }, scene.Renderers);
        rs[1].Enabled = true; // back at the end: the order of enabling
        // Setting an already enabled renderer to true must not list it twice; the expected list
        // holds rs[1] once.
        rs[1].Enabled = true;
        Assert.Equal(new[] { rs[0], rs[2], rs[3], rs[5], rs[1] }, scene.Renderers);
        // Leaves from the middle of the list. Filling the gap with the last entry would give 0, 1,
        // 3, 5 in place of the expected 0, 3, 5, 1, so removal has to keep the order.
        objs[2].DestroyImmediate();
        Assert.Equal(new[] { rs[0], rs[3], rs[5], rs[1] }, scene.Renderers);

        var ground = h.Add<Terrain>("Ground");
        Assert.Equal(new[] { ground }, scene.Terrains);
        ground.Enabled = false;
        Assert.Empty(scene.Terrains);
        // Enabled again so that the empty list below is the result of destroying the object and
        // not of the earlier switch-off.
        ground.Enabled = true;
        ground.Object.DestroyImmediate();
        Assert.Empty(scene.Terrains);
    }

    [Fact]
    public void Model_mistakes_are_reported_with_file_line_and_field()
    {
        var h = Host(("models/bad.yaml", "materials:\n  - { name: bark }\nparts:\n  - { shape: Box }\n  - { shape: Cone, material: leaves }\n  - { shape: Blob }\n"));
        var model = h.Content.LoadAsset<Model>("models/bad.yaml")!;
        Assert.Collection(h.Content.Errors,
            e => { Assert.Equal(6, e.Line); Assert.Equal("parts[2].shape", e.Field); Assert.Contains("Box, Cylinder", e.Message); },
            e => { Assert.Equal("models/bad.yaml", e.File); Assert.Equal(5, e.Line); Assert.Equal("parts[1].material", e.Field); Assert.Contains("leaves", e.Message); });
        // the bad slot name falls back to the first slot
        Assert.Equal(0, model.SlotOf(model.parts[1]));
    }

    [Fact]
    public void Grouped_parts_hang_from_the_descendant_object_of_that_name()
    {
        var h = Host(("models/man.yaml", "parts:\n  - { shape: Box }\n  - { shape: Box, group: arm, position: [0, -0.5, 0] }\n"),
            ("templates/man.yaml", """
                name: Man
                components:
                  - type: MeshRenderer
                    model: models/man.yaml
                children:
                  - name: body
                    children:
                      - { name: arm, position: [1, 2, 0] }
                """));
        var obj = h.Instantiate("templates/man.yaml", new Vector3(10, 0, 0))!;
        var r = obj.GetComponent<MeshRenderer>()!;
        var arm = r.model!.parts[1];
        // The object at (10, 0, 0) plus the arm at (1, 2, 0) gives (11, 2, 0), and the part's own
        // offset of -0.5 in y brings it to (11, 1.5, 0).
        Assert.Equal(new Vector3(11, 1.5f, 0), r.GetPartMatrix(arm).Translation);
        // A quarter turn about z takes the part's offset (0, -0.5, 0) to (0.5, 0, 0), so it should
        // end at (11.5, 2, 0). The arm itself stays where it was.
        obj.Transform.Find("body/arm")!.LocalRotation = MathUtil.FromEuler(0, 0, 90);
        var p = r.GetPartMatrix(arm).Translation;
        Assert.Equal(11.5f, p.X, 4); // the arm swung about its anchor
        Assert.Equal(2f, p.Y, 4);
        // The part without a group follows the renderer's own object, so turning the arm leaves it
        // at (10, 0, 0).
        Assert.Equal(new Vector3(10, 0, 0), r.GetPartMatrix(r.model.parts[0]).Translation);
    }

    [Fact]
    public void Camera_keeps_plus_x_on_the_right_and_rays_go_back_through_their_pixel()
    {
        var h = Host();
        var cam = h.Add<Camera>("Cam");
        cam.Transform.Position = new Vector3(0, 10, -20);
        cam.Transform.Rotation = MathUtil.FromEuler(30, 0, 0);
        var screen = new Vector2(1280, 720);
        Assert.Same(cam, Camera.Main);

        // A point straight ahead must land on the middle of the screen, 1280 / 2 by 720 / 2, with
        // its distance along the view, 30, as Z.
        var centre = cam.Transform.Position + cam.Transform.Forward * 30;
        var onScreen = cam.WorldToScreenPoint(centre, screen);
        Assert.Equal(640, onScreen.X, 1);
        Assert.Equal(360, onScreen.Y, 1);
        Assert.Equal(30, onScreen.Z, 2);
        Assert.True(cam.WorldToScreenPoint(centre + Vector3.UnitX * 3, screen).X > 700, "+x is on the right");
        // Screen y grows downwards, so a higher point has a smaller y than the centre's 360.
        Assert.True(cam.WorldToScreenPoint(centre + Vector3.UnitY * 3, screen).Y < 300, "+y is up");
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward, screen).Z < 0, "behind the camera");

        // An off-centre pixel, so a swapped or mirrored axis cannot pass unnoticed. Points along a
        // ray from the camera share one pixel, so the distance of 17 is arbitrary.
        var pixel = new Vector2(200, 500);
        var (origin, dir) = cam.ScreenPointToRay(pixel, screen);
        var back = cam.WorldToScreenPoint(origin + dir * 17, screen);
        Assert.Equal(pixel.X, back.X, 1);
        Assert.Equal(pixel.Y, back.Y, 1);
    }

    [Fact]
    public void The_tagged_camera_and_the_first_light_are_the_main_ones()
    {
        var h = Host();
        var first = h.Add<Camera>("A");
        var tagged = h.Add<Camera>("B");
        Assert.Same(first, Camera.Main);
        tagged.Object.Tag = Camera.MainTag;
        Assert.Same(tagged, Camera.Main);
        // A disabled camera is passed over even when it carries the tag, and the choice falls back
        // to the untagged one.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);

        var sun = h.Add<Light>("Sun");
        // Turning 90 degrees about x points the light straight down, hence a direction with y at
        // -1.
        sun.Transform.Rotation = MathUtil.FromEuler(90, 0, 0);
        Assert.Same(sun, Light.Main);
        Assert.Equal(-1f, sun.Direction.Y, 4);
    }

    [Fact]
    public void Snapped_objects_stand_on_the_terrain()
    {
        var h = Host(("templates/rock.yaml", "name: Rock\ncomponents:\n  - type: SnapToGround\n    offset: 0.5\n"));
        h.LoadSceneYaml("""
            objects:
              - name: Ground
                components:
                  - { type: Terrain, size: 64, resolution: 33, height: 10 }
              - { template: templates/rock.yaml, position: [5, 100, 7] }
            """);
        // The terrain object has no position of its own, so the rock's world x and z can be passed
        // to the height field as they are.
        var terrain = h.World.FindComponent<Terrain>()!;
        var rock = h.World.Find("Rock")!;
        Assert.Equal(terrain.Field.GetHeight(5, 7) + 0.5f, rock.Transform.Position.Y, 4);
        // The first rock starts far above the ground and this one far below, and both must end at
        // ground height plus the 0.5 offset. No step runs before the check, so the snap has to
        // happen during Instantiate.
        var later = h.Instantiate("templates/rock.yaml", new Vector3(-9, -50, 3))!;
        Assert.Equal(terrain.Field.GetHeight(-9, 3) + 0.5f, later.Transform.Position.Y, 4);
    }

    [Fact]
    public void Named_properties_follow_the_shader()
    {
        var standard = new Material();
        var unlit = new Material { shader = Material.UnlitShader };
        Assert.True(standard.HasProperty("_ZWrite"));
        Assert.False(unlit.HasProperty("_ZWrite"));
        // Writing a property the shader lacks is dropped without an exception: 1 goes in and 0 is
        // read back.
        unlit.SetFloat("_ZWrite", 1);
        Assert.Equal(0, unlit.GetFloat("_ZWrite"));
        standard.SetFloat("_Cutoff", 0.3f);
        Assert.Equal(0.3f, standard.alpha_cutoff);
        standard.EnableKeyword("_ALPHABLEND_ON");
        // Copied while the keyword is on and then switched off in the source, which shows the two
        // materials do not share one keyword set.
        var copy = standard.Copy();
        standard.DisableKeyword("_ALPHABLEND_ON");
        Assert.True(copy.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.False(standard.IsKeywordEnabled("_ALPHABLEND_ON"));
    }
}
