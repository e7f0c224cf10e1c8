using System.Runtime.InteropServices;

namespace Brimvale.Engine.Raylib;

/// <summary>
/// The GL's rasteriser discard: draws made while it is on are shaded to their vertices and dropped before a pixel is
/// filled, clears too. Under a software renderer the pixels are most of a frame's cost.
/// </summary>
internal static partial class UnreadPixels
{
    private const uint RasterizerDiscard = 0x8C89;

    private static bool s_Unavailable;

    /// <summary>Only on Linux, where the window library's GL is libGL; elsewhere, or without it, every frame is filled.</summary>
    public static bool Available => !s_Unavailable && OperatingSystem.IsLinux();

    public static void Drop(bool on)
    {
        try
        {
            if (on) Enable(RasterizerDiscard);
            else Disable(RasterizerDiscard);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_Unavailable = true; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void Enable(uint capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(uint capability);
}
