using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Localization;
using Brimvale.Kit.Core;

namespace Brimvale.Kit.Board;

/// <summary>One goal of the HUD: its icon, what is left to collect and a tick once done.</summary>
public class GoalUiElement : ScriptBehaviour
{
    public Image? image;
    public Text? amountText;
    public Image? tickImage;
    public Image? crossImage;
    public Goal? currentGoal;
    public int targetAmount;
    public int currentAmount;
    private bool m_StateSet;

    public bool isCompleted { get; private set; }

    /// <summary>Finds a goal icon by resource path in the asking widget's world; null when none loads (the template's icon stays).</summary>
    public static Func<World, string, Sprite?> SpriteLoader { get; set; } = (world, path) =>
    {
        try { return world.Assets.Load<Sprite>(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException) { return null; }
    };

    protected override void Start()
    {
        if (m_StateSet) return;
        tickImage?.GameObject.SetActive(false);
        crossImage?.GameObject.SetActive(false);
    }

    /// <summary>The icon of a goal; a collectable's is the played level's sprite, else its wonder's, else the kit's.</summary>
    public static string IconPath(Goal goal, IPlayedLevel? played) => goal switch
    {
        CollectCandyGoal c => "Game/" + c.candyType + "Candy",
        CollectElementGoal e => "Game/" + e.elementType,
        CollectSpecialBlockGoal b => "Game/" + b.specialBlockType,
        CollectEggGoal e => "Game/" + e.eggType,
        CollectCollectableGoal c => CollectableIcon(c.collectableType, played),
        DestroyAllChocolateGoal => "Game/Chocolate",
        _ => "",
    };

    // The level's sprite for the collectable, else its wonder's, else the kit's own picture.
    private static string CollectableIcon(CollectableType type, IPlayedLevel? played) =>
        TileArt.ResolveCollectable(type, played?.ChosenLevel?.CollectableVisualOverrides, played?.WonderCollectables)
            ?? "Game/" + type;

    /// <summary>The tint of a goal's icon: the board's for the pieces it counts.</summary>
    public static Color IconTint(Goal goal, IPlayedLevel? played) =>
        TileArt.GoalTint(goal, goal is CollectCollectableGoal && !IconPath(goal, played).StartsWith("Game/", StringComparison.Ordinal));

    public void Fill(Goal goal)
    {
        currentGoal = goal;
        var amount = goal switch
        {
            CollectCandyGoal c => c.amount,
            CollectElementGoal e => e.amount,
            CollectSpecialBlockGoal b => b.amount,
            CollectEggGoal e => e.amount,
            CollectCollectableGoal c => c.amount,
            DestroyAllChocolateGoal c when c.Chocolates > 0 => c.Chocolates,
            _ => (int?)null,
        };
        if (goal is ReachScoreGoal) return;
        var played = PlayedLevel.Of(World);
        if (image is not null && SpriteLoader(World, IconPath(goal, played)) is { } sprite)
        {
            image.Sprite = sprite;
            image.Color = IconTint(goal, played);
        }
        if (amount is { } a)
        {
            targetAmount = a;
            if (amountText is not null) amountText.Text = a.ToString();
        }
    }

    public static int Collected(Goal goal, GameState s) => goal switch
    {
        CollectCandyGoal c => s.collectedCandies[c.candyType],
        CollectElementGoal e => s.collectedElements[e.elementType],
        CollectSpecialBlockGoal b => s.collectedSpecialBlocks[b.specialBlockType],
        CollectEggGoal e => s.collectedEggs[e.eggType],
        CollectCollectableGoal c => s.collectedCollectables[c.collectableType],
        _ => 0,
    };

    public void UpdateGoal(GameState state)
    {
        if (currentGoal is DestroyAllChocolateGoal chocolate)
        {
            // The amount is the chocolate left on the board: it goes down as blocks break and up as chocolate grows.
            if (state.chocolatesLeft > 0 && amountText is not null) amountText.Text = state.chocolatesLeft.ToString();
            if (state.destroyedAllChocolates && !chocolate.completed)
            {
                chocolate.completed = true;
                SetCompletedTick(true);
                KitSound.Of(World).Play("ReachedGoal");
            }
            return;
        }
        if (currentGoal is null || currentAmount == targetAmount) return;
        var count = Collected(currentGoal, state);
        if (count == currentAmount) return;
        currentAmount = count;
        if (count >= targetAmount)
        {
            currentAmount = targetAmount;
            SetCompletedTick(true);
            KitSound.Of(World).Play("ReachedGoal");
        }
        if (amountText is not null)
        {
            amountText.Text = (targetAmount - count).ToString();
            if (amountText.GameObject.ActiveInHierarchy) amountText.GameObject.GetComponent<Animator>()?.SetTrigger("GoalAchieved");
        }
    }

    public void SetCompletedTick(bool completed)
    {
        m_StateSet = true;
        isCompleted = completed;
        amountText?.GameObject.SetActive(false);
        if (completed)
        {
            tickImage?.GameObject.SetActive(true);
            image?.GameObject.GetComponent<Animator>()?.SetTrigger("GoalAchieved");
            tickImage?.GameObject.GetComponent<Animator>()?.SetTrigger("GoalAchieved");
        }
        else crossImage?.GameObject.SetActive(true);
    }

    public void SetLocalScale() => Transform.LocalScale = new Vector2(0.8f, 0.8f);

    /// <summary>The icon bounces once: a piece has just landed on it.</summary>
    public void Pop()
    {
        if (image is null || !image.GameObject.ActiveInHierarchy) return;
        m_IconScale ??= image.Transform.LocalScale;
        m_PopClock = 0;
    }

    // The bounce is played by this update, so a cascade's landings make no tween and no callback each.
    protected override void Update()
    {
        if (m_PopClock < 0 || m_IconScale is not { } rest) return;
        if (image is null || !image) { m_PopClock = -1; return; }
        m_PopClock += Clock.DeltaTime;
        var t = Math.Min(1f, m_PopClock / PopSeconds);
        image.Transform.LocalScale = rest * (1 + 0.3f * MathF.Sin(MathF.PI * t) * (1 - t * 0.5f));
        if (t >= 1f) m_PopClock = -1;
    }

    private const float PopSeconds = 0.26f;
    [NonSerialized] private float m_PopClock = -1;
    [NonSerialized] private Vector2? m_IconScale;
}

/// <summary>The score bar with three star thresholds.</summary>
public class ProgressBar : ScriptBehaviour
{
    public Image? progressBarImage;
    public ProgressStar? star1Image, star2Image, star3Image;
    public RectTransform? star1Label, star2Label, star3Label;
    public int star1, star2, star3;
    public bool star1Achieved, star2Achieved, star3Achieved;
    public Animator? avatarAnimator;
    public Animator? girlAnimator, boyAnimator;
    public GameObject? girlAvatar, boyAvatar;

