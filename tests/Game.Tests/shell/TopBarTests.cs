/*
 * Exercises the shell's top bar, the views it slides in and the parents' settings by tapping and
 * dragging in a headless window. Make builds a host, the bar and an analytics recorder, and
 * ScreenOf and RowButton turn scene objects into places to tap. A push takes the bar from
 * AllPulled to the state of the pushed view; pulling a sliding view passes through a BeingPulled
 * state until its animation ends. Some rows also go through ParentsGate, which holds an action
 * back until Success is called. The analytics client, the settings hooks, the preferences and the
 * save are static, so the tests install or clear what they depend on.
 */
using Kivo.Trellan;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.shell;

public class TopBarTests
{
    /// <summary>
    /// Reports itself ready within the call and keeps event names in order without their
    /// parameters, so tests can compare whole sequences.
    /// </summary>
    private sealed class Recorder : IAnalyticsClient
    {
        public readonly List<string> Events = new();
        public void CheckDependencies(Action<bool, string> done) => done(true, "Available");
        public void SetCurrentScreen(string screen, string screenClass) { }
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add(name);
    }

    /// <summary>
    /// The density is set before the bar is built because it decides between the phone and tablet
    /// records; the default window is about 15 inches and counts as a tablet. The closing frame
    /// lets the new objects start and lay themselves out.
    /// </summary>
    private static (HeadlessHost Host, TopBarButtonController Bar, Camera Cam, Recorder Analytics) Make(int width = 1280, int height = 720, float dpi = 96f)
    {
        var host = new HeadlessHost(width: width, height: height);
        Screen.Dpi = dpi;
        var rec = new Recorder();
        // The recorder has to be in place before Load, or the manager would start with another
        // client.
        AnalyticsManager.Client = rec;
        AnalyticsManager.Load();
        var bar = ParentsAreaBuilder.Build();
        host.Frame();
        return (host, bar, SceneObject.FindByName("Trellan Camera").GetComponent<Camera>(), rec);
    }

    /// <summary>
    /// Pixels count upward from the bottom of the window, so a larger y is higher on the screen.
    /// </summary>
    private static Vector2 ScreenOf(Camera cam, SceneObject o) => cam.WorldToScreenPoint(o.Transform.Position).XY();

    /// <summary>A row's button in the parents' view, found through the row's group.</summary>
    private static SceneObject RowButton(string row, string button)
    {
        // The heading is part of the scene path, so it is looked up from the row. Single throws
        // when a row is in no group or in more than one.
        var (heading, _) = ParentsAreaBuilder.Groups.Single(g => g.Rows.Contains(row));
        return SceneObject.FindByName("Parents View/Parents Canvas/List/" + heading + " Column/" + row + " Row/" + button + " Button");
    }

    [Fact]
    public void TheGrownupsButtonSlidesTheParentsViewUpAndThePullButtonSlidesItDown()
    {
        var (host, bar, cam, rec) = Make();
        var button = Assert.Single(bar.buttons);
        Assert.Equal(TopBarButtonType.Parents_Bar, button.type);
        Assert.Equal("Grownups", button.textMesh.Text);
        var view = bar.verticalScrollObjectParents;
        // The camera size is half the visible height, so at the hidden position of -1 - 2s the
        // view is entirely below the window. Here s is 6.5 and the bar 1.25 high, so the view
        // travels from -14 to -0.625.
        float s = cam.OrthographicSize, up = -0.5f * TopBarButtonController.TopBarHeight; // it hangs below the bar
        Assert.Equal(-1 - 2 * s, view.Transform.Position.Y, 3);

        // The button's origin is at the left end of its pill, which is about 224 pixels wide here,
        // so the tap is moved 60 pixels to the right to land well inside.
        host.Tap(ScreenOf(cam, button.SceneObject) + new Vector2(60, 0));
        Assert.Equal(TopBarButtonController.State.ParentsPushed, bar.state);
        // The state changes at the press but the view takes time to arrive: it must still be
        // moving after 0.25 seconds and be in place after 0.55.
        host.Seconds(0.25f);
        Assert.InRange(view.Transform.Position.Y, -1 - 2 * s + 0.5f, up - 0.1f); // on its way
        host.Seconds(0.3f);
        Assert.Equal(up, view.Transform.Position.Y, 3);

        // A second press while the view is up changes nothing.
        bar.buttons[0].Pressed();
        Assert.Equal(TopBarButtonController.State.ParentsPushed, bar.state);

        // The pull is a state of its own until the view is back below the window. A press on the
        // bar during that time must not send the view up again.
        host.Tap(ScreenOf(cam, SceneObject.FindByName("Parents View/Header/Pull Button")));
        Assert.Equal(TopBarButtonController.State.ParentsBeingPulled, bar.state);
        bar.buttons[0].Pressed();
        Assert.Equal(TopBarButtonController.State.ParentsBeingPulled, bar.state);
        host.Seconds(0.8f);
        Assert.Equal(TopBarButtonController.State.AllPulled, bar.state);
        Assert.Equal(-1 - 2 * s, view.Transform.Position.Y, 3);
        // One event for the push and one for the pull: the two presses that were ignored must
        // leave no trace here.
        Assert.Equal(new[] { "TRELLAN_PARENTS_PUSHED", "TRELLAN_PARENTS_PULLED" }, rec.Events);
    }

