namespace Brimvale.Engine;

/// <summary>
/// One object world: its frame loop, clock, input queue, screen, scenes, application state, canvases, render passes,
/// tweens, mix, content and data folders, preferences, log, back key, quality knobs, screen captures and loaded assets. A host (the window or the
/// headless host) makes one and ticks its loop. Every object belongs to the world of its scene
/// (<see cref="GameObject.World"/>) and the engine reaches the world through the object; the statics that are left
/// (<see cref="Input"/>, <see cref="Application"/>'s data folder and the like) read the current world, which is the
/// world whose frame is running (or the one made current last); so do the waits that have no owner
/// (<see cref="GameTask"/>), which resume in the loop of the world whose frame awaits them. Two worlds in one process
/// keep their own.
/// <para>
/// The current world is held per flow of work, not per process: a thread, and what it starts (a task, a timer, a
/// worker, an await's continuation), sees the world made current on it, so two hosts on two threads, or two tests run
/// side by side, each have their own. A flow that has none makes its own at first use.
/// </para>
/// </summary>
public sealed class World : IDisposable
{
    // Set again only when it changes: the game's frames enter the world already current, and a frame allocates nothing.
    private static readonly AsyncLocal<World?> s_Current = new();

    /// <summary>
    /// A world that keeps its saved data in <paramref name="dataPath"/>; without one, in the process's default folder
    /// (<see cref="Engine.Application.DefaultDataPath"/>).
    /// </summary>
    public World(string? dataPath = null)
    {
        m_DataPath = dataPath;
        Loop = new FrameLoop(this);
        AssetLoads = new PendingLoads(Loop);
        Assets = new AssetSet(this);
        BackKey = new UI.BackKeyState(this);
        Tweens = new TweenRunner(this);
        Canvases = new UI.CanvasSet(this);
        Audio = new AudioMix(this);
        Scenes = new SceneSet(this);
        Application = new ApplicationState(this);
        RenderPasses = new RenderPasses(this);
    }

    /// <summary>
    /// The world whose frame is running, else the one made current last on this flow of work (made on first use).
    /// </summary>
    public static World Current => s_Current.Value ??= new World();

    /// <summary>The current world, without making one when there is none.</summary>
    internal static World? CurrentOrNone => s_Current.Value;

    private string? m_DataPath;

    /// <summary>
    /// The world's folder for saved data: its preferences, the game's save and what the stand-ins keep. Made when
    /// first asked for. Two worlds in one process can play from two folders.
    /// </summary>
    public string DataPath
    {
        get
        {
            var folder = m_DataPath ??= Engine.Application.DefaultDataPath;
            // Read every frame by some: asking whether it is there makes nothing, creating it makes a record.
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            return folder;
        }
        set => m_DataPath = value;
    }

    /// <summary>The folder the world was given or has taken, without making it; null while it has none yet.</summary>
    internal string? DataPathSet => m_DataPath;

    private string? m_ContentPath;

    /// <summary>
    /// Where the world reads its content (content/) from: the folder it was given, else the process's
    /// (<see cref="Engine.Application.DefaultContentPath"/>). A world made by a host's reset reads the folder of the
    /// one it replaces.
    /// </summary>
    public string ContentPath
    {
        get => m_ContentPath ?? Engine.Application.DefaultContentPath;
        set => m_ContentPath = value;
    }

    /// <summary>The content folder the world was given; null while it reads the process's.</summary>
    internal string? ContentPathSet => m_ContentPath;

    /// <summary>The engine log's lines written while this world is current (its frames, its start).</summary>
    public WorldLog Log { get; } = new();

    public FrameLoop Loop { get; }
    public FrameClock Clock { get; } = new();
    public InputQueue Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public SceneSet Scenes { get; }
    public ApplicationState Application { get; }
    /// <summary>The passes that draw the world's frame: its cameras, canvases and what the game adds.</summary>
    public RenderPasses RenderPasses { get; }
    /// <summary>What the game's quality level asks of the host and the effects.</summary>
    public QualityState Quality { get; } = new();
    /// <summary>Asks for the pixels of the world's next drawn frame.</summary>
    public CaptureRequests Captures { get; } = new();
    /// <summary>Who hears the world's back key, and what closes first.</summary>
    public UI.BackKeyState BackKey { get; }
    /// <summary>The tweens made in the world, driven by its frames.</summary>
    public TweenRunner Tweens { get; }
    /// <summary>The world's canvases, their layout and draw batches, and the device that measures their texts.</summary>
    public UI.CanvasSet Canvases { get; }
    /// <summary>The world's voices, audio clock and mixer.</summary>
    public AudioMix Audio { get; }
    private PreferenceStore? m_Preferences;

