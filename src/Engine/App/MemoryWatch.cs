namespace Brimvale.Engine;

/// <summary>
/// The runtime's memory pressure as the application's memory levels. Once a second of real time it reads the
/// collector's memory load against the load the runtime counts as high, and when the level changes it raises
/// <see cref="ApplicationState.ReportMemory"/> of its world, which the game hands to the services that listen. The first reading
/// is raised only when it is above <see cref="MemoryLevel.Low"/>.
/// </summary>
public sealed class MemoryWatch
{
    public const float IntervalSeconds = 1f;

    private readonly World m_World;
    private readonly Func<(long Load, long High)> m_Read;
    private MemoryLevel? m_Last;
    private float m_Next;

    public MemoryWatch(World world, Func<(long Load, long High)>? read = null)
    {
        m_World = world;
        m_Read = read ?? Reader ?? ReadRuntime;
    }

    /// <summary>The reading of a watch started without one; null: the runtime's (a test puts a machine under pressure here).</summary>
    public static Func<(long Load, long High)>? Reader { get; set; }

    /// <summary>The level last read, or null before the first reading.</summary>
    public MemoryLevel? Level => m_Last;

    /// <summary>Starts a watch on a world's frames (the app's window and headless runs do).</summary>
    public static MemoryWatch Start(World world, Func<(long Load, long High)>? read = null)
    {
        var watch = new MemoryWatch(world, read);
        world.Loop.AddSystem(FramePoint.EarlyUpdate, watch.Poll);
        return watch;
    }

    // The collector's figures are read on a timer's thread: the reading allocates, and the frame that polls
    // must not (a resting frame allocates nothing). The poll takes the latest reading.
    private static (long, long) ReadRuntime()
    {
        if (s_Reader is null)
        {
            Refresh(null);
            s_Reader = new Timer(Refresh, null, TimeSpan.FromSeconds(IntervalSeconds / 2), TimeSpan.FromSeconds(IntervalSeconds / 2));
        }
        return (Interlocked.Read(ref s_Load), Interlocked.Read(ref s_High));
    }

    private static Timer? s_Reader;
    private static long s_Load, s_High;

    private static void Refresh(object? _)
    {
        var info = GC.GetGCMemoryInfo();
        Interlocked.Exchange(ref s_Load, info.MemoryLoadBytes);
        Interlocked.Exchange(ref s_High, info.HighMemoryLoadThresholdBytes);
    }

    /// <summary>
    /// The level of a load: below 60 % of the high load Low, below 80 % Medium, below the high load High, at or
    /// over it Critical. A runtime that knows no high load reports Low.
    /// </summary>
    public static MemoryLevel LevelOf(long load, long high)
    {
        if (high <= 0) return MemoryLevel.Low;
        var share = (double)load / high;
        return share < 0.6 ? MemoryLevel.Low : share < 0.8 ? MemoryLevel.Medium : share < 1 ? MemoryLevel.High : MemoryLevel.Critical;
    }

    /// <summary>Reads the load when a second has passed since the last reading.</summary>
    public void Poll()
    {
        var now = m_World.Clock.UnscaledTime;
        if (now < m_Next) return;
        m_Next = now + IntervalSeconds;
        var (load, high) = m_Read();
        var level = LevelOf(load, high);
        var first = m_Last is null;
        if (level == m_Last) return;
        m_Last = level;
        if (!first || level != MemoryLevel.Low) m_World.Application.ReportMemory(level);
    }
}