    [Fact]
    public void EachSettingIsStoredAndAppliedAtOnce()
    {
        var (host, bar, cam, _) = Make();
        var applied = new List<string>();
        // Stands for the system's permission: the hooks below read and write it, so the row sees
        // the microphone as allowed only after SetMicrophone has run.
        bool mic = false;
        ParentsSettings.ApplySound = v => applied.Add("sound " + v);
        ParentsSettings.ApplyMusic = v => applied.Add("music " + v);
        ParentsSettings.ApplyVoice = on => applied.Add("voice " + on);
        ParentsSettings.ApplyFullScreen = on => applied.Add("full " + on);
        ParentsSettings.MicrophoneGranted = () => mic;
        ParentsSettings.SetMicrophone = on => { mic = on; applied.Add("mic " + on); };
        // The expected values count down from the defaults, so settings stored earlier have to go
        // before the first tap.
        ForgetSettings();
        try { TapEveryRow(host, cam, applied); }
        finally { ForgetSettings(); } // the preferences are shared with the other tests of this run
    }

    private static void ForgetSettings()
    {
        // A setting that TapEveryRow changes and stores must be listed here, or its value reaches
        // later tests. The microphone has no key because its state is asked for through a hook.
        foreach (var k in new[] { ParentsSettings.SoundPref, ParentsSettings.MusicPref, ParentsSettings.VoicePref, ParentsSettings.OneSwitchPref, ParentsSettings.FullScreenPref })
            Prefs.DeleteKey(k);
    }

    /// <summary>
    /// Needs a bar built by Make and the recording hooks installed, with no settings stored. The
    /// order of the taps matters, because the list of applied values is compared as a whole.
    /// </summary>
    private static void TapEveryRow(HeadlessHost host, Camera cam, List<string> applied)
    {
        var bar = SceneObject.FindObjectOfType<TopBarButtonController>();
        bar.PushParentsView();
        host.Seconds(0.8f);
        var area = SceneObject.FindObjectOfType<ParentsArea>();

        void Tap(string row, string button) => host.Tap(ScreenOf(cam, RowButton(row, button)));
        // Sound starts at full, so two steps of a tenth give 0.9 and then 0.8.
        Tap("Sound", "−"); Tap("Sound", "−");
        // Music is already at full, so the plus leaves it at 1 but still applies it; the minus
        // then gives 0.9.
        Tap("Music", "+"); Tap("Music", "−");
        Tap("Voice commands", "Change");
        Tap("Microphone", "Change");
        // Allowing the microphone is behind the gate; taking it back is not.
        Assert.Equal(ParentsGate.State.Pushed, ParentsGate.state);
        // The tap has only opened the gate, and nothing may be granted until it is passed.
        Assert.DoesNotContain("mic True", applied);
        // Stands in for solving the puzzle and runs the action the gate was holding, which grants
        // the microphone.
        SceneObject.FindObjectOfType<ParentsGate>().Success();
        Tap("One switch", "Change");
        Tap("Full screen", "Change");

        // Eight taps give seven entries, since the one-switch setting has no hook here and shows
        // only in its preference.
        Assert.Equal(new[] { "sound 0.9", "sound 0.8", "music 1", "music 0.9", "voice False", "mic True", "full True" }, applied);
        // Volumes are stored as whole tenths, so 0.8 is 8. The fallback of -1 is no valid setting,
        // so a key that was never written fails the check.
        Assert.Equal(8, Prefs.GetInt(ParentsSettings.SoundPref, -1));
        Assert.Equal(9, Prefs.GetInt(ParentsSettings.MusicPref, -1));
        Assert.Equal(0, Prefs.GetInt(ParentsSettings.VoicePref, -1));
        Assert.Equal(1, Prefs.GetInt(ConsoleInput.OneSwitchPref, -1)); // the console reads the same preference
        Assert.Equal(1, Prefs.GetInt(ParentsSettings.FullScreenPref, -1));
        Assert.Equal("80%", area.values["Sound"].Text);
        Assert.Equal("Allowed", area.values["Microphone"].Text);
        Tap("Microphone", "Change");
        Assert.Equal("mic False", applied[^1]);
        Assert.Equal(ParentsGate.State.Pulled, ParentsGate.state);
    }

