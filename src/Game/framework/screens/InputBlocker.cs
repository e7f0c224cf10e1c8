/*
 * Holds two helper objects that a screen holder drives: a blocker that swallows touches and an
 * overlay for slow loads. Both start hidden through Init and are then switched on and off by
 * activating their game object. The blocker acts at once, while the overlay may first wait for a
 * background to be rendered, so it keeps a visible flag that Hide can clear in the meantime.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Screens;

/// <summary>A full-screen, invisible object over the screens that catches every touch while it is active.</summary>
public class InputBlocker : ScriptBehaviour, IInputBlocker
{
    [NonSerialized] private GameObject? m_Object;
    [NonSerialized] private RectTransform? m_Transform;
    [NonSerialized] private bool m_Initialized;

    public void Init()
    {
        // A second call returns here, so it cannot switch off a blocker that is in use.
        if (m_Initialized) return;
        m_Object = GameObject;
        m_Transform = RectTransform;
        SetBlocker(false);
        m_Initialized = true;
    }

    public void SetBlocker(bool active)
    {
        // Falls back to the live object, so the call also works before Init; on a destroyed
        // blocker it does nothing.
        var go = m_Object ?? (IsDestroyed ? null : GameObject);
        if (go.IsNullObject()) return;
        go!.SetActive(active);
        // The last sibling lies over the others, so screens added since the last activation are
        // covered too.
        if (active) go.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Reports the state in the hierarchy: an activated blocker under an inactive parent counts as
    /// inactive.
    /// </summary>
    public bool IsActive() => !IsDestroyed && GameObject.ActiveInHierarchy;

    public void SetParent(RectTransform? parent)
    {
        var rt = m_Transform ?? (IsDestroyed ? null : RectTransform);
        if (rt.IsNullObject() || parent.IsNullObject()) return;
        rt!.SetParent(parent, false);
        rt.SetAndStretchToParentSize(parent!);
    }

    /// <summary>Authoring aid: a transparent image that takes the pointer, stretched over the current parent.</summary>
    public void CreateBlocker()
    {
        var image = GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 1, 0);
        // Alpha 0 hides the image, but as a raycast target it still receives the pointer.
        image.RaycastTarget = true;
        if (RectTransform is { Parent: RectTransform parent } rt) rt.SetAndStretchToParentSize(parent);
    }
}

/// <summary>
/// The overlay a holder keeps for screens that load slowly. The game creates and initialises it with the
/// holder and never shows it; it stays hidden.
/// </summary>
public class ScreenLoadingOverlay : ScriptBehaviour, IScreenLoadingOverlay
{
    public CanvasGroup? m_CanvasGroup;
    public float m_FadeInTime = 0.1f;
    public bool m_FadeIn = true;
    [NonSerialized] private IScreenBackground? m_ScreenBackground;
    [NonSerialized] private bool m_HasBackgroundRenderer;
    [NonSerialized] private ScreenSettingID? m_ScreenID;
    [NonSerialized] private bool m_Visible;

    public bool IsVisible => m_Visible;

    public void Init()
    {
        GameObject.SetActive(false);
        m_Visible = false;
        if (m_CanvasGroup.IsValidObject()) m_CanvasGroup!.Alpha = 0;
        m_ScreenBackground = GetComponent<IScreenBackground>();
        m_HasBackgroundRenderer = m_ScreenBackground is not null;
        m_ScreenBackground?.Init();
    }

    public void Show(ScreenSettingID id, IScreenItem screenItem) => ShowAsync(id, screenItem).Forget();

    private async Task ShowAsync(ScreenSettingID id, IScreenItem screenItem)
    {
        Transform.SetAsLastSibling();
        m_Visible = true;
        if (m_HasBackgroundRenderer)
        {
            m_ScreenID = id;
            await m_ScreenBackground!.RenderBackground(id);
        }
        // Hide may have run while the background was rendering; the overlay must then stay
        // inactive.
        if (m_Visible)
        {
            GameObject.SetActive(true);
            if (m_CanvasGroup.IsValidObject())
            {
                if (m_FadeIn) await m_CanvasGroup!.FadeInAlpha_Task(m_FadeInTime, 0, 1, Ease.OutExpo);
                else m_CanvasGroup!.Alpha = 1;
            }
        }
        // Reached with the flag cleared when Hide came during the rendering or the fade. Hide's
        // own clean-up may have run before the background was finished, so it is repeated here.
        if (!m_Visible && m_HasBackgroundRenderer && !screenItem.HasOwnBackground() && m_ScreenID is not null)
            m_ScreenBackground!.CleanUp(m_ScreenID);
    }

    public void Hide(bool hasOwnBackground)
    {
        m_Visible = false;
        if (m_HasBackgroundRenderer && !hasOwnBackground && m_ScreenID is not null) m_ScreenBackground!.CleanUp(m_ScreenID);
        if (m_CanvasGroup.IsValidObject()) m_CanvasGroup!.Alpha = 0;
        GameObject.SetActive(false);
    }
}
