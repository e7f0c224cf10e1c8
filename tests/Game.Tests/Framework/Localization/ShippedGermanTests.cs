using Brimvale.Engine;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Framework.Localization;

/// <summary>
/// The shipped tables: counts read alike wherever they stand (a counter beside an income per day), and one word
/// names one thing (a board's level, the player's rank).
/// </summary>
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
        m_Fixture.Texts.Use(LocalizationTable.Load(Path.Combine(ContentRoot.Locate(), LocalizationManager.FolderName)));
        m_Fixture.Texts.CurrentLanguage = language;
        Assert.Equal(expected, m_Fixture.Texts.Format(term, 2400));
        // A count the caller already wrote in the language's form stays as it is.
        Assert.Equal(expected, m_Fixture.Texts.Format(term, m_Fixture.Texts.FormatAmount(2400)));
    }
    // "Level" is a board's ("Level 12", "Leave level"); the player's own level, which rewards and decorations
    // follow, is a rank, so the level-up popup and a locked decoration never read as a board level.
    [Theory]
    [InlineData("English")]
    [InlineData("Deutsch")]
    public void The_players_rank_is_never_named_with_the_boards_word_for_a_level(string language)
    {
        m_Fixture.Texts.Use(LocalizationTable.Load(Path.Combine(ContentRoot.Locate(), LocalizationManager.FolderName)));
        m_Fixture.Texts.CurrentLanguage = language;
        var level = m_Fixture.Texts.GetText("level_flow_level");
        Assert.NotEqual("", level);
        foreach (var term in new[] { "ui_level_up", "ui_you_reached_a_new_level", "ui_unlocks_at_level" })
            Assert.DoesNotContain(level, m_Fixture.Texts.GetText(term), StringComparison.CurrentCultureIgnoreCase);
    }
}
