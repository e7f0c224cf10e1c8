using Brimvale.Engine;
using Brimvale.Framework.Build;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;

namespace Brimvale.Tests;

/// <summary>
/// What a test sets up around the game's object world, so one game run in a test process starts as a fresh
/// process would and leaves nothing for the next. The object world itself, and every static kept with it, is
/// thrown away by the engine's world reset (<see cref="FrameLoop.ResetWorld"/>).
/// </summary>
public static class TestWorld
{
    /// <summary>
    /// Everything of a fresh start but the object world: the content and data folders, the save folder taken
    /// afresh, the shipped content's keys, the settings read again from <paramref name="content"/> and, unless kept,
    /// an empty preference store.
    /// </summary>
    public static void Prepare(string content, string dataFolder, bool keepPreferences = false)
    {
        Application.ContentPath = content;
        UseDataFolder(dataFolder);
        // The save folder is remembered once read; each game has its own.
        ValueCipherSettings.Configure(ValueCipherSettings.Load(Path.Combine(ContentRoot.Locate(), ValueCipherSettings.FILE_NAME)));
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        BaseBuilderData.Unload();
        BaseBuilderData.Store = new JsonSettingsStore(content, SettingsTypes.Registry, treeRoot: "");
        if (!keepPreferences) World.Current.Preferences.DeleteAll();
    }

    /// <summary>Points the current world, and the worlds its host's resets make after it, at a test's data folder.</summary>
    public static void UseDataFolder(string folder) => Application.PersistentDataPath = folder;

    /// <summary>
    /// Points the current world back at the process's own data folder. A world made by a host's reset keeps the folder
    /// of the one it replaces, so left at a test's, a later test without a folder of its own would read that player's
    /// preferences (a German player's language), or a folder already deleted.
    /// </summary>
    public static void LeaveDataFolder() => Application.PersistentDataPath = Application.DefaultDataPath;

    /// <summary>
    /// Ends the running game and its object world; the settings it read and its save folder go with it, and the data
    /// folder is the process's own again.
    /// </summary>
    public static void TearDown()
    {
        if (BaseGame.Of(Brimvale.Engine.World.Current) is { } root && root != null) EngineObject.DestroyImmediate(root.GameObject);
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        BaseBuilderData.Unload();
        FrameLoop.ResetWorld();
        LeaveDataFolder();
        // A test may have set the clock to a fake; the next game reads the device's again.
        DeviceClock.Time = TimeProvider.System;
        Brimvale.Platform.PlatformClock.Time = TimeProvider.System;
        // A run of the program without the game services leaves none to the next game.
        Brimvale.Platform.GameServices.LocalGameServices.StartUnavailable = false;
    }
}
