namespace Brimvale.Framework.Core;

/// <summary>The context of one loaded scene: its own container, the game's user data and settings shared.</summary>
public class SceneContext : LocatorContext;
