namespace Brimvale.Engine;

/// <summary>Frame timing of the current world, updated by its frame loop at the start of each frame.</summary>
public static class Time
{
    private static FrameClock Clock => World.Current.Clock;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start-up.</summary>
    public static float TimeSinceLevelLoad => Clock.TimeSinceLevelLoad;
    public static float GameTime => Clock.GameTime;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static double RealtimeSinceStartup => FrameLoop.Current.RealtimeSinceStartup;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float FixedTime => Clock.FixedTime;
    /// <summary>Upper bound of one frame's delta, so a stall does not run hundreds of fixed steps.</summary>
    public static float MaximumDeltaTime { get => Clock.MaximumDeltaTime; set => Clock.MaximumDeltaTime = value; }
    public static int FrameCount => Clock.FrameCount;
    public static bool InFixedStep => Clock.InFixedStep;

    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}

/// <summary>The screen (window or virtual screen) of the current world, which the game draws to.</summary>
public static class Screen
{
    private static ScreenState State => World.Current.Screen;

    public static int Width { get => State.Width; set => State.Width = value; }
    public static int Height { get => State.Height; set => State.Height = value; }
    public static float Dpi { get => State.Dpi; set => State.Dpi = value; }
    /// <summary>The area free of notches and rounded corners, in pixels, y-up.</summary>
    public static Rect SafeArea { get => State.SafeArea; set => State.SafeArea = value; }
    public static System.Numerics.Vector2 Size => new(Width, Height);

    /// <summary>Raised when the host changes the current world's size.</summary>
    public static event Action? Resized
    {
        add => State.Resized += value;
        remove => State.Resized -= value;
    }

    public static void SetSize(int width, int height) => State.SetSize(width, height);
}
