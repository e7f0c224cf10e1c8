using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Kit.Board;

namespace Brimvale.Game.LevelFlow;

/// <summary>
/// The player's lives: a lost or abandoned level costs one, and they come back one at a time on the game
/// clock up to the rules file's maximum. The count and the due time of the next life live in the preference
/// store, so a restart catches up on the time that passed.
/// </summary>
public class LivesSystem : ScriptBehaviour
{
    [NonSerialized] public TimeSpan timeSpan;
    [NonSerialized] public bool runningCountdown;
    [NonSerialized] public float accTime;
    [NonSerialized] public Action<TimeSpan, int>? onCountdownUpdated;
    [NonSerialized] public Action<int>? onCountdownFinished;

    [NonSerialized] private GameConfiguration? m_Config;
    [NonSerialized] private GameplayCommonSetting? m_GameplayCommonSetting;
    [NonSerialized] private IInventoryController? m_Inventory;
    [NonSerialized] private ITimeService? m_ITimeProvider;

    public int MaxLives => m_Config?.maxLives ?? 0;
    public int TimeToNextLife => m_Config?.timeToNextLife ?? 0;
    public int Lives => World.Preferences.GetInt(LevelKeys.NumLives, 0);

    public void Init(IContext? context)
    {
        var services = context?.Services;
        Init(services?.Get<ITimeService>(), services?.Get<GameConfigLoader>()?.Get(), services?.Get<IInventoryController>(),
            context?.Settings?.Get<GameplayCommonSetting>());
    }

    public void Init(ITimeService? clock, GameConfiguration? config, IInventoryController? inventory, GameplayCommonSetting? gameplay)
    {
        m_ITimeProvider = clock;
        m_Config = config;
        m_Inventory = inventory;
        m_GameplayCommonSetting = gameplay;
    }

    // Lives run on the game's clock, as every timer of the game does; never on the device's behind its back.
    private DateTime Now => (m_ITimeProvider ?? throw new InvalidOperationException("LivesSystem: no game clock!!!")).Now();

    // The app manager's object carries this component, so it is made with the manager and takes the game's services then.
    protected override void Awake()
    {
        if (m_Config is null) Init(StaticContext.Of(World));
    }

    protected override void Start() => CheckLives();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) CheckLives();
    }

    // Leaving the game during a level abandons it; a level already won, or lost with its life taken, costs nothing.
    protected override void OnApplicationQuit()
    {
        if (GameObject.Find(World, "GameScene") is null) return;
        if (GameScene.Of(World) is { } scene && !scene.LifeAtStake) return;
        RemoveLife();
        World.Preferences.Save();
    }

    /// <summary>Catches up on the time since the stored due time: lives gained and the countdown to the next one.</summary>
    public void CheckLives()
    {
        runningCountdown = false;
        var lives = Lives;
        if (lives < 0)
        {
            // A count below none is damage: the player has none.
            lives = 0;
            World.Preferences.SetInt(LevelKeys.NumLives, 0);
        }
        if (lives >= MaxLives) return;
        var period = Math.Max(TimeToNextLife, 1);
        var now = Now;
        if (DueTime() is not { } due || due > now.AddSeconds(period))
        {
            // A due time that does not read, or lies further ahead than one life takes, restarts from now:
            // lives come back, never freeze.
            StartCountdown(period);
            return;
        }
        if (due > now)
        {
            StartCountdown((int)(due - now).TotalSeconds);
            return;
        }
        var elapsed = (long)(now - due).TotalSeconds;
        var gained = (int)Math.Min(elapsed / period, MaxLives);
        var reached = lives + gained + 1;
        lives = Math.Min(reached, MaxLives);
        World.Preferences.SetInt(LevelKeys.NumLives, lives);
        if (reached < MaxLives) StartCountdown(period - (int)(elapsed % period));
        onCountdownFinished?.Invoke(lives);
    }

    private DateTime? DueTime()
    {
        if (!long.TryParse(World.Preferences.GetString(LevelKeys.NextLifeTime, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var binary)) return null;
        try { return DateTime.FromBinary(binary); }
        catch (ArgumentException) { return null; }
    }

    protected override void Update()
    {
        if (!runningCountdown) return;
        // Real time: the 3x special-candy award and any other time scale must not speed lives up.
        accTime += Clock.UnscaledDeltaTime;
        if (accTime < 1) return;
        accTime = 0;
        timeSpan -= TimeSpan.FromSeconds(1);
        SetTimeToNextLife((int)timeSpan.TotalSeconds);
        onCountdownUpdated?.Invoke(timeSpan, Lives);
        if ((int)timeSpan.TotalSeconds <= 0)
        {
            StopCountdown();
            AddLife();
        }
    }

    public void AddLife()
    {
        var lives = Math.Min(Lives + 1, Math.Max(MaxLives, 1));
        World.Preferences.SetInt(LevelKeys.NumLives, lives);
        if (lives >= MaxLives) StopCountdown();
        else if (!runningCountdown) StartCountdown(TimeToNextLife);
    }

    public void RemoveLife()
    {
        var lives = Math.Max(Lives - 1, 0);
        World.Preferences.SetInt(LevelKeys.NumLives, lives);
        if (lives < MaxLives && !runningCountdown) StartCountdown(TimeToNextLife);
    }

    /// <summary>
    /// Adds lives up to the maximum and takes the price in coins; callers check the coins first. The lives and
    /// the spend go to disk in one save (the user save writes the preference store first), so a crash never
    /// keeps one without the other.
    /// </summary>
    public void RefillLives(int count, int cost)
    {
        var max = MaxLives;
        var reached = Lives + Math.Min(count, max);
        World.Preferences.SetInt(LevelKeys.NumLives, Math.Min(reached, max));
        if (reached >= max) StopCountdown();
        if (cost >= 1 && m_GameplayCommonSetting is { } gameplay && m_Inventory is not null) m_Inventory.Consume(gameplay.m_CoinCurrencyId, cost, true);
        else World.Preferences.Save();
    }

    public void StartCountdown(int seconds)
    {
        SetTimeToNextLife(seconds);
        timeSpan = TimeSpan.FromSeconds(seconds);
        runningCountdown = true;
        onCountdownUpdated?.Invoke(timeSpan, Lives);
    }

    public void StopCountdown()
    {
        runningCountdown = false;
        onCountdownFinished?.Invoke(Lives);
    }

    public void SetTimeToNextLife(int seconds) =>
        World.Preferences.SetString(LevelKeys.NextLifeTime, Now.AddSeconds(seconds).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Subscribe(Action<TimeSpan, int> update, Action<int> finish)
    {
        onCountdownUpdated += update;
        onCountdownFinished += finish;
        if (Lives < MaxLives) update(timeSpan, Lives);
        else finish(Lives);
    }

    public void Unsubscribe(Action<TimeSpan, int> update, Action<int> finish)
    {
        onCountdownUpdated -= update;
        onCountdownFinished -= finish;
    }

    /// <summary>The lives system of the world's app manager, or null before the manager exists.</summary>
    public static LivesSystem? Of(World world) => PuzzleMatchManager.Of(world)?.GameObject.GetComponent<LivesSystem>();
}
