using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Services.Audio;
using Brimvale.Services.Online;

namespace Brimvale.Game.Data;

/// <summary>Player-wide switches and counters that belong to no other module (save document key "Common").</summary>
public class CommonData : DataModule, IGameVersion, IFriendInviteUserData
{
    public bool m_PrivacyPolicySeen;
    public bool m_MusicEnabled = true;
    public bool m_SoundEnabled = true;
    // The players' volumes, 0 to 1; a save from before they existed reads full volume.
    public float m_MusicVolume = 1f;
    public float m_SoundVolume = 1f;
    public CVector4Int m_V = new(0, 0, 0, 0);
    public CInt32 m_RateUsApp = new(0);
    public CInt32 m_FIRC = new(0);
    public CDateTime m_LFIR = new(0L);
    public WonderSettingId m_LPW = new();
    public CVector4Int m_CV = new(1, 0, 0, 0);
    // The language the player chose ("" while none was chosen): the device keeps it too, but only the save
    // goes with the player to a reinstall or another device.
    public string m_Lang = "";

    public virtual Vector3Int GetVersion() => m_V.ToVector3Int();

    public virtual int GetBuildVersion() => m_V.Get3();

    public virtual void SetRewardClaimed(DateTime now)
    {
        m_FIRC.Add(1);
        m_LFIR = new CDateTime(now);
    }

    public virtual int RewardClaimedCount() => m_FIRC.Get();

    public virtual DateTime RewardClaimedLastTime() => m_LFIR.DateTime;

    public void SetSeenPrivacyPolicy()
    {
        m_PrivacyPolicySeen = true;
        MarkAsDirty();
    }

    public bool GetSeenPrivacyPolicy() => m_PrivacyPolicySeen;

    /// <summary>The language the player chose, "" when none was.</summary>
    public string GetLanguage() => m_Lang ?? "";

    public void SetLanguage(string language)
    {
        if (language == GetLanguage()) return;
        m_Lang = language;
        MarkAsDirty();
    }

    public void SetMusicState(bool state)
    {
        m_MusicEnabled = state;
        MarkAsDirty();
    }

    public bool GetMusicState() => m_MusicEnabled;

    public void SetSoundState(bool state)
    {
        m_SoundEnabled = state;
        MarkAsDirty();
    }

    public bool GetSoundState() => m_SoundEnabled;

    public float GetMusicVolume() => Volume(m_MusicVolume);

    public float GetSoundVolume() => Volume(m_SoundVolume);

    public void SetMusicVolume(float volume) => m_MusicVolume = Volume(volume);

    public void SetSoundVolume(float volume) => m_SoundVolume = Volume(volume);

    // A damaged or hand-edited value reads as full volume, never as a loudness past the mixer's 0 dB.
    private static float Volume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    public void SetVersion(CVector4Int newVersion)
    {
        m_V = new CVector4Int(newVersion.Get0(), newVersion.Get1(), newVersion.Get2(), newVersion.Get3());
        MarkAsDirty();
    }

    public void RateUsCalled()
    {
        m_RateUsApp.Add(1);
        MarkAsDirty();
    }

    public int GetRateUsCount() => m_RateUsApp.Get();

    /// <summary>Not marked dirty: the caller saves.</summary>
    public void SetLastPlayedWonder(Guid lastWonder) => m_LPW = new WonderSettingId(lastWonder);

    public WonderSettingId GetLastPlayedWonder() => m_LPW;

    public void SetUserCreated(CVector4Int version)
    {
        m_CV = new CVector4Int(version.Get0(), version.Get1(), version.Get2(), version.Get3());
        MarkAsDirty();
    }

    public Vector3Int GetCreatedVersion() => m_CV.ToVector3Int();
}

public sealed class CommonDataLoader : DataModuleLoader<CommonData>;

/// <summary>Finished levels and the marker of statistics taken over from an earlier release (save document key "Stat").</summary>
public class StatisticsData : DataModule
{
    /// <summary>Component 0: finished levels; component 3: 1 when taken over by the legacy migration.</summary>
    public CVector4Int L = new(0, 0, 0, 0);
    public CVector4Int m_V = new(0, 0, 0, 0);

    public void LevelFinished() => L.Add0(1);

    public int GetLevelFinished() => L.Get0();

    public void Migrated(Vector3Int newVersion)
    {
        m_V = new CVector4Int(newVersion.X, newVersion.Y, newVersion.Z, 0);
        L.Set3(1);
    }

    public bool IsMigrated() => L.Get3() == 1;
}

public sealed class StatisticsDataLoader : DataModuleLoader<StatisticsData>;

