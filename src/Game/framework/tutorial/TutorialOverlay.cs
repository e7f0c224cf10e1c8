using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Widgets;

namespace Brimvale.Framework.Tutorial;

/// <summary>
/// The scene's presenter of tutorial overlays, on its own canvas above the screens: one overlay at a time,
/// with the widgets inside it taken through their screen life cycle. Inactive while nothing is shown.
/// </summary>
public class TutorialOverlayManager : ScriptBehaviour, IInitializeWithContext<IContext>
{
    public Canvas? m_Canvas;
    public Transform? m_Parent;

    [NonSerialized] private TutorialOverlay? m_Overlay;
    [NonSerialized] private GameObject? m_ThisGameObject;
    [NonSerialized] private readonly LinkedList<IScreenWidget> m_Widgets = new();

    /// <summary>The overlay shown now, or null.</summary>
    public TutorialOverlay? Overlay => m_Overlay != null ? m_Overlay : null;

    public void Initialize(IContext context)
    {
        m_ThisGameObject = GameObject;
    }

    public void DeInitialize() { }

    /// <summary>Whether what is shown is hidden under a popup: neither drawn nor taking touches, and kept as it is.</summary>
    public bool IsCovered => m_Canvas != null && !m_Canvas!.Enabled;

    /// <summary>Hides what is shown under a popup opened over its scenery, or shows it again as it was.</summary>
    public void SetCovered(bool covered)
    {
        // The canvas, not the object: a spotlight switched off and on again would start without its shade.
        if (m_Canvas != null) m_Canvas!.Enabled = !covered;
    }

    public TutorialOverlay Show(IContext context, TutorialOverlay overlayPrefab)
    {
        if (m_Canvas != null) m_Canvas!.Enabled = true;
        if (m_Canvas != null && context.Optional<IUICamera>()?.GetCamera() is { } camera) m_Canvas!.WorldCamera = camera;
        (m_ThisGameObject ??= GameObject).SetActive(true);
        if (m_Overlay != null)
        {
            HideWidgets(context);
            Destroy(m_Overlay!.GameObject);
            m_Overlay = null;
        }
        var overlay = Instantiate(overlayPrefab, m_Parent ?? Transform);
        m_Overlay = overlay;
        ShowWidgets(overlay.GameObject.GetComponentsInChildren<IScreenWidget>(true), context).Forget();
        return overlay;
    }

    public void Hide(IContext context)
    {
        if (m_Overlay != null)
        {
            HideWidgets(context);
            Destroy(m_Overlay!.GameObject);
            m_Overlay = null;
        }
        if (m_Canvas != null) m_Canvas!.Enabled = true;
        (m_ThisGameObject ??= GameObject).SetActive(false);
    }

    private async Task ShowWidgets(IScreenWidget[] widgets, IContext context)
    {
        await RegisterWidgets(widgets, context);
        await SetupWidgets(new RuntimeDataDelivery());
        foreach (var widget in m_Widgets) widget.Show(true);
    }

    private async Task RegisterWidgets(IScreenWidget[] widgets, IContext context)
    {
        var tasks = new Task[widgets.Length];
        for (var i = 0; i < widgets.Length; i++) tasks[i] = RegisterWidgetAsync(widgets[i], context);
        await tasks.WaitForAll();
    }

    private async Task RegisterWidgetAsync(IScreenWidget? widget, IContext context)
    {
        if (widget is null)
        {
            Log.Error("Registering NULL widget!!! It might be invalid widget script on prefab... (abstract class?)");
            return;
        }
        m_Widgets.AddLast(widget);
        if (widget is IInitializeWithContext<IContext> init) init.Initialize(context);
        if (widget is IInitializeWithContextAsync<IContext> initAsync) await initAsync.Initialize(context);
        if (widget is IStartableWithContext<IContext> start) start.OnStart(context);
        if (widget is IStartableWithContextAsync<IContext> startAsync) await startAsync.OnStart(context);
    }

    private Task SetupWidgets(ILocator<object> dataDelivery) =>
        m_Widgets.Count == 0 ? Task.CompletedTask : m_Widgets.Select(w => w.SetupBeforeShow(dataDelivery)).ToArray().WaitForAll();

    private void HideWidgets(IContext context)
    {
        foreach (var widget in m_Widgets) widget.BeforeHide(false, true);
        foreach (var widget in m_Widgets) widget.Hide(false, true);
        foreach (var widget in m_Widgets) widget.CleanUp();
        DeInitWidgets(context);
    }

