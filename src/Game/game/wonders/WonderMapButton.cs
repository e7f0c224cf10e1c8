/*
 * Draws one wonder's entry on the map from the progress stored in UserData and forwards its clicks
 * to the wonder service or the scenery manager. Refresh reads the stored counts, sets the texts,
 * picture and state objects, and caches whether the wonder is finished. Update then relies on that
 * cached flag to run the promotion countdown each frame, so a wonder that becomes finished shows
 * it only after the next Refresh. ShowTexts also runs alone when the language changes. A separate
 * drag filter consumes pointer drag events on its element until the pointer has moved far enough.
 */
using Brimvale.Game.Composition;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Wonders;

/// <summary>
/// The map entry of one wonder: its name, stage and levels won, its small picture, its state (locked, open,
/// finished with the promotion timer), its hourly coins, and the buttons that open it or preview it.
/// </summary>
public class WonderMapButton : ScriptBehaviour
{
    /// <summary>The key of the wonder among the app manager's wonders.</summary>
    public string m_WonderKey = "";
    public WonderVisual? _wonderVisual;
    public Text? _name, _stages, _stars;
    public GameObject? _finishedIcon;
    public CanvasGroup? _canvasGroup;
    public GameObject? _stateFinished, _stateUnlocked, _stateLocked, _stateLockedInfo, _unlockAnimation;
    public Button? _playButton, _unlockButton;
    public Text? _playButtonText;
    public GameObject? _playButtonNormal, _playButtonPromote, _promoteTimerGroup;
    public Text? _promoteTimer;
    public GameObject? _promoteNumberGroup;
    public Text? _promoteNumber;
    public Flyover? _flyoverPrefab, _textFlyoverPrefab;
    public Transform? _flyoverTarget;
    public Transform?[] _coinPositions = [];
    public RectTransform? _coinsRoot;
    public Coin? _coinPrefab;
    public LocalizedTermId _playTextID = new() { m_TermId = "wonder_play" };
    public LocalizedTermId _lockedTextID = new() { m_TermId = "wonder_locked" };
    public LocalizedTermId _stageTextID = new() { m_TermId = "wonder_stage_of" };
    public LocalizedTermId m_FinishTextID = new() { m_TermId = "wonder_finished" };
    public LocalizedTermId m_PromoteTextID = new() { m_TermId = "wonder_promote" };

    [NonSerialized] private Wonder? _wonder;
    [NonSerialized] private CoinRewards? _coinRewards;
    /// <summary>
    /// Written only by Refresh and read each frame by RefreshFinishedState, which does nothing
    /// while it is false.
    /// </summary>
    [NonSerialized] private bool _isFinished;
    [NonSerialized] private WonderService? m_WonderService;

    /// <summary>
    /// Looked up on first use and then kept. A failed lookup is not kept, so the next access
    /// searches again, which covers use before the manager exists.
    /// </summary>
    public Wonder? Wonder => _wonder ??= FindWonder();
    public CoinRewards? CoinRewards => _coinRewards;

    /// <summary>
    /// Gives null when there is no manager or no wonder carries the key; callers treat that as
    /// nothing to show or open.
    /// </summary>
    private Wonder? FindWonder() => PuzzleMatchManager.Of(World)?.allWonders.FirstOrDefault(w => w.WonderID == m_WonderKey);

    // At creation, not at the first frame: the map may refresh the button (and start its unlock animation) before that.
    protected override void Awake()
    {
        _playButton?.AddClearListener(OnPlayButton);
        _unlockButton?.AddClearListener(OnUnlockButton);
        // The search includes inactive children, so audio sources under a still hidden unlocked
        // state are removed too.
        if (_stateUnlocked != null)
            foreach (var source in _stateUnlocked.GetComponentsInChildren<AudioSource>(true)) Destroy(source);
        _unlockAnimation?.SetActive(false);
        // Paired with the removal in OnDestroy; without it the localization manager would go on
        // calling a destroyed button.
        Brimvale.Framework.Localization.LocalizationManager.Of(World).LanguageChanged += ShowTexts;
    }

    /// <summary>
    /// Runs each frame so the countdown moves and the promote look appears on expiry without
    /// another Refresh.
    /// </summary>
    protected override void Update() => RefreshFinishedState();

