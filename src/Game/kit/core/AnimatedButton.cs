using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Kit.Core;

/// <summary>
/// The kit's click control: a press plays its "Pressed" animation and reports the click 0.1 s later; a second
/// click within the click delay is ignored.
/// </summary>
public class AnimatedButton : UIBehaviour, IPointerClickHandler
{
    public const float ReportDelay = 0.1f;

    public bool interactable = true;
    public float _clickDelay = 0.2f;
    public Animator? animator;
    public bool blockInput;
    private readonly UIEvent m_onClick = new();

    public UIEvent onClick => m_onClick;

    protected override void Start() => animator ??= GameObject.GetComponent<Animator>();

    protected override void OnEnable() => blockInput = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !interactable || blockInput) return;
        blockInput = true;
        Press().Forget();
        Unblock().Forget();
    }

    private async Task Press()
    {
        if (!GameObject.ActiveInHierarchy) return;
        animator?.SetTrigger("Pressed");
        await GameTask.Delay(World, ReportDelay);
        if (this) m_onClick.Invoke();
    }

    private async Task Unblock()
    {
        await GameTask.Delay(World, _clickDelay);
        if (this) blockInput = false;
    }
}
