/*
 * Builds the scene the overlay tests run against and changes process-wide settings while it lives.
 * The constructor points the content path at the located content, resets the cipher settings and
 * registers the game's components. BuildScene must come next, as it loads the prefabs and fills
 * the properties, which are null until then. Dispose restores the content path and resets the
 * cipher settings again, so two fixtures should not overlap in time.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Tutorial;
using Brimvale.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>
/// A scene canvas with one green button (the target), and the shipped overlay manager and overlay templates:
/// what a scene with a tutorial holds. Used headless and in the window.
/// </summary>
internal sealed class TutorialOverlayFixture : IDisposable
{
    public static readonly Color Background = new(0.14f, 0.08f, 0.25f);
    public static readonly Color TargetColor = new(0.25f, 0.75f, 0.37f);
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the path from before the
    /// change.
    /// </summary>
    private readonly string m_OldContent = Application.ContentPath;

    public TutorialOverlayManager Manager { get; private set; } = null!;
    public TutorialOverlay Template { get; private set; } = null!;
    public Button Target { get; private set; } = null!;
    public SceneContext Context { get; private set; } = null!;

    public TutorialOverlayFixture()
    {
        Application.ContentPath = ContentRoot.Locate();
        ValueCipherSettings.Reset();
        Brimvale.Game.Composition.GameComponents.Register();
    }

    /// <summary>Builds the scene in the current world; call inside the world that will run.</summary>
    public void BuildScene()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new GameObject("Canvas", true);
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        canvasObject.AddComponent<GraphicRaycaster>();
        // A size of zero with anchors from zero to one stretches the background over the whole
        // canvas.
        var background = Node(canvasObject.Transform, "Background", Vector2.Zero, Vector2.Zero);
        background.AnchorMin = Vector2.Zero;
        background.AnchorMax = Vector2.One;
        background.GameObject.AddComponent<Image>().Color = Background;
        var target = Node(canvasObject.Transform, "Play", new Vector2(360, 110), new Vector2(0, -120));
        target.GameObject.AddComponent<Image>().Color = TargetColor;
        Target = target.GameObject.AddComponent<Button>();

        var root = new GameObject("SceneRoot");
        Manager = EngineObject.Instantiate(root.World.Assets.Load<TutorialOverlayManager>("prefabs/TutorialOverlayManager")!, root.Transform);
        // Starts inactive, the same state that Hide leaves it in.
        Manager.GameObject.SetActive(false);
        Context = new SceneContext { World = Brimvale.Engine.World.Current, Services = new DependencyLocator<object>(true) };
        Manager.Initialize(Context);
        // The loaded asset itself, not an instance: the manager makes a copy for each show, so
        // edits here would reach later copies.
        Template = root.World.Assets.Load<TutorialOverlay>("prefabs/TutorialOverlay")!;
    }

    /// <summary>
    /// Parents the node before setting size and position, since both are measured against the
    /// parent, and passes false so that no world placement is carried over.
    /// </summary>
    private static RectTransform Node(Transform parent, string name, Vector2 size, Vector2 at)
    {
        var rect = new GameObject(name, true).RectTransform!;
        rect.SetParent(parent, false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return rect;
    }

    public void Dispose()
    {
        Application.ContentPath = m_OldContent;
        ValueCipherSettings.Reset();
    }
}
