/*
 * Builds one platform's archive in three steps that Make runs in order: dotnet publish into a
 * stage folder, Layout to map the files to archive paths, and Pack to write them. Layout yields
 * ArchiveEntry records that open their bytes on demand, so the stage folder must stay until Pack
 * is done. Order, permissions and timestamps are fixed rather than taken from the disk, so equal
 * inputs and an equal stamp lead to matching archives.
 */
namespace Tapville.Build;

using System.Formats.Tar;
using System.IO.Compression;

/// <summary>One file of an archive: its path inside it, where its bytes come from, and whether it may be run.</summary>
internal sealed record ArchiveEntry(string Path, Func<Stream> Open, bool Executable);

/// <summary>Publishes the game for one platform, lays it out the way that platform installs programs, and packs it.</summary>
internal sealed class Packager(string version, string outFolder, Icons icons, DateTimeOffset stamp)
{
    /// <summary>
    /// Read and write for the owner, read for the rest; Mode755 adds the execute bit for all three
    /// classes.
    /// </summary>
    private const UnixFileMode Mode644 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Mode755 = Mode644 | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Publishes, lays out and packs <paramref name="platform"/>; returns the archive's path.</summary>
    public string Make(Platform platform)
    {
        string stage = Path.Combine(outFolder, "stage", platform.Rid);
        // Layout takes whatever it finds in the stage folder, so files left by an earlier publish
        // would end up in the archive.
        if (Directory.Exists(stage))
            Directory.Delete(stage, recursive: true);
        // Compiled ahead for the platform: the frames that first run a lot of code (the switch to the title,
        // the first building) take about 40 % less than when it is compiled as it first runs.
        int code = Repository.Run(Repository.Dotnet, "publish", Repository.PathOf("src", "Tapville.Desktop", "Tapville.Desktop.csproj"),
            "-c", "Release", "-r", platform.Rid, "--self-contained", "-p:PublishReadyToRun=true", "-o", stage, "--nologo", "-v", "quiet");
        // Program catches this exception type, reports the platform as failed and carries on with
        // the next one.
        if (code != 0)
            throw new InvalidOperationException($"dotnet publish for {platform.Rid} failed with exit code {code}");

        string archive = Path.Combine(outFolder, platform.ArchiveName(version));
        Pack(platform, Layout(platform, stage), archive);
        return archive;
    }

    /// <summary>Writes <paramref name="entries"/> into <paramref name="archive"/>: a zip for Windows, a gzipped tar elsewhere.</summary>
    public void Pack(Platform platform, List<ArchiveEntry> entries, string archive)
    {
        if (platform.Kind == PlatformKind.Windows)
            WriteZip(archive, entries);
        else
            WriteTarGz(archive, entries);
    }

