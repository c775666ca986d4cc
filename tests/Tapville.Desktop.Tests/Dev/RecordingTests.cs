/*
 * Checks that a session recorded through the developer tools replays headless to an identical
 * dump, and how recorded settings, command line options and the dev flag combine. The main test
 * plays frames by hand, saves a recording and a dump, then runs the recording through
 * HeadlessRunner and compares the two dump texts. The files live in a temporary folder that is
 * deleted on dispose.
 */
namespace Tapville.Desktop.Tests.Dev;

using System.Numerics;
using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Dev;
using Tapville.Desktop.Headless;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Services;

public sealed class RecordingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tapville-recording-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ARecordedSessionReplaysToTheSameDump()
    {
        string recording = Path.Combine(_dir, "session.json");
        string played = Path.Combine(_dir, "played.json");
        string replayed = Path.Combine(_dir, "replayed.json");
        Options options = Parse("--dev", "--scene", "TestPattern", "--seed", "7");
        DesktopSession session = DesktopSession.Start(options, new RecordingLinkOpener(), null, TextWriter.Null);
        DevTools dev = DevTools.Create(session.Host, options, () => recording)!;

        // The first press starts the recording and the second, after the loop, ends it; the file
        // must be on disk by then because the replay reads it.
        dev.Press(DevKey.Record);
        // A press, a hold, a curved drag with a pause in it, a release and some idle frames.
        for (int frame = 0; frame < 90; frame++)
        {
            bool down = frame is >= 10 and < 70;
            // t stays 0 up to frame 20 and reaches 1 at frame 60, so the pointer is held still
            // after the press and again before the release at frame 70. Frame 40 gives t = 0.5 and
            // the point (600, 350), where the pause keeps it until frame 47.
            float t = Math.Clamp((frame - 20) / 40f, 0f, 1f);
            Vector2 at = new Vector2(300f + 600f * t, 200f + 150f * MathF.Sin(t * MathF.PI));
            if (frame is >= 40 and < 48)
                at = new Vector2(600f, 350f);
            session.Host.Pointer.Feed(down, at);
            // Each frame feeds the pointer, steps the host with the recorder's own frame time,
            // then lets the tools record what happened.
            session.Host.Step(dev.FrameTimeOverride!.Value);
            dev.AfterFrame();
        }
        dev.Press(DevKey.Record);
        // The label has to be "end", the one the headless run gives its last snapshot, or the
        // texts would differ.
        new DumpWriter(played).Take(session.Host, "end");

        // Scene, seed and time step are left off this command line, so the values checked next can
        // only come from the recording.
        Options replay = RecordedSettings.Apply(Parse("--headless", "--replay", recording, "--dump", replayed));
        Assert.Equal(("TestPattern", 7, 1f / 60f), (replay.Scene, replay.Seed, replay.FixedDt));
        Assert.Equal(0, HeadlessRunner.Run(replay));

        Assert.Equal(File.ReadAllText(played), File.ReadAllText(replayed));
        Assert.Contains("\"frame\": 90", File.ReadAllText(replayed));
    }

    [Fact]
    public void TheCommandLineWinsOverWhatARecordingSays()
    {
        string recording = Path.Combine(_dir, "r.json");
        File.WriteAllText(recording, """{ "scene": "Map", "seed": 3, "fixedDt": 0.02, "steps": [{ "wait": 1 }] }""");
        // Seed 0 is given explicitly and must still beat the recorded 3, so zero may not be taken
        // as "not set".
        Options options = RecordedSettings.Apply(Parse("--replay", recording, "--scene", "Title", "--seed", "0", "--fixed-dt", "0.05"));
        Assert.Equal(("Title", 0, 0.05f), (options.Scene, options.Seed, options.FixedDt));
    }

    /// <summary>
    /// In turn: a time step too large, a time step of zero, a seed written as a string, an unknown
    /// key, and a recording without steps.
    /// </summary>
    [Theory]
    [InlineData("""{ "steps": [], "fixedDt": 2 }""")]
    [InlineData("""{ "steps": [], "fixedDt": 0 }""")]
    [InlineData("""{ "steps": [], "seed": "7" }""")]
    [InlineData("""{ "steps": [], "speed": 1 }""")]
    [InlineData("""{ "scene": "Map" }""")]
    public void ARecordingWithAKeyOfTheWrongKindIsRefused(string json) =>
        Assert.Throws<FormatException>(() => ReplayScript.Parse(json));

    [Fact]
    public void TheToolsExistOnlyWithTheDevFlag()
    {
        DesktopSession session = DesktopSession.Start(Parse("--scene", "TestPattern"), new RecordingLinkOpener(), null, TextWriter.Null);
        // The host is the same in both calls; the options passed to Create decide whether tools
        // are made.
        Assert.Null(DevTools.Create(session.Host, Parse("--scene", "TestPattern")));

        DevTools dev = DevTools.Create(session.Host, Parse("--dev", "--scene", "TestPattern"))!;
        dev.Press(DevKey.Overlay);
        dev.Press(DevKey.Log);
        Assert.True(dev.ShowOverlay && dev.ShowLog);
        dev.Press(DevKey.Overlay);
        Assert.False(dev.ShowOverlay);
    }

    private static Options Parse(params string[] args)
    {
        Assert.True(OptionsParser.TryParse(args, out Options options, out string error), error);
        return options;
    }
}
