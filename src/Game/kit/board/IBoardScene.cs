using Brimvale.Framework.Settings;

namespace Brimvale.Kit.Board;

/// <summary>
/// What the board asks of the level-play scene around it: the end-of-level check, the win popup, the popups of
/// a reshuffle and of the award, input blockers, the start bonus and booster bookkeeping. Every member has a
/// harmless default, so the rules run in tests and tools without a scene.
/// </summary>
public interface IBoardScene
{
    /// <summary>After every settled move and when a time level's clock runs out.</summary>
    void CheckEndGame() { }
    void OpenWinPopup() { }
    /// <summary>Shows a scenery of the game's collection by its id name ("RegenLevelPopup", "SpecialCandiesAwardPopup").</summary>
    void ShowScenery(string sceneryId) { }
    void AddInputBlocker(object owner) { }
    void RemoveInputBlocker(object owner) { }
    /// <summary>Whether losing focus opens the pause popup; the award turns it off while it runs.</summary>
    bool PauseOnFocusActive { get => true; set { } }
    /// <summary>The start-of-level striped candy was bought; the board consumes the request.</summary>
    bool HasRocketBooster { get => false; set { } }
    /// <summary>A booster acted: one item is taken from the inventory.</summary>
    void ConsumeBooster(BoosterType type) { }
    /// <summary>The booster input is done; the scene leaves booster mode.</summary>
    void DisableBoosterMode() { }
}

internal sealed class NullBoardScene : IBoardScene
{
    public static readonly NullBoardScene Instance = new();
}
