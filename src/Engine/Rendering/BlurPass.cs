using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A Kawase blur: repeated four-tap samples at a growing diagonal offset, ping-ponging between two
/// down-sampled targets. Cheap enough to run once when a popup opens; the result is a texture that an image
/// behind the popup shows.
/// </summary>
public sealed class BlurPass
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texelSize;
        uniform float offset;
        out vec4 finalColor;
        void main()
        {
            vec2 o = texelSize * (offset + 0.5);
            vec4 sum = texture(texture0, fragTexCoord + vec2(-o.x, -o.y))
                     + texture(texture0, fragTexCoord + vec2( o.x, -o.y))
                     + texture(texture0, fragTexCoord + vec2(-o.x,  o.y))
                     + texture(texture0, fragTexCoord + vec2( o.x,  o.y));
            finalColor = sum * 0.25 * colDiffuse * fragColor;
        }
        """;

    private static Shader? s_Shader;
    private RenderTexture? m_A, m_B;

    /// <summary>Blur passes; more spreads further.</summary>
    public int Passes { get; set; } = 4;
    /// <summary>Divisor of the source size for the work targets.</summary>
    public int Downsample { get; set; } = 2;
    /// <summary>Multiplied in on the first pass (darkens or tints the background).</summary>
    public Color Tint { get; set; } = Color.White;

    public static Shader BlurShader => s_Shader ??= new Shader("KawaseBlur", null, FragmentSource);

    /// <summary>
    /// Blurs <paramref name="source"/> into <paramref name="destination"/> (made at the source size when null) and
    /// returns it; <paramref name="reducedEffects"/> (the drawn world's quality) blurs cheaper.
    /// </summary>
    public RenderTexture Render(IGraphicsDevice device, ITexture source, RenderTexture? destination = null, bool reducedEffects = false)
    {
        destination ??= new RenderTexture(source.Width, source.Height, "Blur");
        // Reduced effects blur at half the resolution again, in half the passes.
        var downsample = Math.Max(1, Downsample) * (reducedEffects ? 2 : 1);
        var w = Math.Max(1, source.Width / downsample);
        var h = Math.Max(1, source.Height / downsample);
        if (m_A is null || m_A.Width != w || m_A.Height != h)
        {
            m_A?.Release(); m_B?.Release();
            m_A = new RenderTexture(w, h, "BlurA");
            m_B = new RenderTexture(w, h, "BlurB");
        }
        var texel = new Vector2(1f / w, 1f / h);
        var current = source;
        var passes = Math.Max(1, reducedEffects ? (Passes + 1) / 2 : Passes);
        for (var i = 0; i < passes; i++)
        {
            var last = i == passes - 1;
            var target = last ? destination : (i % 2 == 0 ? m_A : m_B!);
            var native = target.Native;
            if (native is null) return destination;
            device.PushRenderTarget(native);
            try
            {
                device.FillRect(new Rect(0, 0, target.Width, target.Height), Color.Clear);
                var p = new ShaderParameters().Set("texelSize", texel).Set("offset", (float)i);
                BlurShader.Draw(device, current, new Rect(0, 0, target.Width, target.Height), p, i == 0 ? Tint : Color.White);
            }
            finally { device.PopRenderTarget(); }
            current = native;
        }
        return destination;
    }

    /// <summary>Copies what the screen shows so far this frame and blurs it.</summary>
    public RenderTexture CaptureScreen(IGraphicsDevice device, RenderTexture? destination = null, bool reducedEffects = false)
    {
        var grab = new RenderTexture(Math.Max(1, device.Width), Math.Max(1, device.Height), "ScreenGrab");
        try
        {
            if (grab.Native is { } g) device.CaptureScreen(g);
            return Render(device, grab.Native ?? (ITexture)new NullGraphicsDevice.NullTexture("none", 1, 1), destination, reducedEffects);
        }
        finally { grab.Release(); }
    }

    public void Release()
    {
        m_A?.Release(); m_B?.Release();
        m_A = m_B = null;
    }
}

/// <summary>
/// Blurs the screen once, at the end of the next drawn frame, for a popup's background. Await the task for the
/// blurred texture.
/// </summary>
public sealed class ScreenBlurPass : IRenderPass
{
    private readonly List<(BlurPass Blur, RenderTexture? Target, TaskCompletionSource<RenderTexture> Done)> m_Requests = new();

    private readonly RenderPasses m_Passes;

    internal ScreenBlurPass(RenderPasses passes) => m_Passes = passes;

    /// <summary>After cameras and canvases (1000).</summary>
    public int Order => 2000;

    public Task<RenderTexture> RenderAsync(BlurPass blur, RenderTexture? target = null)
    {
        var done = new TaskCompletionSource<RenderTexture>();
        m_Requests.Add((blur, target, done));
        m_Passes.Add(this);
        return done.Task;
    }

    /// <summary>Whether a copy of the screen waits for the next drawn frame.</summary>
    public bool Waiting => m_Requests.Count > 0;

    public void Render(World world, IGraphicsDevice device)
    {
        // A frame whose pixels are dropped has nothing to copy: the request waits for the next.
        if (m_Requests.Count == 0 || device.PixelsDropped) return;
        var requests = m_Requests.ToArray();
        m_Requests.Clear();
        foreach (var (blur, target, done) in requests)
        {
            try { done.TrySetResult(blur.CaptureScreen(device, target, world.Quality.ReducedEffects)); }
            catch (Exception e) { done.TrySetException(e); }
        }
    }
}
