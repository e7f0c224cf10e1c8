using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Game.Composition;
using Brimvale.Game.Data;
using Brimvale.Kit.Core;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Wonders;

/// <summary>
/// Picks the wonder to show and opens its popup. The wonders are the app manager's, in map order; a wonder's
/// progress is its saved record.
/// </summary>
public class WonderService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    private ISceneryService? m_SceneryService;
    private CommonData? m_CommonUserData;
    private GameplayCommonSetting? m_GameplayCommonSetting;

    private Wonder[] AllWonders => PuzzleMatchManager.Of(World)?.allWonders ?? [];

    public void Initialize(IContext context)
    {
        m_World = context.World;
        m_SceneryService = context.Need<ISceneryService>(this);
        // The kit's timers run on the game clock once the game has one.
        if (Records.Clock.Utc is null && context.Optional<ITimeService>() is { } clock)
            Records.Clock.Utc = clock.UtcNow;
    }

    public void DeInitialize() { }

    public void OnStart(IContext context)
    {
        m_World ??= context.World;
        m_CommonUserData = context.UserData?.Get<CommonData>();
        m_GameplayCommonSetting = context.Settings?.Get<GameplayCommonSetting>();
    }

    public void OnFinish(IContext context) { }

    /// <summary>The first wonder whose settings id is <paramref name="wonderSettingId"/> (short or standard Guid text).</summary>
    public Wonder? GetWonder(string? wonderSettingId) =>
        wonderSettingId is null ? null : AllWonders.FirstOrDefault(w => SameSetting(w.NewWonderId, wonderSettingId));

    public Wonder? GetWonder(WonderSettingId? wonderSettingId) =>
        wonderSettingId is null || wonderSettingId.GetID() == Guid.Empty ? null : GetWonder(wonderSettingId.I);

    public Wonder? GetFirstWonder() => AllWonders.FirstOrDefault();

    /// <summary>Finished, or promoted at least once.</summary>
    public bool IsWonderFinished(string? wonderSettingId) => GetWonder(wonderSettingId) is { } w && IsFinishedOrPromoted(w);

    public bool IsWonderFinished(WonderSettingId? wonderSettingId) => GetWonder(wonderSettingId) is { } w && IsFinishedOrPromoted(w);

    public bool IsFirstWonderFinished() => GetFirstWonder() is { } w && IsFinishedOrPromoted(w);

    private bool IsFinishedOrPromoted(Wonder w) => Records.IsWonderFinished(w.WonderID) || Records.GetPromotes(w.WonderID) > 0;

    // The world of the service's context: its app manager's wonders and its player's records.
    private Brimvale.Engine.World? m_World;

    private Brimvale.Engine.World World => m_World ?? throw new InvalidOperationException("WonderService: used before it was given a context!!!");

    private UserData Records => UserData.Of(World);

    /// <summary>
    /// Whether promotion is open. Under the wonder lock (data created from the lock's version on) it opens once
    /// the lock's wonder is finished; the answer is the same for every wonder.
    /// </summary>
    public bool CanWonderPromote(Wonder? wonder)
    {
        if (m_GameplayCommonSetting is null || m_CommonUserData is null) return true;
        if (!m_GameplayCommonSetting.IsWonderLockActive(m_CommonUserData.GetCreatedVersion())) return true;
        return IsWonderFinished(m_GameplayCommonSetting.GetUnlockPromotionAfterFinishedWonderId());
    }

    /// <summary>The wonder the player works on, from the last played wonder kept in the common data.</summary>
    public Wonder? GetLastActiveWonder()
    {
        var last = m_CommonUserData?.GetLastPlayedWonder();
        return GetLastActiveWonder(last is not null && last.GetID() != Guid.Empty ? last.I : null);
    }

    /// <summary>The last played wonder when still valid, else the first unlocked one still in its first cycle, else the last.</summary>
    public Wonder? GetLastActiveWonder(string? lastPlayedWonderId)
    {
        var all = AllWonders;
        if (lastPlayedWonderId is not null && all.LastOrDefault(w => SameSetting(w.NewWonderId, lastPlayedWonderId)) is { } last) return last;
        foreach (var w in all)
            if (Records.IsWonderUnlocked(w.WonderID) && !Records.IsWonderFinished(w.WonderID) && Records.GetPromotes(w.WonderID) == 0)
                return w;
        return all.LastOrDefault();
    }

    /// <summary>Remembers the wonder as the last played one (saved at once) and shows its popup.</summary>
    public void OpenWonder(Wonder wonder)
    {
        if (m_CommonUserData is not null && ShortGuid.TryDecode(wonder.NewWonderId ?? "", out var guid))
        {
            m_CommonUserData.SetLastPlayedWonder(guid);
            m_CommonUserData.Save();
        }
        ShowWonderPopup(wonder);
    }

    public void OpenLastActiveWonder()
    {
        if (GetLastActiveWonder() is { } wonder) ShowWonderPopup(wonder);
    }

    private void ShowWonderPopup(Wonder wonder)
    {
        var id = SettingsManager.Sceneries?.WonderPopup;
        if (m_SceneryService is null || !id.HasSettings())
        {
            Log.Error("WonderService: the wonder popup scenery is not set up!!!");
            return;
        }
        m_SceneryService.Show(id!, false, [wonder]);
    }

    internal static bool SameSetting(string? a, string? b)
    {
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b)) return false;
        if (a == b) return true;
        return ShortGuid.TryDecode(a, out var ga) && ShortGuid.TryDecode(b, out var gb) && ga == gb && ga != Guid.Empty;
    }
}
