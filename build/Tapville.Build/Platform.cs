namespace Tapville.Build;

internal enum PlatformKind { Linux, Windows, MacOS }

/// <summary>A platform the game is published for, and the files its archive must hold to start on a bare machine.</summary>
internal sealed record Platform(string Rid, PlatformKind Kind, string Executable, string[] NativeLibraries)
{
    public static readonly Platform[] All =
    [
        new("linux-x64", PlatformKind.Linux, "Tapville",
            ["libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libcoreclr.so", "libhostfxr.so", "libclrjit.so", "libSystem.Native.so"]),
        new("win-x64", PlatformKind.Windows, "Tapville.exe",
            ["SDL2.dll", "openal.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "coreclr.dll", "hostfxr.dll", "clrjit.dll"]),
        new("osx-x64", PlatformKind.MacOS, "Tapville", MacLibraries),
        new("osx-arm64", PlatformKind.MacOS, "Tapville", MacLibraries),
    ];

    private static string[] MacLibraries =>
        ["libSDL2-2.0.0.dylib", "libopenal.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libcoreclr.dylib", "libhostfxr.dylib", "libclrjit.dylib", "libSystem.Native.dylib"];

    public const string BundleName = "Tapville.app";

    public static Platform Find(string rid) => All.First(p => p.Rid == rid);

    public string ArchiveName(string version) =>
        $"tapville-{version}-{Rid}" + (Kind == PlatformKind.Windows ? ".zip" : ".tar.gz");

    /// <summary>Where the published program sits inside the archive, with a trailing '/'.</summary>
    public string ProgramFolder(string version) =>
        Kind == PlatformKind.MacOS ? $"{BundleName}/Contents/MacOS/" : $"tapville-{version}-{Rid}/";

    /// <summary>Where the content folder sits inside the archive, with a trailing '/'.</summary>
    public string ContentFolder(string version) =>
        Kind == PlatformKind.MacOS ? $"{BundleName}/Contents/Resources/content/" : ProgramFolder(version) + "content/";
}
