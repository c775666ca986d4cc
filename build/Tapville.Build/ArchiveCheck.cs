/*
 * Turns an archive into a table of path to Item, then tests that table against what the Platform
 * record and the source content folder say must be there. Check drives it: ReadZip or ReadTarGz
 * loads the regular files into memory, shared tests cover the program, libraries and content, and
 * a switch adds the tests of one platform. WrongProcessor, WindowsProgramProblems and Unsigned
 * parse the binary headers by hand from byte arrays, so nothing is executed. Findings are
 * collected as text in one list, and an empty list means that no test failed.
 */
namespace Tapville.Build;

using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;

/// <summary>
/// Reads an archive back and lists what would keep it from starting on a bare machine of its platform: a
/// missing program, runtime or native library, a library built for another processor, content files left
/// out, a program without its execute bit, and the platform's menu, bundle or icon pieces.
/// </summary>
internal static class ArchiveCheck
{
    /// <summary>
    /// The machine number an ELF header carries at byte 18 for x86-64.
    /// </summary>
    private const int ElfX64 = 62;
    /// <summary>
    /// Mach-O processor types: 0x01000000 marks the 64-bit variant, added to 7 for x86 and 12 for
    /// ARM.
    /// </summary>
    private const uint MachX64 = 0x01000007, MachArm64 = 0x0100000C;

    /// <summary>
    /// Read hands back bytes already held in memory, so it works after the archive is closed and
    /// may be called more than once.
    /// </summary>
    private sealed record Item(bool Executable, Func<byte[]> Read);

    /// <summary>
    /// The paths tested here must agree with those Packager.Layout produces; both take their
    /// folders from Platform, but the extra files of each platform are spelled out in both places.
    /// </summary>
    public static List<string> Check(Platform platform, string archive, string version, string contentRoot)
    {
        var problems = new List<string>();
        if (!File.Exists(archive))
            return [$"{archive} is missing"];
        Dictionary<string, Item> items = platform.Kind == PlatformKind.Windows ? ReadZip(archive) : ReadTarGz(archive);

        string program = platform.ProgramFolder(version);
        string exe = program + platform.Executable;
        if (!items.TryGetValue(exe, out Item? main))
            problems.Add($"no program {exe}");
        else if (platform.Kind != PlatformKind.Windows && !main.Executable)
            problems.Add($"{exe} may not be run (no execute bit)");
        foreach (string lib in platform.NativeLibraries.Append("System.Private.CoreLib.dll").Append("Tapville.dll"))
        {
            if (!items.ContainsKey(program + lib))
                problems.Add($"no {program}{lib}");
        }
        // Every native binary beside the program, the ones not named above too, must run on the platform's processor.
        foreach ((string path, Item item) in items)
        {
            // Entries outside the program folder become an empty name, which matches none of the
            // tests below.
            string name = path.StartsWith(program, StringComparison.Ordinal) ? path[program.Length..] : "";
            // The && binds before the ||, so the first test takes in the program itself except on
            // Windows, whose program is examined further down. The ".so." test catches versioned
            // names such as libSDL2-2.0.so.0.
            bool native = name == platform.Executable && platform.Kind != PlatformKind.Windows
                || name.EndsWith(".dylib", StringComparison.Ordinal) || name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal);
            // A remaining '/' means the file lies in a subfolder, which this test leaves out; the
            // header is parsed only after the cheap name tests pass.
            if (native && !name.Contains('/') && WrongProcessor(platform, item.Read()) is string why)
                problems.Add($"{path}: {why}");
        }

        string content = platform.ContentFolder(version);
        int missing = 0;
        foreach (string file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
            // The counter rises only for absent files, since && skips it otherwise. With 8 missing
            // files, five are listed by name and the line after the loop reports 3 more.
            if (!items.ContainsKey(content + rel) && missing++ < 5)
                problems.Add($"content file {content}{rel} is missing");
        }
        if (missing > 5)
            problems.Add($"... {missing - 5} more content files are missing");