    [Fact]
    public void ResetProgressNeedsTheGateAndAYesAndKeepsACopyOfTheSave()
    {
        var (host, bar, cam, _) = Make();
        // Connects the parents' rows to the game, which the reset needs in order to reach the
        // save.
        ParentsWiring.Install();
        ParentsGate.opener = new NoBrowser();
        SaveManager.SaveJSON = Engine.Json.JsonNode.NewObject();
        // An extra key that a fresh save does not have, so the old save can be told from the new
        // one.
        SaveManager.SaveJSON["marker"] = Engine.Json.JsonNode.From("kept");
        // The write must be finished before the file is read, as these bytes are the reference for
        // the rest of the test.
        Assert.True(SaveManager.SaveGameAndWait());
        byte[] before = File.ReadAllBytes(SaveManager.SavePath);
        bar.PushParentsView();
        host.Seconds(0.8f);
        var area = SceneObject.FindObjectOfType<ParentsArea>();
        var gate = SceneObject.FindObjectOfType<ParentsGate>();

        // Two steps guard the reset: the tap opens only the gate, and passing the gate shows only
        // the confirm row. The save is untouched until the answer is yes.
        host.Tap(ScreenOf(cam, RowButton("Reset progress", "Reset")));
        Assert.Equal(ParentsGate.State.Pushed, ParentsGate.state);
        Assert.False(area.confirmRow.ActiveSelf);
        gate.Success(); // the gate's own puzzle is tested with the gate
        Assert.True(area.confirmRow.ActiveSelf);
        area.ConfirmReset(false);
        // A write that was started by mistake would still be running, so it is waited for before
        // the file is compared.
        SaveManager.WaitForSaves();
        Assert.Equal(before, File.ReadAllBytes(SaveManager.SavePath));

        // The earlier answer was no, so the question starts over and the gate has to be passed a
        // second time.
        area.AskReset(); gate.Success();
        area.ConfirmReset(true);
        Assert.NotNull(area.lastBackup);
        SaveManager.WaitForSaves();
        // The copy must match the old save byte for byte, while the save itself has changed and
        // lost its marker.
        Assert.Equal(before, File.ReadAllBytes(area.lastBackup));
        Assert.NotEqual(before, File.ReadAllBytes(SaveManager.SavePath));
        Assert.False(SaveManager.SaveJSON.ContainsKey("marker"));
        for (int w = 0; w < SaveManager.Worlds; w++) // a fresh game: each world's first level is playable again
            Assert.True(SaveManager.CheckLevelUnlock(new LevelData(w, 0)), "world " + w);
        // Only the first level of a world is open in a fresh game, so the second one must be
        // locked again.
        Assert.False(SaveManager.CheckLevelUnlock(new LevelData(0, 1)));
        // The copy is a real file that the reset leaves on disk, so the test removes it.
        File.Delete(area.lastBackup);
    }

    /// <summary>
    /// Reports success without opening anything, so the gate cannot start a browser during a test.
    /// </summary>
    private sealed class NoBrowser : IUrlOpener { public bool Open(string url) => true; }

    /// <summary>The button of the view's last row (the more-apps row's).</summary>
    private static SceneObject LastRowButton() =>
        SceneObject.FindByName("Parents View/Parents Canvas/List/Play and progress Column/" + MoreAppsRow.RowName + " Row/Browse Button");

