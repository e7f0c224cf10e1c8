using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Wonders;

/// <summary>The wonder meta game's components that scene, screen and prefab documents may create.</summary>
public static class WonderComponents
{
    public static void Register() => ComponentRegistry.RegisterAll(
        typeof(SpriteRenderer), typeof(PuzzleMatchManager), typeof(LevelScene), typeof(WonderMapButton), typeof(IgnoreDragElement), typeof(WonderVisual),
        typeof(WorkerCharacter), typeof(Girl), typeof(Coin), typeof(Flyover), typeof(WonderPopup), typeof(CharacterTask), typeof(WonderStageUpPopup),
        typeof(PromotePopup), typeof(UnlockWonderPopup), typeof(OstrevanPreviewPopup), typeof(MainScreen), typeof(CoinCounter), typeof(OpenMapButton), typeof(DecorationPopup), typeof(DecorationWidget), typeof(DecorationRoomVisual),
        typeof(LevelButton), typeof(LevelAvatar));
}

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