    /// <summary>The world's preference store over the data folder's file, read at first use, saved when the world quits.</summary>
    public PreferenceStore Preferences => m_Preferences ??= new PreferenceStore(this);

    /// <summary>The world's assets and scenes by path: what it loaded, and its loads by reference.</summary>
    public AssetSet Assets { get; }

    /// <summary>The assets loaded in the world, shared by its loads by path and by reference.</summary>
    internal AssetStore AssetStore { get; } = new();
    public bool IsDisposed { get; private set; }

    /// <summary>The world's loads by reference that have not finished.</summary>
    internal PendingLoads AssetLoads { get; }

    private Scene? m_Templates;

    /// <summary>Where the world's prefab and screen templates are built, out of every scene list.</summary>
    internal Scene Templates => m_Templates ??= new Scene(this, "Templates");

    private readonly Dictionary<Type, object> m_Enabled = new();

    /// <summary>
    /// The world's enabled components of a kind the engine looks up by kind (its cameras, colliders, raycasters,
    /// masks, event systems), in the order they were enabled. A component keeps the list it joined.
    /// </summary>
    internal List<T> Enabled<T>() where T : Component
    {
        if (m_Enabled.TryGetValue(typeof(T), out var list)) return (List<T>)list;
        var made = new List<T>();
        m_Enabled[typeof(T)] = made;
        return made;
    }
    /// <summary>
    /// Makes this world the one the engine's statics read on this thread and in what it starts from now on (an
    /// async method's change lasts until it returns); answers the one it replaces.
    /// </summary>
    public World? MakeCurrent()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        var previous = s_Current.Value;
        s_Current.Value = this;
        return previous;
    }

    // A world's frame makes it current for its length; the world current before comes back after, unless the
    // frame made another world current (a host started inside it).
    internal World? Enter()
    {
        var previous = s_Current.Value;
        if (!ReferenceEquals(previous, this)) s_Current.Value = this;
        return previous;
    }

    internal void Leave(World? previous)
    {
        if (ReferenceEquals(s_Current.Value, this) && !ReferenceEquals(previous, this)) s_Current.Value = previous;
    }

    /// <summary>
    /// Drops what the world holds: its loop's behaviours and waits, queued input, its scenes and what listens to
    /// them and to its application events, its canvases, tweens, voices, captures, loads and assets, its enabled
    /// cameras and the like. Where it is current (on the flow that disposes it), the current world becomes a new one at
    /// next use.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Loop.Clear();
        Input.Clear();
        Scenes.Clear();
        Application.Clear();
        Captures.Clear();
        m_Templates = null;
        m_Preferences = null;
        AssetLoads.Clear();
        BackKey.Clear();
        Tweens.Clear();
        Canvases.Clear();
        RenderPasses.Clear();
        Audio.Clear();
        AssetStore.Clear();
        Log.Clear();
        m_Enabled.Clear();
        if (ReferenceEquals(s_Current.Value, this)) s_Current.Value = null;
    }
}

/// <summary>A world's frame timing, updated by its frame loop at the start of each frame.</summary>
public sealed class FrameClock
{
    private float m_TimeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeSinceLevelLoad { get; internal set; }
    public float GameTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime { get; internal set; }
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Real seconds the world's frames have claimed since it was made.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public float TimeScale
    {
        get => m_TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive");
            m_TimeScale = value;
        }
    }
}

/// <summary>A world's screen (window or virtual screen), which it draws to.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    public float Dpi { get; set; } = 96;
    /// <summary>The area free of notches and rounded corners, in pixels, y-up.</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 720, 1280);
    public System.Numerics.Vector2 Size => new(Width, Height);

    /// <summary>Raised when the host changes the size.</summary>
    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        var fullSafe = SafeArea == new Rect(0, 0, Width, Height);
        Width = width; Height = height;
        if (fullSafe) SafeArea = new Rect(0, 0, width, height);
        Resized?.Invoke();
    }
}

/// <summary>
/// A world's share of the engine log: what was logged while the world was current. The process's listeners
/// (<see cref="EngineLog.Message"/>) hear every world; a listener here hears only this one.
/// </summary>
public sealed class WorldLog
{
    public event Action<LogLevel, string, Exception?>? Message;

    internal void Raise(LogLevel level, string message, Exception? e) => Message?.Invoke(level, message, e);

    internal void Clear() => Message = null;
}
