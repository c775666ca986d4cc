namespace Tapville.Desktop.Rendering;

using System.Runtime.InteropServices;

/// <summary>
/// Hands memory freed by the native libraries (the GL driver's texture storage, the rasterizer's buffers)
/// back to the system. On Linux the C allocator keeps freed blocks for reuse, so a scene's released
/// textures would stay in the process's resident memory; elsewhere this does nothing.
/// </summary>
internal static class NativeMemory
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void GiveBack()
    {
        if (_unavailable)
            return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): nothing to give back this way.
            _unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
