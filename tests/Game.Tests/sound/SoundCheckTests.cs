/*
 * Runs the sound-check scene on a headless host and drives it with key presses alone, judging the
 * outcome by captured log texts, the audio history and whether a voice line is playing. The
 * presses build on each other: each starts from the group and row that the previous ones left
 * selected, so adding, removing or reordering one changes which clip the later checks should name.
 */
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Game.Tests.sound;

public class SoundCheckTests
{
    [Fact]
    public void TheSoundCheckListsEverySetAndPlaysKeysFromTheKeyboard()
    {
        var host = new HeadlessHost();
        // Keys, not the autoplay walk: options another test set must not leak in.
        LaunchOptions.Current = new LaunchOptions();
        Log.Console = false;
        using var log = Log.Capture();
        GameStartup.RegisterScenes();
        host.LoadScene(SoundCheck.SceneName);
        host.Frame(2);
        foreach (var set in new[] { "Music All", "SFX All", "SFX Game", "SFX Menu", "SFX Obstacles", "SFX Tools", "VO Game", "VO GIF", "VO Help", "VO Menu", "VO Tools" })
            Assert.Contains(log.Texts, t => t.StartsWith("SoundCheck " + set + " ("));
        // No key has been pressed at this point, so this clip was started without one.
        Assert.Contains(AudioSystem.History, e => e.Clip == "title-intro");

        host.PressKey(Key.Right);          // effects: the Game set
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        Assert.Contains("SoundCheck plays SFX Game/blueprint-slide-down", log.Texts);
        host.PressKey(Key.Tab);            // voice
        host.PressKey(Key.Up);             // wraps round to the last line of the first set
        host.PressKey(Key.Space);
        Assert.Contains(log.Texts, t => t.StartsWith("SoundCheck plays VO GIF/gif-wedge"));
        Assert.True(QuirraSound.instance.IsAnyVOPlaying());
        // The check just above proves that a line was sounding, so silence afterwards is the work
        // of this key.
        host.PressKey(Key.Back);
        Assert.False(QuirraSound.instance.IsAnyVOPlaying());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Log.Console = true;
    }
}
