using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Kit.Board;

namespace Brimvale.Kit.Core;

/// <summary>The base of the kit's scene controllers, with the current one.</summary>
public class BaseScene : ScriptBehaviour
{
    /// <summary>The current kit scene controller; the subclass sets it when it initialises.</summary>
    public static BaseScene? m_Instance
    {
        get => PerWorld<Held>.Current.Scene;
        set => PerWorld<Held>.Current.Scene = value;
    }

    private sealed class Held { public BaseScene? Scene; }

    protected GameConfigLoader? m_GameConfigLoader;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    public static bool IsGameScene() => m_Instance is not null && m_Instance.GetType().Name == "GameScene";

    /// <summary>The current controller when its exact class is <typeparamref name="T"/>, else null.</summary>
    public static T? Get<T>() where T : BaseScene => m_Instance is not null && m_Instance.GetType() == typeof(T) ? (T)m_Instance : null;
}
