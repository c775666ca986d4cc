/*
 * Runs a session with recorded link requests and no audio backend, stepping the host for as long
 * as FrameDriver allows. BeforeFrame must precede Step so that replayed pointer input is in place
 * for that frame; Finish then takes the closing dump.
 */
namespace Tapville.Desktop.Headless;

using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Audio;
using Tapville.Engine.Services;

/// <summary>The game without a window or graphics device: replays, dumps and benchmarks.</summary>
public static class HeadlessRunner
{
    public static int Run(Options options)
    {
        DesktopSession session = DesktopSession.Start(options, new RecordingLinkOpener(), HeadlessAudio(), Console.Error);
        var driver = new FrameDriver(session.Host, options);
        while (driver.BeforeFrame())
        {
            session.Host.Step(driver.FrameTime(options.ScriptDt));
            driver.AfterFrame();
        }
        driver.Finish();
        return driver.ExitCode;
    }

    private static IAudioBackend? HeadlessAudio() => null;
}