    /// <summary>
    /// The last value tells whether the rows are taller than the room below the header. Of these
    /// windows only 1024 by 768 needs to scroll.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1200, false)]
    [InlineData(1024, 768, true)]   // one column: taller than the window
    [InlineData(2560, 1080, false)]
    [InlineData(720, 1280, false)]  // one column: the camera's size for a portrait screen leaves it room
    public void TheParentsViewFitsTheWindowAndScrollsWhenItsRowsDoNot(int width, int height, bool scrolls)
    {
        var (host, bar, cam, _) = Make(width, height);
        bar.PushParentsView();
        // Long enough for the slide to end; places measured earlier would be those of a moving
        // view.
        host.Seconds(0.9f);
        var layout = bar.verticalScrollObjectParents.GetComponent<ParentsViewLayout>();
        var list = bar.verticalScrollObjectParents.GetComponentInChildren<ShellViewList>();
        // Turns a renderer's world bounds into a rectangle in pixels from two opposite corners.
        // Inside this test the name Screen means this function and not the static class.
        Rect Screen(Renderer r)
        {
            var b = r.Bounds;
            var lo = cam.WorldToScreenPoint(new Vector3(b.XMin, b.YMin, 0));
            var hi = cam.WorldToScreenPoint(new Vector3(b.XMax, b.YMax, 0));
            return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        }
        float headerBottom = Screen(SceneObject.FindByName("Parents View/Header/Band").GetComponent<SpriteRenderer>()).YMin;
        Assert.InRange(headerBottom, height * 0.6f, height - 1); // below the bar, above the rows

        // Walks every row of every group and checks its label against the window's sides and its
        // controls against the label. It looks at horizontal places only, so it holds for rows
        // that are scrolled out of sight as well.
        void Check(string when)
        {
            foreach (var (heading, rows) in ParentsAreaBuilder.Groups)
                foreach (var row in rows)
                {
                    var r = SceneObject.FindByName("Parents View/Parents Canvas/List/" + heading + " Column/" + row + " Row");
                    var label = Screen(r.Transform.Find("Label").SceneObject.GetComponent<TextMesh>());
                    Assert.True(label.XMin >= 0 && label.XMax <= width, row + " label off screen " + when);
                    // Nothing on the row's right reaches into its label.
                    foreach (var control in r.GetComponentsInChildren<Renderer>())
                    {
                        var o = control.SceneObject;
                        // Hidden controls take no room, and the confirm row is laid out by other
                        // rules than the controls it appears among.
                        if (!o.ActiveInHierarchy || o.Path.Contains("/Confirm Reset")) continue;
                        // The parent test applies to all four names, so an object with such a name
                        // deeper in the row, as part of a button, is still checked.
                        if (o.Transform.Parent == r.Transform && o.Name is "Left Circle" or "Right Circle" or "Center Box" or "Label") continue; // the card and the label
                        var c = Screen(control);
                        Assert.True(c.XMin > label.XMax, row + ": " + o.Path + " overlaps the label " + when);
                        Assert.True(c.XMax <= width, row + ": " + o.Path + " off screen " + when);
                    }
                }
        }
        Check("at the top");
        Assert.Equal(scrolls, list.overflow > 0);
        if (!scrolls)
        {
            // When everything fits the list is disabled, so a finger cannot push the rows out of
            // place.
            Assert.Equal(VerticalScroll.State.Disabled, list.scroll.state);
            var lastRow = LastRowButton();
            Assert.True(ScreenOf(cam, lastRow).Y > 0, "every row is on screen");
            return;
        }
        // Too tall for the window: a drag up brings the last row into view and the list stops at its end.
        Assert.Equal(VerticalScroll.State.None, list.scroll.state);
        // Fetched before the drags and measured after them, to show that scrolling brought this
        // button into view.
        var visit = LastRowButton();
        for (int i = 0; i < 4; i++)
        {
            // Each drag starts at a fifth of the height and rises by eight steps of 8 percent,
            // ending at 84 percent: from about 154 to 645 pixels in a window 768 high. Four drags,
            // each with a second to glide, are more than the list needs to reach its end.
            var from = new Vector2(width / 2f, height * 0.2f);
            host.PointerDown(from); host.Frame();
            for (int k = 1; k <= 8; k++) { host.PointerMove(from + new Vector2(0, k * height * 0.08f)); host.Frame(); }
            host.PointerUp(from + new Vector2(0, height * 0.64f)); host.Frame();
            host.Seconds(1f);
        }
        Assert.InRange(list.Transform.Position.Y, list.scroll.minPosition, list.scroll.maxPosition);
        Assert.Equal(list.scroll.maxPosition, list.Transform.Position.Y, 2);
        // The button must be clear of the window's lower edge by 40 pixels and must not be hidden
        // behind the header.
        Assert.InRange(ScreenOf(cam, visit).Y, 40, headerBottom);
        Check("scrolled to the end");
    }

