using System.Collections;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;

namespace Brimvale.Kit.Core;

/// <summary>
/// The kit's full-screen colour fade over a scene load or a navigation step: cover in half the duration, do
/// the step, uncover in the other half, then the fade's canvas goes.
/// </summary>
public class Transition : ScriptBehaviour
{
    // A transition of one world never ends in another.
    private sealed class Held { public GameObject? Canvas; }

    /// <summary>The canvas of the transition running in <paramref name="world"/>, if one runs.</summary>
    public static GameObject? CanvasOf(World world) => PerWorld<Held>.Of(world).Canvas;

    public GameObject? m_overlay;
    private Image? m_Image;

    public float Alpha => m_Image?.Color.A ?? 0;

    public static GameObject CreateTransitionCanvas()
    {
        var go = new GameObject("TransitionCanvas", rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = short.MaxValue;
        DontDestroyOnLoad(go);
        PerWorld<Held>.Of(go.World).Canvas = go;
        return go;
    }

    private static Transition Create()
    {
        var canvas = CreateTransitionCanvas();
        var obj = new GameObject("Transition");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.Transform.SiblingIndex = canvas.Transform.Children.Count - 1;
        return obj.AddComponent<Transition>();
    }

    public static Transition LoadLevel(string sceneName, float duration, Color fadeColor)
    {
        var t = Create();
        t.StartFade(sceneName, duration, fadeColor);
        return t;
    }

    public static Transition LoadLevel(SceneryManager manager, ScenerySettingId scenery, bool useCloseUntil, float duration, Color fadeColor)
    {
        var t = Create();
        t.StartFade(manager, scenery, useCloseUntil, duration, fadeColor).Forget();
        return t;
    }

    public void StartFade(string sceneName, float duration, Color fadeColor) => StartCoroutine(SceneFade(sceneName, duration, fadeColor));

    public Task StartFade(SceneryManager manager, ScenerySettingId scenery, bool useCloseUntil, float duration, Color fadeColor) =>
        NavigationFade(manager, scenery, useCloseUntil, duration, fadeColor);

    private void MakeOverlay(Color color)
    {
        m_overlay = new GameObject("Overlay", rectTransform: true);
        var parent = CanvasOf(World) ?? GameObject.Transform.Parent?.GameObject;
        m_overlay.Transform.SetParent(parent?.Transform, false);
        m_overlay.Transform.SiblingIndex = 0;
        var rt = m_overlay.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        m_Image = m_overlay.AddComponent<Image>();
        m_Image.Color = color with { A = 0 };
        m_Image.RaycastTarget = true;
    }

    private void SetAlpha(float a)
    {
        if (m_Image is not null) m_Image.Color = m_Image.Color with { A = Math.Clamp(a, 0, 1) };
    }

    private IEnumerator FadeSteps(float half, bool cover)
    {
        for (var t = 0f; t < half;)
        {
            t += Clock.DeltaTime;
            SetAlpha(half <= 0 ? (cover ? 1 : 0) : cover ? t / half : 1 - t / half);
            yield return new WaitForEndOfFrame();
        }
        SetAlpha(cover ? 1 : 0);
        yield return new WaitForEndOfFrame();
    }

    private IEnumerator SceneFade(string sceneName, float duration, Color color)
    {
        MakeOverlay(color);
        var half = duration * 0.5f;
        yield return FadeSteps(half, cover: true);
        SceneOperation? load = null;
        try { load = World.Scenes.LoadSceneAsync(sceneName); }
        catch (Exception e) { Log.Error($"Transition to scene {sceneName} failed: {e.Message}"); }
        if (load is not null) yield return new WaitUntil(() => load.IsDone);
        yield return FadeSteps(half, cover: false);
        Finish();
    }

    private async Task NavigationFade(SceneryManager manager, ScenerySettingId scenery, bool useCloseUntil, float duration, Color color)
    {
        MakeOverlay(color);
        var half = duration * 0.5f;
        try
        {
            await Steps(half, cover: true);
            if (useCloseUntil) await CloseUntilOrReach(manager, scenery);
            else await manager.Show(scenery, null).WaitForShow();
            await Steps(half, cover: false);
        }
        catch (Exception e)
        {
            // A failed step must not leave the screen covered: report it and uncover at once.
            Log.Error($"Transition to {scenery} failed: {e.Message}");
        }
        finally { Finish(); }
    }

    // Back down the stack to the scenery; one that is not on the stack (a level started from the home screen
    // goes back to the map) is reached from the stack's root, so nothing of the way out is left below it.
    private static async Task CloseUntilOrReach(SceneryManager manager, ScenerySettingId scenery)
    {
        if (manager.IsOnStack(scenery))
        {
            await manager.CloseUntil(scenery, false, false, null).WaitForFinish();
            return;
        }
        var root = manager.GetSceneryStack().FirstOrDefault();
        // Both steps are queued at once: what the root's show starts (an offer, a reward) queues behind the
        // scenery and comes over it, instead of slipping in between and being buried by the scene change.
        var close = root is not null && !root.Equals(manager.GetTopScenery()) ? manager.CloseUntil(root, false, false, null) : null;
        var show = manager.Show(scenery, null);
        if (close is not null) await close.WaitForFinish();
        await show.WaitForShow();
    }

    private async Task Steps(float half, bool cover)
    {
        for (var t = 0f; t < half;)
        {
            await GameTask.NextFrame(World);
            t += Clock.DeltaTime;
            SetAlpha(half <= 0 ? (cover ? 1 : 0) : cover ? t / half : 1 - t / half);
        }
        SetAlpha(cover ? 1 : 0);
        await GameTask.NextFrame(World);
    }

    private void Finish()
    {
        SetAlpha(0);
        var canvas = CanvasOf(World);
        if (canvas is not null && ReferenceEquals(canvas, GameObject.Transform.Parent?.GameObject)) PerWorld<Held>.Of(World).Canvas = null;
        if (canvas) Destroy(canvas!);
        else if (GameObject) Destroy(GameObject);
    }
}

/// <summary>A scene component that starts the kit's transition: to a scenery through the navigation, or to a scene by name.</summary>
public class SceneTransition : ScriptBehaviour
{
    public ScenerySettingId? SceneryId;
    public bool UseCloseUntil;
    public string scene = "<Insert scene name>";
    public float duration = 1.0f;
    public Color color = new(0, 0, 0, 1);

    public void PerformTransition()
    {
        if (StaticContext.Of(World).Optional<SceneryManager>() is { } manager && SceneryId is not null)
            Transition.LoadLevel(manager, SceneryId, UseCloseUntil, duration, color);
        else Transition.LoadLevel(scene, duration, color);
    }
}