    protected override void OnDestroy()
    {
        Brimvale.Framework.Localization.LocalizationManager.Of(World).LanguageChanged -= ShowTexts;
        _playButton?.OnClick.RemoveAllListeners();
        _unlockButton?.OnClick.RemoveAllListeners();
    }

    public void Initialize(IContext context) => m_WonderService = context.Need<WonderService>(this);

    /// <summary>
    /// Rebuilds the whole entry from stored progress; call it after that progress changes. Passing
    /// true for unlock also plays the unlock animation, but does not itself unlock the wonder.
    /// </summary>
    public void Refresh(bool unlock)
    {
        var wonder = Wonder;
        if (wonder is null) return;
        var id = wonder.WonderID;
        var n = UserData.Of(World).GetLevelsCompleted(id);
        var unlocked = UserData.Of(World).IsWonderUnlocked(id);
        var p = UserData.Of(World).GetPromotes(id);
        _isFinished = UserData.Of(World).IsWonderFinished(id);
        var stage = wonder.GetStage(n);
        var stageIndex = stage?.StageIndex ?? 0;

        ShowTexts();
        SetText(_stars, string.Format("{0}/{1}", n, wonder.TotalLevelCount));
        // Stage indexes start at 0, so a finished wonder passes one more than its last index: with
        // 5 stages the last one played is 4, and finished gives 5.
        _wonderVisual?.SetActiveStage(_isFinished ? wonder.StageCount : stageIndex);

        _finishedIcon?.SetActive(_isFinished);
        _promoteTimerGroup?.SetActive(_isFinished && CanPromote());
        _promoteNumberGroup?.SetActive(p > 0);
        SetText(_promoteNumber, p.ToString());
        _playButtonNormal?.SetActive(!_isFinished);
        _playButtonPromote?.SetActive(_isFinished);

        // For a finished wonder this replaces the timer and play button looks set just above with
        // ones that depend on whether the timer has run out.
        if (_isFinished) RefreshFinishedState();
        else
        {
            if (_playButton != null)
            {
                _playButton.Interactable = unlocked;
                _playButton.GameObject.SetActive(unlocked);
            }
            if (_canvasGroup != null) _canvasGroup.Alpha = unlocked ? 1f : 0.3f;
            _stateFinished?.SetActive(false);
            _stateUnlocked?.SetActive(unlocked);
            _stateLocked?.SetActive(!unlocked);
            _stateLockedInfo?.SetActive(!unlocked);
        }

        if (unlock && _unlockAnimation != null)
        {
            // Switched off first so that an animation object already active is activated anew and
            // starts over.
            _unlockAnimation.SetActive(false);
            _unlockAnimation.SetActive(true);
        }

        // A promotion sets the won levels back to 0 while the wonder still earns, so the promotion
        // count is checked as well.
        if (n > 0 || p > 0)
        {
            // Created once and reused by later refreshes, which only ask it to spawn coins again.
            _coinRewards ??= new CoinRewards(UserData.Of(World), wonder, _flyoverPrefab, _textFlyoverPrefab, _flyoverTarget, _coinPositions, _coinsRoot, _coinPrefab, null,
                Transform.Parent);
            _coinRewards.SpawnCoins();
        }
    }

    /// <summary>The texts of the button in the current language (again after the player chose another).</summary>
    private void ShowTexts()
    {
        if (Wonder is not { } wonder) return;
        var id = wonder.WonderID;
        var stageIndex = wonder.GetStage(UserData.Of(World).GetLevelsCompleted(id))?.StageIndex ?? 0;
        SetText(_name, wonder.WonderNameID.GetTranslation(World));
        SetText(_stages, _stageTextID.GetTranslationFormatted(World, stageIndex + 1, wonder.StageCount));
        // A finished wonder's button text is left to RefreshFinishedState, since it depends on the
        // timer.
        if (!UserData.Of(World).IsWonderFinished(id)) SetText(_playButtonText, (UserData.Of(World).IsWonderUnlocked(id) ? _playTextID : _lockedTextID).GetTranslation(World));
    }

