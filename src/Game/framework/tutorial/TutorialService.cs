/*
 * Decides at start-up which tutorials can still run, and holds the state they use while running.
 * Start-up registers commands first, then loads the overlay manager template, then preloads first
 * steps; the last two depend on the result of the registration. Afterwards the game loop asks for
 * one manager copy per scene root, while steps look up buttons, canvas groups and scroll rects by
 * the Guid under which those were registered. Progress setters write to the user data and save at
 * once.
 */
using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Tutorial;

/// <summary>
/// Owns the tutorials: registers a command for every tutorial still to be played, gives each scene that
/// loads its own overlay manager, keeps the registry of UI anchors that steps point at, and saves progress.
/// </summary>
public class TutorialService : IInitializeWithContext<IContext>, IStartableWithContextAsync<IContext>, Brimvale.Framework.GameLoop.IServiceProvider
{
    /// <summary>
    /// Starting sizes only: the dictionaries and the list grow past them when more is added.
    /// </summary>
    private const int k_AnchorCapacity = 32;
    private const int k_CommandCapacity = 16;

    private IContext? m_Context;
    private ICommandService? m_CommandService;
    private ITutorialData? m_TutorialData;
    /// <summary>
    /// Computed once during start-up; finishing tutorials later does not turn it back to false.
    /// </summary>
    private bool m_HasAnyTutorials;
    /// <summary>
    /// Stays null when no command was registered, and CreateServices then gives scenes no manager.
    /// </summary>
    private TutorialOverlayManager? m_ManagerPrefab;
    private TutorialCommonSetting? m_TutorialCommonSetting;
    private TutorialCmdSettingCollection? m_TutorialCmdSettingCollection;
    private readonly Dictionary<Guid, IButtonReference> m_ButtonReferences = new(k_AnchorCapacity);
    private readonly Dictionary<Guid, ICanvasGroupReference> m_CanvasGroupReferences = new(k_AnchorCapacity);
    private readonly Dictionary<Guid, IScrollRectReference> m_ScrollRectReferences = new(k_AnchorCapacity);
    private readonly List<TutorialSetting> m_ActiveCommands = new(k_CommandCapacity);

    public bool HasAnyTutorials => m_HasAnyTutorials;

    /// <summary>The tutorials whose command was registered, in registration order.</summary>
    public IReadOnlyList<TutorialSetting> ActiveTutorials => m_ActiveCommands;

    void IInitializeWithContext<IContext>.Initialize(IContext context)
    {
        m_Context = context;
        m_CommandService = context.Need<ICommandService>(this);
    }

    void IInitializeWithContext<IContext>.DeInitialize() { }

    async Task IStartableWithContextAsync<IContext>.OnStart(IContext context)
    {
        m_HasAnyTutorials = false;
        // The context given to Initialize wins over the one passed here, so data and settings come
        // from the service's own context.
        var own = m_Context ?? context;
        m_TutorialData = own.UserData?.Get<ITutorialData>();
        m_TutorialCommonSetting = own.Settings?.Get<TutorialCommonSetting>();
        m_TutorialCmdSettingCollection = own.Settings?.Get<TutorialCmdSettingCollection>();
        // Must run first: it fills m_ActiveCommands and sets m_HasAnyTutorials, which the two
        // loads below read.
        RegisterAllCommands();
        await CreateOverlayManager();
        await PreloadFirstTutorialSteps();
    }

    void IStartableWithContextAsync<IContext>.OnFinish(IContext context) { }

    /// <summary>
    /// Guards the progress methods: using them before start-up has found the tutorial data throws
    /// instead of reporting a tutorial as unfinished.
    /// </summary>
    private ITutorialData Data => m_TutorialData ?? throw new InvalidOperationException("TutorialService has no tutorial data: it is not started!!!");

    /// <summary>
    /// Walks the tutorials in key order and registers a command for each one that is enabled,
    /// unfinished, allowed by its activation condition and bound to an event. Without settings or
    /// user data it registers nothing, so the service stays idle.
    /// </summary>
    private void RegisterAllCommands()
    {
        if (m_TutorialCmdSettingCollection is not { } collection || m_TutorialData is null) return;
        var context = m_Context!;
        var changed = false;
        foreach (var key in collection.GetChildKeys())
        {
            if (collection.GetChild(key) is not { } tutorial || tutorial.Command is not { } command) continue;
            if (!command.Enabled) continue;
            var tutorialId = tutorial.GetTutorialId();
            // Tested before the activation condition, so a finished tutorial never has its
            // condition evaluated.
            if (m_TutorialData.IsTutorialFinished(tutorialId)) continue;
            if (command.ActivationCondition is { } activation)
            {
                // The condition needs its contexts before it is prepared and asked.
                activation.SetContexts(context);
                activation.Prepare();
                if (!activation.IsTrue())
                {
                    // A false activation condition retires the tutorial for good: it is stored as
                    // finished, so the next start skips it above even if the condition would be
                    // true by then. Use the command's own start-up condition for something that
                    // may become true later.
                    m_TutorialData.SetTutorialFinished(tutorialId);
                    changed = true;
                    continue;
                }
            }
            // CreateEventCommand would return null without events; checking here first logs the
            // broken set-up.
            if (command.m_StartUpCmdSetup.Events is not { Length: > 0 })
            {
                Log.Error("Tutorial command is NULL or has no EventId!!! " + command.GetName);
                continue;
            }
            if (tutorial.CreateEventCommand() is not { } tutorialCommand) continue;
            m_CommandService?.RegisterCommand(tutorialCommand);
            m_ActiveCommands.Add(tutorial);
        }
        m_HasAnyTutorials = m_ActiveCommands.Count > 0;
        // One save covers all tutorials retired in the loop.
        if (changed) m_TutorialData.Save();
    }

