/*
 * Gives a tutorial a way to reach live buttons, canvas groups and scroll views through a Guid.
 * Each anchor component carries a Guid reference and passes itself to the tutorial service, which
 * other code then asks for the anchor and, through its interface, for the control. Anchors within
 * a screen get the service in Initialize and follow the screen's show and hide, with a flag
 * pairing the two. Static anchors have no such initialisation, so they look the service up in
 * OnEnable and OnDisable. The two base classes decide when to register; their subclasses only pick
 * the service method that fits the control.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Tutorial;

/// <summary>A button a tutorial may point at and press.</summary>
public interface IButtonReference
{
    /// <summary>
    /// Both implementations throw InvalidOperationException when no button is assigned, so a broken
    /// anchor fails here and not when it is registered.
    /// </summary>
    void ButtonClick();
    bool IsValid();
    Guid GetId();
    RectTransform GetTransform();
    void SetInteractable(bool interactable);
}

/// <summary>A canvas group a tutorial may dim.</summary>
public interface ICanvasGroupReference
{
    Guid GetId();
    /// <summary>
    /// Implementations throw instead of returning null. SetCanvasGroup collects its groups before
    /// it changes an alpha, so a missing one leaves them all as they were.
    /// </summary>
    CanvasGroup GetGroup();
}

/// <summary>A scroll view a tutorial may scroll.</summary>
public interface IScrollRectReference
{
    Guid GetId();
    ScrollRect GetScrollRect();
}

internal static class AnchorTexts
{
    /// <summary>
    /// Accepts null, so an anchor whose reference was cleared counts as invalid and is skipped.
    /// </summary>
    public static bool IsValid(TutorialItemGuidReference? reference) => reference is not null && reference.IsValid();

    public static string Button(TutorialItemGuidReference? reference, Component anchor) =>
        string.Format("ButtonReference: {0} Path: {1}", reference, anchor.Transform.GetNamePath(anchor.GetType().Name));

    /// <summary>
    /// Gives null when the context has no tutorial service; static anchors then skip registration.
    /// </summary>
    public static TutorialService? Service(Brimvale.Engine.World world) => StaticContext.Of(world).Optional<TutorialService>();
}

/// <summary>
/// An anchor inside a screen: filed with the tutorial service from its screen's show on top until the start
/// of its hide. An anchor with an empty Guid is never filed.
/// </summary>
public abstract class TutorialAnchorWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    /// <summary>
    /// Keep the value unchanged while the anchor is registered: hiding tests it again before
    /// unregistering.
    /// </summary>
    public TutorialItemGuidReference m_GuidReference = new();
    [NonSerialized] protected TutorialService? m_TutorialService;
    /// <summary>
    /// True from a completed Register until the hide. It stops a repeated show from registering
    /// twice, and a hide from unregistering an anchor that was shown only beneath another screen.
    /// </summary>
    [NonSerialized] private bool m_Registered;

    protected override void OnShow(bool isOnTop)
    {
        // A show with isOnTop false leaves the flag unset, so a later show on top still registers
        // the anchor.
        if (!AnchorTexts.IsValid(m_GuidReference) || !isOnTop || m_Registered || m_TutorialService is not { } service) return;
        Register(service);
        // Set after Register returns: if that throws, the flag stays false and the next show on
        // top tries again.
        m_Registered = true;
    }

    protected override void OnBeforeHide(bool stayOnStack, bool isOnTop)
    {
        // Neither parameter is consulted, so a screen that stays on the stack also loses its
        // anchors here and regains them at its next show on top.
        if (!AnchorTexts.IsValid(m_GuidReference) || !m_Registered) return;
        if (m_TutorialService is { } service) Unregister(service);
        m_Registered = false;
    }

    /// <summary>
    /// An override must call this base method; without the service OnShow returns early and the
    /// anchor stays unregistered.
    /// </summary>
    public virtual void Initialize(IContext context) => m_TutorialService = context.Need<TutorialService>(this);

    public void DeInitialize() { }

    public Guid GetId() => m_GuidReference.GetID();

    protected abstract void Register(TutorialService service);

    protected abstract void Unregister(TutorialService service);
}

/// <summary>A button anchor inside a screen; the highlight target, when set, is where the spotlight goes.</summary>
public class TutorialButtonReference : TutorialAnchorWidget, IButtonReference
{
    public Button? m_Button;
    public RectTransform? m_HighlightTarget;
    [NonSerialized] private IEventSystemProvider? m_EventSystemService;
    [NonSerialized] private RectTransform? m_RectTransform;

    public override void Initialize(IContext context)
    {
        base.Initialize(context);
        // Without one the engine's current event system presses the button.
        m_EventSystemService = context.Optional<IEventSystemProvider>();
        m_RectTransform = GameObject.RectTransform;
    }

    protected override void Register(TutorialService service) => service.RegisterButtonReference(this);

    protected override void Unregister(TutorialService service) => service.UnRegisterButtonReference(this);

    /// <summary>
    /// The event system is fetched at each click, not cached, and the fallback also applies when
    /// the provider returns null.
    /// </summary>
    public void ButtonClick() => Target().ClickOnButton(m_EventSystemService?.Get() ?? EventSystem.Current);

    public bool IsValid() => AnchorTexts.IsValid(m_GuidReference);

    /// <summary>
    /// The highlight target wins, then the rectangle cached by Initialize; if that is still null it
    /// is fetched and cached here.
    /// </summary>
    public RectTransform GetTransform() =>
        m_HighlightTarget != null ? m_HighlightTarget! : m_RectTransform ??= GameObject.RectTransform!;

    public void SetInteractable(bool interactable) => Target().Interactable = interactable;

    /// <summary>
    /// Works while registered too: the service was given the anchor, and Target reads the field at
    /// each call.
    /// </summary>
    public void SetButton(Button buttonReference) => m_Button = buttonReference;

    private Button Target() => m_Button ?? throw new InvalidOperationException("Tutorial anchor has no button!!! " + ToString());

    public override string ToString() => AnchorTexts.Button(m_GuidReference, this);
}

/// <summary>A canvas-group anchor inside a screen.</summary>
public class CanvasGroupReference : TutorialAnchorWidget, ICanvasGroupReference
{
    public CanvasGroup? m_CanvasGroup;

    protected override void Register(TutorialService service) => service.RegisterCanvasGroupReference(this);

    protected override void Unregister(TutorialService service) => service.UnRegisterCanvasGroupReference(this);

    public CanvasGroup GetGroup() => m_CanvasGroup ?? throw new InvalidOperationException("Tutorial anchor has no canvas group!!! " + this.GetNamePath());

    public override string ToString() => m_GuidReference.ToString();
}

/// <summary>A scroll-view anchor inside a screen.</summary>
public class ScrollRectReference : TutorialAnchorWidget, IScrollRectReference
{
    public ScrollRect? m_ScrollRect;

    protected override void Register(TutorialService service) => service.RegisterReference(this);

    protected override void Unregister(TutorialService service) => service.UnRegisterReference(this);

    public ScrollRect GetScrollRect() => m_ScrollRect ?? throw new InvalidOperationException("Tutorial anchor has no scroll view!!! " + this.GetNamePath());

    public override string ToString() => m_GuidReference.ToString();
}

/// <summary>
/// An anchor on a plain object: filed while its component is enabled, with the service of the static game
/// context. One enabled before the game context exists is filed only when it is enabled again.
/// </summary>
public abstract class StaticTutorialAnchor : ScriptBehaviour
{
    public TutorialItemGuidReference m_GuidReference = new();
    [NonSerialized] protected TutorialService? m_TutorialService;

    protected override void OnEnable()
    {
        // Looked up at each enable, so an anchor that found no service earlier can find one now.
        m_TutorialService = AnchorTexts.Service(World);
        if (m_TutorialService is { } service && AnchorTexts.IsValid(m_GuidReference)) Register(service);
    }

    protected override void OnDisable()
    {
        m_TutorialService = AnchorTexts.Service(World);
        // No flag records whether OnEnable registered, so Unregister may run for an anchor the
        // service was never given, for example when the service appeared after the enable.
        if (m_TutorialService is { } service && AnchorTexts.IsValid(m_GuidReference)) Unregister(service);
    }

    public Guid GetId() => m_GuidReference.GetID();

    public bool IsValid() => AnchorTexts.IsValid(m_GuidReference);

    protected abstract void Register(TutorialService service);

    protected abstract void Unregister(TutorialService service);
}

/// <summary>A button anchor on a plain object.</summary>
public class StaticButtonReference : StaticTutorialAnchor, IButtonReference
{
    public Button? m_Button;
    public RectTransform? m_RectTransform;

    /// <summary>
    /// Fills the rectangle only when none was authored. GetTransform does the same, so it can be
    /// called before Start.
    /// </summary>
    protected override void Start() => m_RectTransform ??= GameObject.RectTransform;

    protected override void Register(TutorialService service) => service.RegisterButtonReference(this);

    protected override void Unregister(TutorialService service) => service.UnRegisterButtonReference(this);

    public void ButtonClick() => Target().ClickOnButton(EventSystem.Current);

    public RectTransform GetTransform() => m_RectTransform ??= GameObject.RectTransform!;

    public void SetInteractable(bool interactable) => Target().Interactable = interactable;

    public void SetButton(Button buttonReference) => m_Button = buttonReference;

    private Button Target() => m_Button ?? throw new InvalidOperationException("Tutorial anchor has no button!!! " + ToString());

    public override string ToString() => AnchorTexts.Button(m_GuidReference, this);
}

/// <summary>A canvas-group anchor on a plain object.</summary>
public class StaticCanvasGroupReference : StaticTutorialAnchor, ICanvasGroupReference
{
    public CanvasGroup? m_CanvasGroup;

    protected override void Register(TutorialService service) => service.RegisterCanvasGroupReference(this);

    protected override void Unregister(TutorialService service) => service.UnRegisterCanvasGroupReference(this);

    public CanvasGroup GetGroup() => m_CanvasGroup ?? throw new InvalidOperationException("Tutorial anchor has no canvas group!!! " + this.GetNamePath());

    public override string ToString() => m_GuidReference.ToString();
}

/// <summary>A scroll-view anchor on a plain object.</summary>
public class StaticScrollRectReference : StaticTutorialAnchor, IScrollRectReference
{
    public ScrollRect? m_ScrollRect;

    protected override void Register(TutorialService service) => service.RegisterReference(this);

    protected override void Unregister(TutorialService service) => service.UnRegisterReference(this);

    public ScrollRect GetScrollRect() => m_ScrollRect ?? throw new InvalidOperationException("Tutorial anchor has no scroll view!!! " + this.GetNamePath());

    public override string ToString() => m_GuidReference.ToString();
}
