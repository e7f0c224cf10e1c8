namespace Brimvale.Engine;

/// <summary>Frame timing, updated by the frame loop at the start of each frame.</summary>
public static class Time
{
    private static float s_TimeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start-up.</summary>
    public static float TimeSinceLevelLoad { get; internal set; }
    public static float GameTime { get; internal set; }
    public static float UnscaledTime { get; internal set; }
    public static double RealtimeSinceStartup => FrameLoop.Current.RealtimeSinceStartup;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float FixedTime { get; internal set; }
    /// <summary>Upper bound of one frame's delta, so a stall does not run hundreds of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => s_TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive");
            s_TimeScale = value;
        }
    }

    internal static void Reset()
    {
        s_TimeScale = 1f;
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledTime = FixedTime = TimeSinceLevelLoad = 0;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
        InFixedStep = false;
    }
}

/// <summary>The screen (window or virtual screen) the game draws to.</summary>
public static class Screen
{
    public static int Width { get; set; } = 720;
    public static int Height { get; set; } = 1280;
    public static float Dpi { get; set; } = 96;
    /// <summary>The area free of notches and rounded corners, in pixels, y-up.</summary>
    public static Rect SafeArea { get; set; } = new(0, 0, 720, 1280);
    public static System.Numerics.Vector2 Size => new(Width, Height);

    /// <summary>Raised when the host changes the size.</summary>
    public static event Action? Resized;

    internal static void Reset()
    {
        Width = 720; Height = 1280; Dpi = 96;
        SafeArea = new Rect(0, 0, 720, 1280);
    }

    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        var fullSafe = SafeArea == new Rect(0, 0, Width, Height);
        Width = width; Height = height;
        if (fullSafe) SafeArea = new Rect(0, 0, width, height);
        Resized?.Invoke();
    }
}