    // The avatar the player chose cheers at each star; the other one is hidden.
    protected override void Start()
    {
        var boy = World.Preferences.GetInt("avatar_selected", 0) != 0;
        avatarAnimator = boy ? boyAnimator : girlAnimator;
        (boy ? girlAvatar : boyAvatar)?.SetActive(false);
    }

    public void Fill(int score1, int score2, int score3)
    {
        if (progressBarImage is not null) progressBarImage.FillAmount = 0;
        (star1, star2, star3) = (score1, score2, score3);
        // A replay starts with its stars out: the last try's win had lit them.
        star1Achieved = star2Achieved = star3Achieved = false;
        foreach (var star in new[] { star1Image, star2Image, star3Image }) star?.Deactivate();
        UpdateProgressBar(0);
    }

    // Integer per-cent steps, as the bar always showed them; a bar without a top threshold stays empty.
    public int GetProgressValue(int value) => star3 == 0 ? 0 : (int)((long)value * 100 / star3);

    public void UpdateProgressBar(int score)
    {
        if (progressBarImage is not null) progressBarImage.FillAmount = GetProgressValue(score) / 100f;
        Reach(ref star1Achieved, star1, star1Image, score);
        Reach(ref star2Achieved, star2, star2Image, score);
        Reach(ref star3Achieved, star3, star3Image, score);
        PlaceStars();
    }

    /// <summary>
    /// Lights the first <paramref name="stars"/> stars that are not lit yet: at a win the bar shows the stars the win
    /// earned, the first one even when the score stayed below it.
    /// </summary>
    public void LightStars(int stars)
    {
        if (stars >= 1) Light(ref star1Achieved, star1Image);
        if (stars >= 2) Light(ref star2Achieved, star2Image);
        if (stars >= 3) Light(ref star3Achieved, star3Image);
    }

    /// <summary>Each star and its label stand along the bar at its threshold's share of the top one; the third at the bar's end.</summary>
    public void PlaceStars()
    {
        if (progressBarImage?.GameObject.RectTransform is not { } bar) return;
        var p = bar.LocalPosition;
        var w = bar.Rect.Width;
        float At(int threshold) => p.X + w * GetProgressValue(threshold) / 100f;
        Place(star1Image, star1Label, At(star1), p.Y);
        Place(star2Image, star2Label, At(star2), p.Y);
        Place(star3Image, star3Label, p.X + w, p.Y);
    }

    private static void Place(ProgressStar? star, RectTransform? label, float x, float y)
    {
        if (star is not null) star.Transform.LocalPosition = new Vector2(x, y);
        if (label is not null) label.LocalPosition = new Vector2(x, y);
    }