    private async Task CreateOverlayManager()
    {
        if (!m_HasAnyTutorials || m_TutorialCommonSetting is not { } common) return;
        // Kept loaded for the life of the service: every scene copies it.
        m_ManagerPrefab = await common.OverlayManager.LoadTemplateWithComponent<TutorialOverlayManager>(m_Context!.World);
    }

    private async Task PreloadFirstTutorialSteps()
    {
        // Loads run together and start-up waits for all of them. Only first steps marked
        // PreLoadOnStart are included; other steps load their overlay when they are initialized.
        var loads = new List<Task>(m_ActiveCommands.Count);
        foreach (var tutorial in m_ActiveCommands)
            if (tutorial.GetFirstStepSetting() is { PreLoadOnStart: true } first) loads.Add(first.PreloadData(m_Context!.World));
        await loads.WaitForAll();
    }

    object[]? Brimvale.Framework.GameLoop.IServiceProvider.CreateServices(Transform sceneRoot)
    {
        if (!m_HasAnyTutorials || m_ManagerPrefab == null) return null;
        var manager = EngineObject.Instantiate(m_ManagerPrefab!, sceneRoot);
        // Inactive until a step calls Show on it.
        manager.GameObject.SetActive(false);
        return [manager];
    }

    public bool IsTutorialFinished(TutorialSettingId tutorialId) => Data.IsTutorialFinished(tutorialId);

    public void SetTutorialFinished(TutorialSettingId tutorialId)
    {
        // Repeating the call costs no second save.
        if (Data.IsTutorialFinished(tutorialId)) return;
        Data.SetTutorialFinished(tutorialId);
        Data.Save();
    }

    public bool IsTutorialStepFinished(TutorialSettingId tutorialId, Guid stepSettingId) => Data.IsTutorialStepFinished(tutorialId, stepSettingId);

    public void SetTutorialStepFinished(TutorialSettingId tutorialId, Guid stepSettingId)
    {
        // Once the whole tutorial is finished, its single steps are no longer recorded.
        if (Data.IsTutorialFinished(tutorialId)) return;
        Data.SetTutorialStepFinished(tutorialId, stepSettingId);
        Data.Save();
    }

    public void RegisterButtonReference(IButtonReference tutorialButtonReference)
    {
        // A reference without a valid id is ignored, here and when unregistering.
        if (!tutorialButtonReference.IsValid()) return;
        // The first holder of an id keeps it: a second button with the same id is logged and
        // dropped, since Add would throw on the duplicate key.
        if (m_ButtonReferences.TryGetValue(tutorialButtonReference.GetId(), out var existing))
        {
            Log.Error(string.Format("ButtonReference is already registered!!!\n - ExistingReference\n   - {0}\n \n - NewReference\n   - {1}\n",
                existing, tutorialButtonReference));
            return;
        }
        m_ButtonReferences.Add(tutorialButtonReference.GetId(), tutorialButtonReference);
    }

    public void UnRegisterButtonReference(IButtonReference tutorialButtonReference)
    {
        if (tutorialButtonReference.IsValid()) m_ButtonReferences.Remove(tutorialButtonReference.GetId());
    }

    /// <summary>
    /// Throws when the id is not registered, so the button must be registered before the step
    /// pointing at it is processed.
    /// </summary>
    public IButtonReference GetButtonReference(TutorialItemGuidReference id) =>
        m_ButtonReferences.TryGetValue(id.GetID(), out var reference)
            ? reference
            : throw new InvalidOperationException(string.Format("Tutorial button reference doesnt exist!!! {0}", id));

    /// <summary>
    /// TryAdd keeps the first group registered under an id and, unlike the button version, drops a
    /// later one without logging.
    /// </summary>
    public void RegisterCanvasGroupReference(ICanvasGroupReference canvasGroupReference) =>
        m_CanvasGroupReferences.TryAdd(canvasGroupReference.GetId(), canvasGroupReference);

    public void UnRegisterCanvasGroupReference(ICanvasGroupReference canvasGroupReference) =>
        m_CanvasGroupReferences.Remove(canvasGroupReference.GetId());

    public ICanvasGroupReference GetGroupReference(TutorialItemGuidReference hideGroup) =>
        m_CanvasGroupReferences.TryGetValue(hideGroup.GetID(), out var reference)
            ? reference
            : throw new InvalidOperationException(string.Format("CanvasGroup reference doesnt exist!!! {0}", hideGroup.GetID().ToString("D")));

    /// <summary>
    /// Same rule as for canvas groups: the first registration of an id stays, a later one is
    /// silently ignored.
    /// </summary>
    public void RegisterReference(IScrollRectReference scrollRectReference) =>
        m_ScrollRectReferences.TryAdd(scrollRectReference.GetId(), scrollRectReference);

    public void UnRegisterReference(IScrollRectReference scrollRectReference) =>
        m_ScrollRectReferences.Remove(scrollRectReference.GetId());

    public IScrollRectReference GetScrollRectReference(TutorialItemGuidReference hideGroup) =>
        m_ScrollRectReferences.TryGetValue(hideGroup.GetID(), out var reference)
            ? reference
            : throw new InvalidOperationException(string.Format("ScrollRect reference doesnt exist!!! {0}", hideGroup.GetID().ToString("D")));
}
