using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Widgets;

/// <summary>
/// A scene's own button (outside the screen stack) that opens a scenery; it stays locked until the scenery
/// is shown and a short lock-out has passed.
/// </summary>
public class StaticOpenSceneryButton : ScriptBehaviour
{
    public ScenerySettingId? m_Scenery;
    public Button? m_Button;
    public int m_ButtonInactiveMilliseconds = 100;
    [NonSerialized] private SceneryManager? m_SceneryManager;

    protected override void Start()
    {
        m_SceneryManager = StaticContext.Of(World).Optional<SceneryManager>();
        m_Button?.AddClearListener(Open);
    }

    public void Open() => OpenAsync().Forget();

    private Task OpenAsync()
    {
        if (!m_Scenery.HasSettings() || m_SceneryManager is null) return Task.CompletedTask;
        return ButtonLock.Run(World, m_Button, m_ButtonInactiveMilliseconds, () => m_SceneryManager.Show(m_Scenery!, null).WaitForShow());
    }
}
