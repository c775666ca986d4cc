/*
 * Tests ArchiveCheck, which must accept sound binaries and archives and name the problem in
 * damaged ones. Two theories take their rows from tables in which a null problem means the check
 * passes. The processor theory gives WrongProcessor small headers built in memory by Elf, MachO
 * and Universal. The archive theory writes a small published program under a temp folder, lays it
 * out and packs it with Packager, then checks the archive; its damage is done to the published
 * files or to the layout entries before packing.
 */
namespace Tapville.Build.Tests;

using System.Buffers.Binary;

public sealed class ArchiveCheckTests : IDisposable
{
    private const string Version = "1.2.3";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row works in its
    /// own folder and Dispose removes only that one.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tapville-archive-check").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Only the magic bytes and the machine number at offset 18 are filled in; the rest of the
    /// 64-byte header stays zero. The magic is copied in two pieces because \x takes up to four hex
    /// digits, so "\x7FELF" would draw the E into the escape.
    /// </summary>
    private static byte[] Elf(ushort machine)
    {
        byte[] b = new byte[64];
        "\x7F"u8.CopyTo(b);
        "ELF"u8.CopyTo(b.AsSpan(1));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), machine);
        return b;
    }

    private const uint X64 = 0x01000007, Arm64 = 0x0100000C;

    // A 64-bit Mach-O header with one load command: a code signature, or a segment when unsigned.
    private static byte[] MachO(uint cpu, bool signed = true)
    {
        // 32 bytes of header and one 16-byte command. The command count is at offset 16, the
        // command's type at 32 and its own size at 36.
        byte[] b = new byte[48];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), cpu);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(32), signed ? 0x1Du : 0x19u);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(36), 16);
        return b;
    }

    /// <summary>
    /// Wraps Mach-O images in a universal header, whose fields are big-endian although the images
    /// inside are little-endian. The header takes 8 bytes plus 20 per slice, then come the 48-byte
    /// images: two slices give a 48-byte header, images at 48 and 96, and 144 bytes in all.
    /// </summary>
    private static byte[] Universal(params (uint Cpu, bool Signed)[] slices)
    {
        int header = 8 + 20 * slices.Length;
        byte[] b = new byte[header + 48 * slices.Length];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)slices.Length);
        for (int i = 0; i < slices.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + 20 * i), slices[i].Cpu);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + 20 * i + 8), (uint)(header + 48 * i));
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + 20 * i + 12), 48);
            MachO(slices[i].Cpu, slices[i].Signed).CopyTo(b, header + 48 * i);
        }
        return b;
    }

    public static TheoryData<string, string, string?> Binaries => new()
    {
        { "linux-x64", "elf x64", null },
        { "linux-x64", "elf arm64", "not built for x86-64" },
        { "linux-x64", "text", "not an ELF binary" },
        { "osx-arm64", "mach arm64", null },
        { "osx-arm64", "mach arm64 unsigned", "its arm64 code is not signed, and macOS on Apple silicon will not load it" },
        { "osx-arm64", "mach x64", "built for another processor" },
        { "osx-arm64", "universal unsigned-x64 arm64", null },
        { "osx-arm64", "universal x64 unsigned-arm64", "its arm64 code is not signed, and macOS on Apple silicon will not load it" },
        { "osx-arm64", "universal x64", "a universal binary without this processor" },
        { "osx-x64", "universal unsigned-x64 arm64", null },
        { "win-x64", "pe", null },
        { "win-x64", "elf x64", "not a Windows binary" },
    };

    /// <summary>
    /// The signature matters for arm64 code: an unsigned x64 slice is accepted on both macOS
    /// platforms, an unsigned arm64 slice is refused on osx-arm64. A name without its own arm, such
    /// as "text", becomes a shell script.
    /// </summary>
    [Theory]
    [MemberData(nameof(Binaries))]
    public void A_native_binary_must_be_built_for_the_platforms_processor(string rid, string binary, string? problem)
    {
        byte[] bytes = binary switch
        {
            "elf x64" => Elf(62),
            "elf arm64" => Elf(183),
            "mach arm64" => MachO(Arm64),
            "mach arm64 unsigned" => MachO(Arm64, signed: false),
            "mach x64" => MachO(X64),
            "universal unsigned-x64 arm64" => Universal((X64, false), (Arm64, true)),
            "universal x64 unsigned-arm64" => Universal((X64, true), (Arm64, false)),
            "universal x64" => Universal((X64, true)),
            "pe" => File.ReadAllBytes(typeof(Icons).Assembly.Location),
            _ => "#!/bin/sh\n"u8.ToArray(),
        };
        Assert.Equal(problem, ArchiveCheck.WrongProcessor(Platform.Find(rid), bytes));
    }

    [Fact]
    public void A_windows_program_must_carry_our_icon_and_open_no_console()
    {
        // The game's own assembly carries the icon (the build embeds it) but is a console program; the engine has no icon.
        string game = Path.Combine(AppContext.BaseDirectory, "Tapville.dll");
        // Equality with a single problem also proves that the icon was found. For the engine,
        // Contains leaves room for other problems beside the icon.
        Assert.Equal(["opens a console window (subsystem WindowsCui)"], ArchiveCheck.WindowsProgramProblems(File.ReadAllBytes(game)));
        string engine = Path.Combine(AppContext.BaseDirectory, "Tapville.Engine.dll");
        Assert.Contains("carries no icon", ArchiveCheck.WindowsProgramProblems(File.ReadAllBytes(engine)));
    }

    public static TheoryData<string, string?> Damages => new()
    {
        { "none", null },
        { "no sound library", "no tapville-1.2.3-linux-x64/libopenal.so" },
        { "graphics for arm", "tapville-1.2.3-linux-x64/libSDL2-2.0.so.0: not built for x86-64" },
        { "a content file left out", "content file tapville-1.2.3-linux-x64/content/tables/Cave.txt is missing" },
        { "program not executable", "tapville-1.2.3-linux-x64/Tapville may not be run (no execute bit)" },
        { "no menu entry", "no tapville-1.2.3-linux-x64/tapville.desktop" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_linux_archive_is_refused_for_what_would_keep_it_from_starting(string damage, string? problem)
    {
        Platform linux = Platform.Find("linux-x64");
        // content is the source the archive is compared with; published/content is the copy that
        // gets packed, so a file left out of the copy alone is reported as missing.
        string published = Path.Combine(_root, "published"), content = Path.Combine(_root, "content");
        foreach (string lib in linux.NativeLibraries.Append(linux.Executable))
            Write(Path.Combine(published, lib), damage == "graphics for arm" && lib.StartsWith("libSDL2", StringComparison.Ordinal) ? Elf(183) : Elf(62));
        Write(Path.Combine(published, "System.Private.CoreLib.dll"), [1]);
        Write(Path.Combine(published, "Tapville.dll"), [1]);
        foreach (string file in new[] { "settings.json", "tables/Cave.txt" })
        {
            Write(Path.Combine(content, file), [2]);
            if (damage != "a content file left out" || file != "tables/Cave.txt")
                Write(Path.Combine(published, "content", file), [2]);
        }
        if (damage == "no sound library")
            File.Delete(Path.Combine(published, "libopenal.so"));

        var packager = new Packager(Version, _root, new Icons(Repository.PathOf("build", "icon", "tapville.svg")), DateTimeOffset.UnixEpoch.AddYears(30));
        List<ArchiveEntry> entries = packager.Layout(linux, published);
        // The execute bit and the menu entry don't come from the published folder, so this damage
        // is done to the entries. The suffix /Tapville matches the program but not Tapville.dll.
        if (damage == "program not executable")
            entries = entries.Select(e => e.Path.EndsWith("/Tapville", StringComparison.Ordinal) ? e with { Executable = false } : e).ToList();
        if (damage == "no menu entry")
            entries.RemoveAll(e => e.Path.EndsWith("tapville.desktop", StringComparison.Ordinal));
        string archive = Path.Combine(_root, linux.ArchiveName(Version));
        packager.Pack(linux, entries, archive);

        List<string> problems = ArchiveCheck.Check(linux, archive, Version, content);
        // One damage must give exactly one problem, so a fault may not set off further messages.
        if (problem is null)
            Assert.Empty(problems);
        else
            Assert.Equal([problem], problems);
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
