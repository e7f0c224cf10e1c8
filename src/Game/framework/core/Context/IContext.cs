using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>The one handle a service gets to reach services, the player's data modules and the settings.</summary>
public interface IContext
{
    ILocator<object>? Services { get; }
    ILocator<object>? UserData { get; }
    ILocator<object>? Settings { get; }

    /// <summary>The object world the context's services run in: its preferences, scenes and application events.</summary>
    World World { get; }
}
