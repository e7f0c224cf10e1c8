using Brimvale.Engine;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Game.Composition;

namespace Brimvale.Game.Tests;

/// <summary>
/// The shipped content and settings tree, read with the content's own cipher keys, and every component the
/// game registers: what a fixture that shows shipped screens or prefabs stands on. Dispose restores the
/// content path and unloads the settings, so the next test starts from nothing.
/// </summary>
internal sealed class ShippedSettings : IDisposable
{
    private readonly string m_OldContent = Application.ContentPath;

    public ShippedSettings()
    {
        Application.ContentPath = ContentRoot.Locate();
        // Other tests install cipher keys of their own; the game's settings are read with the content's.
        ValueCipherSettings.Reset();
        BaseSettingsManager.ResetStore();
        BaseSettingsManager.Unload();
        BaseSettingsManager.LoadSetting(0);
        // Content documents may name any of the game's components (texts, for one, are LocalizedText).
        GameComponents.Register();
    }

    public void Dispose()
    {
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        Application.ContentPath = m_OldContent;
        ValueCipherSettings.Reset();
    }
}
