namespace Tapville.Engine.Resources;

/// <summary>
/// The folders the game keeps the player's settings and its art cache in, by each platform's convention:
/// the XDG folders on Linux, the roaming and local application data folders on Windows, Application Support
/// and Caches under the home folder on macOS. The environment is passed in, so every platform's rule can be
/// checked on any machine. A variable that is unset, empty or not an absolute path counts as unknown.
/// </summary>
public static class UserFolders
{
    public static UserPlatform Current =>
        OperatingSystem.IsWindows() ? UserPlatform.Windows : OperatingSystem.IsMacOS() ? UserPlatform.MacOS : UserPlatform.Linux;

    /// <summary>The folder of the player's settings file; null when the environment names no place for it.</summary>
    public static string? Settings(UserPlatform platform, Func<string, string?> environment) => platform switch
    {
        UserPlatform.Windows => Join(platform, Absolute(platform, environment("APPDATA")), "Tapville"),
        UserPlatform.MacOS => Join(platform, Absolute(platform, environment("HOME")), "Library", "Application Support", "Tapville"),
        _ => Join(platform, Xdg(environment, "XDG_CONFIG_HOME", ".config"), "tapville"),
    };

    /// <summary>The game's cache folder; null when the environment names no place for it.</summary>
    public static string? Cache(UserPlatform platform, Func<string, string?> environment) => platform switch
    {
        UserPlatform.Windows => Join(platform, Absolute(platform, environment("LOCALAPPDATA")), "Tapville", "Cache"),
        UserPlatform.MacOS => Join(platform, Absolute(platform, environment("HOME")), "Library", "Caches", "Tapville"),
        _ => Join(platform, Xdg(environment, "XDG_CACHE_HOME", ".cache"), "tapville"),
    };

    /// <summary><paramref name="folder"/> and <paramref name="parts"/> joined with the platform's separator; null when the folder is.</summary>
    public static string? Join(UserPlatform platform, string? folder, params string[] parts)
    {
        if (folder is null)
            return null;
        char separator = platform == UserPlatform.Windows ? '\\' : '/';
        string joined = folder.TrimEnd('/', separator);
        foreach (string part in parts)
            joined += separator + part;
        return joined;
    }

    // $NAME when it is absolute, else $HOME/fallback, as the XDG rules say.
    private static string? Xdg(Func<string, string?> environment, string name, string fallback) =>
        Absolute(UserPlatform.Linux, environment(name))
        ?? Join(UserPlatform.Linux, Absolute(UserPlatform.Linux, environment("HOME")), fallback);

    // Judged by the platform the folder is for, not the one this runs on: "C:\Users" is absolute on Windows only.
    private static string? Absolute(UserPlatform platform, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        bool absolute = platform == UserPlatform.Windows
            ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path[0] == '/';
        return absolute ? path : null;
    }
}
