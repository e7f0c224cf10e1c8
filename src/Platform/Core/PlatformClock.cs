namespace Brimvale.Platform;

/// <summary>
/// The device's clock as the stand-ins read it: the one place they take the date and time. Tests put a fake time
/// provider in its place (the engine's clock is the same provider in the game).
/// </summary>
public static class PlatformClock
{
    public static TimeProvider Time { get; set; } = Brimvale.Engine.DeviceClock.System;

    public static DateTime UtcNow => Time.GetUtcNow().UtcDateTime;
}
