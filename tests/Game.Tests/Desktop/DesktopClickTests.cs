namespace Zibworks.Game.Tests.Desktop;

/// <summary>
/// A real click in a real window: the X server's own mouse presses and releases the button within
/// microseconds, far inside one frame, and the robot must still drive off. Reported skipped where
/// Xvfb or xdotool is missing.
/// </summary>
public class DesktopClickTests
{
    [Fact]
    public void A_click_shorter_than_a_frame_on_the_forward_button_drives_the_robot()
    {
        WindowedGame.SkipUnlessMouseAvailable();
        using var display = VirtualDisplay.Open();
        using var game = WindowedGame.Start(display, "--scene", "0-0", "--fixed-step");
        Assert.True(WindowedGame.WaitFor(() => game.Log().Contains("Point Reached: 0"), 60_000), "the level did not start:\n" + game.Log());
        Thread.Sleep(500);
        Assert.DoesNotContain("Point Reached: 1", game.Log());

        // The forward arrow, in window pixels from the top-left.
        game.Mouse("mousemove", "304", "547", "click", "1");

        Assert.True(WindowedGame.WaitFor(() => game.Log().Contains("Point Reached: 1"), 30_000), "the robot did not drive off:\n" + game.Log());
    }
}