    private void Reach(ref bool achieved, int threshold, ProgressStar? star, int score)
    {
        if (score >= threshold) Light(ref achieved, star);
    }

    private void Light(ref bool achieved, ProgressStar? star)
    {
        if (achieved) return;
        achieved = true;
        star?.Activate();
        avatarAnimator?.SetTrigger("Happy");
        KitSound.Of(World).Play("StarProgressBar");
    }
}

/// <summary>A star of the score bar: unlit until its threshold is reached, then lit with a pop.</summary>
public class ProgressStar : ScriptBehaviour
{
    public Image? image;
    public Sprite? onSprite, offSprite;
    public Animator? animator;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        if (image is not null) image.Sprite = offSprite;
    }

    /// <summary>Unlit again, for the next try.</summary>
    public void Deactivate()
    {
        if (image is not null) image.Sprite = offSprite;
    }

    public void Activate()
    {
        if (image is not null) image.Sprite = onSprite;
        (animator ?? GetComponent<Animator>())?.SetTrigger("Pop");
    }
}

/// <summary>A word of praise after a long cascade.</summary>
public class ComplimentText : ScriptBehaviour
{
    public GameObject? goodGroup, superGroup, yummyGroup;

    public void SetComplimentType(ComplimentType type)
    {
        goodGroup?.SetActive(type == ComplimentType.Good);
        superGroup?.SetActive(type == ComplimentType.Super);
        yummyGroup?.SetActive(type == ComplimentType.Yummy);
        KitSound.Of(World).Play("ComplimentText");
    }
}

/// <summary>
/// An icon that flies to a target and reports its arrival exactly once, arrived or destroyed on the way. A flight
/// cut short (its screen hidden, which stops its routine) lands at once: its report is not lost and no icon is left
/// frozen where it stopped. With <see cref="arc"/> the way bends (a quadratic curve bowed sideways by that share
/// of the distance); a flight given a target transform follows it, so a target that moves (a layout redone after
/// a resize) is still where it lands.
/// </summary>
public class Flyover : ScriptBehaviour
{
    public Image? _image;
    public Text? _count;
    public Animation? _animation;
    /// <summary>Sideways bow of the way as a share of its length; 0 flies straight.</summary>
    public float arc;
    /// <summary>Size at the middle of the flight and at its end, as a share of the start size.</summary>
    public float midScale = 1f, endScale = 1f;
    private Action? _onFinished;
    private ScriptBehaviour? m_CoroutineParent;
    private ScriptBehaviour? m_Runner;
    private bool m_Flying;
    [NonSerialized] private Vector2 m_From, m_To, m_BaseScale;
    [NonSerialized] private Transform? m_Target;
    [NonSerialized] private float m_Progress = -1;
    // The flight's clock in game seconds: its delay, then the way (which starts counting the frame after it began).
    [NonSerialized] private float m_Delay, m_Duration, m_Clock;
    [NonSerialized] private int m_MoveFrame = -1;
    // Where a flight that lands goes to wait for the next, instead of being destroyed (the HUD's flights).
    [NonSerialized] private Stack<Flyover>? m_Spares;

    /// <summary>A flight that lands goes back to <paramref name="spares"/>, hidden, for the next one to reuse.</summary>
    public void ReturnTo(Stack<Flyover>? spares) => m_Spares = spares;

    /// <summary>The goal's icon bounces once the report of the next flight (landed or cut short) is made.</summary>
    public void PopOnLanding(GoalUiElement? goal) => m_Pops = goal;

    [NonSerialized] private GoalUiElement? m_Pops;

    /// <summary>Runs the flight on another component (one that outlives a hidden pickup, say) instead of this one.</summary>
    public void SetCoroutineParent(ScriptBehaviour? parent) => m_CoroutineParent = parent;

    public void SetData(Vector2 target, Sprite? sprite, int number, float delay, float duration, Action? onFinished) =>
        Begin(null, target, sprite, number, delay, duration, onFinished);

    /// <summary>Flies to wherever <paramref name="target"/> is while the flight lasts.</summary>
    public void SetData(Transform target, Sprite? sprite, int number, float delay, float duration, Action? onFinished) =>
        Begin(target, target.Position, sprite, number, delay, duration, onFinished);

    /// <summary>The point of the way at <paramref name="t"/> (0..1) from <paramref name="from"/> to <paramref name="to"/>, bowed by <paramref name="arc"/>.</summary>
    public static Vector2 PathPoint(Vector2 from, Vector2 to, float arc, float t)
    {
        if (arc == 0) return Vector2.Lerp(from, to, t);
        var d = to - from;
        // Bows away from the side the target is on, so flights from both halves of the board fan out.
        var side = new Vector2(-d.Y, d.X);
        if (side.X * (from.X - to.X) < 0) side = -side;
        var control = (from + to) / 2 + side * arc;
        var u = 1 - t;
        return u * u * from + 2 * u * t * control + t * t * to;
    }

