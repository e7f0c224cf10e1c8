using Brimvale.Engine;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Composition;

/// <summary>The game's components that scene, screen and prefab documents may create: every one it declares.</summary>
public static class GameComponents
{
    public static void Register()
    {
        ComponentRegistry.RegisterAssembly(typeof(GameComponents).Assembly);
        GoalIcons.Install();
    }
}
