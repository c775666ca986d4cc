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
        // Nothing here waits a fixed time: on a busy machine the game may take seconds for a frame. Each
        // F12 waits until its picture is written whole; a key's effect (a new window size) is waited for by
        // taking pictures until it shows, each picture before that showing the size before the key.
        string script = Path.Combine(_temp, "keys.sh");
        File.WriteAllText(script, $$"""
            set -u
            ALSOFT_DRIVERS=null dotnet '{{GameProcess.Executable}}' --scene TestPattern &
            pid=$!
            w=$(xdotool search --sync --name '^Tapville$' | head -1)
            xdotool windowfocus --sync "$w"
            mkdir -p early
            presses=0
            size() { set -- $(od -An -tu1 -j16 -N8 "$1"); echo "$(( $1 << 24 | $2 << 16 | $3 << 8 | $4 ))x$(( $5 << 24 | $6 << 16 | $7 << 8 | $8 ))"; }
            # F12, then waits (up to 90 s) until its picture is written whole and names it in $f.
            picture() {
              presses=$((presses + 1))
              xdotool key --window "$w" F12
              for i in $(seq 900); do
                f=$(ls tapville-*.png 2>/dev/null | head -1)
                if [ -n "$f" ] && [ "$(tail -c 8 "$f" | head -c 4)" = IEND ]; then return 0; fi
                kill -0 "$pid" 2>/dev/null || break
                sleep 0.1
              done
              echo "fault: no picture after F12 number $presses"; return 1
            }
            # Pictures until two in a row are $2 and alike (the last is kept as $1): the first frame drawn
            # after the window changed size may still be half drawn. Any before must be $3, the size before the key.
            picture_of() {
              last=
              for attempt in $(seq 30); do
                picture || return 1
                s=$(size "$f")
                if [ "$s" = "$2" ] && [ -n "$last" ] && cmp -s "$f" "$last"; then mv "$f" "$1"; return 0; fi
                if [ "$s" != "$2" ] && [ "$s" != "$3" ]; then echo "fault: $1: a $s picture, neither $3 nor $2"; fi
                mv "$f" early/
                last=
                if [ "$s" = "$2" ]; then last="early/$f"; fi
              done
              echo "fault: $1: still no two alike $2 pictures"; return 1
            }
            xdotool windowsize "$w" 1600 500
            picture_of letterboxed.png 1600x500 1280x720
            xdotool key --window "$w" F11
            picture_of full.png 1600x900 1600x500
            xdotool key --window "$w" Escape
            picture_of back.png 1600x500 1600x900
            xdotool key --window "$w" Escape
            # A picture after the second Escape shows that the game has handled it and gone on.
            picture_of after-escape.png 1600x500 1600x500
            if kill -0 "$pid"; then echo "still running"; fi
            echo "presses $presses"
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
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        await p.WaitForExitAsync(timeout.Token);
        string stdout = await output;
        string log = $"stdout:\n{stdout}\nstderr:\n{await errors}";
        Assert.Contains("still running", log);
        Assert.DoesNotContain("fault: ", stdout);

        // Every F12 wrote exactly one picture.
        int pictures = Directory.GetFiles(_temp, "*.png", SearchOption.AllDirectories).Length;
        Assert.True(stdout.Contains($"presses {pictures}\n"), $"{pictures} pictures\n{log}");
        string[] shots = ["letterboxed.png", "full.png", "back.png"];
        Assert.All(shots, s => Assert.True(File.Exists(Path.Combine(_temp, s)), $"no {s}\n{log}"));
        using SKBitmap letterboxed = SKBitmap.Decode(Path.Combine(_temp, shots[0]));
        using SKBitmap full = SKBitmap.Decode(Path.Combine(_temp, shots[1]));
        using SKBitmap back = SKBitmap.Decode(Path.Combine(_temp, shots[2]));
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
