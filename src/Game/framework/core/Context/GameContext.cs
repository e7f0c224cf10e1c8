namespace Brimvale.Framework.Core;

/// <summary>The context of the whole run, owned by the game root.</summary>
public class GameContext : LocatorContext;
