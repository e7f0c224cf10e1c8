using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Core;

/// <summary>Canvas-group fades, button listeners, simulated clicks and scroll positions.</summary>
public static class UIExtensions
{
    /// <summary>Sets the alpha to <paramref name="startAlpha"/> at once and gives the fade towards <paramref name="endAlpha"/>.</summary>
    public static Sequence FadeInAlpha_Sequence(this CanvasGroup canvasGroup, float time, float startAlpha, float endAlpha, Ease ease)
    {
        canvasGroup.Alpha = startAlpha;
        return CreateSequence(canvasGroup, time, endAlpha, ease);
    }

    /// <summary>The fade towards <paramref name="endAlpha"/>, from whatever alpha the group has when it starts.</summary>
    public static Sequence FadeOutAlpha_Sequence(this CanvasGroup canvasGroup, float time, float endAlpha, Ease ease) =>
        CreateSequence(canvasGroup, time, endAlpha, ease);

    public static async Task FadeInAlpha_Task(this CanvasGroup canvasGroup, float time, float startAlpha, float endAlpha, Ease ease)
    {
        var sequence = canvasGroup.FadeInAlpha_Sequence(time, startAlpha, endAlpha, ease);
        sequence.Play();
        await sequence;
    }

    public static async Task FadeOutAlpha_Task(this CanvasGroup canvasGroup, float time, float endAlpha, Ease ease)
    {
        var sequence = canvasGroup.FadeOutAlpha_Sequence(time, endAlpha, ease);
        sequence.Play();
        await sequence;
    }

    private static Sequence CreateSequence(CanvasGroup canvasGroup, float time, float endAlpha, Ease ease)
    {
        var tweens = canvasGroup.World.Tweens;
        var sequence = tweens.Sequence();
        sequence.Append(tweens.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, endAlpha, time).SetEase(ease));
        return sequence;
    }

    // ---- button listeners ----

    /// <summary>Replaces the click listeners by <paramref name="handler"/>, started on each click and not awaited.</summary>
    public static void AddClearListener(this Button button, Func<Task> handler)
    {
        button.OnClick.RemoveAllListeners();
        button.AddListener(handler);
    }

    public static void AddClearListener(this Button button, Action action)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public static void AddListener(this Button button, Func<Task> handler) => button.OnClick.AddListener(() => handler().Forget());

    public static void AddListener(this Button button, Action action) => button.OnClick.AddListener(action);

    public static void RemoveAllListeners(this Button button) => button.OnClick.RemoveAllListeners();

    /// <summary>Presses the button as a player would: pointer enter, then submit, so its click listeners run.</summary>
    public static void ClickOnButton(this Button button, EventSystem? eventSystem)
    {
        var data = new PointerEventData(eventSystem);
        ExecuteEvents.Execute(button.GameObject, data, ExecuteEvents.PointerEnterHandler);
        ExecuteEvents.Execute(button.GameObject, data, ExecuteEvents.SubmitHandler);
    }

    /// <summary>The content position that puts <paramref name="child"/> at the viewport's origin.</summary>
    public static Vector2 GetSnapToPositionToBringChildIntoView(this ScrollRect scrollRect, RectTransform child)
    {
        scrollRect.World.Canvases.UpdateCanvases();
        var viewport = scrollRect.ViewRect.LocalPosition;
        var childPos = child.LocalPosition;
        return new Vector2(0 - (viewport.X + childPos.X), 0 - (viewport.Y + childPos.Y));
    }
}
