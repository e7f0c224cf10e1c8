using Brimvale.Framework.Core;

namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    public const float HintDelay = 5f;
    public const float RegenerateDelay = 2f;

    /// <summary>The tiles of the hint shown.</summary>
    public readonly List<Tile> suggestedMatch = new(8);
    /// <summary>The running hint routine, or null.</summary>
    public BoardRoutine? suggestedMatchCoroutine;

    /// <summary>A reshuffle is under way.</summary>
    public bool IsRegenerating { get; private set; }

    public void ClearSuggestedMatch()
    {
        foreach (var t in suggestedMatch)
            if (IndexOf(t) >= 0) Presenter.OnTileTrigger(t, "Reset");
        suggestedMatch.Clear();
    }

    private void StopHint()
    {
        if (suggestedMatchCoroutine is null) return;
        routines.Stop(suggestedMatchCoroutine);
        suggestedMatchCoroutine = null;
    }

    private void StartHint()
    {
        StopHint();
        suggestedMatchCoroutine = routines.Start(HighlightRandomMatchAsync(), busy: false, name: "hint");
    }

    /// <summary>Booster mode starts: the hint goes away.</summary>
    public void OnBoosterModeEnabled()
    {
        if (suggestedMatchCoroutine is not null) routines.Stop(suggestedMatchCoroutine);
        ClearSuggestedMatch();
    }

    public void OnBoosterModeDisabled() { }

    /// <summary>Checks at once that a move is left (else reshuffles), then shows a hint after five idle seconds.</summary>
    private IEnumerable<float> HighlightRandomMatchAsync()
    {
        if (!HighlightRandomMatch(true, false)) yield break;
        yield return HintDelay;
        HighlightRandomMatch(false, true);
    }

    private readonly List<Swap> m_UsableSwaps = new();

    /// <summary>
    /// Picks a usable swap (no ice, no block) and, with <paramref name="highlight"/>, shows the line it makes. With
    /// none left it shows a special candy, or with <paramref name="regenerate"/> reshuffles the board. False only
    /// when it started a reshuffle.
    /// </summary>
    public bool HighlightRandomMatch(bool regenerate, bool highlight)
    {
        if (currentlyAwarding) return true;
        if (highlight) ClearSuggestedMatch();
        // Kept between hints: a hint coming up at rest makes no list.
        var candidates = m_UsableSwaps;
        candidates.Clear();
        foreach (var s in possibleSwaps)
            if (!Unusable(s.tileA) && !Unusable(s.tileB)) candidates.Add(s);

        // The level's scripted hint stands for the first move only while the board has a move: a board without one
        // reshuffles, or ends lost, whatever the hint says.
        if (firstMove && level.firstMatchHint.Count > 0 && candidates.Count > 0)
        {
            if (!highlight) return true;
            foreach (var cell in level.firstMatchHint)
                if (cell is not null && GetTile(cell.x, cell.y) is { } t) suggestedMatch.Add(t);
            ShowSuggestedMatch();
            return true;
        }

        if (candidates.Count == 0)
        {
            var specials = tiles.Where(t => t is not null && (t.GetType() == typeof(ColorBomb) || t.GetType() == typeof(WrappedCandy)
                || t.GetType() == typeof(StripedCandy))).ToList();
            if (specials.Count > 0)
            {
                var special = specials[Random.Range(0, specials.Count)]!;
                if (highlight)
                {
                    suggestedMatch.Add(special);
                    ShowSuggestedMatch();
                }
                return true;
            }
            if (!regenerate) return true;
            Scene.ShowScenery("RegenLevelPopup");
            routines.Start(RegenerateLevel(), busy: true, name: "reshuffle");
            return false;
        }

        var swap = candidates[Random.Range(0, candidates.Count)];
        if (swap.tileA is not { } ta || swap.tileB is not { } tb || IndexOf(ta) < 0 || IndexOf(tb) < 0) return true;
        int a = ta.x, b = ta.y, c = tb.x, d = tb.y;
        SetTile(ta, c, d);
        SetTile(tb, a, b);
        if (highlight)
        {
            if (HasMatch(c, d)) AddTilesToHighlight(suggestedMatch, ta, c, d);
            else if (HasMatch(a, b)) AddTilesToHighlight(suggestedMatch, tb, a, b);
        }
        SetTile(ta, a, b);
        SetTile(tb, c, d);
        if (highlight) ShowSuggestedMatch();
        return true;
    }

    private bool Unusable(Tile? t) => t is null or SpecialBlock || IsIced(t.x, t.y);

    private void ShowSuggestedMatch()
    {
        foreach (var t in suggestedMatch)
            if (IndexOf(t) >= 0) Presenter.OnTileTrigger(t, "SuggestedMatch");
    }

    /// <summary>The line that <paramref name="tile"/> would complete at (x, y): horizontal first.</summary>
    public List<Tile> GetTilesToHighlight(Tile tile, int x, int y)
    {
        var result = new List<Tile>();
        AddTilesToHighlight(result, tile, x, y);
        return result;
    }

    private void AddTilesToHighlight(List<Tile> result, Tile tile, int x, int y)
    {
        result.Add(tile);
        var color = (tile as Candy)?.color;
        if (HasHorizontalMatch(x, y))
        {
            for (var i = x - 1; i >= 0 && SameColour(i, y, color); i--) result.Add(GetTile(i, y)!);
            for (var i = x + 1; i < Width && SameColour(i, y, color); i++) result.Add(GetTile(i, y)!);
        }
        else if (HasVerticalMatch(x, y))
        {
            for (var j = y - 1; j >= 0 && SameColour(x, j, color); j--) result.Add(GetTile(x, j)!);
            for (var j = y + 1; j < Height && SameColour(x, j, color); j++) result.Add(GetTile(x, j)!);
        }
    }

    private bool SameColour(int x, int y, CandyColor? color) => GetTile(x, y) is Candy c && c.color == color;

    /// <summary>How often one reshuffle deals the candies again before it gives the board up.</summary>
    public const int RegenerateAttempts = 20;

    /// <summary>
    /// The reshuffle: after 2 s every plain candy is replaced by a new random one; nothing is counted. A deal
    /// without a move is dealt again; a board that none of the deals gives a move ends the level as lost.
    /// </summary>
    private IEnumerable<float> RegenerateLevel()
    {
        IsRegenerating = true;
        try
        {
            yield return RegenerateDelay;
            for (var attempt = 0; attempt < RegenerateAttempts && (attempt == 0 || !HasUsableMove()); attempt++)
                DealPlainCandies();
        }
        finally { IsRegenerating = false; }
        // A board that still offers nothing would reshuffle for ever: the level is lost instead.
        if (!HasUsableMove() && !tiles.Any(IsSpecialCandy))
        {
            EndWithNoMoves();
            yield break;
        }
        StartHint();
    }

    // Every plain candy replaced by a new one, dealt so that no line forms.
    private void DealPlainCandies()
    {
        for (var c = 0; c < Width; c++)
            for (var r = 0; r < Height; r++)
            {
                if (!IsNormalCandy(GetTile(c, r))) continue;
                var old = GetTile(c, r)!;
                var fresh = CreateTile(c, r, false);
                RemoveTile(old);
                SetTile(fresh, c, r);
                Presenter.OnTileCreated(fresh, true);
            }
        RefreshPossibleSwaps();
    }

    /// <summary>
    /// Deals the plain candies again, as a reshuffle does but at once, until the board offers what
    /// <paramref name="wanted"/> looks for: a tutorial that teaches a move the first deal left out. Only on a resting
    /// board before the first move, so nothing the player did is undone; at most <see cref="RegenerateAttempts"/>
    /// deals, through the board's own random source. True when the board offers it.
    /// </summary>
    public bool DealUntil(Func<bool> wanted)
    {
        if (wanted()) return true;
        if (!firstMove || !IsResting || IsRegenerating || currentlyAwarding) return false;
        StopHint();
        ClearSuggestedMatch();
        var found = false;
        for (var attempt = 0; attempt < RegenerateAttempts && !found; attempt++)
        {
            DealPlainCandies();
            found = HasUsableMove() && wanted();
        }
        StartHint();
        return found;
    }

    private bool HasUsableMove() => possibleSwaps.Any(s => !Unusable(s.tileA) && !Unusable(s.tileB));

    /// <summary>
    /// No deal gave the board a move: extra moves or time cannot change that, so the level ends lost, never
    /// through the offer to continue (the scene's end check reads this).
    /// </summary>
    public bool IsStuck { get; private set; }

    /// <summary>No move can ever be made: the limit is spent and the scene's end check shows the lost level.</summary>
    private void EndWithNoMoves()
    {
        Log.Warning($"{Source}: no move left after a reshuffle, the level is lost");
        IsStuck = true;
        currentLimit = 0;
        UpdateLimitText();
        EndGame(false);
        Scene.CheckEndGame();
    }

    /// <summary>The first cell of a column that is not a hole: new candies come in there.</summary>
    public bool IsSpawnCell(int x, int y)
    {
        if (!IsInside(x, y) || level.IsHole(x, y)) return false;
        for (var r = 0; r < y; r++)
            if (!level.IsHole(x, r)) return false;
        return true;
    }

    /// <summary>After a move that destroyed no chocolate, one chocolate grows onto a neighbouring candy.</summary>
    public void ExpandChocolate()
    {
        if (explodedChocolate) return;
        var chocolates = tiles.OfType<Chocolate>().ToList();
        if (chocolates.Count == 0) return;
        for (var k = chocolates.Count - 1; k >= 1; k--)
        {
            var j = Random.Range(0, k + 1);
            (chocolates[k], chocolates[j]) = (chocolates[j], chocolates[k]);
        }
        foreach (var ch in chocolates)
            foreach (var (nx, ny) in new[] { (ch.x - 1, ch.y), (ch.x + 1, ch.y), (ch.x, ch.y + 1), (ch.x, ch.y - 1) })
            {
                // Chocolate never takes a spawn cell: a sealed top would leave the board without new candies.
                if (GetTile(nx, ny) is not { } n || n is SpecialBlock or Collectable or Egg || IsSpawnCell(nx, ny)) continue;
                RemoveTile(n);
                CreateChocolate(nx, ny);
                gameState.chocolatesLeft = chocolates.Count + 1;
                Presenter.PlaySound("ChocolateExpand");
                RefreshPossibleSwaps();
                return;
            }
    }
}
