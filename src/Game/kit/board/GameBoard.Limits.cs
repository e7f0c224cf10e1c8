namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    /// <summary>The running clock of a time level, or null.</summary>
    public BoardRoutine? countdownCoroutine;
    /// <summary>The clock stands still (a popup or sheet over the board has its input).</summary>
    public bool clockPaused;

    /// <summary>Stops or restarts the clock of a time level; the level scene stops it while the board has no input.</summary>
    public void PauseClock(bool paused)
    {
        clockPaused = paused;
        if (countdownCoroutine is not null) countdownCoroutine.Paused = paused;
    }

    /// <summary>Starts a built level: the clock, the start bonus, and the first gravity sequence that settles the board.</summary>
    public void StartGame()
    {
        if (level.limitType == LimitType.Time) StartClock();
        TryAddStartGameBooster();
        ApplyGravity(0);
    }

    private void StartClock()
    {
        routines.Stop(countdownCoroutine);
        countdownCoroutine = routines.Start(StartCountdown(), busy: false, name: "countdown");
        countdownCoroutine.Paused = clockPaused;
    }

    /// <summary>Places the bought start-of-level striped candy on a random plain candy (200 draws at most).</summary>
    public void TryAddStartGameBooster()
    {
        if (!Scene.HasRocketBooster) return;
        Tile? chosen = null;
        var cells = Width * Height;
        for (var n = 0; n < 200 && chosen is null; n++)
        {
            var i = Random.Range(0, cells);
            if (IsNormalCandy(tiles[i])) chosen = tiles[i];
        }
        if (chosen is null) return;
        int x = chosen.x, y = chosen.y;
        var color = ((Candy)chosen).color;
        RemoveTile(chosen);
        Tile striped = Random.Range(0, 2) == 1 ? CreateVerticalStripedTile(x, y, color) : CreateHorizontalStripedTile(x, y, color);
        Presenter.OnTileTrigger(striped, "Pulse");
        Scene.HasRocketBooster = false;
    }

    /// <summary>
    /// The clock: one second off after each second of game time, so the player gets the board with the whole
    /// limit showing. At zero it waits until the move in play has settled and its fly-overs are credited, so
    /// the last move's goals count, then asks for the end check. A clock <paramref name="resumed"/> in a copy
    /// of the board starts where its wait for the next second is over.
    /// </summary>
    private IEnumerable<float> StartCountdown(bool resumed = false)
    {
        if (resumed && currentLimit > 0) currentLimit--;
        UpdateLimitText();
        while (currentLimit > 0)
        {
            yield return 1f;
            currentLimit--;
            UpdateLimitText();
        }
        while (!IsResting) yield return 0;
        Scene.CheckEndGame();
    }

    public void UpdateLimitText() => Presenter.OnLimitChanged(currentLimit, level.limitType);

    /// <summary>Counts one move of the player (valid swap, combo swap, special tap).</summary>
    public void PerformMove()
    {
        firstMove = false;
        ClearSuggestedMatch();
        if (level.limitType == LimitType.Moves)
        {
            currentLimit = Math.Max(currentLimit - 1, 0);
            UpdateLimitText();
        }
    }

    public void SetCurrentLimit(int limit)
    {
        currentLimit = Math.Max(limit, 0);
        Presenter.OnLimitChanged(currentLimit, LimitType.Moves);
    }

    /// <summary>The level ended: the clock stops.</summary>
    public void EndGame(bool win)
    {
        if (countdownCoroutine is not null) routines.Stop(countdownCoroutine);
    }

    /// <summary>Extra moves or time after a spent limit: the rules file's amount, not added to what was left.</summary>
    public void Continue()
    {
        if (level.limitType == LimitType.Moves)
        {
            currentLimit = m_GameConfig.numExtraMoves;
            Presenter.OnLimitChanged(currentLimit, LimitType.Moves);
        }
        else
        {
            currentLimit = m_GameConfig.numExtraTime;
            Presenter.OnLimitChanged(currentLimit, LimitType.Moves);
            StartClock();
        }
        // A level lost for want of a move goes on with a fresh look for one (and a reshuffle when there is none).
        if (IsResting) StartHint();
    }
}
