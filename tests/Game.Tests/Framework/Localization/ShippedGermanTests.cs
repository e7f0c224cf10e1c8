using Brimvale.Engine;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Framework.Localization;

/// <summary>The shipped German table: counts read alike wherever they stand (a counter beside an income per day).</summary>
public class ShippedGermanTests : IDisposable
{
    private readonly LocalizationFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    [Theory]
    [InlineData("English", "wonder_per_day", "2,400/day")]
    [InlineData("Deutsch", "wonder_per_day", "2.400/Tag")]
    [InlineData("Deutsch", "wonder_bonus_per_day", "+2.400/Tag")]
    public void An_income_per_day_groups_its_digits_as_the_coin_counter_beside_it_does(string language, string term, string expected)
    {
        LocalizationManager.Use(LocalizationTable.Load(Path.Combine(ContentRoot.Locate(), LocalizationManager.FolderName)));
        LocalizationManager.CurrentLanguage = language;
        Assert.Equal(expected, LocalizationManager.Format(term, 2400));
        // A count the caller already wrote in the language's form stays as it is.
        Assert.Equal(expected, LocalizationManager.Format(term, LocalizationManager.FormatAmount(2400)));
    }
}
