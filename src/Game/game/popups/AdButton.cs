using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Clock;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Popups;

/// <summary>
/// The button of a rewarded video. A popup binds it to a placement and a callback; it shows whether a video
/// can be watched now, counts the watched ones per placement and, after the rules file's number of videos,
/// locks the placement for its minutes with a countdown.
/// </summary>
public class AdButton : ScriptBehaviour
{
    public bool IsInteractable { get; set; } = true;
    public Text? _infoText;
    public Button? _button;
    public AdvertisementActionSettingId _AdsAction = new();
    public LocalizedTermId _notAvailableText = new("level_flow_no_video");
    [NonSerialized] private RRewardedAdPlacement _placement;
    [NonSerialized] private Action<bool>? _onVideoShown;
    [NonSerialized] private IAdPlayer? _adsPlayer;
    [NonSerialized] private GameConfiguration.AdSetup? _adSetup;
    [NonSerialized] private bool? _labelShown;
    [NonSerialized] private long _lockShownSeconds = -1;
    [NonSerialized] private string? _lockShown;

    public RRewardedAdPlacement Placement => _placement;
    public bool HasPlayer => _adsPlayer is not null;

    public void SetData(RRewardedAdPlacement placement, Action<bool> onVideoShown) => SetData(placement, onVideoShown, PopupHelpers.Config(World));

    /// <summary>Binds the button with the rules of <paramref name="config"/>.</summary>
    public void SetData(RRewardedAdPlacement placement, Action<bool> onVideoShown, GameConfiguration? config)
    {
        _onVideoShown = onVideoShown;
        _placement = placement;
        _adSetup = config?.rewardedAdSetup.GetValueOrDefault(placement);
        _adsPlayer ??= AdPlayers.Create(World, _AdsAction, true);
        IsInteractable = true;
        Refresh();
    }

    protected override void Start() => _button?.OnClick.AddListener(() => OnClick().Forget());

    protected override void OnDestroy() => _button?.OnClick.RemoveAllListeners();

    protected override void Update() => Refresh();

    /// <summary>
    /// When the placement's lock ends: its saved time, or now when that lies further ahead than the placement's own
    /// lock (a clock that ran ahead, or set back since).
    /// </summary>
    public static DateTime LockedUntil(UserData records, RRewardedAdPlacement placement, DateTime now, int timerMinutes) =>
        TimerDue.Read(records.GetNextAdTime(placement), now, TimeSpan.FromMinutes(Math.Max(timerMinutes, 0)));

    public void Refresh()
    {
        var now = KitClock.Of(World).UtcNow;
        // A placement missing from the rules file has no lock and no window.
        var timerMinutes = _adSetup?.TimerMinutes ?? 0;
        if (timerMinutes > 0 && (now - UserData.Of(World).GetLastAdTime(_placement)).TotalMinutes > timerMinutes)
        {
            UserData.Of(World).SetAdCount(_placement, 0);
            UserData.Of(World).SetLastAdTime(_placement, now);
        }
        var next = LockedUntil(UserData.Of(World), _placement, now, timerMinutes);
        var ready = _adsPlayer is not null && _adsPlayer.IsAvailable();
        if (next > now)
        {
            ShowInfo(LockText(next - now));
            SetInteractable(false);
        }
        else if (ready)
        {
            _infoText?.GameObject.SetActive(false);
            ShowLabel(true);
            SetInteractable(IsInteractable);
        }
        else
        {
            ShowInfo(_notAvailableText.GetTranslation(World));
            SetInteractable(false);
        }
    }

    /// <summary>The lock as "hh:mm:ss" of its hours, minutes and seconds components: days are not shown.</summary>
    public static string FormatLock(TimeSpan left) => left.ToString("hh':'mm':'ss");

    // The countdown changes once a second; a frame in between shows the text it made then.
    private string LockText(TimeSpan left)
    {
        var seconds = left.Ticks / TimeSpan.TicksPerSecond;
        if (seconds != _lockShownSeconds || _lockShown is null) (_lockShown, _lockShownSeconds) = (FormatLock(left), seconds);
        return _lockShown;
    }

    private void ShowInfo(string text)
    {
        if (_infoText is null) return;
        _infoText.GameObject.SetActive(true);
        _infoText.Text = text;
        ShowLabel(false);
    }

    // Why the button cannot be pressed (no video, the lock's countdown) is written on the button, in its label's place.
    private void ShowLabel(bool shown)
    {
        if (_button is null || _labelShown == shown) return;
        _labelShown = shown;
        foreach (var text in _button.GetComponentsInChildren<TextGraphic>(true))
            if (text != _infoText) text.Enabled = shown;
    }

    private void SetInteractable(bool interactable)
    {
        if (_button is not null) _button.Interactable = interactable;
    }

    public async Task OnClick()
    {
        if (_adsPlayer is null)
        {
            _onVideoShown?.Invoke(false);
            return;
        }
        var watched = await _adsPlayer.Show();
        _onVideoShown?.Invoke(watched);
        if (!watched) return;
        var now = KitClock.Of(World).UtcNow;
        var count = UserData.Of(World).GetAdCount(_placement);
        if (count + 1 < (_adSetup?.CountBeforeTimer ?? int.MaxValue)) UserData.Of(World).SetAdCount(_placement, count + 1);
        else
        {
            UserData.Of(World).SetNextAdTime(_placement, now.AddMinutes(_adSetup?.TimerMinutes ?? 0));
            UserData.Of(World).SetAdCount(_placement, 0);
        }
        UserData.Of(World).SetLastAdTime(_placement, now);
    }
}

/// <summary>
/// The kit's own rewarded-video button, from before <see cref="AdButton"/>: it hides itself when it starts
/// and shows nothing; the game's video buttons are <see cref="AdButton"/>s.
/// </summary>
public class RewardedAdButton : ScriptBehaviour
{
    public const string iOSAdUnitId = "Rewarded_iOS";
    public const string androidAdUnitId = "Rewarded_Android";

    public AnimatedButton? button;
    public string adUnitId = "";

    protected override void Start()
    {
        button ??= GetComponent<AnimatedButton>();
        GameObject.SetActive(false);
        adUnitId = OperatingSystem.IsIOS() ? iOSAdUnitId : androidAdUnitId;
    }

    protected override void OnDestroy() => button?.onClick.RemoveAllListeners();

    public void ShowAd() { }
}