        switch (platform.Kind)
        {
            case PlatformKind.Linux:
                Require(items, program + "tapville.desktop", problems);
                // An absent script fails this lookup and is reported by the Require below, so it
                // gives one problem, not two.
                if (items.TryGetValue(program + "install.sh", out Item? install) && !install.Executable)
                    problems.Add($"{program}install.sh may not be run (no execute bit)");
                Require(items, program + "install.sh", problems);
                foreach (int side in Icons.LinuxSizes)
                    Require(items, $"{program}icons/hicolor/{side}x{side}/apps/tapville.png", problems);
                break;
            case PlatformKind.Windows:
                // A missing program was already reported at the top, and there are no bytes to
                // examine.
                if (main is not null)
                    problems.AddRange(WindowsProgramProblems(main.Read()).Select(p => $"{exe}: {p}"));
                break;
            case PlatformKind.MacOS:
                string plist = $"{Platform.BundleName}/Contents/Info.plist";
                // The indexer below throws on an absent key, so the text is read only once Require
                // has confirmed the entry.
                if (Require(items, plist, problems))
                {
                    string text = System.Text.Encoding.UTF8.GetString(items[plist].Read());
                    // A plain text search, not a plist parse: the version must fill a string
                    // element exactly, with no spaces around it.
                    if (!text.Contains($"<string>{version}</string>", StringComparison.Ordinal))
                        problems.Add($"{plist} does not give version {version}");
                    if (!text.Contains("<string>Tapville</string>", StringComparison.Ordinal))
                        problems.Add($"{plist} does not name the program Tapville");
                }
                string icns = $"{Platform.BundleName}/Contents/Resources/tapville.icns";
                if (Require(items, icns, problems) && !items[icns].Read().AsSpan().StartsWith("icns"u8))
                    problems.Add($"{icns} is not an ICNS file");
                break;
        }
        return problems;
    }

    /// <summary>
    /// Problems of a Windows program: it must open no console window, and must carry our icon, whose group
    /// holds one image per size of <see cref="Icons.WindowsSizes"/>.
    /// </summary>
    public static IEnumerable<string> WindowsProgramProblems(byte[] exe)
    {
        // As an iterator, this runs only while the caller enumerates it; the reader stays open,
        // and the exception below surfaces, during that enumeration.
        using var pe = new PEReader(new MemoryStream(exe, writable: false));
        PEHeader header = pe.PEHeaders.PEHeader ?? throw new InvalidDataException("not a PE program");
        if (header.Subsystem != Subsystem.WindowsGui)
            yield return $"opens a console window (subsystem {header.Subsystem})";
        DirectoryEntry resources = header.ResourceTableDirectory;
        if (resources.Size == 0)
        {
            yield return "carries no resources, so no icon";
            yield break;
        }
        // The block runs from the start of the resources to the end of their section, so it is cut
        // to the declared size. Offsets within the tree count from this start.
        PEMemoryBlock block = pe.GetSectionData(resources.RelativeVirtualAddress);
        ReadOnlySpan<byte> root = block.GetContent(0, resources.Size).AsSpan();
        // Type 3 is a single icon image and type 14 an icon group. Both counts are taken before
        // the next yield because a span cannot live across one.
        int icons = CountUnder(root, 3), groups = CountUnder(root, 14);
        if (groups == 0)
            yield return "carries no icon";
        else if (icons != Icons.WindowsSizes.Length)
            yield return $"its icon has {icons} images, not the {Icons.WindowsSizes.Length} of ours";
    }

    // The number of resources of one type: the entries of the type's own directory in the resource tree.
    private static int CountUnder(ReadOnlySpan<byte> tree, int type)
    {
        // A resource directory has a 16-byte header, with the count of named entries at 12 and of
        // numbered ones at 14. Named entries come first, so the search for a numeric type starts
        // after them: with one named entry, the first numbered one is at 16 + 8 = 24.
        int named = BinaryPrimitives.ReadUInt16LittleEndian(tree[12..]), ids = BinaryPrimitives.ReadUInt16LittleEndian(tree[14..]);
        for (int i = named; i < named + ids; i++)
        {
            ReadOnlySpan<byte> entry = tree.Slice(16 + i * 8, 8);
            if (BinaryPrimitives.ReadUInt32LittleEndian(entry) != type)
                continue;
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]);
            // The high bit says that the entry points to another directory, as 0x80000030 points
            // to the one at 0x30. Without it the entry is a leaf, with no directory to count.
            if ((offset & 0x80000000) == 0)
                return 0;
            ReadOnlySpan<byte> sub = tree[(int)(offset & 0x7FFFFFFF)..];
            return BinaryPrimitives.ReadUInt16LittleEndian(sub[12..]) + BinaryPrimitives.ReadUInt16LittleEndian(sub[14..]);
        }
        return 0;
    }

    /// <summary>Why a native binary does not run on the platform's processor, or null when it does.</summary>
    public static string? WrongProcessor(Platform platform, byte[] binary)
    {
        ReadOnlySpan<byte> b = binary;
        switch (platform.Kind)
        {
            case PlatformKind.Linux:
                // Twenty bytes reach just past the two-byte machine field at 18. The magic is
                // compared in two parts because "\x7FELF" would take the E as a further hex digit.
                if (b.Length < 20 || !b.StartsWith("\x7F"u8) || !b[1..4].SequenceEqual("ELF"u8))
                    return "not an ELF binary";
                return BinaryPrimitives.ReadUInt16LittleEndian(b[18..]) == ElfX64 ? null : "not built for x86-64";
            case PlatformKind.Windows:
                return b.Length > 2 && b[0] == 'M' && b[1] == 'Z' ? null : "not a Windows binary";
            default:
                uint want = platform.Rid.EndsWith("arm64", StringComparison.Ordinal) ? MachArm64 : MachX64;
                if (b.Length < 8)
                    return "not a Mach-O binary";
                // A 64-bit Mach-O file for one processor: its little-endian header has the
                // processor type at byte 4.
                if (BinaryPrimitives.ReadUInt32LittleEndian(b) == 0xFEEDFACF)
                    return BinaryPrimitives.ReadUInt32LittleEndian(b[4..]) == want ? Unsigned(want, b) : "built for another processor";
                // A universal binary has a big-endian header: the magic, a count, then 20-byte
                // records from byte 8, each with the processor type at 0 and the file offset of
                // its slice at 8.
                if (BinaryPrimitives.ReadUInt32BigEndian(b) == 0xCAFEBABE)
                {
                    int count = (int)BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
                    // The second condition stops at a record that does not fit, whatever the count
                    // claims: the second record takes bytes 28 to 47 and needs a length of 48.
                    for (int i = 0; i < count && 8 + i * 20 + 20 <= b.Length; i++)
                    {
                        ReadOnlySpan<byte> arch = b[(8 + i * 20)..];
                        if (BinaryPrimitives.ReadUInt32BigEndian(arch) == want)
                            return Unsigned(want, b[(int)BinaryPrimitives.ReadUInt32BigEndian(arch[8..])..]);
                    }
                    return "a universal binary without this processor";
                }
                return "not a Mach-O binary";
        }
    }

    // macOS on Apple silicon runs no arm64 code without a signature (an ad-hoc one will do); Intel code may go unsigned.
    private static string? Unsigned(uint cpu, ReadOnlySpan<byte> slice)
    {
        const uint codeSignature = 0x1D;
        if (cpu != MachArm64)
            return null;
        // The 64-bit header is 32 bytes long with the number of load commands at 16. A shorter
        // slice counts as having none and so ends as unsigned.
        int commands = slice.Length >= 32 ? (int)BinaryPrimitives.ReadUInt32LittleEndian(slice[16..]) : 0;
        // Each load command opens with its type and its full size, so a 72-byte command at 32 puts
        // the next one at 104.
        for (int i = 0, at = 32; i < commands && at + 8 <= slice.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(slice[at..]) == codeSignature)
                return null;
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(slice[(at + 4)..]);
            // A size smaller than the command's own 8-byte head, or one that turns negative in the
            // cast, cannot lead to a next command, so the walk ends and the slice is reported as
            // unsigned.
            if (size < 8)
                break;
            at += size;
        }
        return "its arm64 code is not signed, and macOS on Apple silicon will not load it";
    }

    /// <summary>
    /// The result lets callers go on to read the entry only when it exists.
    /// </summary>
    private static bool Require(Dictionary<string, Item> items, string path, List<string> problems)
    {
        if (items.ContainsKey(path))
            return true;
        problems.Add($"no {path}");
        return false;
    }

    private static Dictionary<string, Item> ReadTarGz(string archive)
    {
        var items = new Dictionary<string, Item>(StringComparer.Ordinal);
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry(copyData: true) is TarEntry entry)
        {
            // Folders, links and other special entries stay out of the table, so a required path
            // stored as one of those is reported as missing.
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile))
                continue;
            byte[] data = ReadAll(entry.DataStream);
            // The variable belongs to this iteration, so each item keeps its own bytes. A repeated
            // name replaces the earlier entry.
            items[entry.Name] = new Item((entry.Mode & UnixFileMode.UserExecute) != 0, () => data);
        }
        return items;
    }

    private static Dictionary<string, Item> ReadZip(string archive)
    {
        var items = new Dictionary<string, Item>(StringComparer.Ordinal);
        using ZipArchive zip = ZipFile.OpenRead(archive);
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            // Folder entries in a zip have names ending in '/'.
            if (entry.FullName.EndsWith('/'))
                continue;
            using Stream s = entry.Open();
            byte[] data = ReadAll(s);
            // Only Windows archives come through here and their checks do not ask for an execute
            // bit, so the flag is simply set.
            items[entry.FullName] = new Item(true, () => data);
        }
        return items;
    }

    private static byte[] ReadAll(Stream? s)
    {
        // A tar entry without data has no stream; an empty array keeps such a file in the table as
        // present.
        if (s is null)
            return [];
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }
}
