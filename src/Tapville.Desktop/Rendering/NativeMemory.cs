namespace Tapville.Desktop.Rendering;

using System.Runtime.InteropServices;

/// <summary>
/// Hands memory freed by the native libraries (the GL driver's texture storage, the rasterizer's buffers)
/// back to the system. On Linux the C allocator keeps freed blocks for reuse, so a scene's released
/// textures would stay in the process's resident memory; elsewhere this does nothing.
/// </summary>
internal static class NativeMemory
{
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;
    private const int TrimThreshold = -1;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// At start, before the workers run: the C allocator keeps one pool per thread that ever allocated, and
    /// serves blocks of a few megabytes (pixel buffers, sound) from them once such a block was freed, so a
    /// load rasterizing on many workers left each pool holding its peak. Two pools, large blocks always
    /// mapped on their own (given back at once when freed) and a small trim threshold keep resident memory
    /// near what is in use.
    /// </summary>
    public static void Configure()
    {
        if (_unavailable)
            return;
        try
        {
            MallOpt(ArenaMax, 2);
            MallOpt(MmapThreshold, 128 * 1024);
            MallOpt(TrimThreshold, 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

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

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
