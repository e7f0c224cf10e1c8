/*
 * Sets up the wonder map in two steps: Initialize fetches the services and OnStart collects the
 * map's buttons, unlocks the next wonder and raises the start event. The wonder view is put
 * together from separate calls that share fields: MoveCameraToWonder changes the camera,
 * CreateWonderPrefab makes the picture, and SetWonderPosition aligns the two, so it needs both
 * done first. DestroyWonderPrefab and MoveCameraToMap undo them. MainScreen finds the scene
 * through GetLevelScene, wires its buttons to the press handlers and polls it for the decoration
 * badge.
 */
using Brimvale.Game.Composition;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Wonders;

/// <summary>
/// The wonder map's controller: prepares the map when the scene starts, unlocks the next wonder, raises the
/// scene-start command event, and offers the camera moves, the wonder picture and the analytics that the
/// wonder popup uses.
/// </summary>
public class LevelScene : BaseScene, IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    public static string dateLastPlayedKey = "date_last_played";
    public static string dailyBonusDayKey = "daily_bonus_day";
    /// <summary>
    /// Prefix for both the preference key and the analytics event name in LogWonder; a wonder with
    /// id "w1" gives "Wonder_First_Open_w1". Changing it makes first opens count again.
    /// </summary>
    public const string WonderFirstOpenKey = "Wonder_First_Open_";

    public ScrollRect? scrollRect;
    public GameObject? scrollView;
    public GameObject? avatarPrefab;
    public GameObject? m_Map;
    public ScrollRectEnsureVisible? m_MapScrollEnsure;
    public Transform? _visualPosition;
    public Camera? _camera;
    public Transform? _cameraPosition;
    public GameObject? _stageCompleteEffect;
    /// <summary>
    /// Sizes in thousandths, multiplied by 1000 in CameraSizeFor: 0.64 means an orthographic size
    /// of 640.
    /// </summary>
    public float _cameraSize_3_4 = 0.64f;
    public float _cameraSize_22_9 = 0.78f;

    [NonSerialized] private WonderVisual? m_WonderVisual;
    [NonSerialized] private WonderMapButton[] m_WonderButtons = [];
    [NonSerialized] private SceneryManager? m_SceneryManager;
    /// <summary>
    /// The map's camera size while a wonder is shown; 0 until the first move to a wonder, which
    /// MoveCameraToMap takes as nothing to restore.
    /// </summary>
    [NonSerialized] private float m_CachedCameraOrthoSize;
    [NonSerialized] private Vector2 m_CameraMapPosition;
    [NonSerialized] private IAnalyticsService? m_AnalyticsService;
    [NonSerialized] private GameplayCommonSetting? m_GameplayCommonSetting;
    [NonSerialized] private ICommandService? m_CommandService;
    [NonSerialized] private WonderService? m_WonderService;
    /// <summary>
    /// The template reference of the current picture, kept so that DestroyWonderPrefab can release
    /// the asset.
    /// </summary>
    [NonSerialized] private AssetReferenceAuto? m_UiPrefabAsset;
    [NonSerialized] private IContext? m_Context;
    [NonSerialized] private bool m_OnWonder;

    /// <summary>The map scene's controller while the map scene is loaded.</summary>
    /// <summary>The level map's controller in <paramref name="world"/>, if its scene is the map.</summary>
    public static LevelScene? GetLevelScene(World world) => Get<LevelScene>(world) is { } scene && scene != null ? scene : null;

    public Camera? RenderTextureCamera => _camera;
    public WonderVisual? WonderVisual => m_WonderVisual;
    public IReadOnlyList<WonderMapButton> WonderButtons => m_WonderButtons;
    public bool IsLookingAtWonder => m_OnWonder;

    public void Initialize(IContext context)
    {
        BecomeCurrent();
        // Kept because the buttons are found later, in OnStart, and each needs the context for its
        // own Initialize.
        m_Context = context;
        m_SceneryManager = context.Need<SceneryManager>(this);
        // Analytics may be missing, so the log methods call it through a null check; the services
        // fetched with Need are required.
        m_AnalyticsService = context.Optional<IAnalyticsService>();
        m_GameConfigLoader = context.Need<GameConfigLoader>(this);
        m_CommandService = context.Need<ICommandService>(this);
        m_WonderService = context.Need<WonderService>(this);
        // The app manager sums the stages when it starts; the map may be set up in the same frame, before that.
        foreach (var w in PuzzleMatchManager.Of(World)?.allWonders ?? [])
            if (w.TotalLevelCount == 0) w.Initialize();
    }

    public void DeInitialize() { }

    public void OnStart(IContext context)
    {
        m_GameplayCommonSetting = context.Settings?.Get<GameplayCommonSetting>();
        _stageCompleteEffect?.SetActive(false);
        StartSceneFlow();
    }

    public void OnFinish(IContext context) { }

    protected override void Update() => UserData.Of(World).PlayTimer.Update(Clock.DeltaTime);

    private void StartSceneFlow()
    {
        if (scrollRect != null)
        {
            scrollRect.Vertical = true;
            scrollRect.Horizontal = false;
        }
        if (avatarPrefab != null && scrollView != null) Instantiate(avatarPrefab, scrollView.Transform);
        // The buttons must be collected before the unlock check, which refreshes them and marks
        // the newly unlocked one.
        InitWonderButtons();
        CheckWonderUnlock();
        // Raised last, so commands bound to this event find the buttons ready and the next wonder
        // already unlocked.
        if (m_GameplayCommonSetting?.LevelSceneStartEventId is { } startEvent && startEvent.IsValid())
            m_CommandService?.ProcessEvent(startEvent);
    }

    private void InitWonderButtons()
    {
        // Without a map the list is empty, and the loops over the buttons simply do nothing.
        m_WonderButtons = m_Map != null
            ? m_Map.GetComponentsInChildren<WonderMapButton>(false).ToArray()
            : [];
        foreach (var button in m_WonderButtons) button.Initialize(m_Context!);
    }

    /// <summary>Unlocks the first wonder that is neither finished nor promoted (at most one per call) and refreshes the buttons.</summary>
    public void CheckWonderUnlock()
    {
        // The search follows the list order and stops at the first open candidate. With A
        // finished, B unlocked but unfinished and C locked, it stops at B and unlocks nothing;
        // once B is finished it reaches C and unlocks it.
        Wonder? next = null;
        foreach (var w in PuzzleMatchManager.Of(World)?.allWonders ?? [])
        {
            // A promoted wonder may be unfinished again in its new cycle, so the promotion count
            // also lets the search pass it.
            if (UserData.Of(World).IsWonderFinished(w.WonderID) || UserData.Of(World).GetPromotes(w.WonderID) > 0) continue;
            next = w;
            break;
        }
        if (next is null || UserData.Of(World).IsWonderUnlocked(next.WonderID))
        {
            RefreshWonderButtons(null);
            return;
        }
        UserData.Of(World).UnlockWonder(next.WonderID);
        RefreshWonderButtons(next);
    }

    public void RefreshWonderButtons(Wonder? unlockedWonder)
    {
        // One button at most is told that its wonder was just unlocked, matched by object
        // reference; with null each button gets false and only refreshes.
        foreach (var button in m_WonderButtons)
            if (button != null) button.Refresh(unlockedWonder is not null && ReferenceEquals(button.Wonder, unlockedWonder));
    }

    /// <summary>
    /// Matches the button by wonder id and leaves the scroll position alone when there is no last
    /// active wonder, no button for it or no rectangle to centre on.
    /// </summary>
    public void CenterOnLastActive()
    {
        var w = m_WonderService?.GetLastActiveWonder();
        if (w is null) return;
        var button = m_WonderButtons.FirstOrDefault(b => b != null && b.Wonder?.WonderID == w.WonderID);
        if (button == null || button.RectTransform is not { } rect) return;
        m_MapScrollEnsure?.CenterOnItem(rect);
    }

    /// <summary>Whether some unlocked decoration slot has not been seen yet.</summary>
    public bool HasDecorationNotification()
    {
        // MainScreen asks this on each update for its badge, so it must stay cheap; it stops at
        // the first room with a hit. Slot index 0 is a valid hit, a negative one means none.
        var level = UserData.Of(World).GetLevel();
        foreach (var room in DecorationRoom.AllRooms(World))
            if (room.FirstUnseenUnlocked(UserData.Of(World), level) >= 0) return true;
        return false;
    }

    /// <summary>
    /// Pair each call with MoveCameraToMap: the map's view is cached here, and a second call in a
    /// row would cache the wonder's view in its place. The map is hidden and the flag set even
    /// without a camera.
    /// </summary>
    public void MoveCameraToWonder()
    {
        if (m_Map != null) m_Map.SetActive(false);
        m_OnWonder = true;
        if (_camera == null) return;
        if (_cameraPosition != null)
        {
            m_CameraMapPosition = _camera.Transform.Position;
            _camera.Transform.Position = _cameraPosition.Position;
        }
        m_CachedCameraOrthoSize = _camera.OrthographicSize;
        _camera.OrthographicSize = CameraSizeFor(Screen.Width, Screen.Height);
    }

    /// <summary>The camera size for a screen shape, between the 4:3 and the 22:9 sizes (thousandths of world units).</summary>
    public float CameraSizeFor(float width, float height)
    {
        // Turns height / width into 0 at 4:3 (1.333) and 1 at 22:9 (2.444), clamped outside that
        // range. For 1080 x 1920 the ratio is 1.778, t is 0.4, and the size is (0.64 + 0.4 * 0.14)
        // * 1000 = 696.
        var t = Math.Clamp((height / width - 1.3333334f) / 1.1111110f, 0f, 1f);
        return (_cameraSize_3_4 + t * (_cameraSize_22_9 - _cameraSize_3_4)) * 1000f;
    }

    public void MoveCameraToMap()
    {
        m_OnWonder = false;
        // A cached size of 0 means the camera never left the map, so it stays where it is.
        if (_camera != null && m_CachedCameraOrthoSize > 0)
        {
            _camera.Transform.Position = m_CameraMapPosition;
            _camera.OrthographicSize = m_CachedCameraOrthoSize;
        }
        if (m_Map != null) m_Map.SetActive(true);
    }

    /// <summary>Puts the picture's bottom marker at the lower edge of a camera standing at height 0.</summary>
    public void SetWonderPosition()
    {
        if (m_WonderVisual == null || m_WonderVisual.ScreenBottomPosition is not { } bottom || _camera == null) return;
        var t = m_WonderVisual.Transform;
        // The scale is reset before the positions are read, because the marker's position depends
        // on it.
        t.LocalScale = Vector2.One;
        var p = t.Position;
        // Moves the picture by the marker's distance to minus the camera size. With the picture at
        // 100, the marker at -500 and size 696, the picture goes to -96 and the marker to -696.
        t.Position = new Vector2(p.X, p.Y - bottom.Position.Y - _camera.OrthographicSize);
    }

    /// <summary>Loads the wonder's picture template and creates it under the visual position.</summary>
    public async Task<WonderVisual?> CreateWonderPrefab(Wonder wonder)
    {
        var setting = WonderSettingOf(wonder);
        var reference = setting?.GetUITemplate;
        if (reference is null || string.IsNullOrEmpty(reference.Path))
        {
            Log.Error($"LevelScene: wonder {wonder.WonderID} has no picture template!!!");
            return null;
        }
        // Stored before the load is awaited, so the reference can be released even when no picture
        // comes of it. A new call overwrites it, so destroy the previous picture first.
        m_UiPrefabAsset = reference;
        var template = await reference.LoadTemplateWithComponent<WonderVisual>(World);
        // The scene can be destroyed while the template loads; nothing is created then.
        if (template == null || this == null) return null;
        m_WonderVisual = Instantiate(template, _visualPosition);
        return m_WonderVisual;
    }

    public void DestroyWonderPrefab()
    {
        // The instance goes before its template asset is released. Both fields are cleared, so a
        // repeated call does nothing.
        if (m_WonderVisual != null) Destroy(m_WonderVisual.GameObject);
        m_WonderVisual = null;
        if (m_UiPrefabAsset is null) return;
        m_UiPrefabAsset.ReleaseAssetForced(World);
        m_UiPrefabAsset = null;
    }

    /// <summary>
    /// Gives null when the id text does not decode, decodes to the empty Guid, or names no existing
    /// settings; callers must handle that.
    /// </summary>
    public static WonderSetting? WonderSettingOf(Wonder wonder)
    {
        if (!ShortGuid.TryDecode(wonder.NewWonderId ?? "", out var guid) || guid == Guid.Empty) return null;
        var id = new WonderSettingId(guid);
        return id.HasSettings() ? id.GetSettings() : null;
    }

    public void PlayStageFinishedEffect()
    {
        if (_stageCompleteEffect == null) return;
        // Switched off first so that the effect starts over when it is still active from an
        // earlier stage.
        _stageCompleteEffect.SetActive(false);
        _stageCompleteEffect.SetActive(true);
    }

    public void LogBuildStage(string wonderName, int stages) => m_AnalyticsService?.LogEvent(string.Format("Build_Stage_{0}_{1}", wonderName, stages));

    /// <summary>Sends the first-open event of a wonder once while the preference store keeps its key.</summary>
    public void LogWonder(Wonder wonder)
    {
        var key = WonderFirstOpenKey + wonder.WonderID;
        // A missing key reads as -1, so any stored value from 0 up means the first open was
        // already handled.
        if (World.Preferences.GetInt(key, -1) >= 0) return;
        m_AnalyticsService?.LogEvent(key);
        World.Preferences.SetInt(key, 1);
    }

    public void OnSpinWheelButtonPressed()
    {
        var id = SettingsManager.Sceneries?.SpinWheelPopup;
        if (m_SceneryManager is null || !id.HasSettings())
        {
            Log.Warning("LevelScene: the spin wheel is not set up yet");
            return;
        }
        // The popup data is built from the game config; without a loaded config the popup opens
        // with no data.
        m_SceneryManager.Show(id!, false, m_GameConfigLoader?.Get() is { } config ? [SpinWheelPopupData.From(config)] : null);
    }

    public void OnBuildButtonPressed() => m_WonderService?.OpenLastActiveWonder();
}
