using System.Runtime.InteropServices;

namespace Brimvale.Engine.Raylib;

/// <summary>
/// The GL's rasteriser discard: draws made while it is on are shaded to their vertices and dropped before a pixel is
/// filled, clears too. Under a software renderer the pixels are most of a frame's cost.
/// </summary>
internal static unsafe class UnreadPixels
{
    private const uint RasterizerDiscard = 0x8C89;

    // Called through the library's own entry points, looked up once: a marshalled import made a little garbage in a
    // frame of its own some seconds in (its stub bound late), which a resting frame must not.
    private static readonly delegate* unmanaged<uint, void> s_Enable, s_Disable;

    static UnreadPixels()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glEnable", out var enable) && NativeLibrary.TryGetExport(gl, "glDisable", out var disable))
        {
            s_Enable = (delegate* unmanaged<uint, void>)enable;
            s_Disable = (delegate* unmanaged<uint, void>)disable;
        }
    }

    /// <summary>Only on Linux, where the window library's GL is libGL; elsewhere, or without it, every frame is filled.</summary>
    public static bool Available => s_Enable != null;

    public static void Drop(bool on)
    {
        if (on) s_Enable(RasterizerDiscard);
        else s_Disable(RasterizerDiscard);
    }
}