    private void DeInitWidgets(IContext context)
    {
        foreach (var widget in m_Widgets)
        {
            if (widget is IStartableWithContext<IContext> start) start.OnFinish(context);
            else if (widget is IStartableWithContextAsync<IContext> startAsync) startAsync.OnFinish(context);
            if (widget is IInitializeWithContext<IContext> init) init.DeInitialize();
            else if (widget is IInitializeWithContextAsync<IContext> initAsync) initAsync.DeInitialize();
        }
        m_Widgets.Clear();
    }
}

/// <summary>
/// What one step shows: a button placed over the step's target (1.2 times its size), an optional spotlight
/// hole on it, an optional animation and time-out bar. The end event tells the step the player is done.
/// </summary>
public class TutorialOverlay : ScriptBehaviour, IProgressInfo
{
    public Button? m_Button;
    public TutorialHole? m_Hole;
    public AnimationHandler? m_AnimationHandler;
    public ProgressBarWidget? m_ProgressBar;
    public RectTransform?[] m_OtherObjects = [];
    public RectTransform?[] m_SetOnButtonPivot = [];
    /// <summary>The arrow that points at the target, set just beyond its edge on the side of the hint.</summary>
    public RectTransform? m_Pointer;
    /// <summary>The message panel, set beside the target on the side with more room.</summary>
    public RectTransform? m_Hint;
    public float m_PointerGap = 8;
    public float m_HintGap = 96;
    public bool m_HideButton = true;
    /// <summary>
    /// Corners, in world space, of an area the message keeps clear of where the screen has room beside it (a
    /// board whose cells the player is to read); null: only the target is kept clear.
    /// </summary>
    [NonSerialized] public (Vector2 Low, Vector2 High)? KeepClear;
    [NonSerialized] protected UIEvent m_EndEvent = new();
    [NonSerialized] private bool m_HasTarget;

    public UIEvent EndEvent => m_EndEvent;

    public void OnProgressChange(float progress)
    {
        if (m_ProgressBar != null) m_ProgressBar!.SetProgress(progress);
    }

    public virtual void Init(StepMode mode, RectTransform? target)
    {
        m_HideButton = true;
        DisableObjects();
        var button = m_Button ?? throw new InvalidOperationException("TutorialOverlay has no button!!! " + this.GetNamePath());
        button.AddClearListener(ButtonClick);
        if ((int)mode > 4 || mode < 0) throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        switch (mode)
        {
            case StepMode.WaitForClick:
            case StepMode.HideOnClick:
                button.GameObject.SetActive(true);
                SetProgressBar(false);
                break;
            case StepMode.TimeOut:
            case StepMode.Manual:
                button.GameObject.SetActive(false);
                SetProgressBar(false);
                break;
            case StepMode.WaitForClickOrTimeOut:
                button.GameObject.SetActive(true);
                m_HideButton = false;
                SetProgressBar(true);
                break;
        }
        m_HasTarget = target != null;
        if (target != null) PlaceOn(button, target!);
        OnInitialize();
        Animate().Forget();
    }

    private void SetProgressBar(bool shown)
    {
        if (m_ProgressBar != null) m_ProgressBar!.GameObject.SetActive(shown);
    }

    private void PlaceOn(Button button, RectTransform target)
    {
        // A new copy's canvas is not laid out yet: world positions mean screen pixels only once it is.
        World.Canvases.UpdateCanvases();
        var rect = button.GameObject.RectTransform!;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        var size = target.Rect;
        rect.SizeDelta = new Vector2(size.Width * 1.2f, size.Height * 1.2f);
        rect.Pivot = target.Pivot;
        rect.Position = target.Position;
        foreach (var other in m_SetOnButtonPivot)
            if (other != null) other!.Position = target.Position;
        PlaceBeside(target);
    }

    // The arrow and the message go above a target in the lower half of the screen and below one in the upper
    // half, so neither covers it nor leaves the screen; the arrow turns to point at it.
    private void PlaceBeside(RectTransform target)
    {
        if (Transform is not RectTransform root || (m_Pointer == null && m_Hint == null)) return;
        var corners = target.GetWorldCorners();
        float top = float.MinValue, bottom = float.MaxValue, centreX = 0;
        foreach (var corner in corners)
        {
            var local = root.InverseTransformPoint(corner);
            top = MathF.Max(top, local.Y);
            bottom = MathF.Min(bottom, local.Y);
            centreX += local.X / corners.Length;
        }
        var above = (top + bottom) / 2 < root.Rect.Center.Y;
        var edge = above ? top : bottom;
        var side = above ? 1f : -1f;
        if (m_Pointer != null) Place(m_Pointer!, centreX, edge + side * m_PointerGap, above, above ? 0 : 180);
        if (m_Hint != null)
        {
            var hint = m_Hint!;
            // Kept inside the screen sideways: a target near an edge still gets its whole message.
            var half = hint.Rect.Width / 2;
            var x = Math.Clamp(centreX, root.Rect.X + half, MathF.Max(root.Rect.X + half, root.Rect.XMax - half));
            var y = edge + side * m_HintGap;
            // Past the area to keep clear when the screen has room for the whole message there.
            if (KeepClear is { } clear)
            {
                float clearTop = MathF.Max(root.InverseTransformPoint(clear.Low).Y, root.InverseTransformPoint(clear.High).Y);
                float clearBottom = MathF.Min(root.InverseTransformPoint(clear.Low).Y, root.InverseTransformPoint(clear.High).Y);
                var height = hint.Rect.Height;
                var beyond = above ? MathF.Max(y, clearTop + m_PointerGap) : MathF.Min(y, clearBottom - m_PointerGap);
                if (above ? beyond + height <= root.Rect.YMax : beyond - height >= root.Rect.Y) y = beyond;
            }
            Place(hint, x, y, above, 0);
        }
    }