/// <summary>Counts finished levels; booster buttons read the count to unlock boosters.</summary>
public class StatisticService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    private StatisticsData? m_Data;

    public void Initialize(IContext context) { }

    public void DeInitialize() { }

    /// <summary>
    /// Preference key: the count as of the last win, written in the preference store with the win's other
    /// records (progress, score, XP) in one write. A kill after that write and before the save document's
    /// leaves the document behind; the start brings it up to the store's count.
    /// </summary>
    public const string FinishedLevelsKey = "levels_finished";

    public void OnStart(IContext context)
    {
        m_Data = context.UserData?.Get<StatisticsData>();
        m_Preferences = context.World.Preferences;
        if (m_Data is null) return;
        var recorded = m_Preferences.GetInt(FinishedLevelsKey, 0);
        var saved = m_Data.GetLevelFinished();
        if (recorded <= saved) return;
        for (var i = saved; i < recorded; i++) m_Data.LevelFinished();
        m_Data.MarkAsDirty();
        EngineLog.Warning($"StatisticService: the save counted {saved} finished levels, the win's records {recorded}; {recorded} it is");
    }

    public void OnFinish(IContext context) { }

    /// <summary>
    /// One won level: counted, and the count kept in the preference store beside the win's other records.
    /// Saved at once (a user save that is not forced) unless <paramref name="save"/> is false, when the caller
    /// saves the whole win in one go.
    /// </summary>
    public void LevelFinished(bool save = true)
    {
        Data.LevelFinished();
        (m_Preferences ?? throw new InvalidOperationException("StatisticService is used before it started!!!")).SetInt(FinishedLevelsKey, Data.GetLevelFinished());
        if (save) Data.Save();
    }

    public int GetLevelFinished() => Data.GetLevelFinished();

    private PreferenceStore? m_Preferences;

    private StatisticsData Data => m_Data ?? throw new InvalidOperationException("StatisticService is used before it started!!!");
}

/// <summary>The music and sound switches: kept in the common data and applied to the audio manager.</summary>
public class OptionsService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>, Brimvale.Kit.Core.ISoundSwitches
{
    private AudioManager? m_AudioManager;
    private CommonData? m_CommonData;

    public void Initialize(IContext context) => m_AudioManager = context.Need<AudioManager>(this);

    public void DeInitialize() { }

    public void OnStart(IContext context)
    {
        m_CommonData = context.UserData?.Get<CommonData>();
        m_AudioManager?.SetMusicVolume(Data.GetMusicVolume());
        m_AudioManager?.SetSoundVolume(Data.GetSoundVolume());
        m_AudioManager?.SetMuteMusic(!Data.GetMusicState());
        m_AudioManager?.SetMuteSound(!Data.GetSoundState());
    }

    public float GetMusicVolume() => Data.GetMusicVolume();

    public float GetSoundVolume() => Data.GetSoundVolume();

    /// <summary>
    /// The music's volume from a slider: heard at once through the mixer and saved. A volume of 0 switches the
    /// music off and keeps the last volume heard, so switching it on again elsewhere is not silent.
    /// </summary>
    public void SetMusicVolume(float volume) =>
        SetVolume(volume, Data.GetMusicVolume, Data.SetMusicVolume, v => m_AudioManager?.SetMusicVolume(v), SetMusicState);

    public void SetSoundVolume(float volume) =>
        SetVolume(volume, Data.GetSoundVolume, Data.SetSoundVolume, v => m_AudioManager?.SetSoundVolume(v), SetSoundState);

    private void SetVolume(float volume, Func<float> saved, Action<float> save, Action<float> hear, Action<bool> setState)
    {
        if (volume > 0 && volume != saved())
        {
            save(volume);
            hear(saved());
            Data.Save();
        }
        setState(volume > 0);
    }

    public void OnFinish(IContext context) { }

    public bool GetMusicState() => Data.GetMusicState();

    public bool GetSoundState() => Data.GetSoundState();

    // A switch is saved as it changes: a player who turns the music off and closes the window at once keeps it off.
    public void SetMusicState(bool state)
    {
        var changed = Data.GetMusicState() != state;
        Data.SetMusicState(state);
        m_AudioManager?.SetMuteMusic(!state);
        if (changed) Data.Save();
    }

    public void SetSoundState(bool state)
    {
        var changed = Data.GetSoundState() != state;
        Data.SetSoundState(state);
        m_AudioManager?.SetMuteSound(!state);
        if (changed) Data.Save();
    }

    /// <summary>The new state is the argument, not the inverse of the old one.</summary>
    public void ToggleMusicState(bool state) => SetMusicState(state);

    public void ToggleSoundState(bool state) => SetSoundState(state);

    private CommonData Data => m_CommonData ?? throw new InvalidOperationException("OptionsService is used before it started!!!");
}
