/*
 * Checks where the player's settings file and art cache go on Linux, Windows and macOS without
 * touching the real environment or disk. Each row of the table feeds one run of the test, which
 * turns the row's variables into a lookup function and hands that to the path code in place of the
 * process environment. A null expectation means that the variables give no usable folder, as with
 * a relative HOME.
 */
namespace Tapville.Engine.Tests.Resources;

using Tapville.Engine.Resources;

public sealed class UserFoldersTests
{
    // Platform, the variables as NAME=VALUE pairs, the settings file and the art cache folder expected.
    public static TheoryData<UserPlatform, string, string?, string?> Cases => new()
    {
        { UserPlatform.Linux, "HOME=/home/kim", "/home/kim/.config/tapville/settings.json", "/home/kim/.cache/tapville/art" },
        { UserPlatform.Linux, "HOME=/home/kim;XDG_CONFIG_HOME=/cfg;XDG_CACHE_HOME=/tmp/c/", "/cfg/tapville/settings.json", "/tmp/c/tapville/art" },
        { UserPlatform.Linux, "HOME=home/kim", null, null },
        { UserPlatform.Windows, @"APPDATA=C:\Users\Kim\AppData\Roaming;LOCALAPPDATA=C:\Users\Kim\AppData\Local",
            @"C:\Users\Kim\AppData\Roaming\Tapville\settings.json", @"C:\Users\Kim\AppData\Local\Tapville\Cache\art" },
        { UserPlatform.Windows, @"APPDATA=\\server\profiles\kim\;LOCALAPPDATA=D:/Local", @"\\server\profiles\kim\Tapville\settings.json", @"D:/Local\Tapville\Cache\art" },
        // The Linux variables mean nothing on Windows, and a relative folder is no folder.
        { UserPlatform.Windows, @"HOME=/home/kim;XDG_CONFIG_HOME=/cfg;APPDATA=Roaming;LOCALAPPDATA=C:", null, null },
        { UserPlatform.MacOS, "HOME=/Users/kim;XDG_CONFIG_HOME=/cfg;XDG_CACHE_HOME=/c",
            "/Users/kim/Library/Application Support/Tapville/settings.json", "/Users/kim/Library/Caches/Tapville/art" },
        { UserPlatform.MacOS, "HOME=", null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_platform_keeps_the_players_files_in_its_own_conventional_folders(UserPlatform platform, string variables, string? settingsFile, string? artFolder)
    {
        // Splitting at the first equals sign only would keep a later one in the value. "HOME="
        // yields an empty string, not a missing entry, and a name given twice in a row would throw
        // here.
        Dictionary<string, string> env = variables.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // A name the row leaves out reads as null, like an unset variable.
        string? Read(string name) => env.GetValueOrDefault(name);

        Assert.Equal(settingsFile, Settings.UserFilePath(Read, platform));
        Assert.Equal(artFolder, UserFolders.Join(platform, UserFolders.Cache(platform, Read), "art"));
    }
}