    /// <summary>
    /// Published files are only listed here, while icons and the plist are made at once and held in
    /// memory.
    /// </summary>
    public List<ArchiveEntry> Layout(Platform platform, string published)
    {
        var entries = new List<ArchiveEntry>();
        string program = platform.ProgramFolder(version);
        string content = platform.ContentFolder(version);
        foreach (string file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories))
        {
            // Archive paths use '/', and the prefix tests here and in IsExecutable rely on it, so
            // Windows separators are replaced first.
            string rel = Path.GetRelativePath(published, file).Replace('\\', '/');
            string target = rel.StartsWith("content/", StringComparison.Ordinal) ? content + rel["content/".Length..] : program + rel;
            entries.Add(new ArchiveEntry(target, () => File.OpenRead(file), IsExecutable(platform, rel)));
        }
        switch (platform.Kind)
        {
            case PlatformKind.Linux:
                entries.Add(FromFile(program + "tapville.desktop", Repository.PathOf("build", "linux", "tapville.desktop"), false));
                entries.Add(FromFile(program + "install.sh", Repository.PathOf("build", "linux", "install.sh"), true));
                foreach (int side in Icons.LinuxSizes)
                    entries.Add(FromBytes($"{program}icons/hicolor/{side}x{side}/apps/tapville.png", icons.Png(side)));
                break;
            case PlatformKind.MacOS:
                // ArchiveCheck later looks for this version as a string element in the packed
                // plist.
                string plist = File.ReadAllText(Repository.PathOf("build", "macos", "Info.plist")).Replace("@VERSION@", version, StringComparison.Ordinal);
                entries.Add(FromBytes($"{Platform.BundleName}/Contents/Info.plist", System.Text.Encoding.UTF8.GetBytes(plist)));
                entries.Add(FromBytes($"{Platform.BundleName}/Contents/Resources/tapville.icns", icons.Icns()));
                break;
        }
        // Enumeration order depends on the file system; sorting by ordinal value gives the same
        // order on any machine and under any culture.
        entries.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return entries;
    }

    /// <summary>
    /// The published files' own permissions are not consulted, so the result does not depend on the
    /// system that builds. Only files directly in the publish folder qualify, and on Windows none
    /// do.
    /// </summary>
    private static bool IsExecutable(Platform platform, string rel) =>
        platform.Kind != PlatformKind.Windows && !rel.Contains('/')
        && (rel == platform.Executable || rel == "createdump" || rel.EndsWith(".so", StringComparison.Ordinal)
            || rel.Contains(".so.", StringComparison.Ordinal) || rel.EndsWith(".dylib", StringComparison.Ordinal));

    private static ArchiveEntry FromFile(string path, string file, bool executable) => new(path, () => File.OpenRead(file), executable);

    /// <summary>
    /// Each call of Open makes a fresh stream over the same array; entries made this way are never
    /// executable.
    /// </summary>
    private static ArchiveEntry FromBytes(string path, byte[] bytes) => new(path, () => new MemoryStream(bytes, writable: false), false);

    private void WriteTarGz(string archive, List<ArchiveEntry> entries)
    {
        // Written under a temporary name, so a failure midway leaves an earlier archive as it was.
        // The using block must end before the move, because closing the writers flushes the last
        // data and releases the file.
        string temp = archive + ".tmp";
        using (var file = File.Create(temp))
        using (var gzip = new GZipStream(file, CompressionLevel.SmallestSize))
        // GNU headers, not PAX ones: .NET names a PAX header after the process id, so no two runs would match.
        using (var tar = new TarWriter(gzip, TarEntryFormat.Gnu, leaveOpen: false))
        {
            var folders = new HashSet<string>(StringComparer.Ordinal);
            foreach (ArchiveEntry e in entries)
            {
                // Writes each parent folder ahead of its first file: for a/b/c the loop gives a/
                // and then a/b/. The set keeps later files from repeating them.
                for (int slash = e.Path.IndexOf('/'); slash >= 0; slash = e.Path.IndexOf('/', slash + 1))
                {
                    string folder = e.Path[..(slash + 1)];
                    if (folders.Add(folder))
                        tar.WriteEntry(new GnuTarEntry(TarEntryType.Directory, folder) { Mode = Mode755, ModificationTime = stamp, AccessTime = stamp, ChangeTime = stamp });
                }
                using Stream data = e.Open();
                // WriteEntry copies the data before it returns, so the stream can be closed at the
                // end of each iteration.
                tar.WriteEntry(new GnuTarEntry(TarEntryType.RegularFile, e.Path)
                {
                    Mode = e.Executable ? Mode755 : Mode644,
                    ModificationTime = stamp,
                    AccessTime = stamp,
                    ChangeTime = stamp,
                    DataStream = data,
                });
            }
        }
        File.Move(temp, archive, overwrite: true);
    }

    private void WriteZip(string archive, List<ArchiveEntry> entries)
    {
        string temp = archive + ".tmp";
        using (var file = File.Create(temp))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (ArchiveEntry e in entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(e.Path, CompressionLevel.SmallestSize);
                // Must be set before Open: an archive in create mode refuses a new time once the
                // entry is being written.
                entry.LastWriteTime = stamp;
                using Stream to = entry.Open();
                using Stream from = e.Open();
                // Create mode allows one open entry at a time; both streams close at the end of
                // the iteration, before the next entry is opened.
                from.CopyTo(to);
            }
        }
        File.Move(temp, archive, overwrite: true);
    }
}
