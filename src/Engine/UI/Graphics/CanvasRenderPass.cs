namespace Brimvale.Engine.UI;

/// <summary>Draws every canvas after the world cameras, back to front, clipping where masks say.</summary>
public sealed class CanvasRenderPass : IRenderPass
{
    public static CanvasRenderPass Instance { get; } = new();

    private CanvasRenderPass() { }

    // The pass is every world's; the drawing context is its thread's, so two worlds draw on two threads at once.
    [ThreadStatic] private static UIDrawContext? t_Context;

    /// <summary>After the world cameras.</summary>
    public int Order => 1000;

    public void Render(World world, IGraphicsDevice device)
    {
        world.Canvases.MeasuringDevice = device;
        if (t_Context?.Device != device) t_Context = new UIDrawContext(device);
        var context = t_Context;
        context.GroupAlpha = 1f;
        var batches = world.Canvases.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            context.Begin(batch);
            foreach (var item in batch.Items)
            {
                if (!item.Visible || item.Graphic.IsDestroyed || !item.Graphic.IsActiveAndEnabled) continue;
                context.GroupAlpha = item.GroupAlpha;
                if (item.Clip is { } clip)
                {
                    if (clip.Width <= 0 || clip.Height <= 0) continue;
                    device.PushClip(new Rect(clip.X, device.Height - clip.YMax, clip.Width, clip.Height));
                    try { Draw(item.Graphic, context); }
                    finally { device.PopClip(); }
                }
                else Draw(item.Graphic, context);
            }
        }
    }

    // One faulty graphic must not take the rest of the screen with it.
    private static void Draw(Graphic g, UIDrawContext context)
    {
        // A shader the device cannot build leaves the graphic drawn plainly.
        var shader = g.Material?.Shader?.Native;
        if (shader is not null) context.Device.BeginShader(shader, g.Material!.Parameters());
        context.Shaded = shader is not null;
        try { g.Draw(context); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally
        {
            context.Shaded = false;
            if (shader is not null) context.Device.EndShader();
        }
    }
}