    [Fact]
    public void TheSettingsAndSupervisionButtonsWorkTheSameWayWhenABuildAddsThem()
    {
        var (host, bar, cam, rec) = Make();
        // The built bar holds only the Grownups button, so these two are added by hand and have to
        // behave like it.
        var settings = bar.AddButton(TopBarButtonType.Settings_Bar);
        var watch = bar.AddButton(TopBarButtonType.SuperVision_Circle);
        Assert.Equal("Settings", settings.textMesh.Text);
        // Both listeners share this count, so the final 2 means that each push was announced once.
        int heard = 0;
        Action listener = () => heard++;
        TopBarButtonController.onSettingsPushed += listener;
        TopBarButtonController.onSupervisionPushed += listener;

        host.Tap(ScreenOf(cam, settings.SceneObject) + new Vector2(60, 0));
        Assert.Equal(TopBarButtonController.State.SettingsPushed, bar.state);
        host.Seconds(0.6f);
        Assert.Equal(bar.pushedPosition.Y, bar.verticalScrollObjectSettings.Transform.Position.Y, 3);
        // The settings view reaches its place with its list disabled, so it slides but does not
        // scroll.
        Assert.Equal(VerticalScroll.State.Disabled, bar.verticalScrollSettings.state);
        host.Tap(ScreenOf(cam, SceneObject.FindByName("Settings View/Header/Pull Button")));
        Assert.Equal(TopBarButtonController.State.SettingsBeingPulled, bar.state);
        host.Seconds(0.8f);
        Assert.Equal(TopBarButtonController.State.AllPulled, bar.state);

        watch.Pressed();
        Assert.Equal(TopBarButtonController.State.SupervisionPushed, bar.state);
        // Called directly in place of a tap on a pull button. The supervision view has no slide to
        // wait for, so the bar is back at AllPulled without another frame.
        bar.ViewWasPulled();
        Assert.Equal(2, heard);
        Assert.Equal(new[] { "TRELLAN_SETTINGS_PUSHED", "TRELLAN_SETTINGS_PULLED", "TRELLAN_SUPERVISION_PUSHED", "TRELLAN_SUPERVISION_PULLED" }, rec.Events);

        // With the more-apps view on screen no push happens.
        TopBarButtonController.MoreAppsPulled = () => false;
        // The bar is at rest, so without the hook this press would push the parents' view.
        bar.buttons[0].Pressed();
        Assert.Equal(TopBarButtonController.State.AllPulled, bar.state);
    }

    /// <summary>
    /// At 96 dpi both windows measure about 15.3 inches and take the tablet records; at 320 dpi
    /// they measure 4.6 and take the phone ones. The shape alone decides between pill and circle.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 96f, false, 1.25f, 6.5f)]    // a desktop window measures as a tablet
    [InlineData(720, 1280, 96f, true, 1.55f, 16.5f)]
    [InlineData(1280, 720, 320f, false, 1.5f, 5.5f)]    // a phone's density
    [InlineData(720, 1280, 320f, true, 2.1f, 16.5f)]
    public void TheGrownupsButtonIsAPillInLandscapeAndACircleInPortrait(int width, int height, float dpi, bool circle, float barHeight, float cameraSize)
    {
        var (_, bar, cam, _) = Make(width, height, dpi);
        // The bar and the shell camera take the screen-settings record of this screen.
        Assert.Equal(barHeight, TopBarButtonController.TopBarHeight, 3);
        Assert.Equal(cameraSize, cam.OrthographicSize, 3);
        var b = Assert.Single(bar.buttons);
        // The button's height is 0.7 of the bar's: a bar of 1.25 gives 0.875, and the left circle
        // has that diameter.
        float h = barHeight * 0.7f;
        var box = b.GetComponent<Zibworks.Engine.Physics2D.BoxCollider>();
        Assert.Equal(h, b.leftCircle.Transform.LocalScale.X, 3);
        Assert.Equal(circle, !b.centerBox.SceneObject.ActiveSelf);
        if (circle)
        {
            Assert.Equal(TopBarButtonType.Parents_Circle, b.type);
            // The area that takes the finger is larger than the picture, by 0.4 in width and by
            // half in height.
            Assert.Equal(new Vector3(h + 0.4f, h * 1.5f, 0.1f), box.Size);
            return;
        }
        // The pill is measured from its left end: with h = 0.875 it is about 4.05 wide, the middle
        // box is 3.17, and the right circle's centre lies at 3.61, half a circle short of the end.
        float w = h * 4.625f;
        Assert.Equal(TopBarButtonType.Parents_Bar, b.type);
        Assert.Equal(w - h, b.centerBox.Transform.LocalScale.X, 3);
        Assert.Equal(w - h / 2, b.rightCircle.Transform.LocalPosition.X, 3);
        Assert.Equal(new Vector3(w + 0.4f, h * 1.5f, 0.1f), box.Size);
        Assert.Equal(w / 2, box.Center.X, 3);
    }

