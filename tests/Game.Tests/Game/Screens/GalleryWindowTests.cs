using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Game.Tests.Framework.Localization;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// The gallery: a new player's game in the window shows every scenery of the content in turn, in a portrait and
/// in a landscape window, and writes each picture to a folder for review (BRIMVALE_GALLERY names one to keep;
/// otherwise a temporary folder). On every picture each text must lie inside the panel it is drawn on and clear
/// of the other texts. With the back key (Escape, fed to the window's input) pressed on each, the screen left on
/// top must still take a tap, nothing the player owns may go, and a reward popup it closes must have given its reward.
/// </summary>
public partial class GalleryWindowTests : IDisposable
{
    // Window pixels a text's line boxes may pass its panel's edge by (rounded corners, glyph overhang).
    private const float k_Slack = 3f;

    // Parts of its font size a text on a button keeps clear of each side of the button's drawn face: closer, it sits on
    // the rim ("Nochmal versuchen" kept 0.29, "Wiederherstellen" 0.27); a close button's lone X keeps 0.5.
    private const float k_ButtonPadding = 0.4f;

    // Parts of an icon's height an amount's gap may differ from the shared one by (glyph side bearings, a small window's rounding).
    private const float k_GapTolerance = 0.1f;

    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [WindowFact]
    public void Every_screen_and_popup_keeps_its_texts_on_their_panels_in_a_portrait_and_a_landscape_window() => Tour(pressBack: false);

    [WindowFact]
    public void The_back_key_on_every_screen_and_popup_leaves_a_screen_that_takes_input_and_loses_no_reward() => Tour(pressBack: true);

    [WindowFact]
    public void Every_text_drawn_on_every_screen_and_popup_in_German_comes_from_the_German_table() => Tour(pressBack: false, language: "Deutsch");

    /// <summary>A player with seven-figure coins and five-figure gems: every counter and price keeps its number in its box, clear of its icon.</summary>
    [WindowFact]
    public void A_rich_players_counters_keep_their_numbers_in_their_boxes_on_every_screen() => Tour(pressBack: false, rich: true);

    /// <summary>
    /// In three window shapes, a level is played (from home, from the map, from home) while the game clock runs on
    /// past what a new player meets next: the starter pack and the coin deal, then the next day's daily bonus and
    /// offers, then the rate-us question of the fifth level. After the win the back key is pressed through every
    /// screen that comes until home's exit prompt asks; after every press the scene on screen must still show its
    /// own screen under the popups, the top screen must take a tap, and no close may fail.
    /// </summary>
    [WindowFact]
    public void What_falls_due_during_a_level_leaves_every_scene_whole_and_the_back_key_leads_home_in_three_window_shapes()
    {
        var faults = new List<string>();
        var trace = new List<string>();
        var errors = new List<string>();
        Task? running = null;
        void OnLog(LogLevel level, string text, Exception? e)
        {
            if (level is LogLevel.Error or LogLevel.Exception) errors.Add(text);
        }
        m_Game.Prepare();
        EngineLog.Message += OnLog;
        int code;
        try
        {
            code = WindowHost.Run(new WindowOptions { Width = 360, Height = 640, MaxFrames = 20000, Audio = false, VSync = false, Resizable = true }, _ =>
            {
                m_Game.UsePlatform();
                GameComponents.Register();
                World.Current.Scenes.LoadScene("InitScene");
                World.Current.Loop.Enqueue(FramePoint.Update, () => running = Rounds());
            });
        }
        finally { EngineLog.Message -= OnLog; }
        Assert.Equal(0, code);
        Assert.True(running is { IsCompletedSuccessfully: true }, "the tour did not finish within the frames: " + running?.Exception + "\nthe tour:\n" + string.Join("\n", trace));
        Assert.True(faults.Count == 0, "the tour went wrong:\n" + string.Join("\n", faults) + "\nthe tour:\n" + string.Join("\n", trace));

        async Task Rounds()
        {
            await m_Game.ReachMapInWindow();
            var clock = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.Clock.TimeService>()!;
            var rounds = new (int Width, int Height, bool FromHome, TimeSpan Passes)[]
            {
                (360, 640, true, TimeSpan.FromMinutes(12)),
                (640, 360, false, TimeSpan.FromDays(1)),
                (600, 600, true, TimeSpan.FromDays(1)),
            };
            for (var r = 0; r < rounds.Length; r++)
            {
                var (width, height, fromHome, passes) = rounds[r];
                var shape = $"{width}x{height}";
                WindowHost.ResizeWindow(width, height);
                await Within(5, () => World.Current.Screen.Width == WindowHost.GameRect.Width && WindowHost.GameRect.Height == height);
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
                if (fromHome && !(m_Game.TopScreen is Brimvale.Game.LevelFlow.HomeScreen))
                {
                    m_Game.Navigation.CloseUntil(m_Game.Navigation.GetSceneryStack()[0], false, false, null);
                    await Within(8, () => m_Game.TopScreen is Brimvale.Game.LevelFlow.HomeScreen && !m_Game.Navigation.IsProcessRunning);
                }
                if (!fromHome && LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is null)
                {
                    m_Game.HomePlayButton()?.Open();
                    await Within(10, () => m_Game.IsOnMap(null));
                    await Walk(shape + " map", until: () => m_Game.TopScreen is MainScreen);
                }
                var level = LevelFlow.LevelFlowFixture.RedsLevel(limit: 5, reds: 3);
                PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
                Brimvale.Game.LevelFlow.Sceneries.Show(Brimvale.Engine.World.Current, Brimvale.Game.LevelFlow.Sceneries.Collection!.StartGamePopup, level);
                if (!await Within(8, () => m_Game.TopScreen is StartGamePopup && !m_Game.Navigation.IsProcessRunning))
                {
                    faults.Add($"{shape}: the level start popup did not show; sceneries {Stack()}");
                    break;
                }
                ((StartGamePopup)m_Game.TopScreen!).OnPlayButtonPressed();
                if (!await Within(15, () => m_Game.TopScreen is Brimvale.Game.LevelFlow.GameScreen && !m_Game.Navigation.IsProcessRunning
                        && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null && Brimvale.Game.LevelFlow.GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true))
                {
                    faults.Add($"{shape}: the level did not start; sceneries {Stack()}");
                    break;
                }
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
                // While the level is played, the clock runs on past what falls due next; the last round's level is the fifth won.
                clock.SyncServerTime(clock.UtcNow() + passes);
                if (r == rounds.Length - 1) World.Current.Preferences.SetInt("next_level", 6);
                await SwapInWindow(2, 3, 2, 2);
                if (!await Within(10, () => m_Game.TopScreen is WinPopup && !m_Game.Navigation.IsProcessRunning))
                {
                    faults.Add($"{shape}: the swap did not win the level; sceneries {Stack()}");
                    break;
                }
                // The celebration plays out before the player leaves; then its total is the best the level keeps.
                await GameTask.Delay(Brimvale.Engine.World.Current, 2f);
                var win = (WinPopup)m_Game.TopScreen!;
                var best = World.Current.Preferences.GetInt(Brimvale.Game.LevelFlow.GameScene.Of(Brimvale.Engine.World.Current)?.Place?.ScoreKey ?? "", 0);
                if (win.MovesScoreShown <= 0 || win.scoreText!.Text != best.ToString("n0"))
                    faults.Add($"{shape}: the win popup shows {win.scoreText!.Text} with a moves bonus of {win.bonusMovesScore!.Text}; the best kept is {best}");
                // A folder named for review keeps the won popup's picture.
                if (KeptFolder is { } kept)
                {
                    FramePixels? pixels = null;
                    World.Current.Captures.ReadPixels(p => pixels = p);
                    await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => pixels is not null);
                    Directory.CreateDirectory(kept);
                    pixels!.SavePng(Path.Combine(kept, $"WinPopup-won-{shape}.png"));
                }
                await Walk(shape, until: () => m_Game.TopScreen is Brimvale.Game.Screens.ExitAppScreen);
                if (m_Game.TopScreen is not Brimvale.Game.Screens.ExitAppScreen)
                {
                    faults.Add($"{shape}: the back key did not lead to home's exit prompt; sceneries {Stack()}");
                    break;
                }
                await PressBack(shape);
            }
            World.Current.Application.Quit();
        }

