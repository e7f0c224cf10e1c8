/*
 * Stores special offers as lists and answers questions about them by offer ID through
 * dictionaries. Two pairs of list and dictionary hold last-seen times and unavailable periods,
 * while the three lists of offers, one per type, share a single dictionary. Adding, removing and
 * setting times keep list and dictionary in step and mark the module dirty; writing the save is
 * left to the caller. The dictionaries are not saved, so Initialize must rebuild them from the
 * loaded lists before any lookup by ID. The current time comes in as a parameter, and it must be
 * of the same kind, local or UTC, as the stored time it is compared with.
 */
using System.Globalization;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Offers;

/// <summary>One running offer: its local start and end, its setting, its type and the next product to buy.</summary>
public class SpecialOfferData
{
    public CDateTime m_Start = new();
    public CDateTime m_End = new();
    public SpecialOfferSettingID m_SpecialOffer = new();
    public int m_Type;
    /// <summary>
    /// Counts the steps bought so far. In an offer of 3 products, 1 or 2 lets SpecialOfferService
    /// keep the offer going, and 3 makes it remove the offer.
    /// </summary>
    public CInt32 m_Spi = new(0);

    public SpecialOfferData() { }

    public SpecialOfferData(DateTime start, DateTime end, SpecialOfferSettingID specialOffer, SpecialOfferType specialOfferType)
    {
        m_Start = new CDateTime(start);
        m_End = new CDateTime(end);
        // The record builds its own ID from the Guid instead of holding the caller's ID object.
        m_SpecialOffer = new SpecialOfferSettingID(specialOffer.GetID());
        m_Type = (int)specialOfferType;
        m_Spi = new CInt32(0);
    }

    public SpecialOfferType Type => (SpecialOfferType)m_Type;
    public bool IsTimed => Type == SpecialOfferType.Timed;
    public bool IsSession => Type == SpecialOfferType.Session;
    public DateTime Start => m_Start.DateTime;
    public DateTime End => m_End.DateTime;
    public SpecialOfferSettingID SpecialOffer => m_SpecialOffer;

    /// <summary>
    /// Session and instant offers run for as long as they are stored, whatever their end. A timed
    /// offer stops at its end: with an end of 12:00 it runs at 11:59 and no longer at 12:00.
    /// </summary>
    public bool IsRunning(DateTime currentTime) => !IsTimed || End > currentTime;

    /// <summary>
    /// The comparison is strict, so at exactly the end time an offer neither runs nor counts as
    /// ended. Its record is then removed by a later update, once the clock has passed the end.
    /// </summary>
    public bool IsEnded(DateTime currentTime) => IsTimed && End < currentTime;

    /// <summary>
    /// Whether the offer's end lies further ahead than its own length: its start was written by a clock that ran
    /// ahead, or the clock was set back since.
    /// </summary>
    public bool IsTooFarAhead(DateTime currentTime) => IsTimed && TimerDue.TooFarAhead(End, currentTime, End - Start);

    /// <summary>Runs the offer from <paramref name="currentTime"/> for its own length.</summary>
    public void RestartAt(DateTime currentTime)
    {
        // The length must be read before the start is overwritten, since it is derived from both
        // old times. An offer from 10:00 to 12:00 restarted at 08:00 runs until 10:00.
        var length = End - Start;
        m_Start = new CDateTime(currentTime);
        m_End = new CDateTime(currentTime + length);
    }

    public int GetSelectedProductIndex() => m_Spi.Get();

    /// <summary>
    /// Changes the record only and does not mark the module dirty; that is up to the caller.
    /// </summary>
    public void SetSelectedProductIndex(int index) => m_Spi = new CInt32(index);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "OfferId: {0} Start: {1} End: {2} Type: {3}", m_SpecialOffer, Start, End, Type);
}

/// <summary>When an offer was last seen (UTC).</summary>
public class OfferSeenData
{
    public SpecialOfferSettingID Id = new();
    public CDateTime DT = new();

    public OfferSeenData() { }

    public OfferSeenData(SpecialOfferSettingID offerId, DateTime time)
    {
        Id = new SpecialOfferSettingID(offerId.GetID());
        DT = new CDateTime(time);
    }

