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
        Application.PersistentDataPath = dataFolder;
        // The save folder is remembered once read; each game has its own.
        ValueCipherSettings.Configure(ValueCipherSettings.Load(Path.Combine(ContentRoot.Locate(), ValueCipherSettings.FILE_NAME)));
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        BaseBuilderData.Unload();
        BaseBuilderData.Store = new JsonSettingsStore(content, SettingsTypes.Registry, treeRoot: "");
        if (!keepPreferences) World.Current.Preferences.DeleteAll();
    }

    /// <summary>
    /// Ends the running game and its object world; the settings it read and its save folder go with it, and the data
    /// folder is the process's own again.
    /// </summary>
    public static void TearDown()
    {
        if (BaseGame.Instance is { } root && root != null) EngineObject.DestroyImmediate(root.GameObject);
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        BaseBuilderData.Unload();
        FrameLoop.ResetWorld();
        // The game's data folder is the process's: left at this game's, a later test without a folder of its own
        // would read this player's preferences (a German player's language) wherever the folder is kept.
        if (TestProcess.DataFolder is { } processFolder) Application.PersistentDataPath = processFolder;
        // A test may have set the clock to a fake; the next game reads the device's again.
        DeviceClock.Time = TimeProvider.System;
        Brimvale.Platform.PlatformClock.Time = TimeProvider.System;
        // A run of the program without the game services leaves none to the next game.
        Brimvale.Platform.GameServices.LocalGameServices.StartUnavailable = false;
    }
}