        // Presses the back key until the condition holds (at most 16 times), checking the scene after each press.
        async Task Walk(string shape, Func<bool> until)
        {
            for (var press = 0; press < 16 && !until(); press++)
                if (!await PressBack(shape)) return;
        }

        async Task<bool> PressBack(string shape)
        {
            var before = Stack() + " (" + m_Game.TopScreen?.GetType().Name + ")";
            errors.Clear();
            Input.PressKey(Key.Escape);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            Input.ReleaseKey(Key.Escape);
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 3);
            // A back key that leaves a level fades out and loads the map: the game gets a few seconds to show its screen.
            var settled = await Within(10, () => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0
                && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null && TapTarget() is not null);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
            var after = Stack() + " (" + m_Game.TopScreen?.GetType().Name + ")";
            trace.Add($"{shape}: {before} -> {after}");
            var fault = settled ? SceneFault() : $"the top screen takes no tap ({Blocker()})";
            foreach (var cut in OffTheWindow().Concat(OverflowingTexts())) faults.Add($"{shape}: on {after}: {cut}");
            if (fault is null && errors.FirstOrDefault(e => e.Contains("is not on top") || e.Contains("Current scene is different")) is { } error)
                fault = "a close failed: " + error;
            if (fault is null) return true;
            faults.Add($"{shape}: the back key on {before} left {after}: {fault}");
            return false;
        }
    }

    /// <summary>Why the scene on screen is not whole: its own screen is gone from under its popups, or the top differs from navigation's.</summary>
    private string? SceneFault()
    {
        var stack = m_Game.Navigation.GetSceneryStack();
        if (stack.Length == 0 || m_Game.Holder is not { } holder) return "no scenery and no screen";
        var top = stack[^1].GetSettings()!;
        if (!holder.IsOnTop(top.ScreenId)) return $"navigation's top {top.GetName} is not the screen on top ({m_Game.TopScreen?.GetType().Name ?? "none"})";
        // The scenery the scene was opened with (home, the map, the level) keeps its screen under the popups over it.
        var own = stack.Last(s => !s.GetSettings()!.AnyScene).GetSettings()!;
        return holder.IsOnStack(own.ScreenId) ? null : $"the scene's own screen of {own.GetName} is gone";
    }

    /// <summary>A swap of two neighbouring cells of the board dragged with the window's mouse.</summary>
    private static async Task SwapInWindow(int x, int y, int toX, int toY)
    {
        var scene = Brimvale.Game.LevelFlow.GameScene.Of(Brimvale.Engine.World.Current)!;
        Vector2 Cell(int cx, int cy) => scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[cx + cy * scene.Board!.Width]);
        WindowHost.WarpPointer(Cell(x, y));
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
        Input.PressPointer();
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
        WindowHost.WarpPointer(Cell(toX, toY));
        await GameTask.Delay(Brimvale.Engine.World.Current, 0.1f);
        Input.ReleasePointer();
    }

    /// <summary>The folder named for review (BRIMVALE_GALLERY), where the tours keep their pictures; null when none is.</summary>
    private static string? KeptFolder => Environment.GetEnvironmentVariable("BRIMVALE_GALLERY") is { Length: > 0 } kept ? kept : null;

    private void Tour(bool pressBack, string? language = null, bool rich = false)
    {
        var kept = KeptFolder is not null;
        var folder = KeptFolder
            ?? Path.Combine(Path.GetTempPath(), "brimvale-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var textFaults = new List<string>();
        var backKeyFaults = new List<string>();
        var untranslated = new List<string>();
        var table = language is null ? null : new TableTexts(language);
        var shots = 0;
        var trace = new List<string>();
        Task? running = null;
        m_Game.Prepare();
        var code = WindowHost.Run(new WindowOptions { Width = 360, Height = 640, MaxFrames = 30000, Audio = false, VSync = false, Resizable = true }, _ =>
        {
            m_Game.UsePlatform();
            if (language is not null) LocalizationManager.Of(World.Current).CurrentLanguage = language;
            GameComponents.Register();
            World.Current.Scenes.LoadScene("InitScene");
            World.Current.Loop.Enqueue(FramePoint.Update, () => running = Visit());
        });
        try
        {
            Assert.Equal(0, code);
            Assert.True(running is { IsCompletedSuccessfully: true }, "the tour did not finish within the frames: " + running?.Exception);
            Assert.True(textFaults.Count == 0, $"texts off their panels ({folder}):\n" + string.Join("\n", textFaults));
            Assert.True(backKeyFaults.Count == 0, "the tour went wrong:\n" + string.Join("\n", backKeyFaults) + "\nthe tour:\n" + string.Join("\n", trace));
            Assert.True(untranslated.Count == 0, $"texts not in the {language} table ({folder}):\n" + string.Join("\n", untranslated.Distinct()));
            Assert.True(pressBack || shots >= (language is null && !rich ? 70 : 35), $"the gallery holds only {shots} pictures");
        }
        finally
        {
            // A failing run keeps its pictures for a look.
            if (!kept && textFaults.Count == 0 && backKeyFaults.Count == 0 && untranslated.Count == 0)
                try { Directory.Delete(folder, true); } catch (IOException) { }
        }

        async Task Visit()
        {
            await m_Game.ReachMapInWindow();
            if (rich)
            {
                m_Game.Coins.AddCoins(1_234_567 - m_Game.Coins.GetCoinsCount());
                m_Game.Coins.AddGems(98_765);
                await GameTask.Delay(Brimvale.Engine.World.Current, 1.5f);
            }
            var map = m_Game.Navigation.GetTopScenery()!;
            // Home last: its back key asks to leave the game, and that question outlives a quick close.
            var home = m_Game.Navigation.GetSceneryStack()[0];
            var sceneries = BaseSettingsManager.Get<GameScenerySettingCollection>()!.GetAllSettingIds<ScenerySettingId>().OrderBy(id => id.Equals(home)).ToList();
            foreach (var id in sceneries)
            {
                var name = id.GetSettings()!.GetName;
                var claims = 0;
                var data = SceneryTourTests.DataFor(name, m_Game, () => claims++);
                var owesReward = data?.Any(d => d is DailyBonusPopupData or LevelUpPopupData) == true;
                m_Game.Navigation.Show(id, data);
                if (!await Within(10, () => m_Game.Navigation.IsSceneryTopAndReady(id) && !m_Game.Navigation.IsProcessRunning))
                {
                    backKeyFaults.Add($"{name}: did not come on top; sceneries {Stack()}");
                    await BackTo(map);
                    continue;
                }
                // Past a scene change's loading and fade: the picture shows the screen, not the curtain.
                await Within(8, () => TapTarget() is not null);
                await GameTask.Delay(Brimvale.Engine.World.Current, pressBack ? 0.3f : 0.8f);

                // The pictures are the other case's; the back key's case only looks at the screen the key leaves.
                if (table is not null || rich)
                {
                    await Picture(name, "portrait");
                    foreach (var text in DrawnTexts().Where(t => table is not null && !table.Covers(t.Text)))
                        untranslated.Add($"{name}: \"{text.Text}\" ({text.Where})");
                }
                else if (!pressBack)
                {
                    await Picture(name, "portrait");
                    WindowHost.ResizeWindow(640, 360);
                    await Within(5, () => World.Current.Screen.Height == 360);
                    await GameTask.Delay(Brimvale.Engine.World.Current, 0.4f);
                    await Picture(name, "landscape");
                    // A phone taller than the game's shape: the templates anchored to the top and bottom edges move apart.
                    WindowHost.ResizeWindow(360, 780);
                    await Within(5, () => World.Current.Screen.Height == 780);
                    await GameTask.Delay(Brimvale.Engine.World.Current, 0.4f);
                    await Picture(name, "tall");
                    WindowHost.ResizeWindow(360, 640);
                    await Within(5, () => World.Current.Screen.Height == 640);
                    await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
                }

                if (pressBack)
                {
                    var before = Wallet();
                    // The back key as the window's keyboard gives it; the game handles it before anything is looked at.
                    Input.PressKey(Key.Escape);
                    await GameTask.NextFrame(Brimvale.Engine.World.Current);
                    Input.ReleaseKey(Key.Escape);
                    await GameTask.DelayFrame(Brimvale.Engine.World.Current, 3);
                    // A back key that leaves a level loads the map first: the game gets a few seconds to show a screen.
                    if (!await Within(8, () => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0 && TapTarget() is not null))
                    {
                        backKeyFaults.Add($"{name}: the top screen ({m_Game.TopScreen?.GetType().Name ?? "none"}) takes no tap ({Blocker()}); sceneries " +
                            string.Join(" > ", m_Game.Navigation.GetSceneryStack().Select(s => s.GetSettings()!.GetName)));
                        await Picture(name, "after-back");
                        backKeyFaults.Add("  controls: " + string.Join(", ", (m_Game.TopScreen as Component)?.GetComponentsInChildren<Selectable>(true)
                            .Select(c => $"{NameOf(c.Transform)} active {c.GameObject.ActiveInHierarchy} interactable {c.IsInteractable()}") ?? []));
                    }
                    // The scene left keeps its own screen under what is over it (the map its coin bar and buttons).
                    else if (SceneFault() is { } fault) backKeyFaults.Add($"{name}: {fault}; sceneries {Stack()}");
                    // The back key claims a reward popup's reward or leaves the popup up; it never takes anything.
                    var after = Wallet();
                    foreach (var (item, count) in before)
                        if (after[item] < count) backKeyFaults.Add($"{name}: the back key took {item} ({count} -> {after[item]})");
                    if (owesReward && !m_Game.Navigation.IsOnStack(id) && (claims != 1 || after.Sum(e => e.Value) <= before.Sum(e => e.Value)))
                        backKeyFaults.Add($"{name}: the back key closed it without its reward (claimed {claims} times; {Text(before)} -> {Text(after)})");
                }
                trace.Add($"{name}: left {Stack()}");
                if (pressBack)
                {
                    if (!await BackTo(map))
                    {
                        // Every later picture would show the same dead screen.
                        backKeyFaults.Add($"{name}: the map did not come back; sceneries {Stack()}");
                        break;
                    }
                }
                else await Close(id);
            }
            World.Current.Application.Quit();
        }

        async Task Picture(string name, string shape)
        {
            FramePixels? pixels = null;
            World.Current.Captures.ReadPixels(p => pixels = p);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => pixels is not null);
            pixels!.SavePng(Path.Combine(folder, $"{name}-{shape}.png"));
            shots++;
            foreach (var fault in TextFaults().Concat(CoveredTexts()).Concat(OffTheWindow()).Concat(OverflowingTexts()).Concat(UngroupedNumbers()).Concat(s_ShownWithoutTheirContent.Contains(name) ? [] : EmptyPanels()))
                textFaults.Add($"{name} ({shape}): {fault}");
            // An amount beside its coin, gem or heart keeps the one gap every screen uses: clear of the icon, yet beside it.
            foreach (var (icon, amount, gap) in AmountsBesideIcons())
            {
                if (MathF.Abs(gap - AmountBesideIcon.GapPerIconHeight) > k_GapTolerance)
                    textFaults.Add($"{name} ({shape}): \"{amount.Text}\" ({NameOf(amount.Transform)}) stands {gap:0.00} of its icon's height from {NameOf(icon.Transform)}, not {AmountBesideIcon.GapPerIconHeight:0.00}");
                if (CrowdedBelow(icon, amount, m_Game.TopScreen as Component) is { } crowd) textFaults.Add($"{name} ({shape}): {crowd}");
            }
        }
    }

    // The share of a popup's panel an empty band across it may take (a gap between its parts, or below the last).
    private const float k_EmptyBand = 0.25f;

    /// <summary>
    /// A popup's panel (the top screen's largest picture short of the whole window) with an empty band across it
    /// taller than <see cref="k_EmptyBand"/> of its height (a booster row with no boosters, a tall list with one
    /// item), or holding one card that fills less than <see cref="k_SmallCard"/> of it (a large panel around one small card).
    /// </summary>
    // Popups this tour shows without what the game fills them with (the rewards of a purchase or a chest): their
    // panels hold the room for it.
    private static readonly HashSet<string> s_ShownWithoutTheirContent = ["ShopRewardPopupScenery", "ClaimPopupScenery", "ChestScenery"];

    // The share of a popup's panel its one card may fill and still be a small card in a large panel.
    private const float k_SmallCard = 0.3f;

    private IEnumerable<string> EmptyPanels()
    {
        if (m_Game.TopScreen is not Component top) yield break;
        // A text left empty holds the place of what the screen was not given (an alert without its message).
        if (top.GetComponentsInChildren<TextGraphic>(false).Any(t => t.Enabled && t.Text.Trim().Length == 0)) yield break;
        // So does a list or row with nothing in it (a reward popup shown without rewards).
        if (top.GetComponentsInChildren<LayoutGroup>(false).Any(g => g.Enabled && g.Transform.Children.All(c => !c.GameObject.ActiveSelf))) yield break;
        var screen = new Rect(0, 0, World.Current.Screen.Width, World.Current.Screen.Height);
        var drawn = World.Current.Canvases.Batches.SelectMany(b => b.Items)
            .Where(i => i.Visible && i.Graphic.Enabled && !i.Graphic.IsDestroyed && i.Graphic.Color.A * i.GroupAlpha >= 0.1f
                && IsUnder(i.Graphic.Transform, top.Transform) && !(i.Graphic is TextGraphic t && t.Text.Trim().Length == 0))
            .Select(i => (i.Graphic, Rect: i.Clip is { } clip ? RectTransformUtility.GetScreenRect(i.Graphic.RectTransform).Intersect(clip) : RectTransformUtility.GetScreenRect(i.Graphic.RectTransform)))
            .Where(d => d.Rect.Width > 1 && d.Rect.Height > 1).ToList();
        var panel = drawn.Where(d => d.Graphic is Image && d.Rect.Width * d.Rect.Height < 0.9f * screen.Width * screen.Height)
            .OrderByDescending(d => d.Rect.Width * d.Rect.Height).FirstOrDefault();
        if (panel.Graphic is null || panel.Rect.Height < screen.Height * 0.25f) yield break;
        var p = panel.Rect;
        // What stands on the panel, across its height: its parts (a part as large as the panel is its frame).
        var spans = drawn.Where(d => !ReferenceEquals(d.Graphic, panel.Graphic) && d.Rect.Overlaps(p) && d.Rect.Height < p.Height * 0.9f
                && MathF.Min(d.Rect.XMax, p.XMax) - MathF.Max(d.Rect.X, p.X) > 4)
            .Select(d => (From: MathF.Max(d.Rect.Y, p.Y), To: MathF.Min(d.Rect.YMax, p.YMax))).OrderBy(s => s.From).ToList();
        var reached = p.Y;
        var (gapFrom, gapTo) = (0f, 0f);
        foreach (var (from, to) in spans)
        {
            if (from - reached > gapTo - gapFrom) (gapFrom, gapTo) = (reached, from);
            reached = MathF.Max(reached, to);
        }
        if (p.YMax - reached > gapTo - gapFrom) (gapFrom, gapTo) = (reached, p.YMax);
        if (gapTo - gapFrom > k_EmptyBand * p.Height)
            yield return $"the panel {NameOf(panel.Graphic.Transform)} at {p} is empty from {gapFrom:0} to {gapTo:0} ({(gapTo - gapFrom) / p.Height:P0} of its height)";
        // One card (a picture holding pictures or texts of its own, not a button) alone in a panel much larger than it.
        var area = p.Width * p.Height;
        var cards = drawn.Where(d => d.Graphic is Image && !ReferenceEquals(d.Graphic, panel.Graphic) && d.Graphic.GameObject.GetComponent<Selectable>() is null
                && d.Rect.Width * d.Rect.Height >= 0.1f * area && d.Rect.Width * d.Rect.Height < 0.9f * area && p.Overlaps(d.Rect)
                && drawn.Count(o => !ReferenceEquals(o.Graphic, d.Graphic) && o.Graphic.Transform.IsChildOf(d.Graphic.Transform)) >= 2).ToList();
        if (cards.Count == 1 && cards[0].Rect.Width * cards[0].Rect.Height < k_SmallCard * area)
            yield return $"the panel {NameOf(panel.Graphic.Transform)} at {p} holds one small card {NameOf(cards[0].Graphic.Transform)} at {cards[0].Rect}";

        static bool IsUnder(Transform t, Transform root)
        {
            for (var x = t; x is not null; x = x.Parent)
                if (ReferenceEquals(x, root)) return true;
            return false;
        }
    }

    // A number of four or more digits written without grouping (not a part of a grouped number, a version or a time).
    private static readonly System.Text.RegularExpressions.Regex s_Ungrouped = new(@"(?<![\d.,:'\u00a0\u202f])\d{4,}(?![\d.,:'\u00a0\u202f])");

    /// <summary>
    /// The numbers drawn without the digit grouping of the player's language ("1511" in the shop beside "1,586" on
    /// the coin pill): every amount, count and price is written in one format on every screen.
    /// </summary>
    private static IEnumerable<string> UngroupedNumbers()
    {
        foreach (var (text, where) in DrawnTexts())
            foreach (System.Text.RegularExpressions.Match m in s_Ungrouped.Matches(text))
                yield return $"\"{text}\" ({where}) writes {m.Value} without the digit grouping of the coin counter";
    }

    /// <summary>Every text drawn on the window now, of any screen, scene canvas or sheet, that the player can read.</summary>
    private static IEnumerable<(string Text, string Where)> DrawnTexts() =>
        World.Current.Canvases.Batches.SelectMany(b => b.Items)
            .Where(i => i.Visible && i.Graphic.Enabled && !i.Graphic.IsDestroyed && i.Graphic is TextGraphic t && t.Text.Trim().Length > 0
                && i.Graphic.Color.A * i.GroupAlpha > 0.1f)
            .Select(i => (((TextGraphic)i.Graphic).Text, NameOf(i.Graphic.Transform)));

    /// <summary>
    /// Every text, button or image of any canvas (screens, scenes, the sheets) drawn wholly or partly outside the
    /// window, where the player would see it cut by the window's edge. A scroll view's mask clips first, so what it
    /// scrolls out of sight passes; so does a backdrop that covers the whole window.
    /// </summary>
    private static IEnumerable<string> OffTheWindow()
    {
        foreach (var batch in World.Current.Canvases.Batches)
        foreach (var item in batch.Items)
        {
            // A canvas drawn by a camera shows only the camera's viewport (above the banner's strip).
            var root = batch.Canvas.RootCanvas;
            var screen = root.RenderMode == RenderMode.ScreenSpaceCamera && root.Camera is { } camera
                ? camera.PixelRect.Intersect(new Rect(0, 0, World.Current.Screen.Width, World.Current.Screen.Height)) : new Rect(0, 0, World.Current.Screen.Width, World.Current.Screen.Height);
            var graphic = item.Graphic;
            if (!item.Visible || !graphic.Enabled || graphic.IsDestroyed || graphic.Color.A * item.GroupAlpha < 0.1f) continue;
            if (graphic is TextGraphic empty && empty.Text.Trim().Length == 0) continue;
            var rect = graphic is TextGraphic text ? ScreenRect(text.RectTransform, text.TextRect) : RectTransformUtility.GetScreenRect(graphic.RectTransform);
            if (MaskClip(graphic) is { } clip) rect = rect.Intersect(clip);
            if (rect.Width <= k_Slack || rect.Height <= k_Slack) continue;
            if (rect.X <= screen.X && rect.Y <= screen.Y && rect.XMax >= screen.XMax && rect.YMax >= screen.YMax) continue;
            if (!Inside(rect, screen))
                yield return $"{(graphic is TextGraphic t ? $"\"{t.Text}\"" : graphic.GetType().Name)} ({NameOf(graphic.Transform)}) at {rect} passes the window's edge at {screen}";
        }
    }

    /// <summary>
    /// Every amount drawn (one word with a digit) with its currency icon (a coin, gem or heart) under the same parent,
    /// level with the icon's middle or centred under or over it, the nearest such icon. The gap between the icon and the amount's drawn lines, in parts of the icon's height.
    /// </summary>
    private static IEnumerable<(Image Icon, TextGraphic Amount, float Gap)> AmountsBesideIcons()
    {
        var drawn = World.Current.Canvases.Batches.SelectMany(b => b.Items)
            .Where(i => i.Visible && i.Graphic.Enabled && !i.Graphic.IsDestroyed && i.Graphic.Color.A * i.GroupAlpha >= 0.1f).Select(i => i.Graphic).ToList();
        var icons = drawn.OfType<Image>().Where(icon => (icon.OverrideSprite ?? icon.Sprite)?.Name is { } sprite
            && (sprite.Contains("icon_coin") || sprite.Contains("icon_gem") || sprite.Contains("icon_heart"))).ToList();
        foreach (var text in drawn.OfType<TextGraphic>())
        {
            // An amount is one word with a digit ("1,250", "$2.99", "120/day"); a countdown (its colon) or a sentence is not one.
            var word = text.Text.Trim();
            if (!word.Any(char.IsDigit) || word.Contains(':') || word.Any(char.IsWhiteSpace)) continue;
            var lines = ScreenRect(text.RectTransform, text.TextRect);
            (Image Icon, float Gap)? nearest = null;
            foreach (var icon in icons.Where(i => i.Transform.Parent == text.Transform.Parent))
            {
                var at = RectTransformUtility.GetScreenRect(icon.RectTransform);
                // Beside the icon, level with its middle, or under or over it, centred on it (a badge at its corner is not its amount).
                float gap;
                if (MathF.Abs(lines.Center.Y - at.Center.Y) <= at.Height / 4)
                {
                    gap = lines.X >= at.Center.X ? lines.X - at.XMax : at.X - lines.XMax;
                    // A word between them ("3 for [coin] 400") makes the number another one's.
                    var (from, to) = lines.X >= at.Center.X ? (at.XMax, lines.X) : (lines.XMax, at.X);
                    if (drawn.OfType<TextGraphic>().Any(other => other != text && other.Transform.Parent == text.Transform.Parent && other.Text.Trim().Length > 0
                            && ScreenRect(other.RectTransform, other.TextRect) is var r && r.X >= from - k_Slack && r.XMax <= to + k_Slack
                            && MathF.Abs(r.Center.Y - at.Center.Y) <= at.Height / 2)) continue;
                }
                else if (MathF.Abs(lines.Center.X - at.Center.X) <= at.Width / 4) gap = lines.Y >= at.Center.Y ? lines.Y - at.YMax : at.Y - lines.YMax;
                else continue;
                gap /= at.Height;
                if (nearest is null || gap < nearest.Value.Gap) nearest = (icon, gap);
            }
            if (nearest is { } found) yield return (found.Icon, text, found.Gap);
        }
    }

    /// <summary>
    /// An amount under its icon (a reward row's "110") with a button of its screen below it at less than half the
    /// gap it keeps from its own icon: the row of amounts touching the button under it.
    /// </summary>
    private static string? CrowdedBelow(Image icon, TextGraphic amount, Component? top)
    {
        if (top is null || !amount.Transform.IsChildOf(top.Transform)) return null;
        var lines = ScreenRect(amount.RectTransform, amount.TextRect);
        var at = RectTransformUtility.GetScreenRect(icon.RectTransform);
        if (lines.YMax > at.Y + k_Slack) return null;
        var gap = AmountBesideIcon.GapPerIconHeight * at.Height / 2;
        foreach (var item in World.Current.Canvases.Batches.SelectMany(b => b.Items))
        {
            if (!item.Visible || item.Graphic is not Image image || ReferenceEquals(image, icon) || !image.Enabled || image.IsDestroyed
                || image.Color.A * item.GroupAlpha < 0.5f || !image.Transform.IsChildOf(top.Transform) || image.GameObject.GetComponent<Selectable>() is null) continue;
            var r = RectTransformUtility.GetScreenRect(image.RectTransform);
            if (r.YMax > lines.Y + k_Slack || lines.Y - r.YMax >= gap - 1) continue;
            if (MathF.Min(r.XMax, lines.XMax) - MathF.Max(r.X, lines.X) <= k_Slack) continue;
            return $"\"{amount.Text}\" ({NameOf(amount.Transform)}) stands {lines.Y - r.YMax:0} px above {NameOf(image.Transform)}, closer than half the {gap * 2:0} px it keeps from its icon";
        }
        return null;
    }

    /// <summary>What the masks above a graphic leave of the screen (a mask's own graphic is not clipped by it); null without a mask.</summary>
    private static Rect? MaskClip(Graphic graphic)
    {
        Rect? clip = null;
        for (var t = graphic.Transform.Parent; t is not null; t = t.Parent)
            if (t is RectTransform rt && t.GameObject.GetComponent<MaskBase>() is { Enabled: true })
            {
                var r = RectTransformUtility.GetScreenRect(rt);
                clip = clip is { } outer ? outer.Intersect(r) : r;
            }
        return clip;
    }

    /// <summary>The drawn texts of any canvas whose lines do not fit their own box (a word cut, lines dropped, or running out of its field).</summary>
    private static IEnumerable<string> OverflowingTexts()
    {
        foreach (var item in World.Current.Canvases.Batches.SelectMany(b => b.Items))
        {
            if (item.Graphic is not TextGraphic text || !item.Visible || !text.Enabled || text.IsDestroyed || text.Text.Trim().Length == 0
                || text.Color.A * item.GroupAlpha < 0.1f) continue;
            var lines = ScreenRect(text.RectTransform, text.TextRect);
            var box = ScreenRect(text.RectTransform, text.RectTransform.Rect);
            if (MaskClip(text) is { } clip && !clip.Overlaps(lines)) continue;
            if (!Inside(lines, box)) yield return $"\"{text.Text}\" ({NameOf(text.Transform)}) at {lines} overflows its box at {box}";
            // The layout knows its lines' width to the pixel: a line wider than its box runs past the room its box
            // keeps inside a button or a pill, which the slack above would let pass.
            else if (lines.X < box.X - 0.5f || lines.XMax > box.XMax + 0.5f) yield return $"\"{text.Text}\" ({NameOf(text.Transform)}) at {lines} is wider than its box at {box}";
            else if (text.IsCut) yield return $"\"{text.Text}\" ({NameOf(text.Transform)}) is cut to fit its box at {box}";
        }
    }

    /// <summary>The texts of the top screen that leave their panel or run into another text.</summary>
    private IEnumerable<string> TextFaults()
    {
        if (m_Game.TopScreen is not Component top) yield break;
        var texts = top.GetComponentsInChildren<TextGraphic>(false)
            .Where(t => t.Enabled && t.Text.Trim().Length > 0 && t.Color.A * CanvasGroup.EffectiveAlpha(t.Transform) > 0.1f)
            .Select(t => (Text: t, Rect: ScreenRect(t.RectTransform, t.TextRect)))
            .ToList();
        // A scroll view's mask clips its texts: only the part it shows is checked, a text scrolled out of it not at all.
        texts = texts.Select(t => t.Text.GetComponentInParent<RectMask2D>() is { } mask
                ? (t.Text, t.Rect.Intersect(RectTransformUtility.GetScreenRect(mask.RectTransform))) : t)
            .Where(t => t.Item2.Width > k_Slack && t.Item2.Height > k_Slack).ToList();
        var screen = new Rect(0, 0, World.Current.Screen.Width, World.Current.Screen.Height);
        foreach (var (text, rect) in texts)
        {
            var panel = PanelOf(text);
            var bounds = panel is null ? screen : RectTransformUtility.GetScreenRect(panel.RectTransform);
            // Across a button's drawn face there is no slack: its clear margins are the room a rounded end leaves already.
            var face = panel is null ? bounds : Face(panel);
            if (!Inside(rect, bounds) || !Inside(rect, screen) || (face != bounds && (rect.X < face.X || rect.XMax > face.XMax || !Inside(rect, face))))
                yield return $"\"{text.Text}\" ({NameOf(text.Transform)}) at {rect} leaves {(panel is null ? "the screen" : NameOf(panel.Transform))} at {(Inside(rect, bounds) ? face : bounds)}";
            else if (face != bounds && SideRoom(text, rect, face) is var (room, em) && room < k_ButtonPadding * em)
                yield return $"\"{text.Text}\" ({NameOf(text.Transform)}) at {rect} keeps {room / em:0.00} of its font size from the edge of {NameOf(panel!.Transform)}'s face at {face}, less than {k_ButtonPadding}";
        }
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
            {
                var (a, ra) = texts[i];
                var (b, rb) = texts[j];
                // A drop shadow repeats its word just behind it.
                if (a.Text == b.Text) continue;
                var w = MathF.Min(ra.XMax, rb.XMax) - MathF.Max(ra.X, rb.X);
                var h = MathF.Min(ra.YMax, rb.YMax) - MathF.Max(ra.Y, rb.Y);
                if (w > k_Slack && h > k_Slack)
                    yield return $"\"{a.Text}\" ({NameOf(a.Transform)}) runs into \"{b.Text}\" ({NameOf(b.Transform)})";
            }
    }

    /// <summary>
    /// The texts on the window, of any screen or scene canvas, that an element of another screen or canvas is drawn
    /// over (a map card's title under the top bar's pills). A text behind a whole screen (a popup's dimmed backdrop,
    /// an opaque screen) is covered on purpose and passes.
    /// </summary>
    private IEnumerable<string> CoveredTexts()
    {
        var screen = new Rect(0, 0, World.Current.Screen.Width, World.Current.Screen.Height);
        var drawn = World.Current.Canvases.Batches.SelectMany(b => b.Items).Where(i => i.Visible && i.Graphic.Enabled && !i.Graphic.IsDestroyed)
            .Select(i => (Item: i, Rect: Clipped(i, RectTransformUtility.GetScreenRect(i.Graphic.RectTransform)))).ToList();
        for (var t = 0; t < drawn.Count; t++)
        {
            if (drawn[t].Item.Graphic is not TextGraphic text || text.Text.Trim().Length == 0 || Opacity(drawn[t].Item) < 0.1f) continue;
            var rect = Clipped(drawn[t].Item, ScreenRect(text.RectTransform, text.TextRect)).Intersect(screen);
            if (rect.Width <= k_Slack || rect.Height <= k_Slack) continue;
            var owner = OwnerOf(text.Transform);
            string? cover = null;
            var behindScreen = false;
            for (var o = t + 1; o < drawn.Count && !behindScreen; o++)
            {
                var (item, over) = drawn[o];
                if (Opacity(item) < 0.5f || OwnerOf(item.Graphic.Transform) == owner) continue;
                var w = MathF.Min(rect.XMax, over.XMax) - MathF.Max(rect.X, over.X);
                var h = MathF.Min(rect.YMax, over.YMax) - MathF.Max(rect.Y, over.Y);
                if (w <= k_Slack || h <= k_Slack) continue;
                if (over.Width * over.Height >= 0.9f * screen.Width * screen.Height) behindScreen = true;
                else cover ??= NameOf(item.Graphic.Transform);
            }
            if (!behindScreen && cover is not null) yield return $"\"{text.Text}\" ({NameOf(text.Transform)}) at {rect} is covered by {cover}";
        }

        static float Opacity(DrawItem item) => item.Graphic.Color.A * item.GroupAlpha;
        static Rect Clipped(DrawItem item, Rect rect) => item.Clip is { } clip ? rect.Intersect(clip) : rect;
    }

    // What an element belongs to: its screen of the screen holder, or else the part of its canvas it hangs from
    // (the scrolling map, the settings button over it).
    private static Transform OwnerOf(Transform t)
    {
        var part = t;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<ScreenView>() is not null) return p;
            if (p.Parent is { } parent && parent.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true }) part = p;
        }
        return part;
    }

    /// <summary>
    /// Where a text may stand on its panel, in screen pixels: the panel's rectangle, and on a button drawn from a
    /// sliced sprite the part the sprite draws: its rectangle less the sprite's clear margins (the pill's
    /// transparent ends, the room left for its shadow), which the player sees as outside the button.
    /// </summary>
    private static Rect Face(Image panel)
    {
        var rect = RectTransformUtility.GetScreenRect(panel.RectTransform);
        if (panel.Type != Image.ImageType.Sliced || (panel.OverrideSprite ?? panel.Sprite) is not { HasBorder: true } sprite
            || panel.GetComponent<Selectable>() is null || panel.RectTransform.Rect.Width <= 0 || panel.RectTransform.Rect.Height <= 0) return rect;
        var m = ClearMargins(sprite);
        var b = sprite.Border;
        // A margin inside its slice keeps its size in the drawn button; the slices are drawn at the image's units per pixel.
        var units = 1f / (panel.PixelsPerUnitMultiplier > 0 ? panel.PixelsPerUnitMultiplier : 1f);
        var sx = rect.Width / panel.RectTransform.Rect.Width * units;
        var sy = rect.Height / panel.RectTransform.Rect.Height * units;
        var left = m.X <= b.X ? m.X * sx : 0;
        var bottom = m.Y <= b.Y ? m.Y * sy : 0;
        var right = m.Z <= b.Z ? m.Z * sx : 0;
        var top = m.W <= b.W ? m.W * sy : 0;
        return left + right >= rect.Width || top + bottom >= rect.Height ? rect
            : new Rect(rect.X + left, rect.Y + bottom, rect.Width - left - right, rect.Height - top - bottom);
    }

    /// <summary>The room a text leaves on its nearer side within a button's face, and its font size, both in screen pixels.</summary>
    private static (float Room, float Em) SideRoom(TextGraphic text, Rect rect, Rect face)
    {
        var drawn = ScreenRect(text.RectTransform, text.RectTransform.Rect).Width / MathF.Max(1, text.RectTransform.Rect.Width);
        return (MathF.Min(rect.X - face.X, face.XMax - rect.XMax), text.RenderedFontSize * drawn);
    }

    private static readonly Dictionary<string, Vector4> s_Margins = new();

    /// <summary>A sprite's clear margins in its pixels (left, bottom, right, top): the transparent columns and rows across its middle.</summary>
    private static Vector4 ClearMargins(Sprite sprite)
    {
        if (s_Margins.TryGetValue(sprite.Name, out var known)) return known;
        var file = Path.Combine(Application.ContentPath, "sprites", sprite.Name + ".png");
        var margins = Vector4.Zero;
        if (File.Exists(file))
        {
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(file));
            bool Solid(int x, int y) => rgba[(y * w + x) * 4 + 3] >= 128;
            int Count(Func<int, bool> solid, int length)
            {
                var i = 0;
                while (i < length && !solid(i)) i++;
                return i;
            }
            // Rows run from the top in the file; the margins are given bottom-up as the sprite's borders are.
            margins = new Vector4(Count(x => Solid(x, h / 2), w), Count(y => Solid(w / 2, h - 1 - y), h),
                Count(x => Solid(w - 1 - x, h / 2), w), Count(y => Solid(w / 2, y), h));
        }
        s_Margins[sprite.Name] = margins;
        return margins;
    }

    /// <summary>The nearest image the text is drawn on: its button, pill or panel.</summary>
    private static Image? PanelOf(TextGraphic text)
    {
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Image>() is { Enabled: true } image && image.Color.A > 0.05f && t is RectTransform) return image;
        return null;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - k_Slack && inner.Y >= outer.Y - k_Slack && inner.XMax <= outer.XMax + k_Slack && inner.YMax <= outer.YMax + k_Slack;

    /// <summary>A local rectangle of <paramref name="rt"/> in screen pixels (y up).</summary>
    private static Rect ScreenRect(RectTransform rt, Rect local)
    {
        var m = rt.LocalToWorld * RectTransformUtility.WorldToScreen(rt);
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static string NameOf(Transform t) => t.Parent is { } p && p.Parent is not null ? NameOf(p) + "/" + t.GameObject.Name : t.GameObject.Name;

    /// <summary>A control of the top screen that a tap at its centre reaches, or null when none does.</summary>
    private GameObject? TapTarget()
    {
        if (m_Game.TopScreen is not Component top || !top.GameObject.ActiveInHierarchy || EventSystem.Current is not { } events) return null;
        // The controls: the buttons, and the kit's animated buttons (a popup's claim).
        var controls = top.GetComponentsInChildren<Selectable>(false).Where(c => c.IsInteractable()).Select(c => (Component)c)
            .Concat(top.GetComponentsInChildren<AnimatedButton>(false).Where(b => b.Enabled));
        foreach (var control in controls)
        {
            if (control.Transform is not RectTransform rect) continue;
            var centre = RectTransformUtility.GetScreenRect(rect).Center;
            var hit = events.RaycastTop(centre);
            for (var t = hit?.Transform; t is not null; t = t.Parent)
                if (t == control.Transform) return control.GameObject;
        }
        return null;
    }

    /// <summary>What a tap on the top screen's first control reaches instead.</summary>
    private string Blocker()
    {
        if (m_Game.TopScreen is not Component top || EventSystem.Current is not { } events) return "no screen";
        var control = top.GetComponentsInChildren<Selectable>(false).FirstOrDefault(c => c.IsInteractable());
        if (control is null) return "no control that can be pressed";
        var hit = events.RaycastTop(RectTransformUtility.GetScreenRect(control.RectTransform).Center);
        return $"a tap on {NameOf(control.Transform)} reaches {(hit is null ? "nothing" : NameOf(hit.Transform))}";
    }

    /// <summary>Closes the scenery as the tour of sceneries does: by its own button where it wants one, then the scenery its close shows.</summary>
    private async Task Close(ScenerySettingId id)
    {
        if (!id.Equals(m_Game.Navigation.GetTopScenery())) return;
        var closer = id.GetSettings()!.HasCloseScenery ? id.GetSettings()!.CloseSceneryId : null;
        if (!SceneryTourTests.CloseWithOwnButton(m_Game.TopScreen)) m_Game.Navigation.CloseTopScenery(false, null);
        await Within(5, () => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0);
        await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
        if (closer is not null && m_Game.Navigation.IsSceneryTopAndReady(closer))
        {
            m_Game.Navigation.CloseTopScenery(false, null);
            await Within(5, () => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0);
        }
    }

    /// <summary>What the player owns that a reward popup can give: coins, each booster, lives.</summary>
    private Dictionary<string, int> Wallet()
    {
        var common = StaticContext.Of(Brimvale.Engine.World.Current)!.Settings!.Get<GameplayCommonSetting>()!;
        var inventory = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<IInventoryController>()!;
        var wallet = new Dictionary<string, int> { ["coins"] = m_Game.Coins.GetCoinsCount(), ["lives"] = World.Current.Preferences.GetInt(PuzzleMatchManager.NumLivesKey, 0) };
        foreach (var (booster, id) in new[] { ("hammers", common.HammerBoosterId), ("bombs", common.BombBoosterId), ("switches", common.SwitchBoosterId), ("colour bombs", common.ColorBombBoosterId) })
            wallet[booster] = InventoryExtension.GetCount(inventory.GetFirstItemByID(id));
        return wallet;
    }

    private static string Text(Dictionary<string, int> wallet) => string.Join(", ", wallet.Select(e => $"{e.Key} {e.Value}"));

    private async Task Settle()
    {
        await Within(5, () => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0);
        await GameTask.Delay(Brimvale.Engine.World.Current, 0.2f);
    }

    private string Stack() => string.Join(" > ", m_Game.Navigation.GetSceneryStack().Select(s => s.GetSettings()!.GetName));

    private async Task<bool> BackTo(ScenerySettingId map)
    {
        // Screens that close only by their own buttons are closed by them first.
        for (var i = 0; i < 4 && SceneryTourTests.CloseWithOwnButton(m_Game.TopScreen); i++)
            await Settle();
        // Back to the start's stack, home under the map, as the game leaves a level: down the stack to the map when
        // it is on the stack with only home beneath, else down to home and onto the map again.
        var stack = m_Game.Navigation.GetSceneryStack();
        var home = stack[0];
        if (stack.Length > 1 && map.Equals(stack[1]))
        {
            if (!map.Equals(m_Game.Navigation.GetTopScenery())) m_Game.Navigation.CloseUntil(map, false, false, null);
        }
        else
        {
            if (!home.Equals(m_Game.Navigation.GetTopScenery())) m_Game.Navigation.CloseUntil(home, false, false, null);
            m_Game.Navigation.Show(map, null);
        }
        await Within(10, () => m_Game.Navigation.IsSceneryTopAndReady(map) && !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0);
        // Past a scene change's loading and fade, so the next picture shows its screen over the map.
        var back = await Within(8, () => TapTarget() is not null);
        await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
        return back;
    }

    /// <summary>Waits until <paramref name="condition"/> holds, at most <paramref name="seconds"/>; whether it did.</summary>
    private static async Task<bool> Within(float seconds, Func<bool> condition)
    {
        var end = World.Current.Clock.RealtimeSinceStartup + seconds;
        while (!condition())
        {
            if (World.Current.Clock.RealtimeSinceStartup > end) return false;
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
        }
        return true;
    }
}
