namespace Tapville.Desktop.Tests.Executable;

using System.Diagnostics;
using SkiaSharp;

/// <summary>
/// The window driven from outside on a virtual display: resized past 21:9, full screen on and off with the keys,
/// F12 screenshots. Without a window manager the X window itself keeps its size in full screen, so only the
/// back buffer's size is checked there.
/// </summary>
public sealed class WindowKeysTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-keys").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task Resizing_letterboxes_F11_and_Escape_switch_full_screen_F12_writes_pictures_and_Escape_never_quits()
    {
        string script = Path.Combine(_temp, "keys.sh");
        File.WriteAllText(script, $$"""
            set -u
            ALSOFT_DRIVERS=null dotnet '{{GameProcess.Executable}}' --scene TestPattern &
            pid=$!
            w=$(xdotool search --sync --name '^Tapville$' | head -1)
            # A key held for a tenth of a second, so a frame slowed by a busy machine still sees it down.
            press() { xdotool keydown --window "$w" "$1"; sleep 0.1; xdotool keyup --window "$w" "$1"; }
            sleep 1
            xdotool windowfocus --sync "$w"
            xdotool windowsize "$w" 1600 500; sleep 1
            press F12; sleep 0.5
            press F11; sleep 1
            press F12; sleep 0.5
            press Escape; sleep 1
            press F12; sleep 0.5
            press Escape; sleep 0.5
            if kill -0 "$pid"; then echo "still running"; fi
            kill "$pid"; wait "$pid"
            exit 0
            """);
        var start = new ProcessStartInfo("xvfb-run")
        {
            ArgumentList = { "-a", "-s", "-screen 0 1600x900x24", "bash", script },
            WorkingDirectory = _temp,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["XDG_CONFIG_HOME"] = _temp;
        start.Environment["XDG_CACHE_HOME"] = _temp;
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        string log = $"stdout:\n{await output}\nstderr:\n{await errors}";
        Assert.Contains("still running", log);

        string[] shots = Directory.GetFiles(_temp, "tapville-*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.True(shots.Length == 3, $"{shots.Length} screenshots\n{log}");
        using SKBitmap letterboxed = SKBitmap.Decode(shots[0]);
        using SKBitmap full = SKBitmap.Decode(shots[1]);
        using SKBitmap back = SKBitmap.Decode(shots[2]);
        Assert.Equal((1600, 500), (letterboxed.Width, letterboxed.Height));
        Assert.Equal((1600, 900), (full.Width, full.Height));
        Assert.Equal((1600, 500), (back.Width, back.Height));

        // 1600 × 500 is wider than 21:9: a 1167 pixel wide picture in the middle, black bars beside it.
        Assert.Equal(new SKColor(0, 0, 0), letterboxed.GetPixel(100, 250));
        Assert.Equal(new SKColor(0, 0, 0), letterboxed.GetPixel(1500, 250));
        Assert.Equal(new SKColor(0x20, 0x30, 0x40), letterboxed.GetPixel(800, 250));
        Assert.Equal(new SKColor(0x20, 0x30, 0x40), letterboxed.GetPixel(230, 250));
    }
}
