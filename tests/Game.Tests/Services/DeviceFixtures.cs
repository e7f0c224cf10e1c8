using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Platform;
using Brimvale.Framework.Localization;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Services;

/// <summary>A game clock the test sets: local time and the zone offset the game adopted.</summary>
internal sealed class TestClock : ITimeService
{
    public DateTime Local = new(2026, 3, 10, 10, 0, 0);
    public TimeSpan Offset = TimeSpan.FromHours(2);

    public DateTime Now() => Local;
    public DateTime UtcNow() => DateTime.SpecifyKind(Local - Offset, DateTimeKind.Utc);
    public TimeSpan TimeZoneOffset() => Offset;
    public TimeSpan TimeSinceStartUp() => TimeSpan.Zero;
}

/// <summary>A context of the test's world whose three locators the test fills.</summary>
internal sealed class TestContext : LocatorContext
{
    [System.Diagnostics.CodeAnalysis.SetsRequiredMembers]
    public TestContext()
    {
        World = Brimvale.Engine.World.Current;
        Services = new DependencyLocator<object>(true);
        UserData = new DependencyLocator<object>(true);
        Settings = new DependencyLocator<object>(true);
    }
}

/// <summary>
/// A fresh world and data folder with the local platform over it; prompts are answered by
/// <see cref="Prompts"/>' policy (accept all unless the test changes it).
/// </summary>
internal sealed class DeviceWorld : IDisposable
{
    private readonly TestFolders m_Folders = new();
    public readonly string Folder;
    public HeadlessHost Host;
    public PlatformPrompts Prompts;
    public readonly MemoryPreferences Preferences = new();
    public LocalPlatform Platform;

    public DeviceWorld()
    {
        Folder = m_Folders.NewData("device");
        TestCipher.Use();
        Host = new HeadlessHost();
        // The sheets are the new world's: its frames wait for their answers.
        Prompts = new PlatformPrompts(Host.World);
        LocalizationManager.Of(Host.World).Use(LocalizationTable.Empty);
        Platform = MakePlatform();
    }

    public LocalPlatform MakePlatform()
    {
        var platform = new LocalPlatform(Prompts, Preferences, Folder);
        foreach (var standIn in platform.All) standIn.LatencySeconds = 0;
        return platform;
    }

    /// <summary>A restart: a new world and new stand-ins over the same data folder.</summary>
    public void Restart()
    {
        Platform.Dispose();
        Host = new HeadlessHost();
        // The sheets are the new world's: its frames wait for their answers.
        Prompts = new PlatformPrompts(Host.World);
        LocalizationManager.Of(Host.World).Use(LocalizationTable.Empty);
        Platform = MakePlatform();
    }

    public T Run<T>(Func<Task<T>> work) => Host.Run(work, 2_000);

    public void Run(Func<Task> work) => Host.Run(work, 2_000);

    public static T Setting<T>(string name, Action<T>? fill = null) where T : SettingObject, new()
    {
        var setting = new T();
        setting.SetGuid(Guid.NewGuid());
        setting.SetName(name);
        fill?.Invoke(setting);
        return setting;
    }

    public static TCollection Collection<TCollection>(params ISettingObject[] children) where TCollection : BaseSettingsCollection, new()
    {
        var collection = Setting<TCollection>(typeof(TCollection).Name);
        collection.SetSettings(children);
        return collection;
    }

    /// <summary>Loads the shipped settings tree, so saved settings ids resolve as they do in the game.</summary>
    public void UseShippedSettings()
    {
        TestCipher.UseShipped();
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(Path.Combine(ContentRoot.Locate(), "settings"), SettingsTypes.Registry);
        BaseSettingsManager.LoadSetting(0);
        m_UsesSettings = true;
    }

    private bool m_UsesSettings;

    public void Dispose()
    {
        if (m_UsesSettings)
        {
            BaseSettingsManager.Unload();
            BaseSettingsManager.ResetStore();
            TestCipher.Use();
        }
        Platform.Dispose();
        LocalizationManager.Of(Host.World).Reset();
        m_Folders.Dispose();
    }
}