    /// <summary>Where the flight is now and where it will land; the same space as the object's position.</summary>
    public Vector2 Destination => m_Target is { } t && t ? t.Position : m_To;

    private void Begin(Transform? follow, Vector2 target, Sprite? sprite, int number, float delay, float duration, Action? onFinished)
    {
        if (sprite is not null && _image is not null) _image.Sprite = sprite;
        if (number > 0 && _count is not null) _count.Text = "+" + LocalizationManager.Of(World).FormatAmount(number);
        _onFinished = onFinished;
        m_Target = follow;
        m_To = target;
        var runner = m_CoroutineParent is { } parent && parent && parent.GameObject.ActiveInHierarchy ? parent : this;
        m_Runner = runner;
        m_Flying = true;
        // Nothing shown can fly it (the HUD was hidden with the flight on its way): it lands where it was going.
        if (!runner.IsActiveAndEnabled)
        {
            Land();
            return;
        }
        // Flown by this object's own update, so a flight makes no routine, tween or waits of its own.
        m_Delay = delay;
        m_Duration = duration;
        m_Clock = 0;
        m_MoveFrame = -1;
        if (delay <= 0) TakeOff();
    }

    private void TakeOff()
    {
        _animation?.Play();
        m_From = Transform.Position;
        m_BaseScale = Transform.LocalScale;
        m_Progress = 0;
        m_MoveFrame = Clock.FrameCount;
        m_Clock = 0;
    }

    private void Step(float t)
    {
        m_Progress = t;
        var to = Destination;
        m_To = to;
        Transform.Position = PathPoint(m_From, to, arc, t);
        // Swells to the middle of the way, then shrinks to the size it lands at.
        if (midScale == 1 && endScale == 1) return;
        var size = t < 0.5f ? 1 + (midScale - 1) * (t * 2) : midScale + (endScale - midScale) * ((t - 0.5f) * 2);
        Transform.LocalScale = m_BaseScale * size;
    }

    // A hidden runner stops the flight.
    protected override void Update()
    {
        if (!m_Flying) return;
        if (!ReferenceEquals(m_Runner, this) && (!m_Runner || !m_Runner!.IsActiveAndEnabled)) { Land(); return; }
        var dt = Clock.DeltaTime;
        if (m_MoveFrame < 0)
        {
            m_Clock += dt;
            if (m_Clock + 1e-5f >= m_Delay) TakeOff();
            return;
        }
        if (m_MoveFrame == Clock.FrameCount) return;
        m_Clock += dt;
        var t = m_Duration <= 1e-5f ? 1f : Math.Clamp(m_Clock / m_Duration, 0f, 1f);
        Step(Easing.Evaluate(Ease.InOutSine, t));
        if (t >= 1f || m_Clock + 1e-5f >= m_Duration) Land(reuse: true);
    }

    protected override void OnDisable() => Land();

    private void Land(bool reuse = false)
    {
        if (!m_Flying) return;
        m_Flying = false;
        // A flight cut short ends at its target, as if it had arrived.
        if (m_Progress >= 0 && GameObject) Transform.Position = Destination;
        Finish();
        if (!GameObject) return;
        if (reuse && m_Spares is { } spares)
        {
            m_Progress = -1;
            m_Target = null;
            GameObject.SetActive(false);
            spares.Push(this);
        }
        else Destroy(GameObject);
    }

    private void Finish()
    {
        var done = _onFinished;
        var pops = m_Pops;
        _onFinished = null;
        m_Pops = null;
        done?.Invoke();
        if (pops) pops!.Pop();
    }

    protected override void OnDestroy() => Finish();
}

/// <summary>
/// A game-speed switch for trying levels faster (the "{0}x" steps of <see cref="_speeds"/>). Shipped levels
/// are played at one speed: it takes itself out when it starts, so it never acts in the game.
/// </summary>
public class GameSpeedToggle : ScriptBehaviour
{
    public Button? _button;
    public Text? _text;
    public float[] _speeds = [1f, 2f, 4f];
    private float _currentSpeed = -1f;
    private int _index = -1;

    protected override void Start() => Destroy(GameObject);

    protected override void Update()
    {
        if (Clock.TimeScale == _currentSpeed) return;
        _currentSpeed = Clock.TimeScale;
        _index = Array.IndexOf(_speeds, _currentSpeed);
        Show();
    }

    public void OnClick()
    {
        if (_speeds.Length == 0) return;
        _index = (_index + 1) % _speeds.Length;
        Clock.TimeScale = _currentSpeed = _speeds[_index];
        Show();
    }

    private void Show()
    {
        if (_text is not null) _text.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}x", _currentSpeed);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveAllListeners();
}
