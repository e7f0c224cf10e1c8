/*
 * Wires a DefaultScreenHolder by hand onto a canvas with a screens root and an input blocker, then
 * drives the first configured screen through it. The settings are created with the fixture and
 * read by BuildScene, so BuildScene must run before Dispose. ShowSample needs the built scene, and
 * View, Button and Progress need a screen on the stack. Dispose gives up the settings only.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Widgets;

namespace Brimvale.Game.Tests.Framework.Screens;

/// <summary>
/// The game's content and settings tree, a canvas with the default screen holder, and the sample screen:
/// what a scene that shows screens holds. Used headless and in the window.
/// </summary>
internal sealed class SampleScreenFixture : IDisposable
{
    private readonly ShippedSettings m_Settings = new();

    public DefaultScreenHolder Holder { get; private set; } = null!;
    public ScreenSettingID Sample { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Builds the canvas and the holder in the current world; call inside the world that will run.</summary>
    public void BuildScene()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas", true);
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        go.AddComponent<GraphicRaycaster>();
        var screens = Child(go, "Screens");
        var blockerRoot = Child(go, "Blocker");
        var blocker = Child(blockerRoot.GameObject, "InputBlocker").GameObject.AddComponent<InputBlocker>();
        blocker.CreateBlocker();
        Holder = go.AddComponent<DefaultScreenHolder>();
        // The roots and the blocker are assigned before Initialize, so the holder has them from
        // its first step.
        Holder.m_ScreenRootTransform = screens;
        Holder.m_InputBlockerRootTransform = blockerRoot;
        Holder.m_InputBlocker = blocker;
        var context = new SceneContext { World = Brimvale.Engine.World.Current, Settings = BaseSettingsManager.Instance!.GetLocator(), Services = new DependencyLocator<object>(false) };
        ((IInitializeWithContext<IContext>)Holder).Initialize(context);
        var collection = BaseSettingsManager.Get<ScreenSettingCollection>()!;
        // The sample is chosen by position, so reordering the collection changes which screen the
        // tests show.
        Sample = new ScreenSettingID((ScreenSetting)collection.GetChild(0)!);
    }

    private static RectTransform Child(GameObject parent, string name)
    {
        var rt = new GameObject(name, true).RectTransform!;
        rt.SetParent(parent.Transform, false);
        rt.Stretch();
        return rt;
    }

    public async Task<IShowScreenOperation> ShowSample()
    {
        // Each step is awaited before the next, and the last wait ends with the show itself, so a
        // caller can use View as soon as this task completes.
        await Holder.Initialize(Sample);
        await Holder.PrepareToShow(Sample, new RuntimeDataDelivery());
        var op = await Holder.ShowAsync(Sample, true);
        await op.WaitForShow();
        return op;
    }

    /// <summary>
    /// Read from the stack on each use, so it follows a screen that was unloaded and shown again.
    /// </summary>
    public ScreenView View => (ScreenView)Holder.GetTopOnStack()!;

    public GuiButton Button(string name) => View.Transform.Find(name)!.GameObject.GetComponent<GuiButton>()!;

    public ProgressBarWidget Progress => View.GetComponentInChildren<ProgressBarWidget>()!;

    public void Dispose() => m_Settings.Dispose();
}