    public DateTime Time => DT.DateTime;

    public void SetTime(DateTime time) => DT = new CDateTime(time);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1}", Id, Time);
}

/// <summary>The UTC time before which a bought offer may not start again.</summary>
public class OfferUnavailablePeriodData
{
    public SpecialOfferSettingID Id = new();
    public CDateTime ET = new();

    public OfferUnavailablePeriodData() { }

    public OfferUnavailablePeriodData(SpecialOfferSettingID offerId, DateTime endTime)
    {
        Id = new SpecialOfferSettingID(offerId.GetID());
        ET = new CDateTime(endTime);
    }

    public DateTime EndTime => ET.DateTime;

    public void SetTime(DateTime endTime) => ET = new CDateTime(endTime);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1}", Id, EndTime);
}

/// <summary>
/// The special offers' saved state (save document key "Sod"): the running timed offers, the last-seen times
/// and the unavailable periods after purchases. Session and instant offers are kept in memory only.
/// </summary>
public class SpecialOfferUserData : DataModule
{
    public List<SpecialOfferData> m_TimedSO = new();
    public List<OfferSeenData> m_SeenSO = new();
    public List<OfferUnavailablePeriodData> m_BOT = new();

    /// <summary>
    /// Session and instant offers live only in these two lists, so they are gone after a restart.
    /// </summary>
    [NonSerialized] private List<SpecialOfferData> m_SessionSO = new();
    [NonSerialized] private List<SpecialOfferData> m_InstantSO = new();
    /// <summary>
    /// Covers timed, session and instant offers together, so an offer ID can be stored once across
    /// the three lists.
    /// </summary>
    [NonSerialized] private Dictionary<Guid, SpecialOfferData> m_RunningSOLookUp = new(16);
    [NonSerialized] private Dictionary<Guid, OfferSeenData> m_SeenSOLookUp = new(16);
    [NonSerialized] private Dictionary<Guid, OfferUnavailablePeriodData> m_BoughtSOLookUp = new(16);

    public List<SpecialOfferData> TimedSpecialOffers => m_TimedSO;

    public override void Initialize(IUserDataProvider userDataProvider)
    {
        base.Initialize(userDataProvider);
        RebuildLookUps();
    }

    public List<SpecialOfferData> GetRunningOffers(bool includeInstant)
    {
        // A new list, so the caller may change it without touching the stored ones, though the
        // records in it are the stored records. Ended timed offers are included until they are
        // removed.
        var list = new List<SpecialOfferData>(m_TimedSO.Count + m_SessionSO.Count + m_InstantSO.Count + 1);
        list.AddRange(m_TimedSO);
        list.AddRange(m_SessionSO);
        if (includeInstant) list.AddRange(m_InstantSO);
        return list;
    }

    public void AddSpecialOffer(SpecialOfferData data)
    {
        var guid = data.SpecialOffer.GetID();
        // The record already stored wins: a second one with the same ID is logged and dropped, and
        // nothing is marked dirty.
        if (m_RunningSOLookUp.ContainsKey(guid))
        {
            Log.Error(string.Format("SpecialOffers UserData ADD: already contains offer {0}", data));
            return;
        }
        ListOf(data.Type).Add(data);
        m_RunningSOLookUp.Add(guid, data);
        MarkAsDirty();
    }

    public void RemoveOffer(SpecialOfferData data)
    {
        var guid = data.SpecialOffer.GetID();
        if (!m_RunningSOLookUp.ContainsKey(guid))
        {
            Log.Error(string.Format("SpecialOffers UserData Remove: doesn't contains offer {0}", data));
            return;
        }
        var list = ListOf(data.Type);
        // Matches by ID, not by reference, so another record object for the same offer also works,
        // provided its type is the same, because the type picks the list.
        var index = list.FindIndex(o => o.SpecialOffer.GetID() == guid);
        if (index >= 0) list.RemoveAt(index);
        m_RunningSOLookUp.Remove(guid);
        MarkAsDirty();
    }

    public bool IsExists(SpecialOfferSettingID offerId) => m_RunningSOLookUp.ContainsKey(offerId.GetID());

    public SpecialOfferData? GetOffer(SpecialOfferSettingID offerId) => m_RunningSOLookUp.GetValueOrDefault(offerId.GetID());

