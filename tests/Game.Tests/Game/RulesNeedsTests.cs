using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;

namespace Brimvale.Game.Tests.Game;

/// <summary>
/// The scene objects that read the rules from the game's context (the app manager seeding lives, the canvas's fit to
/// the screen, the level bar's fill) stop as they start when the context has no rules, or there is no context yet,
/// naming the rules loader and themselves, where they played on without lives, fit or fill.
/// </summary>
public class RulesNeedsTests
{
    public static TheoryData<Type, bool> Cases()
    {
        var cases = new TheoryData<Type, bool>();
        foreach (var type in new[] { typeof(PuzzleMatchManager), typeof(AdjustCanvasToResolution), typeof(XPBar) })
        {
            cases.Add(type, false);
            cases.Add(type, true);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_object_without_the_rules_stops_naming_them_and_itself(Type component, bool contextWithoutRules)
    {
        var host = new HeadlessHost();
        if (contextWithoutRules) new StaticContext().Initialize(new GameContext { World = Brimvale.Engine.World.Current, Services = new DependencyLocator<object>(true) });
        var logged = new List<string>();
        void Heard(LogLevel level, string text, Exception? e) { if (e is MissingServiceException) logged.Add(e.Message); }
        EngineLog.Message += Heard;
        try
        {
            new GameObject(component.Name).AddComponent(component);
            host.Step(2);
        }
        finally { EngineLog.Message -= Heard; }

        Assert.Equal([$"{component.Name} needs the service GameConfigLoader, which its context does not have"], logged);
    }
}
