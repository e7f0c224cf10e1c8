using NetArchTest.Rules;

namespace Brimvale.Game.Tests.Architecture;

/// <summary>
/// The game assembly's folders import one way: framework/ at the bottom, then services/, then kit/, then game/,
/// which composes them all. Each may use only those below it. The types that still reach up are listed with
/// the reason; the list only shrinks: a new one fails, and so does a listed one that no longer reaches up.
/// </summary>
public class LayerTests
{
    private static readonly string[] s_Layers = ["Brimvale.Framework", "Brimvale.Services", "Brimvale.Kit", "Brimvale.Game"];

    // Type that reaches up -> the namespace it reaches into, and why it still does.
    private static readonly (string Type, string Above, string Why)[] s_Known =
    [
        ("Brimvale.Framework.Settings.GeneralSettings", "Brimvale.Services", "the settings tree holds the services' settings"),
        ("Brimvale.Framework.Settings.ServicesSettings", "Brimvale.Services", "the settings tree holds the services' settings"),
        ("Brimvale.Framework.Settings.SettingsManager", "Brimvale.Services", "the settings tree holds the services' settings"),
    ];

    public static TheoryData<string, string> Rules()
    {
        var rules = new TheoryData<string, string>();
        for (var low = 0; low < s_Layers.Length; low++)
            for (var high = low + 1; high < s_Layers.Length; high++)
                rules.Add(s_Layers[low], s_Layers[high]);
        return rules;
    }

    /// <summary>The types of <paramref name="layer"/> that use something in <paramref name="above"/>.</summary>
    public static IReadOnlyList<string> ReachingUp(System.Reflection.Assembly assembly, string layer, string above) =>
        Types.InAssembly(assembly).That().ResideInNamespace(layer).ShouldNot().HaveDependencyOn(above).GetResult()
            .FailingTypeNames?.Where(t => !t.Contains('<')).Distinct().Order(StringComparer.Ordinal).ToList() ?? [];

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_layer_uses_nothing_above_it_but_the_listed_exceptions(string layer, string above)
    {
        var found = ReachingUp(typeof(Brimvale.Framework.Core.IContext).Assembly, layer, above);
        var known = s_Known.Where(k => k.Above == above && k.Type.StartsWith(layer + ".", StringComparison.Ordinal)).Select(k => k.Type).ToList();
        var wrong = found.Except(known).ToList();
        var mended = known.Except(found).ToList();
        Assert.True(wrong.Count == 0, $"{layer} may not use {above}; these do: {string.Join(", ", wrong)}");
        Assert.True(mended.Count == 0, $"no longer reaching from {layer} into {above}, strike them off the list: {string.Join(", ", mended)}");
    }

    [Fact]
    public void The_rule_sees_an_import_the_wrong_way()
    {
        // The game reaches down into the framework everywhere: read the other way round, the rule must say so.
        var found = ReachingUp(typeof(Brimvale.Framework.Core.IContext).Assembly, "Brimvale.Game", "Brimvale.Framework");
        Assert.Contains("Brimvale.Game.Composition.Game", found);
    }
}
