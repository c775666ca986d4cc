/*
 * Runs the game as its own process, with a display or without, and judges it by what the run
 * leaves behind: the exit code, the text on standard error, a screenshot, or a wave file written
 * in place of playing. The pattern cases share one run held in a static field, and each looks at
 * one pixel of its screenshot; the other cases start a run of their own. The exit code is checked
 * before anything else, so a failed run shows its own text rather than a missing file.
 */
namespace Tapville.Desktop.Tests.Executable;

using SkiaSharp;

/// <summary>The program in a real window on software GL: what it draws and what it plays.</summary>
public sealed class WindowedRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each has its own folder and a name
    /// such as quiet.png cannot collide.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-window").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    // Window pixels (origin top left) of the test pattern at 1280 × 720, 100 pixels per world unit.
    public static TheoryData<string, int, int, uint> PatternPoints => new()
    {
        { "camera clear colour", 20, 20, 0x203040 },
        { "red square", 150, 120, 0xff0000 },
        { "half-transparent white over red", 240, 210, 0xff8080 },
        { "green square", 1040, 130, 0x00ff00 },
        { "half-transparent picture over green", 1040, 210, 0x80ff80 },
        { "blue hides the farther magenta", 560, 430, 0x0000ff },
        { "yellow, higher order, over blue", 700, 560, 0xffff00 },
        { "mirrored picture: right half on the left", 960, 510, 0x0000ff },
        { "mirrored picture: left half on the right", 1120, 510, 0xff0000 },
        { "turned a quarter left: left half at the bottom", 240, 590, 0xff0000 },
        { "turned a quarter left: right half on top", 240, 430, 0x0000ff },
        { "particle", 640, 210, 0xff8000 },
        { "UI panel in the corner", 1130, 570, 0xffffff },
        { "black UI image at half alpha on the panel", 1200, 640, 0x808080 },
    };

    /// <summary>
    /// Static, because an instance lives for one case only: the first pattern case starts the game
    /// and the others await the same task, even if it failed. The picture gets its own folder, as
    /// _temp is deleted after each case.
    /// </summary>
    private static readonly Lazy<Task<(GameProcess.Result Run, string Shot)>> Pattern = new(async () =>
    {
        string dir = Directory.CreateTempSubdirectory("tapville-pattern").FullName;
        string shot = Path.Combine(dir, "pattern.png");
        var run = await GameProcess.RunWindowed(dir, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" },
            "--scene", "TestPattern", "--frames", "5", "--fixed-dt", "0.02", "--screenshot", shot);
        return (run, shot);
    });

    [Theory]
    [MemberData(nameof(PatternPoints))]
    public async Task The_test_pattern_screenshot_has_each_colour_where_it_belongs(string what, int x, int y, uint rgb)
    {
        var (run, shot) = await Pattern.Value;
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
        using SKBitmap bitmap = SKBitmap.Decode(shot);
        // The points are fixed window pixels, so they mean something only at this size.
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        SKColor c = bitmap.GetPixel(x, y);
        // Packs the channels as 0xRRGGBB, the form of the table: red 255, green 128, blue 0 gives
        // 0xff8000.
        uint got = (uint)(c.Red << 16 | c.Green << 8 | c.Blue);
        Assert.True(Near(got, rgb), $"{what} at ({x}, {y}): expected #{rgb:x6}, got #{got:x6}");
    }

    /// <summary>
    /// Compares channel by channel, so that blending may round either way: 0xff7f7f passes for
    /// 0xff8080, while 0xff8400 fails for 0xff8000 because green is 4 off.
    /// </summary>
    private static bool Near(uint a, uint b)
    {
        for (int shift = 0; shift < 24; shift += 8)
        {
            // The casts come before the subtraction, since a negative difference would wrap round
            // in uint.
            if (Math.Abs((int)((a >> shift) & 0xff) - (int)((b >> shift) & 0xff)) > 3)
                return false;
        }
        return true;
    }

    [Fact]
    public async Task The_title_is_drawn_from_its_svg_art()
    {
        string shot = Path.Combine(_temp, "title.png");
        var run = await GameProcess.RunWindowed(_temp, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" },
            "--content", GameProcess.Content(), "--scene", "Title", "--frames", "60", "--fixed-dt", "0.02", "--screenshot", shot);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
        Assert.DoesNotContain("Picture", run.Errors);

        using SKBitmap bitmap = SKBitmap.Decode(shot);
        SKColor sky = bitmap.GetPixel(640, 10);
        SKColor playButton = bitmap.GetPixel(430, 560);
        // Relations between channels rather than exact colours, so the art may change its shades:
        // a sky of red 100, green 180, blue 235 passes, as 235 is above both 200 and 140.
        Assert.True(sky.Blue > 200 && sky.Blue > sky.Red + 40, $"sky at the top is {sky}");
        Assert.True(playButton.Green > playButton.Red + 40 && playButton.Green > playButton.Blue + 40, $"play button is {playButton}");
    }

    [Fact]
    public async Task Music_on_the_title_reaches_the_sound_device()
    {
        string wav = Path.Combine(_temp, "capture.wav");
        string conf = Path.Combine(_temp, "alsoft.conf");
        // Makes OpenAL Soft write its mix to a file. Mono and int16 matter to the checks below:
        // every two bytes are then one sample, and 44100 samples are one second.
        File.WriteAllText(conf, $"""
            [general]
            drivers = wave
            channels = mono
            sample-type = int16
            frequency = 44100
            [wave]
            file = {wav}
            """);
        var run = await GameProcess.RunWindowed(_temp, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf },
            "--content", GameProcess.Content(), "--scene", "Title", "--frames", "90");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("plays silently", run.Errors);

        short[] samples = DataChunk(File.ReadAllBytes(wav));
        // 11025 samples, a quarter of a second at the rate set above.
        Assert.True(samples.Length > 44100 / 4, $"only {samples.Length} samples captured");
        // Widened to int first, because Math.Abs throws on the short value -32768.
        int loudest = samples.Max(s => Math.Abs((int)s));
        Assert.True(loudest > 1000, $"the capture is silent (loudest sample {loudest})");
    }

    /// <summary>The 16-bit samples of a RIFF file's data chunk.</summary>
    private static short[] DataChunk(byte[] riff)
    {
        // Chunks start at byte 12, after "RIFF", the file size and "WAVE". The loop goes on only
        // while a whole 8-byte chunk header is left.
        for (int i = 12; i + 8 <= riff.Length;)
        {
            int size = BitConverter.ToInt32(riff, i + 4);
            if (riff[i] == 'd' && riff[i + 1] == 'a' && riff[i + 2] == 't' && riff[i + 3] == 'a')
            {
                // The size in the header is cut to the bytes really there, so a header that
                // promises too much does not read past the end. Halving drops an odd last byte.
                int n = Math.Min(size, riff.Length - i - 8) / 2;
                var samples = new short[n];
                Buffer.BlockCopy(riff, i + 8, samples, 0, n * 2);
                return samples;
            }
            // RIFF pads a chunk of odd size with one byte that its size leaves out: a size of 5
            // moves on by 8 + 5 + 1 = 14.
            i += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk in the capture");
    }

    /// <summary>
    /// The null driver is a device that opens and plays nothing, so no message is due; an unknown
    /// driver name leaves no device to open.
    /// </summary>
    [Theory]
    [InlineData("null", false)]
    [InlineData("no-such-driver", true)]
    public async Task Without_a_sound_device_the_game_runs_on_and_says_so_once(string drivers, bool noDevice)
    {
        string shot = Path.Combine(_temp, "quiet.png");
        var run = await GameProcess.RunWindowed(_temp, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = drivers },
            "--content", GameProcess.Content(), "--scene", "Title", "--frames", "30", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString());
        // Counted line by line, as a plain search would also pass if the message came again and
        // again.
        int lines = run.Errors.Split('\n').Count(l => l.Contains("plays silently", StringComparison.Ordinal));
        Assert.Equal(noDevice ? 1 : 0, lines);
    }

    [Theory]
    [InlineData]
    [InlineData("--scene", "Title")]
    public async Task Without_a_display_a_window_run_says_so_on_standard_error_and_ends_with_exit_code_3(params string[] args)
    {
        // The limit below covers the whole run, process start included, so a run that hangs
        // without a display fails too.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var run = await GameProcess.RunWithoutDisplay(_temp, ["--content", GameProcess.Content(), .. args]);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("Tapville: no window could be opened: there is no display", run.Errors);
        Assert.Contains("--headless", run.Errors);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
    }
}