    [Fact]
    public void ThePlayButtonFadesTheScreenOnceAndOnlyWhileNoViewIsUp()
    {
        var (host, bar, _, rec) = Make();
        var o = new SceneObject("Play");
        var fade = o.AddComponent<ScreenFade>();
        var look = new SceneObject("Look", o.Transform).AddComponent<SpriteRenderer>();
        var play = o.AddComponent<PlayButton>();
        play.screenFade = fade; play.topBarButtonController = bar; play.displayObject = look;
        play.pressedTexture = ShellPictures.Sprite("gate-close", 1f);
        // The fade starts out clearing, so the later change to 1 can only come from the play
        // button.
        fade.fadeDirection = -1;

        // A press while a view is up must do nothing and must not count as the one press allowed,
        // or the button would be dead once the view is gone.
        bar.PushParentsView();
        play.Pressed();
        Assert.False(play.hasBeenPressed);
        // The two calls that a pull and the end of its animation would make, done by hand so that
        // no frames have to run.
        bar.ViewWasPulled(); bar.PullAnimationFinished();

        play.Pressed();
        // The second press must neither restart the fade nor log a second event.
        play.Pressed();
        Assert.True(play.hasBeenPressed);
        Assert.Equal(1, fade.fadeDirection);
        Assert.Same(play.pressedTexture, look.Sprite);
        Assert.Equal(1, rec.Events.Count(e => e == "TRELLAN_PLAY_BUTTON_PRESSED"));
    }

    [Fact]
    public void WhenTheWindowChangesShapeTheBarAndTheViewFitItAgain()
    {
        var (host, bar, cam, _) = Make();
        bar.PushParentsView();
        host.Seconds(0.9f);
        // The view is still up while the size changes, so the bar and the view have to refit
        // themselves and are not built again by the test.
        Screen.Width = 720; Screen.Height = 1280; // turned on its side
        cam.ResetAspect();
        host.Frame(2);
        // Read from the bar again, because the button has changed its type from pill to circle.
        var b = Assert.Single(bar.buttons);
        Assert.Equal(TopBarButtonType.Parents_Circle, b.type);
        // The circle's scale is its diameter, so half of it added to the centre gives the right
        // edge.
        float rightEdge = cam.WorldToScreenPoint(b.leftCircle.Transform.Position + new Vector3(b.leftCircle.Transform.LocalScale.X / 2, 0, 0)).X;
        Assert.InRange(rightEdge, 720 - 150, 720); // against the new right edge
        var layout = bar.verticalScrollObjectParents.GetComponent<ParentsViewLayout>();
        Assert.False(layout.TwoColumns);
        // The view spans the visible width in world units, here 2 * 16.5 * 0.5625, about 18.56.
        Assert.Equal(2 * cam.OrthographicSize * 720f / 1280f, layout.Width, 2);
    }

    [Fact]
    public void AQuickClickWithinOneFrameStillPressesAShellButton()
    {
        var (host, bar, cam, _) = Make();
        // No frame runs while the finger is down, so a button that only looked at the pointer's
        // state once per frame would miss the press. The middle box is aimed at because its centre
        // lies inside the pill.
        host.QuickTap(ScreenOf(cam, bar.buttons[0].centerBox.SceneObject)); // down and up between two frames
        Assert.Equal(TopBarButtonController.State.ParentsPushed, bar.state);
    }
}
