using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Wonders;

/// <summary>The wonder meta game's components that scene, screen and prefab documents may create.</summary>
public static class WonderComponents
{
    public static void Register() => ComponentRegistry.RegisterAll(
        typeof(SpriteRenderer), typeof(PuzzleMatchManager), typeof(LevelScene), typeof(WonderMapButton), typeof(IgnoreDragElement), typeof(WonderVisual),
        typeof(WorkerCharacter), typeof(Coin), typeof(Flyover), typeof(WonderPopup), typeof(CharacterTask), typeof(WonderStageUpPopup),
        typeof(PromotePopup), typeof(UnlockWonderPopup), typeof(OstrevanPreviewPopup), typeof(MainScreen), typeof(CoinCounter));
}
