using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Localization;
using Brimvale.Services.Platform;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.Localization;

/// <summary>
/// Each world shows its own player's texts: two worlds in one process, stepped in turns on one thread, each
/// start in the language its own player chose, read their texts and numbers in it from the other world's frame
/// too, and a language chosen in one changes and saves only that world's.
/// </summary>
public sealed class WorldTextsTests : IDisposable
{
    private readonly TestFolders m_Folders = new();

    public void Dispose() => m_Folders.Dispose();

    private static LocalizationTable Table() => new(
        [new LanguageInfo { Name = "English", Code = "en" }, new LanguageInfo { Name = "Deutsch", Code = "de" }],
        new Dictionary<string, Dictionary<string, string>>
        {
            ["en"] = new() { ["hello"] = "Hello", ["coins"] = "{0} coins", ["sheet_close_in"] = "Close in {0} s" },
            ["de"] = new() { ["hello"] = "Hallo", ["coins"] = "{0} Münzen", ["sheet_close_in"] = "Schließen in {0} s" },
        });

    // Game code that reads texts through its object's world, as a widget does; a stand-in's sheet text as the sheet shows it.
    private sealed class Reader : ScriptBehaviour
    {
        public string Read() => new LocalizedTermId("hello").GetTranslation(World) + " / " + new LocalizedTermId("coins").GetTranslationFormatted(World, 12.5)
            + " / " + LocalizationManager.Of(World).FormatAmount(5678) + " / " + SheetTexts.Localize(World, "Close in 3 s");
    }

    // One world's screen: a label from the table, a language drop-down and a reader, made in that world's frame.
    private sealed record Screen(Text Label, LanguageSelector Selector, Reader Reader);

    private static Screen Build()
    {
        var go = new GameObject("Texts", true);
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>().m_Term = new LocalizedTermId("hello");
        var selector = go.AddComponent<LanguageSelector>();
        var reader = go.AddComponent<Reader>();
        go.SetActive(true);
        return new Screen(label, selector, reader);
    }

    private (World World, HeadlessHost Host) Player(string storedLanguage)
    {
        var world = new World(m_Folders.New("texts"));
        world.Preferences.SetString(LocalizationManager.LanguagePreferenceKey, storedLanguage);
        world.Preferences.Save();
        LocalizationManager.Of(world).Use(Table());
        return (world, new HeadlessHost(world));
    }

    [Fact]
    public void Two_worlds_show_their_own_players_language_in_both_worlds_frames_and_a_choice_changes_only_its_own()
    {
        var (first, a) = Player("English");
        var (second, b) = Player("Deutsch");
        using var firstWorld = first;
        using var secondWorld = second;
        var before = World.Current;
        Screen? own = null, other = null;
        string? askedFirst = null;
        // The first world's texts are first asked in the second world's frame: its own player's choice is read all the same.
        b.Loop.Enqueue(FramePoint.Update, () =>
        {
            other = Build();
            askedFirst = LocalizationManager.Of(first).GetText("hello");
        });
        b.Step();
        a.Loop.Enqueue(FramePoint.Update, () => own = Build());
        a.Step();
        Assert.Equal("Hello", askedFirst);

        var seen = new List<string>();
        void ReadBoth(HeadlessHost host) => host.Loop.Enqueue(FramePoint.Update, () =>
            seen.Add($"{own!.Label.Text} | {own.Reader.Read()} || {other!.Label.Text} | {other.Reader.Read()}"));
        foreach (var host in new[] { b, a, b })
        {
            ReadBoth(host);
            host.Step();
        }
        Assert.Equal(Enumerable.Repeat("Hello | Hello / 12.5 coins / 5,678 / Close in 3 s || Hallo | Hallo / 12,5 Münzen / 5.678 / Schließen in 3 s", 3), seen);

        // Each world's drop-down picks the other language, in the other world's frame.
        b.Loop.Enqueue(FramePoint.Update, () => own!.Selector.LanguageChanged(own.Selector.m_Languages.IndexOf("Deutsch")));
        b.Step();
        a.Loop.Enqueue(FramePoint.Update, () => other!.Selector.LanguageChanged(other.Selector.m_Languages.IndexOf("English")));
        a.Step();
        seen.Clear();
        foreach (var host in new[] { a, b })
        {
            ReadBoth(host);
            host.Step();
        }
        Assert.Equal(Enumerable.Repeat("Hallo | Hallo / 12,5 Münzen / 5.678 / Schließen in 3 s || Hello | Hello / 12.5 coins / 5,678 / Close in 3 s", 2), seen);
        Assert.Equal(("Deutsch", "English"), (LocalizationManager.Of(first).CurrentLanguage, LocalizationManager.Of(second).CurrentLanguage));
        // Each choice is saved in its own world's store, as the next start of that player reads it.
        Assert.Equal(("Deutsch", "English"), (Stored(first), Stored(second)));
        Assert.Same(before, World.Current);
    }

    [Fact]
    public async Task Tables_read_ahead_at_the_start_go_to_the_world_they_are_handed_to_and_another_world_reads_its_own()
    {
        // The shipped content, as the start reads it.
        var content = Application.ContentPath;
        Application.ContentPath = ContentRoot.Locate();
        try
        {
            var readAhead = LocalizationManager.Preload();
            using var started = new World(m_Folders.New("texts"));
            using var other = new World(m_Folders.New("texts"));
            LocalizationManager.Of(started).Take(readAhead);

            // The other world asks first: it reads the tables itself and leaves the read ahead to the world it is for.
            var othersTables = LocalizationManager.Of(other).Table;
            var startedTables = LocalizationManager.Of(started).Table;

            Assert.Same(await readAhead.Work, startedTables);
            Assert.NotSame(startedTables, othersTables);
            Assert.Equal(["English", "Deutsch"], othersTables.Languages.Select(l => l.Name));
            Assert.Equal(othersTables.Languages.Select(l => l.Name), startedTables.Languages.Select(l => l.Name));
        }
        finally { Application.ContentPath = content; }
    }

    private static string Stored(World world)
    {
        var restarted = new World(world.DataPath);
        try { return restarted.Preferences.GetString(LocalizationManager.LanguagePreferenceKey, ""); }
        finally { restarted.Dispose(); }
    }
}
