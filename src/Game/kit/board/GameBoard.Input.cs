namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    /// <summary>The pointer is held down.</summary>
    public bool drag;

    /// <summary>The tile picked by the last press; survives a plain release until a swap, a tap or a new press.</summary>
    public Tile? selectedTile;

    /// <summary>
    /// While set, only the swaps it allows are made: any other swap is refused with its bounce and sound, and a tap
    /// on a special waits too. A tutorial that teaches one move sets it.
    /// </summary>
    public Func<Tile, Tile, bool>? onlySwaps;

    /// <summary>A swap the view is animating: after it the view calls <see cref="FinishSwapAnimation"/>.</summary>
    public (Tile Selected, Tile Other, SwapOutcome Outcome)? PendingSwap { get; private set; }

    /// <summary>
    /// The per-frame pointer entry: <paramref name="down"/> and <paramref name="up"/> are this frame's press and
    /// release, <paramref name="hit"/> the tile under the pointer (null for none or for an object that is not a
    /// tile). Swaps start while the pointer is still held; a release over a striped or wrapped candy taps it. A
    /// press on a neighbour of the tile selected by an earlier click swaps the two, so a move is either a drag or
    /// two clicks.
    /// </summary>
    public void HandleInput(bool down, bool up, Tile? hit)
    {
        if (!CanTakeInput)
        {
            if (IsSettling) Keep(down, up, hit);
            return;
        }
        if (m_Kept.Count > 0) ReplayKept();
        if (!CanTakeInput) return;
        if (down && ClickOnNeighbour(hit)) return;
        if (down && HandleInput_1(hit)) return;
        // A drag that reaches the neighbour in the frame it ends (a quick flick) moved there first: it swaps as a
        // held drag does, then lets go.
        if (up && drag && !down && hit is not null && !ReferenceEquals(hit, selectedTile) && IsOnBoard(selectedTile)) HandleInput_3(false, hit);
        if (up) HandleInput_2();
        if ((drag || up) && IsOnBoard(selectedTile))
        {
            if (HandleInput_3(up, hit)) return;
            if (up && IsOnBoard(selectedTile)) HandleInput_4();
        }
        else if (up && IsOnBoard(selectedTile)) HandleInput_4();
    }

    /// <summary>
    /// The board takes the player's input: not while a swap animates, gravity runs, specials are awarded, a
    /// combo's generated specials wait to fire or the board is reshuffled, and not once the limit is spent.
    /// </summary>
    public bool CanTakeInput => !inputLocked && !currentlySwapping && !currentlyAwarding && PendingSwap is null
        && !routines.AnyBusy && currentLimit > 0;

    /// <summary>
    /// The board is busy with the last move but the level goes on: a gesture made now is kept for when it
    /// rests instead of being dropped, so a quick next move is never lost.
    /// </summary>
    public bool IsSettling => currentLimit > 0 && !currentlyAwarding;

    /// <summary>Gestures made while the board settled, waiting to be played on the first frame it rests.</summary>
    public bool HasKeptInput => m_Kept.Count > 0;

    // Kept by cell, not by tile: the candies under the finger may have fallen or been replaced meanwhile, and the
    // player means the place they touched. Two at most: a two-click move made while the board settles.
    private sealed class KeptGesture
    {
        public int Press, Last;
        public bool Released;
    }

    private const int MaxKept = 2;
    private readonly List<KeptGesture> m_Kept = new(MaxKept);

    private void Keep(bool down, bool up, Tile? hit)
    {
        var cell = IndexOf(hit);
        if (down && cell >= 0)
        {
            if (m_Kept.Count == MaxKept) m_Kept.RemoveAt(0);
            m_Kept.Add(new KeptGesture { Press = cell, Last = cell });
        }
        // A release or a drag belongs to the gesture the press began; one without a kept press is not ours.
        if (m_Kept.Count == 0 || m_Kept[^1].Released) return;
        var open = m_Kept[^1];
        if (cell >= 0 && !down && open.Last == open.Press) open.Last = cell;
        if (up) open.Released = true;
    }

    // Plays the kept gestures as if they happened now: the press, the drag onto the cell it reached, the release.
    private void ReplayKept()
    {
        var kept = m_Kept.ToArray();
        m_Kept.Clear();
        drag = false;
        foreach (var gesture in kept)
        {
            if (!CanTakeInput) return;
            Tile? press = tiles[gesture.Press], last = tiles[gesture.Last];
            HandleInput(true, false, press);
            if (gesture.Last != gesture.Press && CanTakeInput) HandleInput(false, false, last);
            if (gesture.Released && CanTakeInput) HandleInput(false, true, last);
            else if (gesture.Released) drag = false;
        }
    }

    private bool IsOnBoard(Tile? tile) => tile is not null && IndexOf(tile) >= 0;

    private bool AreNeighbours(Tile a, Tile b)
    {
        int i = IndexOf(a), j = IndexOf(b);
        if (i < 0 || j < 0) return false;
        return Math.Abs(i % Width - j % Width) + Math.Abs(i / Width - j / Width) == 1;
    }

    /// <summary>The second click of a two-click move: a press on a neighbour of the released selection tries the swap.</summary>
    private bool ClickOnNeighbour(Tile? hit)
    {
        if (drag || hit is null || !IsOnBoard(selectedTile) || ReferenceEquals(hit, selectedTile) || !AreNeighbours(selectedTile!, hit)) return false;
        drag = true;
        HandleInput_3(false, hit);
        return true;
    }

    /// <summary>
    /// A move the board will not make (an iced candy or a block picked, or swapped with): the tile shakes and
    /// "Error" plays; nothing else changes.
    /// </summary>
    private void RefuseMove(Tile tile)
    {
        Presenter.OnMoveRefused(tile);
        Presenter.PlaySound("Error");
    }

    /// <summary>The press: picks a selectable tile; true when the press is used up without a selection.</summary>
    private bool HandleInput_1(Tile? hit)
    {
        drag = true;
        if (hit is null) return false;
        if (!IsSelectable(hit))
        {
            if (IsOnBoard(hit)) RefuseMove(hit);
            return true;
        }
        // The selection shows as pressed for as long as it lasts; a new pick lets the old one go.
        if (selectedTile is not null && !ReferenceEquals(selectedTile, hit) && IsOnBoard(selectedTile)) Presenter.OnTileTrigger(selectedTile, "Unpressed");
        selectedTile = hit;
        Presenter.OnTileTrigger(hit, "Pressed");
        return false;
    }

    // The release ends the drag; the selection and its pressed look stay until it is used or replaced.
    private void HandleInput_2() => drag = false;

    /// <summary>The swap attempt; false when nothing was attempted (a release over the selected tile is then a tap).</summary>
    private bool HandleInput_3(bool up, Tile? hit)
    {
        var selected = selectedTile!;
        if (hit is null || IndexOf(hit) < 0) return true;
        var attempt = (drag && !ReferenceEquals(hit, selected)) || (selected.SoloCombo && up);
        if (!attempt) return false;
        // A drag onto a block or an iced neighbour is refused once; the drag ends there, the selection stays.
        if (hit is SpecialBlock || (AreNeighbours(selected, hit) && IsIced(hit.x, hit.y)))
        {
            if (drag) RefuseMove(hit);
            drag = false;
            return true;
        }

        if (onlySwaps is { } only && ReferenceEquals(hit, selected) && !only(selected, hit))
        {
            RefuseMove(selected);
            drag = false;
            return true;
        }
        if (onlySwaps is { } allowed && AreNeighbours(selected, hit) && !allowed(selected, hit))
        {
            Presenter.OnTileTrigger(selected, "Unpressed");
            Presenter.OnSwapRefused(selected, hit);
            Presenter.PlaySound("Error");
            BeginSwapAnimation(selected, hit, SwapOutcome.Refused);
            return false;
        }

        var outcome = TrySwap(selected, hit);
        if (outcome != SwapOutcome.Ignored) Presenter.OnTileTrigger(selected, "Unpressed");
        switch (outcome)
        {
            case SwapOutcome.Ignored:
                return true;
            case SwapOutcome.Refused:
                Presenter.OnSwapRefused(selected, hit);
                Presenter.PlaySound("Error");
                BeginSwapAnimation(selected, hit, outcome);
                return false;
            default:
                BeginSwapAnimation(selected, hit, outcome);
                return false;
        }
    }

    public const float SwapTime = 0.25f;
    public const float RefusedSwapTime = 0.2f;

    private void BeginSwapAnimation(Tile selected, Tile hit, SwapOutcome outcome)
    {
        currentlySwapping = true;
        var swap = (selected, hit, outcome);
        PendingSwap = swap;
        selectedTile = null;
        routines.Start(SwapAnimation(swap), busy: false, name: "swap");
    }

    // Not busy by itself: the pending swap keeps the board from resting until the animation's end is reported.
    private IEnumerable<float> SwapAnimation((Tile, Tile, SwapOutcome) swap)
    {
        yield return swap.Item3 == SwapOutcome.Refused ? 2 * RefusedSwapTime : SwapTime;
        if (PendingSwap == swap) FinishSwapAnimation();
    }

    /// <summary>The tap on the selected tile: a striped or wrapped candy fires and costs a move.</summary>
    private void HandleInput_4()
    {
        if (selectedTile is null) return;
        var tapped = selectedTile;
        if (onlySwaps is not null)
        {
            if (tapped is StripedCandy or WrappedCandy) RefuseMove(tapped);
            return;
        }
        if (!Tap(tapped)) return;
        selectedTile = null;
        Presenter.OnTileTrigger(tapped, "Unpressed");
    }

    /// <summary>
    /// The view's swap animation ended: a valid swap runs its match pass, a refused one is over (its tiles never
    /// changed cells). Returns the outcome that was pending.
    /// </summary>
    public SwapOutcome? FinishSwapAnimation()
    {
        if (PendingSwap is not { } swap) return null;
        PendingSwap = null;
        currentlySwapping = false;
        if (swap.Outcome == SwapOutcome.Valid) CompleteSwap(swap.Selected, swap.Other);
        else if (swap.Outcome == SwapOutcome.Combo) ResolveCombo(swap.Selected);
        return swap.Outcome;
    }
}
