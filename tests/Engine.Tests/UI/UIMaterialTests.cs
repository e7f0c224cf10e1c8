/*
 * Checks how a material on a UI graphic reaches the device, and what becomes of it when a template
 * is copied. The first test builds a scene in code, renders it into a recording device, then reads
 * back the order of calls, the quad and the shader values. The second loads a prefab document from
 * the fixture's folder and instantiates it. The first test replaces the static Graphics.Device, so
 * its finally block must put a null device back even when rendering throws.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class UIMaterialTests
{
    private static readonly int CenterId = Shader.PropertyToID("_Center");

    [Fact]
    public void A_graphic_with_a_material_draws_through_its_shader_with_the_values_set_by_name_or_id()
    {
        var s = new UITestScene();
        var plain = UITestScene.ImageNode(s.Root, "Plain", new Vector2(10, 10));
        var hole = UITestScene.ImageNode(s.Root, "Hole", new Vector2(100, 100));
        hole.Material = new Material(new Shader("spot", null, "void main() {}"));
        // One value is set by property id and the other by name. Both are read back by name below,
        // so the test fails if an id and its name stop meaning the same property.
        hole.Material.SetVector(CenterId, new Vector4(0.5f, 0.5f, 1, 0.5f));
        hole.Material.SetFloat("_Radius", 999);
        var device = new RecordingDevice();
        Graphics.Device = device;
        try
        {
            s.Update();
            CanvasRenderPass.Instance.Render(World.Current, device);
        }
        finally { Graphics.Device = new NullGraphicsDevice(); }

        // Shaded, the plain rectangle becomes a quad of a white texture so the shader sees uv 0..1 across it.
        Assert.Equal(["fill", "shader:spot", "quad", "unshade"], device.Calls);
        Assert.Equal(new Rect(0, 0, 4, 4), device.Quads[0].Source);
        // The 100 by 100 image is centred on (360, 640), so its corners lie 50 to each side: 310
        // to 410 across and 590 to 690 down.
        Assert.Equal((new Vector2(310, 590), new Vector2(410, 690)), (device.Quads[0].TopLeft, device.Quads[0].BottomRight));
        var values = Assert.Single(device.Shaded);
        Assert.True(values.TryGet<Vector4>("_Center", out var centre));
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 0.5f), centre);
        Assert.True(values.TryGet<float>("_Radius", out var radius) && radius == 999);
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 0.5f), hole.Material.GetVector("_Center"));
        _ = plain;
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_material_and_documents_name_the_shader_by_path()
    {
        using var f = new Rendering.RenderingFixture();
        Directory.CreateDirectory(Path.Combine(f.Root, "shaders"));
        f.WriteText("shaders/spot.fs", "void main() {}");
        Directory.CreateDirectory(Path.Combine(f.Root, "prefabs"));
        f.WriteText("prefabs/Hole.json", """
            { "objects": [ { "name": "Hole", "rectTransform": {}, "components": [ { "type": "Image", "fields": {
                "Material": { "Shader": { "$asset": "shaders/spot" }, "Floats": { "_Shape": 2 } } } } ] } ] }
            """);
        var template = f.Host.World.Assets.Load<Image>("prefabs/Hole")!;
        Assert.Same(Shader.Load("shaders/spot"), template.Material!.Shader);
        Assert.Equal(2, template.Material.GetFloat("_Shape"));

        var copy = EngineObject.Instantiate(template);
        // Writing 10 to the copy must leave the template at 2: the float values are held per copy,
        // while the shader stays one shared object.
        copy.Material!.SetFloat("_Shape", 10);
        Assert.Equal(2, template.Material.GetFloat("_Shape"));
        Assert.Same(template.Material.Shader, copy.Material.Shader);
    }
}
