/*
 * Registers with the input blocking service on start, then switches the canvas's raycaster off or
 * on each time that service reports its blocking state, until destroyed.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Scenery;

/// <summary>Switches its canvas's raycaster off while navigation or anything else blocks input.</summary>
public class InputBlockerComponent : ScriptBehaviour, IInputBlockingListener
{
    public GraphicRaycaster? m_Raycaster;

    [NonSerialized] private IInputBlockingService? m_BlockingService;

    protected override void Start()
    {
        m_Raycaster ??= GetComponent<GraphicRaycaster>();
        m_BlockingService = StaticContext.Context?.Services?.Get<IInputBlockingService>();
        m_BlockingService?.Register(this);
    }

    protected override void OnDestroy() => m_BlockingService?.UnRegister(this);

    /// <summary>
    /// The interactable flag is not consulted: SceneryManager blocks with it set to true while
    /// operations run, and the raycaster still goes off.
    /// </summary>
    public void UpdateBlockingStatus(bool blocking, bool interactable)
    {
        if (m_Raycaster.IsValidObject()) m_Raycaster!.Enabled = !blocking;
    }
}
