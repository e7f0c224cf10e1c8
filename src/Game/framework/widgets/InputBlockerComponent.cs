/*
 * Registers itself with the input-blocking service in Initialize and unregisters in DeInitialize,
 * so the service can reach it in between. Each status update switches the raycaster to the
 * opposite of the blocking flag.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Widgets;

/// <summary>Turns its canvas's pointer raycasting off while navigation blocks input.</summary>
public class InputBlockerComponent : ScriptBehaviour, IInitializeWithContext<IContext>, IInputBlockingListener
{
    public GraphicRaycaster? m_GraphicRaycaster;
    [NonSerialized] private IInputBlockingService? m_InputBlockingService;

    public void Initialize(IContext context)
    {
        m_InputBlockingService = context.Need<IInputBlockingService>(this);
        m_InputBlockingService?.Register(this);
    }

    public void DeInitialize()
    {
        m_InputBlockingService?.UnRegister(this);
        m_InputBlockingService = null;
    }

    public void UpdateBlockingStatus(bool blocking, bool interactable)
    {
        // Only blocking counts here; interactable is not looked at, and without a raycaster the
        // update does nothing.
        if (m_GraphicRaycaster != null) m_GraphicRaycaster.Enabled = !blocking;
    }
}
