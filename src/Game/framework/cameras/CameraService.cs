using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Cameras;

/// <summary>Told the height of the advertising banner at the bottom of the screen.</summary>
public interface ICameraBanner
{
    void SetBannerBottomSize(int bannerHeight);

    /// <summary>Whether the scene on screen leaves a strip for the banner (it has a strip camera).</summary>
    bool HasBannerStrip => false;
}

public interface IUICamera
{
    Camera? GetCamera();
}

public interface IMainCamera
{
    Camera? GetCamera();
    System.Numerics.Vector2 GetViewDirFromTarget();
}

/// <summary>The world UI needs the event system; the root may name one.</summary>
public interface IEventSystemProvider
{
    Brimvale.Engine.UI.EventSystem? Get();
}

/// <summary>
/// Keeps the current scene's game camera clear of the banner: the game camera's bottom edge moves above it
/// and a plain camera fills the strip behind it. The height outlives scenes and is applied to every camera
/// that comes.
/// </summary>
public class CameraService : IInitializeWithContext<IContext>, ICameraBanner
{
    private int m_BannerSize;
    private CameraSize? m_CameraSize;
    private EmptyCamera? m_EmptyCamera;
    private IUICamera? m_UICamera;

    public int BannerSize => m_BannerSize;
    public CameraSize? GameCamera => m_CameraSize;
    public EmptyCamera? StripCamera => m_EmptyCamera;
    public IUICamera? UICamera => m_UICamera;
    public bool HasBannerStrip => m_EmptyCamera != null;

    public virtual void Initialize(IContext context) { }

    public virtual void DeInitialize() { }

    public virtual void SetBannerBottomSize(int bannerHeight)
    {
        m_BannerSize = bannerHeight;
        if (m_CameraSize == null) return;
        m_CameraSize.SetBottomDistance(m_BannerSize);
        if (m_EmptyCamera != null) m_EmptyCamera.SetBottomDistance(m_BannerSize);
    }

    internal void Reapply() => SetBannerBottomSize(m_BannerSize);

    internal void Register(CameraSize camera) { m_CameraSize = camera; Reapply(); }

    internal void Unregister(CameraSize camera) { if (m_CameraSize == camera) m_CameraSize = null; Reapply(); }

    internal void Register(EmptyCamera camera) { m_EmptyCamera = camera; Reapply(); }

    internal void Unregister(EmptyCamera camera) { if (m_EmptyCamera == camera) m_EmptyCamera = null; Reapply(); }

    internal void Register(IUICamera camera) { m_UICamera = camera; Reapply(); }

    internal void Unregister(IUICamera camera) { if (ReferenceEquals(m_UICamera, camera)) m_UICamera = null; Reapply(); }
}

/// <summary>
/// A scene camera that the banner height applies to. It registers when its scene is activated, not when it
/// is initialised, so with two scenes loaded the service adjusts the camera of the scene on screen.
/// </summary>
public abstract class BannerCamera : ScriptBehaviour, IInitializeWithContext<IContext>, IActivate
{
    public Camera? m_Camera;
    // The viewport as parts of the screen, so a window of another size gets the same one in its own pixels.
    [NonSerialized] private Rect m_OriginalViewport = new(0, 0, 1, 1);
    [NonSerialized] protected CameraService? m_CameraService;

    /// <summary>The camera's whole viewport, before the banner's strip is taken from it, in the screen's pixels now.</summary>
    public Rect OriginalSize
    {
        get
        {
            var s = m_Camera?.TargetSize ?? Screen.Size;
            var v = m_OriginalViewport;
            return new Rect(v.X * s.X, v.Y * s.Y, v.Width * s.X, v.Height * s.Y);
        }
    }

    public virtual void Initialize(IContext context)
    {
        if (m_Camera != null) m_OriginalViewport = m_Camera.Rect;
        m_CameraService = context.Need<CameraService>(this);
    }

    public virtual void DeInitialize() => DeActivate();

    public Task SetupBeforeActivate(ILocator<object> dataDelivery) => Task.CompletedTask;