    public void RefreshFinishedState()
    {
        if (!_isFinished || Wonder is not { } wonder) return;
        var timer = wonder.PromoteUnlocksAt(UserData.Of(World));
        var now = KitClock.Of(World).UtcNow;
        var expired = timer < now;
        // Promotion needs both this permission and an expired timer: allowed but early shows the
        // countdown, and not allowed shows the finished text with no timer.
        var can = CanPromote();

        _promoteTimerGroup?.SetActive(can && !expired);
        _playButtonNormal?.SetActive(!(can && expired));
        _playButtonPromote?.SetActive(can && expired);
        _stateFinished?.SetActive(true);
        _stateUnlocked?.SetActive(false);
        _stateLocked?.SetActive(false);
        _stateLockedInfo?.SetActive(false);
        // Undoes what the locked branch of Refresh may have left: a hidden, disabled button and a
        // dimmed group.
        if (_playButton != null)
        {
            _playButton.GameObject.SetActive(true);
            _playButton.Interactable = true;
        }
        if (_canvasGroup != null) _canvasGroup.Alpha = 1f;

        if (!can) SetText(_playButtonText, m_FinishTextID.GetTranslation(World));
        else if (now >= timer) SetText(_playButtonText, m_PromoteTextID.GetTranslation(World));
        else
        {
            SetText(_playButtonText, m_FinishTextID.GetTranslation(World));
            SetText(_promoteTimer, (timer - now).ToString("hh':'mm':'ss"));
        }
    }

    /// <summary>
    /// With no wonder service available, promotion counts as allowed.
    /// </summary>
    private bool CanPromote() => Service?.CanWonderPromote(Wonder) ?? true;

    /// <summary>
    /// Falls back to the static context when Initialize has not supplied the service, and tries
    /// again on each use until one is found.
    /// </summary>
    private WonderService? Service => m_WonderService ??= StaticContext.Of(World).Optional<WonderService>();

    public void OnPlayButton()
    {
        if (Wonder is { } wonder) Service?.OpenWonder(wonder);
    }

    public void OnUnlockButton()
    {
        var id = SettingsManager.Sceneries?.MonumentPreviewScenery;
        // The id may be null when no scenery collection is set; this check returns before it is
        // passed on.
        if (Wonder is not { } wonder || !id.HasSettings()) return;
        StaticContext.Of(World).Optional<SceneryManager>()?.Show(id!, false, [wonder]);
    }

    internal static void SetText(Text? text, string value)
    {
        if (text != null) text.Text = value;
    }
}

/// <summary>Keeps short drags on a map element from being taken as drags of the map.</summary>
public class IgnoreDragElement : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// When off, all three handlers consume their event, so the distance limit has no effect.
    /// </summary>
    public bool m_UseDistanceDragLimit;
    /// <summary>
    /// Compared with distances between event positions, so it is in the same units as those.
    /// </summary>
    public float m_LimitDistance = 0.2f;
    [NonSerialized] private Vector2 m_StartPosition;
    [NonSerialized] private bool m_BeginSent;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (m_UseDistanceDragLimit)
        {
            EngineLog.Info(string.Format("OnBeginDrag {0}", m_StartPosition));
            m_BeginSent = false;
            m_StartPosition = eventData.Position;
        }
        eventData.Use();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_UseDistanceDragLimit)
        {
            eventData.Use();
            return;
        }
        var d = Vector2.Distance(m_StartPosition, eventData.Position);
        EngineLog.Info(string.Format("OnDrag {0}", d));
        // A distance equal to the limit already counts as a long drag: with 0.2, a move of 0.19 is
        // consumed and one of 0.2 goes on.
        if (d < m_LimitDistance)
        {
            eventData.Use();
            return;
        }
        // The begin event is sent once per drag; later long moves pass through without being
        // consumed.
        if (m_BeginSent) return;
        ExecuteEvents.Execute(GameObject, new PointerEventData(EventSystem.Current), ExecuteEvents.BeginDragHandler);
        // Set after the call because OnBeginDrag, which handles that same event on this object,
        // clears the flag.
        m_BeginSent = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!m_UseDistanceDragLimit)
        {
            eventData.Use();
            return;
        }
        var d = Vector2.Distance(m_StartPosition, eventData.Position);
        EngineLog.Info(string.Format("OnEndDrag {0}", d));
        // The end event is left unconsumed only if a begin event was sent before it.
        if (d < m_LimitDistance || !m_BeginSent) eventData.Use();
    }
}
