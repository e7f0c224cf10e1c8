using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

/// <summary>Opens and closes the test screen's popup by playing its authored clips; buttons call it by name.</summary>
public sealed class PopupSwitch : ScriptBehaviour
{
    public Animation? Player;
    public string OpenClip = "";
    public string CloseClip = "";

    public void Open() => Player?.Play(OpenClip);

    public void Close() => Player?.Play(CloseClip);
}

/// <summary>
/// The test screen authored as a content document (Fixtures/screens/PopupListScreen.json): a sliced panel with a
/// scroll list of ten buttons and an "Open popup" button, and a popup that animates in and out. Loads it into
/// the current world with the real content folder for its art, and finds its parts.
/// </summary>
internal sealed class PopupListScreen
{
    public const int Width = 480, Height = 800;
    public const float OpenSeconds = 0.3f, CloseSeconds = 0.2f;

    static PopupListScreen() => ComponentRegistry.Register<PopupSwitch>();

    public static string File => Path.Combine(AppContext.BaseDirectory, "Fixtures", "screens", "PopupListScreen.json");

    public GameObject Root { get; }
    public RectTransform Panel { get; }
    public ScrollRect Scroll { get; }
    public Button[] Items { get; }
    public Button Open { get; }
    public Button Close { get; }
    public GameObject Popup { get; }
    public CanvasGroup PopupGroup { get; }
    public RectTransform Window { get; }
    public Animation Player { get; }

    /// <summary>Builds the document; the caller has set the content folder and the screen.</summary>
    public PopupListScreen()
    {
        Root = ContentDocument.Instantiate(File, World.Current.Scenes.ActiveSceneOrDefault).Single();
        var t = Root.Transform;
        Panel = (RectTransform)t.Find("Panel")!;
        Scroll = t.Find("Panel/List")!.GameObject.GetComponent<ScrollRect>()!;
        Items = Scroll.Content!.Children.Select(c => c.GameObject.GetComponent<Button>()!).ToArray();
        Open = t.Find("Panel/Open")!.GameObject.GetComponent<Button>()!;
        Popup = t.Find("PopupLayer/Popup")!.GameObject;
        PopupGroup = Popup.GetComponent<CanvasGroup>()!;
        Window = (RectTransform)t.Find("PopupLayer/Popup/Window")!;
        Close = t.Find("PopupLayer/Popup/Window/Close")!.GameObject.GetComponent<Button>()!;
        Player = t.Find("PopupLayer")!.GameObject.GetComponent<Animation>()!;
    }

    /// <summary>The centre of a part on the screen, in pixels, y-up (as the pointer reports it).</summary>
    public static Vector2 Centre(Component part) => RectTransformUtility.GetScreenRect((RectTransform)part.Transform).Center;
}