    private static void Place(RectTransform rect, float x, float y, bool above, float rotation)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // A turned arrow keeps its pivot at its tip's end, so it still grows away from the target.
        rect.Pivot = new Vector2(0.5f, above || rotation != 0 ? 0 : 1);
        rect.LocalPosition = new Vector2(x, y);
        rect.LocalRotation = rotation;
    }

    protected virtual void OnInitialize() { }

    /// <summary>The button's listener: the overlay is done.</summary>
    public void ButtonClick() => m_EndEvent.Invoke();

    public void AddClearListener(Action action)
    {
        m_EndEvent.RemoveAllListeners();
        m_EndEvent.AddListener(action);
    }

    public void AddClearListener(Func<Task> action) => AddClearListener(() => action().Forget());

    public void ClearAllListeners() => m_EndEvent.RemoveAllListeners();

    private async Task Animate()
    {
        var button = m_Button!;
        if (m_AnimationHandler != null)
        {
            button.Interactable = true;
            EnableObjects();
            m_AnimationHandler!.ResetToDefaultStart();
            await m_AnimationHandler.PlayDefaultAnimation_Task();
            return;
        }
        if (m_Hole != null)
        {
            if (m_HideButton) button.Interactable = false;
            await m_Hole!.Animate();
            if (this == null) return;
            button.Interactable = true;
            EnableObjects();
            return;
        }
        button.Interactable = true;
        EnableObjects();
    }

    protected void EnableObjects() => SetObjects(true);

    protected void DisableObjects() => SetObjects(false);

    // Without a target the arrow would point at nothing: it stays hidden.
    private void SetObjects(bool active)
    {
        for (var i = m_OtherObjects.Length - 1; i >= 0; i--)
            if (m_OtherObjects[i] is { } other && other != null)
                other.GameObject.SetActive(active && (m_HasTarget || !ReferenceEquals(other, m_Pointer)));
    }
}

/// <summary>
/// An overlay that plays an authored animation with pauses: at each continue time the clip stops until the
/// player presses the button; the end event is raised when the clip ends.
/// </summary>
public class AnimatedTutorialOverlay : TutorialOverlay
{
    public float[] m_ContinueTimes = [];
    [NonSerialized] public bool m_ContinuePlay;

    public override void Init(StepMode mode, RectTransform? target)
    {
        DisableObjects();
        var button = m_Button ?? throw new InvalidOperationException("AnimatedTutorialOverlay has no button!!! " + this.GetNamePath());
        button.GameObject.SetActive(false);
        if (m_ProgressBar != null) m_ProgressBar!.GameObject.SetActive(false);
        if (m_Hole != null) m_Hole!.GameObject.SetActive(false);
        m_ContinuePlay = false;
        button.AddClearListener(ContinuePlay);
        AnimateClip().Forget();
    }

    /// <summary>The button's listener here: play on.</summary>
    public void ContinuePlay()
    {
        m_ContinuePlay = true;
        if (m_Button != null) m_Button!.GameObject.SetActive(false);
    }

    private async Task AnimateClip()
    {
        if (m_AnimationHandler == null)
        {
            m_EndEvent.Invoke();
            return;
        }
        var handler = m_AnimationHandler!;
        handler.ResetToDefaultStart();
        var clip = handler.PlayDefaultAnimation_Task();
        foreach (var wait in m_ContinueTimes)
        {
            await GameTask.Delay(World, wait);
            if (this == null) return;
            handler.Pause();
            m_ContinuePlay = false;
            m_Button!.GameObject.SetActive(true);
            while (!m_ContinuePlay)
            {
                await GameTask.NextFrame(World);
                if (this == null) return;
            }
            handler.Resume();
        }
        await clip;
        if (this != null) m_EndEvent.Invoke();
    }
}
