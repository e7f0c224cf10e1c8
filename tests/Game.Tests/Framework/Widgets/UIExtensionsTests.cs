/*
 * Tests extension methods for name paths, rect sizes, button listeners and canvas group fades. The
 * path, rect and listener tests read their results right after the call. The fades need time, so
 * the host runs the task versions to their end, while the sequence version is stepped by hand to
 * show that it waits for Play.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Widgets;

public class UIExtensionsTests
{
    private readonly HeadlessHost m_Host = new();

    [Fact]
    public void Name_paths_start_with_the_scene_and_end_with_the_sub_name()
    {
        var scene = World.Current.Scenes.CreateScene("MainScene");
        var canvas = new GameObject("Canvas", true, scene);
        // The label is given no scene; its path gets MainScene through the canvas it is parented
        // to.
        var label = new GameObject("Label", true);
        label.Transform.SetParent(canvas.Transform, false);
        var handler = label.AddComponent<TextHandler>();

        Assert.Equal("MainScene/Canvas", canvas.GetNamePath());
        Assert.Equal("MainScene/Canvas/Label/TextHandler", handler.GetNamePath());
        // A blank sub name adds no segment. A null or destroyed object gives an empty path and no
        // exception, so a log message can ask for the path of an object that is gone.
        Assert.Equal("MainScene/Canvas/Label", label.Transform.GetNamePath("   "));
        Assert.Equal("", ((Component?)null).GetNamePath());
        EngineObject.DestroyImmediate(label);
        Assert.Equal("", label.GetNamePath());
    }

    /// <summary>
    /// Going from 100 to 200 adds 100. A pivot at 0 puts it all on the right; a pivot at 0.5 moves
    /// each side out by 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f)]
    [InlineData(0.5f, -50f, 50f)]
    public void Set_width_grows_about_the_pivot(float pivotX, float leftMoves, float rightMoves)
    {
        var rt = new GameObject("Box", true).RectTransform!;
        rt.Pivot = new Vector2(pivotX, 0.5f);
        rt.SizeDelta = new Vector2(100, 40);
        var before = rt.GetWorldCorners();

        rt.SetWidth(200);

        var after = rt.GetWorldCorners();
        Assert.Equal(200, rt.GetWidth(), 3);
        Assert.Equal(40, rt.GetHeight(), 3);
        // Corner 0 lies on the left edge and corner 2 on the right.
        Assert.Equal(leftMoves, after[0].X - before[0].X, 3);
        Assert.Equal(rightMoves, after[2].X - before[2].X, 3);
    }

    [Fact]
    public void Edges_are_offsets_inside_the_anchors_and_stretching_covers_the_parent()
    {
        var parent = new GameObject("Parent", true).RectTransform!;
        parent.SizeDelta = new Vector2(300, 200);
        var rt = new GameObject("Child", true).RectTransform!;
        // Stretching has to reset this scale to one, or the child would cover twice the parent's
        // width and height.
        rt.LocalScale = new Vector2(2, 2);

        rt.SetAndStretchToParentSize(parent);
        Assert.Same(parent, rt.Parent);
        Assert.Equal(new Vector2(300, 200), rt.Rect.Size);
        Assert.Equal(Vector2.One, rt.LocalScale);

        rt.SetRight(10);
        // Offsets count from the anchor with positive pointing right and up, so an inset of 10
        // from the right edge is stored as -10.
        Assert.Equal(-10, rt.OffsetMax.X);
        rt.SetTop(5);
        rt.SetLeft(20);
        rt.SetBottom(15);
        // The insets leave 300 - 20 - 10 = 270 in width and 200 - 5 - 15 = 180 in height.
        Assert.Equal(new Vector2(270, 180), rt.Rect.Size);
    }

    [Fact]
    public void A_clear_listener_replaces_what_was_there()
    {
        var button = new GameObject("Button", true).AddComponent<Button>();
        var calls = new List<string>();
        button.AddClearListener(() => calls.Add("first"));
        // Uses the overload that takes a task and drops the first listener. AddListener below only
        // appends, so swapping these two calls would lose the third listener as well.
        button.AddClearListener(() => { calls.Add("second"); return Task.CompletedTask; });
        button.AddListener(() => calls.Add("third"));

        button.ClickOnButton(null);

        Assert.Equal(["second", "third"], calls);
    }

    [Fact]
    public void A_fade_out_to_the_alpha_the_group_has_still_takes_its_full_time()
    {
        var group = new GameObject("Panel", true).AddComponent<CanvasGroup>();
        // The group is already at the fade's target, so there is nothing to animate. The task must
        // still last 0.25 s, so that code awaiting it keeps its timing.
        group.Alpha = 0;
        var start = m_Host.World.Clock.GameTime;
        m_Host.Run(() => group.FadeOutAlpha_Task(0.25f, 0, Ease.Linear));
        Assert.InRange(m_Host.World.Clock.GameTime - start, 0.25f, 0.3f);

        m_Host.Run(() => group.FadeInAlpha_Task(0.1f, 0.2f, 1f, Ease.Linear));
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_fade_sequence_sets_its_start_alpha_at_once_and_moves_only_when_played()
    {
        // With auto play on, the sequence would start by itself and the second check for 0.3 would
        // fail. The setting belongs to the whole world, so the finally block turns it on again.
        m_Host.World.Tweens.DefaultAutoPlay = false;
        try
        {
            var group = new GameObject("Panel", true).AddComponent<CanvasGroup>();
            var sequence = group.FadeInAlpha_Sequence(0.1f, 0.3f, 1f, Ease.Linear);
            Assert.Equal(0.3f, group.Alpha);
            m_Host.Step(10);
            Assert.Equal(0.3f, group.Alpha);
            sequence.Play();
            m_Host.Step(10);
            Assert.Equal(1f, group.Alpha);
        }
        finally { m_Host.World.Tweens.DefaultAutoPlay = true; }
    }
}
