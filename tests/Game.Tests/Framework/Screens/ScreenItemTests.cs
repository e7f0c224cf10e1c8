/*
 * Checks how a screen holder loads, updates, caches and unloads screens, and how a screen item
 * runs its widgets through the same life. Each test builds its own ScreenFixture, so the log, the
 * loader's records and the holder start fresh. Screens and widgets write their hook calls into
 * f.Log, which a test clears after the arrangement so that only the calls under test are compared.
 * Loading is asynchronous, so it runs through f.Host, while a direct holder call is checked either
 * at once or after a Step when its effect needs a frame.
 */
using Brimvale.Engine;
using Brimvale.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Screens;

public class ScreenItemTests
{
    [Fact]
    public void Widgets_follow_their_screen_through_show_update_and_close_in_hook_order()
    {
        var f = new ScreenFixture();
        f.Specs["A"].Widgets = 2;
        f.Specs["A"].FadeInFrames = 1;
        f.Show("A");

        // On the way in the screen goes before its widgets in Setup, Show and FadeIn. The single
        // fade frame puts FadeInEnd after the widgets' FadeIn, so they start while the screen's
        // own fade is still running.
        Assert.Equal(
        [
            "A/w0:Init", "A/w0:Start", "A/w1:Init", "A/w1:Start",
            "A:Setup", "A/w0:Setup", "A/w1:Setup",
            "A:Show(True)", "A/w0:Show(True)", "A/w1:Show(True)", "A:Stack(True,0)",
            "A:FadeIn", "A/w0:FadeIn", "A/w1:FadeIn", "A:FadeInEnd",
        ], f.Log);

        f.Log.Clear();
        f.Wait(f.Close("A", false));
        // The way out is reversed: in BeforeHide, FadeOut, Hide and CleanUp the widgets go before
        // their screen, so they can still rely on it.
        Assert.Equal(
        [
            "A/w0:BeforeHide(False,True)", "A/w1:BeforeHide(False,True)", "A:BeforeHide(False,True)",
            "A/w0:FadeOut", "A/w1:FadeOut", "A:FadeOut", "A:FadeOutEnd",
            "A:Stack(False,0)", "A/w0:Hide(False,True)", "A/w1:Hide(False,True)", "A:Hide(False,True)",
            "A/w0:CleanUp", "A/w1:CleanUp", "A:CleanUp",
        ], f.Log);
    }