    public void Activate()
    {
        Join();
        Screen.Resized += OnResized;
    }

    public void DeActivate()
    {
        Screen.Resized -= OnResized;
        Leave();
    }

    protected override void OnDestroy() => Screen.Resized -= OnResized;

    // The banner keeps its height in pixels while the window changes size; the cameras' edges follow it.
    private void OnResized() => m_CameraService?.Reapply();

    protected abstract void Join();

    protected abstract void Leave();

    public abstract void SetBottomDistance(int distance);
}

/// <summary>The scene's game camera: its bottom edge sits above the banner.</summary>
public class CameraSize : BannerCamera
{
    protected override void Join() => m_CameraService?.Register(this);

    protected override void Leave() => m_CameraService?.Unregister(this);

    public override void SetBottomDistance(int distance)
    {
        if (m_Camera == null) return;
        var o = OriginalSize;
        m_Camera.PixelRect = new Rect(o.X, distance, o.Width, o.Height + o.Y - distance);
    }
}

/// <summary>A camera that only draws the strip behind the banner; off while there is no banner.</summary>
public class EmptyCamera : BannerCamera
{
    protected override void Join() => m_CameraService?.Register(this);

    protected override void Leave() => m_CameraService?.Unregister(this);

    public override void SetBottomDistance(int distance)
    {
        GameObject.SetActive(distance > 0);
        if (m_Camera == null) return;
        var o = OriginalSize;
        m_Camera.PixelRect = new Rect(o.X, o.Y, o.Width, distance - o.Y);
    }
}

/// <summary>The camera that renders a scene's UI; the service knows the one of the scene on screen.</summary>
public class UICamera : ScriptBehaviour, IInitializeWithContext<IContext>, IActivate, IUICamera
{
    public Camera? m_Camera;
    [NonSerialized] private CameraService? m_CameraService;

    public void Initialize(IContext context) => m_CameraService = context.Need<CameraService>(this);

    public void DeInitialize() { }

    public Task SetupBeforeActivate(ILocator<object> dataDelivery) => Task.CompletedTask;

    public void Activate() => m_CameraService?.Register((IUICamera)this);

    public void DeActivate() => m_CameraService?.Unregister((IUICamera)this);

    public Camera? GetCamera() => m_Camera;
}

public class SimpleMainCamera : ScriptBehaviour, IMainCamera
{
    public Camera? m_Camera;

    public Camera? GetCamera() => m_Camera;

    public System.Numerics.Vector2 GetViewDirFromTarget() => new(0, 1);
}

/// <summary>Stops a world camera from drawing while opaque screens cover it.</summary>
public class CameraScreenTransparency : ScriptBehaviour, IInitializeWithContext<IContext>, IScreenTransparency
{
    public Camera? m_Camera;
    [NonSerialized] private int m_OriginalCameraCullingMask;
    [NonSerialized] private int m_CurrentCameraCullingMask;

    public void Initialize(IContext context)
    {
        if (m_Camera == null) return;
        m_OriginalCameraCullingMask = m_Camera.CullingMask;
        m_CurrentCameraCullingMask = m_Camera.CullingMask;
    }

    public void DeInitialize() { }

    public void SetTransparency(bool transparent) => SetRendering(transparent);

    public void SetRendering(bool render)
    {
        var wanted = render ? m_OriginalCameraCullingMask : 0;
        if (wanted == m_CurrentCameraCullingMask) return;
        m_CurrentCameraCullingMask = wanted;
        if (m_Camera != null) m_Camera.CullingMask = wanted;
    }
}

/// <summary>Hands the scene's camera transparency components to the scene's container.</summary>
public class CameraInstaller : DependencyInstallerComponent
{
    public CameraScreenTransparency[] m_Transparencies = [];
    /// <summary>The scene's game and banner-strip cameras: the container initialises and activates them with the scene.</summary>
    public BannerCamera[] m_BannerCameras = [];

    public override object[] GetDependencies() => m_Transparencies.Cast<object>().Concat(m_BannerCameras).ToArray();
}
