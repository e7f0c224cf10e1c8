namespace Brimvale.Game.Wonders;

internal static class ContentIds
{
    /// <summary>
    /// A settings id read from a scene or screen document: the document reader fills its text but does not run
    /// the id's own read callback, so the Guid is decoded here on first use.
    /// </summary>
    public static T Decoded<T>(this T id) where T : Brimvale.Framework.Settings.SettingsIDBase
    {
        if (id.GetID() == Guid.Empty && id is Brimvale.Engine.ISerializationCallbackReceiver receiver) receiver.OnAfterDeserialize();
        return id;
    }
}
