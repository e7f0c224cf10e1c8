using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.Tests.Framework.Localization;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// A player who picks another language reads every text on screen in it at once: the table texts and the
/// texts the screens compose in code (the play button's level, the wonder card, the lives, the map's
/// buttons and income), with no screen shown again.
/// </summary>
public class LanguageChangeTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    /// <summary>Every text of every loaded scene that the player can see now.</summary>
    private static List<(string Text, string Where)> ShownTexts() =>
        World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene)
            .SelectMany(s => s.RootObjects)
            .SelectMany(r => r.GetComponentsInChildren<TextGraphic>(false))
            .Where(t => t.Enabled && t.GameObject.ActiveInHierarchy && t.Text.Trim().Length > 0 && CanvasGroup.EffectiveAlpha(t.Transform) > 0.1f)
            .Select(t => (t.Text, t.GameObject.Name))
            .ToList();

    private void SwitchAndCheck(string language, string where)
    {
        var before = ShownTexts();
        m_Game.OnMainThread(() => LocalizationManager.Of(World.Current).CurrentLanguage = language);
        m_Game.Host.Step(1);
        var table = new TableTexts(language);
        var after = ShownTexts();
        var untranslated = after.Where(t => !table.Covers(t.Text)).Select(t => $"\"{t.Text}\" ({t.Where})").ToList();
        Assert.True(untranslated.Count == 0, $"{where} after the switch to {language}: " + string.Join(", ", untranslated));
        Assert.NotEqual(before.Select(t => t.Text), after.Select(t => t.Text));
    }

    [Fact]
    public void Switching_to_German_at_home_and_on_the_map_turns_every_text_on_screen_German_in_the_same_frame()
    {
        m_Game.Start(atHome: _ =>
        {
            SwitchAndCheck("Deutsch", "home");
            SwitchAndCheck("English", "home");
        });
        SwitchAndCheck("Deutsch", "the map");
        // The play button on home and the map's stage lines are composed in code from formatted terms.
        Assert.Contains(ShownTexts(), t => t.Text.StartsWith("Stufe 1/", StringComparison.Ordinal));
    }
}
