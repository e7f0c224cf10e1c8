using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Kit.Board;

namespace Brimvale.Kit.Core;

/// <summary>The base of the kit's scene controllers; each world has its current one.</summary>
public class BaseScene : ScriptBehaviour
{
    // The controller of the scene a world shows; another world's scene has its own.
    private sealed class Held { public BaseScene? Scene; }

    /// <summary>The current kit scene controller of <paramref name="world"/>; a subclass becomes it when it initialises.</summary>
    public static BaseScene? ControllerOf(World world) => PerWorld<Held>.Of(world).Scene;

    /// <summary>Makes <paramref name="scene"/> the current controller of <paramref name="world"/> (none with null).</summary>
    public static void Use(World world, BaseScene? scene) => PerWorld<Held>.Of(world).Scene = scene;

    /// <summary>This controller becomes the current one of its world.</summary>
    protected void BecomeCurrent() => Use(World, this);

    protected GameConfigLoader? m_GameConfigLoader;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ControllerOf(World), this)) Use(World, null);
    }

    public static bool IsGameScene(World world) => ControllerOf(world) is { } scene && scene.GetType().Name == "GameScene";

    /// <summary>The world's current controller when its exact class is <typeparamref name="T"/>, else null.</summary>
    public static T? Get<T>(World world) where T : BaseScene => ControllerOf(world) is { } scene && scene.GetType() == typeof(T) ? (T)scene : null;
}
