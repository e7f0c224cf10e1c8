using NetArchTest.Rules;

namespace Brimvale.Game.Tests.Architecture;

/// <summary>
/// The game assembly's folders import one way: framework/ at the bottom, then services/, then kit/, then game/,
/// which composes them all. Each may use only those below it; what a lower layer needs from above it reaches
/// through a type of its own (the settings tree is read by type through <c>BaseSettingsManager.Get</c>).
/// </summary>
public class LayerTests
{
    private static readonly string[] s_Layers = ["Brimvale.Framework", "Brimvale.Services", "Brimvale.Kit", "Brimvale.Game"];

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
    public void A_layer_uses_nothing_above_it(string layer, string above)
    {
        var found = ReachingUp(typeof(Brimvale.Framework.Core.IContext).Assembly, layer, above);
        Assert.True(found.Count == 0, $"{layer} may not use {above}; these do: {string.Join(", ", found)}");
    }

    [Fact]
    public void The_rule_sees_an_import_the_wrong_way()
    {
        // The game reaches down into the framework everywhere: read the other way round, the rule must say so.
        var found = ReachingUp(typeof(Brimvale.Framework.Core.IContext).Assembly, "Brimvale.Game", "Brimvale.Framework");
        Assert.Contains("Brimvale.Game.Composition.Game", found);
    }
}
