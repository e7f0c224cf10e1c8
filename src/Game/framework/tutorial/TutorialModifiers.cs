using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Tutorial;

/// <summary>
/// A small authored action run around a tutorial's steps. In content a modifier is an object with a "Kind"
/// tag naming one of the allowed modifier classes; it holds only authored values.
/// </summary>
public abstract class TutorialDataModifier
{
    public abstract Task Process(IContext currentSceneContext);

    /// <summary>Runs the modifiers in array order, each awaited before the next; a failure stops the list.</summary>
    public static async Task ProcessAll(TutorialDataModifier?[]? mods, IContext currentSceneContext)
    {
        if (mods is null || mods.Length == 0) return;
        foreach (var mod in mods)
            if (mod is not null) await mod.Process(currentSceneContext);
    }

    /// <summary>
    /// How long a tutorial waits for the game (a scenery to come on top, a navigation to end) before it gives up.
    /// The tutorial holds the input blocker while it waits, so a wait without an end would leave the player stuck;
    /// a wait that runs out fails the tutorial, which then ends and lets go of the blocker.
    /// </summary>
    public const float WAIT_LIMIT_SECONDS = 20f;

    /// <summary>Waits a frame at a time until <paramref name="done"/> holds; after <paramref name="limitSeconds"/> of real time it throws.</summary>
    internal static async Task WaitUntil(World world, Func<bool> done, float limitSeconds, string what)
    {
        var clock = world.Clock;
        var until = clock.UnscaledTime + limitSeconds;
        while (!done())
        {
            if (clock.UnscaledTime >= until) throw new TimeoutException($"Tutorial: {what} did not happen within {limitSeconds:0.#} s");
            await GameTask.NextFrame(world);
        }
    }

    /// <summary>Awaits <paramref name="task"/> for at most <paramref name="limitSeconds"/> of real time.</summary>
    internal static async Task Within(World world, Task task, float limitSeconds, string what)
    {
        await WaitUntil(world, () => task.IsCompleted, limitSeconds, what);
        await task;
    }

    protected TutorialService Tutorials(IContext context) => context.Need<TutorialService>(this);

    protected SceneryManager Sceneries(IContext context) => context.Need<SceneryManager>(this);

    /// <summary>Every anchor's canvas group, all looked up before any is changed, so a missing anchor changes nothing.</summary>
    internal static List<CanvasGroup> GetGroups(TutorialService service, TutorialItemGuidReference?[] ids)
    {
        var groups = new List<CanvasGroup>(ids.Length);
        for (var i = ids.Length - 1; i >= 0; i--)
            if (ids[i] is { } id) groups.Add(service.GetGroupReference(id).GetGroup());
        return groups;
    }

    internal static void SetGroups(List<CanvasGroup> groups, float alpha)
    {
        for (var i = groups.Count - 1; i >= 0; i--)
            if (groups[i] != null) groups[i].Alpha = Math.Clamp(alpha, 0f, 1f);
    }
}

/// <summary>Sets the opacity of the named canvas groups.</summary>
public class SetCanvasGroup : TutorialDataModifier
{
    public TutorialItemGuidReference?[] m_CanvasGroups = [];
    public float m_CanvasGroupAlpha = 1;

    public override Task Process(IContext currentSceneContext)
    {
        if (m_CanvasGroups.Length == 0) return Task.CompletedTask;
        SetGroups(GetGroups(Tutorials(currentSceneContext), m_CanvasGroups), m_CanvasGroupAlpha);
        return Task.CompletedTask;
    }
}

/// <summary>Scrolls the named scroll views to a normalised position (0..1 from left and bottom).</summary>
public class SetScrollRect : TutorialDataModifier
{
    public TutorialItemGuidReference?[] m_ScrollRects = [];
    public Vector2 m_NormalizedPosition = Vector2.Zero;

    public override Task Process(IContext currentSceneContext)
    {
        if (m_ScrollRects.Length == 0) return Task.CompletedTask;
        var service = Tutorials(currentSceneContext);
        var views = new List<ScrollRect>(m_ScrollRects.Length);
        for (var i = m_ScrollRects.Length - 1; i >= 0; i--)
            if (m_ScrollRects[i] is { } id) views.Add(service.GetScrollRectReference(id).GetScrollRect());
        for (var i = views.Count - 1; i >= 0; i--)
            if (views[i] != null) views[i].NormalizedPosition = m_NormalizedPosition;
        return Task.CompletedTask;
    }
}

/// <summary>Waits until the scenery is on top and ready, at most <see cref="m_TimeLimitSeconds"/> of real time.</summary>
public class WaitForScenery : TutorialDataModifier
{
    public ScenerySettingId m_WaitForScenery = new();
    public bool m_SkipFrame;
    public float m_TimeLimitSeconds = WAIT_LIMIT_SECONDS;

    public override async Task Process(IContext currentSceneContext)
    {
        var sceneries = Sceneries(currentSceneContext);
        await WaitUntil(currentSceneContext.World, () => Equals(sceneries.GetTopScenery(), m_WaitForScenery) && sceneries.IsTopSceneryReady(), m_TimeLimitSeconds,
            $"scenery {m_WaitForScenery} on top");
        if (m_SkipFrame) await GameTask.NextFrame(currentSceneContext.World);
    }
}

/// <summary>Waits a span of game time.</summary>
public class WaitForTime : TutorialDataModifier
{
    public CTimeSpan m_Time = CTimeSpan.FromSeconds(1);

    public override Task Process(IContext currentSceneContext) => GameTask.Delay(currentSceneContext.World, (float)m_Time.TimeSpan.TotalSeconds);
}

/// <summary>Sends one analytics event with the authored name.</summary>
public class TutorialAnalyticsModifier : TutorialDataModifier
{
    public string m_EventName = "Tutorial_Step_";

    public override Task Process(IContext currentSceneContext)
    {
        currentSceneContext.Optional<IAnalyticsService>()?.LogEvent(m_EventName);
        return Task.CompletedTask;
    }
}
