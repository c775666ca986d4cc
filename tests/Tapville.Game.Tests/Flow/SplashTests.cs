/*
 * Tests that the splash logo's timing starts when the platform splash is gone and ends by loading
 * the title.
 */
namespace Tapville.Game.Tests.Flow;

[Collection("GameStatics")]
public sealed class SplashTests
{
    [Fact]
    public void The_logo_waits_for_the_platform_splash_then_fades_in_holds_and_out_and_the_title_loads_after_three_seconds()
    {
        using var w = new FlowWorld();
        w.Host.Scenes.PlatformSplashShowing = true;
        w.Load("Splash");
        w.Seconds(2f);
        Assert.False(w.Splash!.playAnim);
        Assert.Equal(0f, w.Splash.logoImage!.Color.A);

        w.Host.Scenes.PlatformSplashShowing = false;
        w.Step();
        Assert.True(w.Splash.playAnim);
        // Opacity grows by the frame time, so the fade-in takes one second.
        Assert.Equal(FlowWorld.Dt, w.Splash.logoImage.Color.A, 5);
        Assert.Equal(1f, w.Splash.logoImage.Color.R);
        w.Seconds(1.5f);
        Assert.Equal(1f, w.Splash.logoImage.Color.A);
        // About 2.87 seconds have now passed, shortly before the change at three; the next 0.2
        // seconds cross it.
        w.Seconds(1.35f);
        Assert.Equal("Splash", w.Scene);
        Assert.True(w.Splash.logoImage.Color.A < 0.2f);
        w.Seconds(0.2f);
        Assert.Equal("Title", w.Scene);
        Assert.Equal(["Splash", "Title"], w.Started);
    }
}
