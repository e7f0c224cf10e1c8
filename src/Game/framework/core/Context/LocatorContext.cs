using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>The three locators of a context. It only refers to them; their owners fill it step by step.</summary>
public abstract class LocatorContext : IContext
{
    public ILocator<object>? Services { get; set; }
    public ILocator<object>? UserData { get; set; }
    public ILocator<object>? Settings { get; set; }

    /// <summary>The world the context belongs to, named by its maker (a root or a scene names its object's).</summary>
    public required World World { get; init; }

    public void SetServices(ILocator<object>? services) => Services = services;
    public void SetUserData(ILocator<object>? userData) => UserData = userData;
    public void SetSettings(ILocator<object>? settings) => Settings = settings;
}
