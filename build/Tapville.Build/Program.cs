/*
 * Reads a command and its options, then redraws the icon files, or goes through the chosen
 * platforms to publish and check, or only check, their archives. Packager makes an archive and
 * ArchiveCheck reads it back from disk, so both commands share the same tests. The exit code is 0
 * for success, 1 when any platform failed and 2 for a wrong command line.
 */
using System.Diagnostics;
using Tapville.Build;

const string Usage = """
    Usage: build/publish [--platform RID]... [--out DIR]        publish, pack and check the archives
           build/publish check [--platform RID]... [--out DIR]  check archives made before
           build/publish icons                                  redraw build/icon/tapville.ico and .bmp from tapville.svg
    Platforms: linux-x64, win-x64, osx-x64, osx-arm64 (all four when none is named). DIR defaults to out/.
    """;

// Index of the first option: "check --out d" starts at 1, while "--out d" starts at 0 and means
// publish.
int first = args.Length > 0 && !args[0].StartsWith('-') ? 1 : 0;
string command = first == 1 ? args[0] : "publish";
var platforms = new List<Platform>();
string outFolder = Repository.PathOf("out");
for (int i = first; i < args.Length; i++)
{
    // An unknown platform leaves this null, so the argument falls through to the usage error like
    // a missing value does.
    Platform? named = args[i] is "--platform" && i + 1 < args.Length ? Platform.All.FirstOrDefault(p => p.Rid == args[i + 1]) : null;
    if (named is not null)
    {
        platforms.Add(named);
        i++;
    }
    else if (args[i] is "--out" && i + 1 < args.Length)
        outFolder = Path.GetFullPath(args[++i]);
    else
    {
        Console.Error.WriteLine($"publish: unknown or incomplete argument {args[i]}\n{Usage}");
        return 2;
    }
}
if (platforms.Count == 0)
    platforms.AddRange(Platform.All);

var icons = new Icons(Repository.PathOf("build", "icon", "tapville.svg"));
switch (command)
{
    case "icons":
        File.WriteAllBytes(Repository.PathOf("build", "icon", "tapville.ico"), icons.Ico());
        File.WriteAllBytes(Repository.PathOf("build", "icon", "tapville.bmp"), icons.Bmp());
        Console.WriteLine("wrote build/icon/tapville.ico and build/icon/tapville.bmp");
        return 0;
    case "publish":
    case "check":
        break;
    default:
        Console.Error.WriteLine($"publish: unknown command {command}\n{Usage}");
        return 2;
}

string version = Repository.Version();
Directory.CreateDirectory(outFolder);
// One time for every file of every archive: SOURCE_DATE_EPOCH when set, so two runs give the same archives.
// Zip keeps even seconds from 1980 on.
long seconds = long.TryParse(Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH"), out long epoch) ? epoch : DateTimeOffset.UtcNow.ToUnixTimeSeconds();
// The mask clears the lowest bit, so 1700000001 becomes 1700000000, and a smaller time such as 0
// is raised to 315964800, which zip can store.
var packager = new Packager(version, outFolder, icons, DateTimeOffset.FromUnixTimeSeconds(Math.Max(seconds, 315964800) & ~1L));
bool failed = false;
foreach (Platform platform in platforms)
{
    string archive = Path.Combine(outFolder, platform.ArchiveName(version));
    var clock = Stopwatch.StartNew();
    if (command == "publish")
    {
        try
        {
            packager.Make(platform);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine($"{platform.Rid}: {e.Message}");
            failed = true;
            // Skips the check, so an archive left from an earlier run is not reported as this
            // run's result.
            continue;
        }
    }
    List<string> problems = ArchiveCheck.Check(platform, archive, version, Repository.PathOf("content"));
    foreach (string problem in problems)
        Console.Error.WriteLine($"{Path.GetFileName(archive)}: {problem}");
    // Accumulates, so a later platform without problems does not hide an earlier failure.
    failed |= problems.Count > 0;
    string size = File.Exists(archive) ? $"{new FileInfo(archive).Length / 1048576.0:0.0} MiB" : "missing";
    Console.WriteLine($"{Path.GetRelativePath(Environment.CurrentDirectory, archive)}  {size}  {(problems.Count == 0 ? "ok" : $"{problems.Count} problem(s)")}  {clock.Elapsed.TotalSeconds:0.0} s");
}
return failed ? 1 : 0;