    public void SetOfferUnavailablePeriod(SpecialOfferSettingID offerId, DateTime endTime)
    {
        // One entry per offer: a later purchase overwrites the end time in place. Entries are not
        // removed when the period passes; the check compares the time instead.
        if (!m_BoughtSOLookUp.TryGetValue(offerId.GetID(), out var period))
        {
            period = new OfferUnavailablePeriodData(offerId, endTime);
            m_BoughtSOLookUp.Add(offerId.GetID(), period);
            m_BOT.Add(period);
        }
        period.SetTime(endTime);
        MarkAsDirty();
    }

    /// <summary>
    /// Whether the offer may not start yet after its purchase; an end further ahead than the offer's longest such
    /// wait (a clock that ran ahead, or set back since) has passed.
    /// </summary>
    public bool IsOfferUnavailablePeriodValid(SpecialOfferSettingID offerId, DateTime utcNow) =>
        m_BoughtSOLookUp.TryGetValue(offerId.GetID(), out var period) && period.EndTime > utcNow
        && !(offerId.GetSettings()?.LongestWaitAfterBuy is { } longest && TimerDue.TooFarAhead(period.EndTime, utcNow, longest));

    public void SetLastSeenTime(SpecialOfferSettingID offerId, DateTime time)
    {
        if (!m_SeenSOLookUp.TryGetValue(offerId.GetID(), out var seen))
        {
            seen = new OfferSeenData(offerId, time);
            m_SeenSOLookUp.Add(offerId.GetID(), seen);
            m_SeenSO.Add(seen);
        }
        seen.SetTime(time);
        MarkAsDirty();
    }

    /// <summary>
    /// An offer never seen gives DateTime.MinValue, and no entry is created for it.
    /// </summary>
    public DateTime GetLastSeenTime(SpecialOfferSettingID offerId) =>
        m_SeenSOLookUp.TryGetValue(offerId.GetID(), out var seen) ? seen.Time : DateTime.MinValue;

    private List<SpecialOfferData> ListOf(SpecialOfferType type) => type switch
    {
        SpecialOfferType.Timed => m_TimedSO,
        SpecialOfferType.Session => m_SessionSO,
        _ => m_InstantSO,
    };

    /// <summary>The maps after a load; of duplicates in the saved lists the entry nearest the end is kept.</summary>
    public void RebuildLookUps()
    {
        m_RunningSOLookUp.Clear();
        // The offers held in memory go in first, so a saved timed offer with the same ID counts as
        // the duplicate and is removed below.
        foreach (var offer in m_SessionSO.Concat(m_InstantSO)) m_RunningSOLookUp[offer.SpecialOffer.GetID()] = offer;
        Dedupe(m_TimedSO, o => o.SpecialOffer.GetID(), m_RunningSOLookUp, "Timed Offers has more same offers: Exists(Added):{0} Duplicate(Removed):{1}");
        m_SeenSOLookUp.Clear();
        Dedupe(m_SeenSO, o => o.Id.GetID(), m_SeenSOLookUp, "Seen Offers has more same offers: Exists(Added):{0} Duplicate(Removed):{1}");
        m_BoughtSOLookUp.Clear();
        Dedupe(m_BOT, o => o.Id.GetID(), m_BoughtSOLookUp, "Bought Offers has more same offers: Exists(Added):{0} Duplicate(Removed):{1}");
    }

    private void Dedupe<T>(List<T> list, Func<T, Guid> key, Dictionary<Guid, T> lookUp, string duplicateError) where T : class
    {
        // Walking backwards keeps the last duplicate and lets RemoveAt run without skipping
        // entries. For A1, B, A2 it keeps A2, then B, then removes A1, leaving B, A2. The caller
        // clears the dictionary beforehand; whatever it already holds counts as kept.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            if (lookUp.TryGetValue(key(entry), out var kept))
            {
                Log.Error(string.Format(duplicateError, kept, entry));
                list.RemoveAt(i);
                MarkAsDirty();
                continue;
            }
            lookUp.Add(key(entry), entry);
        }
    }
}

public sealed class SpecialOfferDataLoader : DataModuleLoader<SpecialOfferUserData>;
