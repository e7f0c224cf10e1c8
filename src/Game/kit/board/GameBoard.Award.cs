namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    public const float AwardTimeScale = 3f;

    /// <summary>The award routine, or null.</summary>
    public BoardRoutine? awardCoroutine;

    /// <summary>
    /// A won moves level turns its moves left into special candies on random plain candies, fires every special
    /// on the board at triple speed, then opens the win popup. Does not wait.
    /// </summary>
    public void AwardSpecialCandies()
    {
        if (currentlyAwarding) return;
        awardCoroutine = routines.Start(AwardSpecialCandiesAsync(), busy: true, name: "award");
    }

    private IEnumerable<float> AwardSpecialCandiesAsync()
    {
        var scene = Scene;
        scene.AddInputBlocker(this);
        scene.PauseOnFocusActive = false;
        currentlyAwarding = true;
        // However the award ends (done, failed, or the level rebuilt under it), the time scale, the blocker and
        // the pause flag go back: a failed award must not leave the game at triple speed with input blocked.
        try
        {
            yield return 1f;
            scene.ShowScenery("SpecialCandiesAwardPopup");
            yield return 1.5f;
            Clock.TimeScale = AwardTimeScale;

            while (currentLimit > 0)
            {
                var cell = -1;
                for (var n = 0; n < 100 && cell < 0; n++)
                {
                    var i = Random.Range(0, tiles.Length);
                    if (IsNormalCandy(tiles[i])) cell = i;
                }
                if (cell < 0) break;
                var old = (Candy)tiles[cell]!;
                RemoveTile(old);
                int x = cell % Width, y = cell / Width;
                if (level.awardedSpecialCandyType == AwardedSpecialCandyType.Wrapped) CreateWrappedTile(x, y, old.color);
                else if (Random.Range(0, 2) == 1) CreateVerticalStripedTile(x, y, old.color);
                else CreateHorizontalStripedTile(x, y, old.color);
                Presenter.PlaySound("BoosterAward");
                currentLimit--;
                UpdateLimitText();
                yield return 0.5f;
            }

            while (tiles.FirstOrDefault(IsSpecialCandy) is { } special)
            {
                ExplodeTile(special, false);
                ApplyGravity(0);
                yield return 1f;
            }
        }
        finally
        {
            Clock.TimeScale = 1f;
            scene.PauseOnFocusActive = true;
            scene.RemoveInputBlocker(this);
            awardCoroutine = null;
            // The level is won even when the show failed; only a rebuild (which clears the flag first) skips the popup.
            if (currentlyAwarding) scene.OpenWinPopup();
        }
    }
}
