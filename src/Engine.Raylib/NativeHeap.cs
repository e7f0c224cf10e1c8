using System.Runtime.InteropServices;

namespace Brimvale.Engine.Raylib;

/// <summary>
/// The C heap the GL library keeps textures in. Freed blocks stay in the process's resident set until the
/// allocator hands their pages back, which glibc does only when asked: a scene's art let go is then memory the
/// system has again, not only space for the next scene.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_Unavailable;

    public static void Trim()
    {
        if (s_Unavailable || !OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        // Another C library (musl) has no such call; its heap is left as it is.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { s_Unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