    [Fact]
    public void Frame_updates_reach_only_visible_screens_on_the_stack()
    {
        var f = new ScreenFixture();
        f.Specs["B"].Transparent = true;
        f.ShowAll("A", "B");
        // C is loaded but never shown, so its absence from the log proves that loading alone does
        // not earn updates. A stays visible only because B is transparent. The logged flag is true
        // for the top screen alone.
        f.Host.Run(() => f.Holder.CacheScreens([f["C"]]));
        f.Log.Clear();

        f.Holder.OnUpdate(0.016f);
        Assert.Equal(["A:Update(False)", "B:Update(True)"], f.Log);

        // Both screens remain on the stack after this, so the empty log shows that visibility is
        // needed as well as a place on the stack.
        f.Holder.HideTopScreen();
        f.Log.Clear();
        f.Holder.OnUpdate(0.016f);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void Initialize_loads_a_screen_once()
    {
        var f = new ScreenFixture();
        f.Host.Run(() => f.Holder.Initialize(f["A"]));
        f.Host.Run(() => f.Holder.Initialize(f["A"]));
        Assert.Equal(["A"], f.Loader.Loads);
        Assert.False(f.View("A").GameObject.ActiveSelf);
    }

    [Fact]
    public void Unloading_finishes_the_widgets_before_the_view_and_tolerates_the_second_deinit_of_the_destroy_path()
    {
        var f = new ScreenFixture();
        f.Specs["A"].Widgets = 2;
        f.Show("A");
        f.Wait(f.Close("A", true));
        var view = f.View("A");
        // Collected while the view still exists, because their counters are read after it has been
        // destroyed.
        var widgets = view.GetComponentsInChildren<RecordingWidget>(true);
        f.Log.Clear();

        f.Holder.UnloadUnusedScreens();
        f.Host.Step();

        Assert.Equal(["A/w0:Finish", "A/w0:DeInit", "A/w1:Finish", "A/w1:DeInit"], f.Log.Take(4));
        Assert.True(view.IsDestroyed);
        // The first call comes from the unload and the second from the destruction of the view, so
        // a widget's DeInitialize must bear being called twice.
        Assert.All(widgets, w => Assert.Equal(2, w.DeInitializeCalls));
        Assert.Equal(["A"], f.Loader.Unloads);
        Assert.Null(f.Holder.FindScreenItem(f["A"]));
    }

    [Fact]
    public void A_widget_made_after_the_first_show_is_set_up_at_once_without_data()
    {
        var f = new ScreenFixture();
        f.Show("A");
        var template = new GameObject("Template", true).AddComponent<RecordingWidget>();
        template.LogLines = f.Log;
        template.Label = "new";
        f.Log.Clear();

        var copy = f.ItemOf("A").InstantiateWidget(template, f.View("A").Transform, false, true);

        Assert.Equal(["new:Init", "new:Start", "new:Setup(null)"], f.Log);
        Assert.Contains(copy, f.ItemOf("A").Widgets);
    }

    /// <summary>
    /// The log and labels are set before the copy is made, and the copies log under them. The
    /// parent is taken out first, then its children from the end: p, c1, c0. The item's list
    /// empties at once, but the object's destruction is checked only after a frame.
    /// </summary>
    [Fact]
    public void Destroying_a_widget_with_its_children_takes_them_out_last_first()
    {
        var f = new ScreenFixture();
        f.Host.Run(() => f.Holder.Initialize(f["A"]));
        var item = f.ItemOf("A");
        var parent = new GameObject("Parent", true).AddComponent<RecordingWidget>();
        parent.LogLines = f.Log;
        parent.Label = "p";
        for (var i = 0; i < 2; i++)
        {
            var child = new GameObject($"c{i}", true).AddComponent<RecordingWidget>();
            child.Transform.SetParent(parent.Transform, false);
            child.LogLines = f.Log;
            child.Label = $"c{i}";
        }
        var copy = item.InstantiateWidget(parent, f.View("A").Transform, false, true);
        Assert.Equal(3, item.Widgets.Count);
        f.Log.Clear();

        item.DestroyWidget(copy, true);

        Assert.Equal(["p:DeInit", "c1:DeInit", "c0:DeInit"], f.Log);
        Assert.Empty(item.Widgets);
        f.Host.Step();
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_missing_widget_only_logs()
    {
        var f = new ScreenFixture();
        f.Host.Run(() => f.Holder.Initialize(f["A"]));
        using var log = new LogCapture();
        f.ItemOf("A").DestroyWidget<RecordingWidget>(null, true);
        Assert.Equal(["You are trying to destroy null widget!!!"], log.Errors);
    }

    [Fact]
    public void Cached_screens_load_together_and_a_bad_id_fails_while_the_others_still_load()
    {
        var f = new ScreenFixture();
        f.Host.Run(() => f.Holder.CacheScreens([f["A"], f["B"]]));
        Assert.Equal(["A", "B"], f.Loader.Loads);

        var missing = new ScreenSettingID(Guid.NewGuid());
        // The bad id stands first, so C would stay unloaded if the holder stopped at the first
        // failure. The two steps below give C's load time to finish after the exception has
        // surfaced.
        var e = Assert.Throws<ArgumentException>(() => f.Host.Run(() => f.Holder.CacheScreens([missing, f["C"]])));
        Assert.StartsWith("ScreenHolder.CacheScreen: Invalid ScreenId request!!!", e.Message);
        f.Host.Step(2);
        Assert.True(f.Holder.FindScreenItem(f["C"])!.IsInitialized());
        f.Host.Run(() => f.Holder.CacheScreens(null));
    }

    [Fact]
    public void Unused_screens_are_unloaded_and_screens_on_the_stack_or_closing_stay()
    {
        var f = new ScreenFixture("A", "B", "C", "D");
        f.Specs["C"].FadeOutFrames = 5;
        f.ShowAll("A", "C");
        f.Host.Run(() => f.Holder.CacheScreens([f["B"]]));
        // Not awaited: the five fade frames keep C closing while the unload runs. That leaves A on
        // the stack, C on its way out and B merely cached, so B is the only one to go.
        f.Close("C", false);
        f.Holder.FindScreenItem(f["D"]);

        f.Holder.UnloadUnusedScreens();

        Assert.Equal(["B"], f.Loader.Unloads);
        Assert.NotNull(f.Holder.FindScreenItem(f["A"]));
        Assert.NotNull(f.Holder.FindScreenItem(f["C"]));
        f.Holder.UnloadUnusedScreens();
        Assert.Equal(["B"], f.Loader.Unloads);

        // A screen unloaded this way loads again on its next use.
        f.Show("B");
        Assert.Equal(2, f.Loader.Loads.Count(l => l == "B"));
    }

    /// <summary>
    /// A is initialized but never shown, which makes it unused and free to unload. The level alone
    /// then decides: Low and Medium leave Unloads empty, High and Critical put A in it.
    /// </summary>
    [Theory]
    [InlineData(MemoryLevel.Low, false)]
    [InlineData(MemoryLevel.Medium, false)]
    [InlineData(MemoryLevel.High, true)]
    [InlineData(MemoryLevel.Critical, true)]
    public void The_default_holder_unloads_only_under_high_memory_pressure(MemoryLevel level, bool unloads)
    {
        var f = new ScreenFixture();
        var holder = new GameObject("Holder", true).AddComponent<DefaultScreenHolder>();
        holder.m_ScreenRootTransform = holder.RectTransform;
        holder.Initialize(null, f.Loader, null);
        f.Host.Run(() => holder.Initialize(f["A"]));

        holder.OnMemoryUsageChanged(level);

        Assert.Equal(unloads ? ["A"] : [], f.Loader.Unloads);
    }
}
