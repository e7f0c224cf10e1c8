/*
 * Lets the tutorial service find and press an AnimatedButton: the anchor registers itself as a
 * button reference, and its click is sent as UI events rather than by invoking onClick.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Tutorial;

namespace Brimvale.Kit.Core;

/// <summary>An anchor on the kit's animated button.</summary>
public class AnimatedButtonReference : StaticTutorialAnchor, IButtonReference
{
    public AnimatedButton? m_Button;
    [NonSerialized] private RectTransform? m_RectTransform;

    protected override void Start() => m_RectTransform = GameObject.RectTransform;

    protected override void Register(TutorialService service) => service.RegisterButtonReference(this);

    protected override void Unregister(TutorialService service) => service.UnRegisterButtonReference(this);

    public void ButtonClick()
    {
        var button = m_Button ?? throw new InvalidOperationException("Tutorial anchor has no button!!! " + ToString());
        var data = new PointerEventData(EventSystem.Current);
        // Goes through OnPointerClick, so a button that is not interactable or still in its click
        // delay ignores it; otherwise onClick follows 0.1 s later.
        ExecuteEvents.Execute(button.GameObject, data, ExecuteEvents.PointerClickHandler);
        ExecuteEvents.Execute(button.GameObject, data, ExecuteEvents.SubmitHandler);
    }

    /// <summary>
    /// Looks the transform up itself when asked before Start has run.
    /// </summary>
    public RectTransform GetTransform() => m_RectTransform ??= GameObject.RectTransform!;

    public void SetInteractable(bool interactable)
    {
        // Without a button this does nothing, whereas ButtonClick throws.
        if (m_Button != null) m_Button!.interactable = interactable;
    }

    public void SetButton(AnimatedButton buttonReference) => m_Button = buttonReference;

    public override string ToString() => AnchorTexts.Button(m_GuidReference, this);
}
