using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Cameras;

/// <summary>How the popups' background blur is made.</summary>
public class KawaseBlurSettings
{
    public string ProfilerTagName = "KawaseBlur";
    public int blurPasses = 1;
    public int downsample = 1;
    public string targetName = "_blurTexture";
}

/// <summary>
/// The background blur: one blurred picture of the screen per shown screen, made by the engine's screen blur
/// pass in the one frame after a <see cref="RenderBlur"/>, kept until the screen leaves the stack.
/// </summary>
public class KawaseBlur
{
    public readonly KawaseBlurSettings settings;
    private readonly BlurPass m_Blur = new();
    private readonly Dictionary<Guid, RenderTexture> m_RenderTextures = new(4);
    private Guid m_CurrentDescriptor;
    // The world the blur is of: its next drawn frame is the one blurred.
    private readonly World m_World;

    public KawaseBlur(World world, KawaseBlurSettings? blurSettings = null)
    {
        m_World = world;
        settings = blurSettings ?? new KawaseBlurSettings();
        Create();
    }

    /// <summary>On only during the frame that a blur is drawn in.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The texture last published for drawing behind a screen.</summary>
    public Texture? GlobalTexture { get; private set; }

    /// <summary>Number of blurs requested from the renderer (each screen's first animated show makes one).</summary>
    public int RenderCount { get; private set; }

    public void Create()
    {
        IsActive = false;
        m_Blur.Passes = Math.Max(1, settings.blurPasses);
        m_Blur.Downsample = Math.Max(1, settings.downsample);
    }

    /// <summary>Blurs what the next drawn frame shows into the current screen's texture.</summary>
    public async Task RenderBlur(Color color)
    {
        m_Blur.Tint = color;
        var target = CurrentTexture();
        IsActive = true;
        RenderCount++;
        // A host that draws no frames never runs the pass; the show must not wait for it.
        m_World.RenderPasses.ScreenBlur.RenderAsync(m_Blur, target).Forget();
        try { await GameTask.Yield(m_World, FramePoint.Initialization); }
        finally { IsActive = false; }
    }

    /// <summary>Makes the screen current; true when a blurred texture of it exists already.</summary>
    public bool SetTarget(ScreenSettingID id)
    {
        m_CurrentDescriptor = id.GetID();
        return m_RenderTextures.ContainsKey(m_CurrentDescriptor);
    }

    public void ReleaseTarget(ScreenSettingID id)
    {
        if (!m_RenderTextures.Remove(id.GetID(), out var texture)) return;
        if (GlobalTexture == texture.Texture) GlobalTexture = null;
        texture.Release();
    }

    public void SetGlobalTexture(ScreenSettingID id)
    {
        if (m_RenderTextures.TryGetValue(id.GetID(), out var texture)) GlobalTexture = texture.Texture;
    }

    public Texture? GetTexture(ScreenSettingID id) => m_RenderTextures.TryGetValue(id.GetID(), out var t) ? t.Texture : null;

    public bool HasTexture(ScreenSettingID id) => m_RenderTextures.ContainsKey(id.GetID());

    private RenderTexture CurrentTexture()
    {
        if (m_RenderTextures.TryGetValue(m_CurrentDescriptor, out var texture)) return texture;
        var down = Math.Max(1, settings.downsample);
        texture = new RenderTexture(Math.Max(1, m_World.Screen.Width / down), Math.Max(1, m_World.Screen.Height / down), "BlurBackground");
        m_RenderTextures[m_CurrentDescriptor] = texture;
        return texture;
    }
}

/// <summary>The blurred-background service: publishes itself and its blur to its context's world for the screen backgrounds.</summary>
public class KawaseBlurService : IInitializeWithContext<IContext>
{
    /// <summary>The world's blur service, once its context initialised it: each world's game root makes its own.</summary>
    public static KawaseBlurService? Of(World world) => PerWorld<Held>.Of(world).Service;

    private sealed class Held { public KawaseBlurService? Service; }

    private KawaseBlur? m_KawaseBlur;

    public KawaseBlur? Blur => m_KawaseBlur;

    public void Initialize(IContext context)
    {
        PerWorld<Held>.Of(context.World).Service = this;
        var blurSettings = context.Settings?.Get<KawaseBlurSettings>();
        m_KawaseBlur = new KawaseBlur(context.World, blurSettings);
    }

    public void DeInitialize() { }
}

/// <summary>
/// A screen's blurred background: an image behind the screen's content that shows the blurred picture of what
/// was on screen when the screen opened. Without the blur service it stays inert.
/// </summary>
public class KawaseBackgroundBlur : ScriptBehaviour, IScreenBackground
{
    private const string k_ImageName = "~DynamicBackground";

    public Color Color = new(1, 1, 1, 1);
    public RawImage? m_ImageBg;
    [NonSerialized] public bool m_Initialized;

    private KawaseBlur? Blur => KawaseBlurService.Of(World)?.Blur;

    public void Init()
    {
        if (Blur is null)
        {
            Log.Error("Kawase Service or Render Feature is not set/working!!!");
            return;
        }
        if (m_ImageBg is null)
        {
            var go = new GameObject(k_ImageName, true, GameObject.Scene);
            m_ImageBg = go.AddComponent<RawImage>();
            m_ImageBg.Color = new Color(1, 1, 1, 0);
            go.RectTransform!.SetAndStretchToParentSize(GameObject.RectTransform!);
            go.Transform.SetAsFirstSibling();
        }
        m_ImageBg.Enabled = true;
        m_ImageBg.Color = Color;
        m_Initialized = true;
    }

    public async Task RenderBackground(ScreenSettingID id)
    {
        if (!m_Initialized || Blur is not { } blur) return;
        // A screen shown again while it stays on the stack reuses its picture.
        if (!blur.SetTarget(id)) await blur.RenderBlur(Color.White);
        Publish(blur, id);
    }

    public void RenderBackgroundInstant(ScreenSettingID id)
    {
        if (!m_Initialized || Blur is not { } blur) return;
        blur.SetTarget(id);
        Publish(blur, id);
    }

    public void CleanUp(ScreenSettingID id)
    {
        if (!m_Initialized || Blur is not { } blur) return;
        blur.ReleaseTarget(id);
        if (m_ImageBg.IsValidObject()) m_ImageBg!.Texture = null;
    }

    private void Publish(KawaseBlur blur, ScreenSettingID id)
    {
        blur.SetGlobalTexture(id);
        if (!m_ImageBg.IsValidObject()) return;
        m_ImageBg!.Texture = blur.GetTexture(id)?.Native;
        ShowOwnPart();
    }

    protected override void LateUpdate() => ShowOwnPart();

    /// <summary>
    /// The picture is of the whole window, banner and all; the image shows only the part that lies under it, so a
    /// screen drawn above the banner's strip does not show the banner a second time, blurred, at its own bottom.
    /// </summary>
    private void ShowOwnPart()
    {
        if (!m_ImageBg.IsValidObject() || m_ImageBg!.Texture is null || Screen.Width <= 0 || Screen.Height <= 0) return;
        m_ImageBg.UvRect = UvOf(RectTransformUtility.GetScreenRect(m_ImageBg.RectTransform!), Screen.Size);
    }

    /// <summary>The part of a picture of the whole screen (v up) that a rectangle of the screen (pixels, y up) covers.</summary>
    public static Rect UvOf(Rect onScreen, System.Numerics.Vector2 screen) =>
        new(onScreen.X / screen.X, onScreen.Y / screen.Y, onScreen.Width / screen.X, onScreen.Height / screen.Y);
}
