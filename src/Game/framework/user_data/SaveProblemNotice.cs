using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Localization;

namespace Brimvale.Framework.UserData;

/// <summary>
/// The band across the top of the window while progress cannot be written to disk: it says so and why, and
/// goes once a save gets through. It takes no input (a tap goes through to what is under it), so play goes on.
/// </summary>
public static class SaveProblemNotice
{
    public const string TermId = "save_problem_notice";
    private const string k_Fallback = "Your progress is not being saved ({0}). Brimvale keeps trying.";

    // Each world shows its own band: the player's save problem is shown in the player's world, whichever world's
    // frame found it.
    private sealed class Held { public GameObject? Canvas; public SdfText? Text; }

    /// <summary>The text the world shows, or null while its saves get through.</summary>
    public static string? ShownIn(World world) => PerWorld<Held>.Of(world) is { Canvas: { } canvas } held && canvas ? held.Text?.Text : null;

    public static void Show(World world, string reason)
    {
        var format = LocalizationManager.Of(world).TryGetTranslation(TermId, out var t) && t.Contains("{0}", StringComparison.Ordinal) ? t : k_Fallback;
        var text = format.Replace("{0}", reason.TrimEnd('.'), StringComparison.Ordinal);
        var held = PerWorld<Held>.Of(world);
        if (held.Canvas is null || !held.Canvas) Build(world, held);
        held.Text!.Text = text;
    }

    public static void Hide(World world)
    {
        var held = PerWorld<Held>.Of(world);
        if (held.Canvas is not null && held.Canvas) EngineObject.Destroy(held.Canvas);
        held.Canvas = null;
        held.Text = null;
    }

    private static void Build(World world, Held held)
    {
        // Made in the world's lasting scene, so a scene load does not take it away.
        var go = new GameObject("SaveProblemNotice", true, world.Scenes.PersistentScene);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Under a scene fade, over everything else.
        canvas.SortingOrder = short.MaxValue - 1;
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;

        var band = new GameObject("Band", true, go.Scene);
        band.Transform.SetParent(go.Transform, false);
        var rt = band.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(0, -64);
        rt.OffsetMax = Vector2.Zero;
        var image = band.AddComponent<Image>();
        image.Color = Color.FromHex("#8C1C2CE6");
        image.RaycastTarget = false;

        var label = new GameObject("Text", true, go.Scene);
        label.Transform.SetParent(band.Transform, false);
        var lrt = label.RectTransform!;
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.One;
        lrt.OffsetMin = new Vector2(16, 4);
        lrt.OffsetMax = new Vector2(-16, -4);
        var text = label.AddComponent<SdfText>();
        text.Font = Font.Load("fonts/Fredoka-SemiBold")?.ForSize(32);
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        held.Canvas = go;
        held.Text = text;
    }
}
