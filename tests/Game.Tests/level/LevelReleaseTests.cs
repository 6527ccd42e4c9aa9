using System.Runtime.CompilerServices;
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.level;

public class LevelReleaseTests
{
    // Kept out of the test body so no local of the caller's frame holds the level.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> PlayAWhile(HeadlessHost host, string scene)
    {
        host.LoadScene(scene);
        host.Seconds(3f);
        var weak = new List<WeakReference> { new(Player.instance), new(SceneManager.Active) };
        foreach (var root in SceneManager.Active.Roots) weak.Add(new WeakReference(root));
        return weak;
    }

    // Played by the autopilot, so the level's buttons were pressed: the pointer's last press is no hold on it.
    [Fact]
    public void A_level_left_for_another_is_let_go_whole()
    {
        var host = new HeadlessHost();
        LaunchOptions.Current = new LaunchOptions { Autoplay = true };
        try
        {
            GameStartup.RegisterScenes();
            var first = PlayAWhile(host, "0-0");
            Assert.Contains(first, w => w.IsAlive);
            host.LoadScene("0-1");
            host.Seconds(3f);
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            var alive = first.Where(w => w.IsAlive).Select(w => w.Target?.ToString()).ToList();
            Assert.True(alive.Count == 0, "still alive after leaving 0-0: " + string.Join(", ", alive));
        }
        finally { LaunchOptions.Current = new LaunchOptions(); }
    }
}
