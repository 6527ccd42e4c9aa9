using System.Text.RegularExpressions;

namespace Zibworks.Game.Tests.Desktop;

/// <summary>
/// The blueprint with the real mouse in a real window: drive to the first machine of 0-1, drag the
/// bellows from the tray onto the top frame, press Next. Reported skipped where Xvfb or xdotool is missing.
/// </summary>
public class DesktopBlueprintTests
{
    [Fact]
    public void A_mouse_drag_puts_the_tool_on_the_slot_and_next_builds_it()
    {
        WindowedGame.SkipUnlessMouseAvailable();
        using var display = VirtualDisplay.Open();
        using var game = WindowedGame.Start(display, "--scene", "0-1", "--fixed-step");
        bool WaitFor(Func<bool> condition, int milliseconds) => WindowedGame.WaitFor(condition, milliseconds, 300);
        (int x, int y) Place(string name)
        {
            var m = Regex.Match(game.Log(), "Blueprint places: .*\\b" + name + " (\\d+),(\\d+)");
            Assert.True(m.Success, "no place for " + name + ":\n" + game.Log());
            return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }

        Assert.True(WaitFor(() => game.Log().Contains("Point Reached: 0"), 60_000), "the level did not start:\n" + game.Log());
        // The forward arrow, in window pixels from the top-left, until the machine opens the blueprint.
        Assert.True(WaitFor(() =>
        {
            if (game.Log().Contains("Obstacle Point Reached")) return true;
            game.Mouse("mousemove", "304", "547", "click", "1");
            return false;
        }, 60_000), "the robot never reached the machine:\n" + game.Log());
        // The machine's flip-book and zoom are watched, not clicked away.
        Assert.True(WaitFor(() => game.Log().Contains("Blueprint opened"), 60_000), "the blueprint never opened:\n" + game.Log());
        Assert.True(WaitFor(() => game.Log().Contains("Blueprint places"), 20_000), "the tray never came in:\n" + game.Log());
        // A first blueprint: its tutorial waits for the drop, so the drag comes once it has begun.
        Assert.True(WaitFor(() => game.Log().Contains("Tutorial started: "), 20_000), "the blueprint's tutorial never began:\n" + game.Log());
        // Held a little below the frame, as the floating copy rides above the finger.
        var (fx, fy) = Place("bellows");
        var (tx, ty) = Place("TopSlot");
        ty += 60;
        var drag = new List<string> { "mousemove", fx.ToString(), fy.ToString(), "mousedown", "1" };
        for (int i = 1; i <= 12; i++)
            drag.AddRange(new[] { "sleep", "0.05", "mousemove", (fx + (tx - fx) * i / 12).ToString(), (fy + (ty - fy) * i / 12).ToString() });
        drag.AddRange(new[] { "sleep", "0.2", "mouseup", "1" });
        game.Mouse(drag.ToArray());
        // Next, where the game says it stands once its arm has swung out (however long the frames take).
        Assert.True(WaitFor(() => game.Log().Contains("Blueprint Next is out"), 30_000), "Next never came out:\n" + game.Log());
        var next = Regex.Match(game.Log(), "Blueprint Next is out at (\\d+),(\\d+)");
        game.Mouse("mousemove", next.Groups[1].Value, next.Groups[2].Value, "click", "1");
        Assert.True(WaitFor(() => game.Log().Contains("Blueprint closed with bellows on TopSlot"), 20_000), "the tool was not built:\n" + game.Log());
    }
}
