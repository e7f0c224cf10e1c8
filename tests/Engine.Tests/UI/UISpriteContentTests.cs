/*
 * Follows one sprite from a prefab document through loading, drawing and writing back. The fixture
 * supplies a PNG, a border file beside it and a prefab in which a UI image and a sprite renderer
 * name the same asset path. The test checks that both hold the very object the asset store
 * returns, then that the canvas pass draws it as nine slices, and last that the writer turns the
 * object back into its path.
 */
using Brimvale.Engine.Tests.Rendering;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class UISpriteContentTests
{
    [Fact]
    public void A_document_gives_ui_images_and_sprite_renderers_the_same_loaded_sprite_and_writes_its_path_back()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/panel.png", 30, 30);
        f.WriteText("sprites/panel.json", """{"border": [10, 10, 10, 10]}""");
        Directory.CreateDirectory(Path.Combine(f.Root, "prefabs"));
        f.WriteText("prefabs/Panel.json", """
            { "objects": [
              { "name": "Canvas", "rectTransform": {}, "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "Panel", "rectTransform": { "sizeDelta": [100, 60] },
                    "components": [ { "type": "Image", "fields": { "Sprite": { "$asset": "sprites/panel" }, "Type": "Sliced" } } ] } ] },
              { "name": "Tile", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "$asset": "sprites/panel" } } } ] } ] }
            """);

        var roots = ContentDocument.Instantiate(Path.Combine(f.Root, "prefabs", "Panel.json"), f.Host.World.Scenes.ActiveSceneOrDefault);
        var image = roots[0].GetComponentInChildren<Image>()!;
        var renderer = roots[1].GetComponent<SpriteRenderer>()!;
        Assert.NotNull(image.Sprite);
        Assert.Same(image.Sprite, renderer.Sprite);
        Assert.Same(image.Sprite, f.Host.World.Assets.Load<Sprite>("sprites/panel"));

        // The image draws its nine slices from the sprite's texture on the current device.
        World.Current.Canvases.UpdateCanvases();
        // Calls recorded earlier are dropped so the count covers this canvas pass alone.
        f.Device.Calls.Clear();
        CanvasRenderPass.Instance.Render(World.Current, f.Device);
        var quads = f.Device.Calls.Where(c => c.Kind == DrawKind.Quad).ToList();
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Same(image.Sprite!.Texture.Native, q.Texture));
        // Borders of 10 cut the 30 px texture at 10 and 20 both ways. The first quad starts at x
        // 0, y 20 and is 10 wide, so it is a corner slice.
        Assert.Equal((0f, 20f, 10f), (quads[0].Source.X, MathF.Round(quads[0].Source.Y, 3), MathF.Round(quads[0].Source.Width, 3)));

        var written = ContentWriter.Write(roots[0]).ToString();
        Assert.Contains("\"$asset\": \"sprites/panel\"", written);
    }
}
