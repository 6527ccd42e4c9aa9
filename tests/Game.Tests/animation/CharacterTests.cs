/*
 * Runs characters on a headless host and checks what their animators, mouths, particles and
 * pictures do as frames pass. The tests build a canvas, put a character, window or image on it,
 * advance the host by frames or seconds, and then read the state back. A mouth is an animator of
 * its own that follows the "mouth" layer of a body, so several tests look at the two together. Two
 * tests seed the shared random source, and the window test also depends on a static flag that the
 * peeking heads share.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using Zibworks.Game.Tests.sound;

namespace Zibworks.Game.Tests.Animation;

/// <summary>The characters' idles, their talking mouths, picture flip-books and the peeking head.</summary>
public class CharacterTests
{
    private static SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    [Fact]
    public void MouthsTalkWhileTheirCharactersCatalogueLinesPlayAndRestWhenTheVoiceFallsSilentOrSpeaksAnother()
    {
        // Read before the sound fixture is made, because the fixture works with an assets folder
        // of its own and the characters need the shipped one.
        string shipped = Folders.Assets;
        using var f = new SoundFixture(new Dictionary<string, float> { ["tool-correct"] = 0.5f, ["title-intro"] = 0.4f, ["finish-2"] = 0.4f });
        var sound = QuirraSound.instance;
        sound.LoadVOSet(QuirraSoundVO.Game);
        sound.LoadVOSet(QuirraSoundVO.Menu);
        // Each character's id maps to the voice lines it speaks. finish-2 is left out of both
        // lists on purpose of the last step, which needs a line that belongs to neither.
        SaveManager.ParsedVoices = new() { ["mazzo"] = new() { "title-intro" }, ["zibs"] = new() { "tool-correct", "finish-1" } };
        // The characters' own documents and pictures are the shipped ones.
        Folders.Assets = shipped;
        var canvas = Canvas();
        var mazzo = CharacterArt.MakeMazzo(canvas.Transform);
        var zib1 = CharacterArt.MakeZib(canvas.Transform, 1);
        var zib2 = CharacterArt.MakeZib(canvas.Transform, 2);
        // The characters are built by now, so the folder can go back to the fixture's for the
        // voice lines played below.
        Folders.Assets = f.Root;
        f.Host.Frame(2);
        string[] Mouths() => new[] { mazzo, zib1, zib2 }.Select(c => c.mirelMouthAnim.currentSequence.name).ToArray();
        Assert.Equal(new[] { "default", "default", "default" }, Mouths());

        sound.PlayVO("tool-correct", QuirraSoundVO.Game);
        f.Host.Frame(2);
        Assert.Equal(new[] { "default", "talk", "talk" }, Mouths());     // both Zibs share the id
        Assert.Equal(MirelLoopType.Loop, zib1.mirelMouthAnim.currentLoopType);
        // Waits longer than the 0.5 seconds given to tool-correct, so the line has ended and the
        // mouths have had frames to notice.
        f.Host.Seconds(0.6f);
        Assert.Equal(new[] { "default", "default", "default" }, Mouths());

        sound.PlayVO("title-intro", QuirraSoundVO.Menu);
        f.Host.Frame(2);
        Assert.Equal(new[] { "talk", "default", "default" }, Mouths());
        // Nothing waits for title-intro to end first: starting a line that is not Mazzo's has to
        // be enough to bring his mouth to rest.
        sound.PlayVO("finish-2", QuirraSoundVO.Game);                    // nobody's line
        f.Host.Frame(2);
        Assert.Equal(new[] { "default", "default", "default" }, Mouths());
    }

    [Fact]
    public void TheMouthRidesOnTheBodysHiddenMouthLayer()
    {
        var host = new HeadlessHost();
        var mazzo = CharacterArt.MakeMazzo(Canvas().Transform);
        host.Frame(3);
        var body = mazzo.mirelCharAnim;
        // The body's mouth is hidden but kept as a placeholder, so it draws nothing while its
        // position still follows the animation and can be read by the separate mouth.
        Assert.False(body.GetLayerVisibility("mouth"));
        Assert.True(body.GetLayerPlaceholder("mouth"));
        var bodyMouth = body.GetLayerMirelSprite("mouth");
        for (int i = 0; i < 30; i++)
        {
            host.Frame();
            // Positions must be exactly equal in every frame. A mouth placed before the body has
            // moved would trail by one frame and fail as soon as the body shifts.
            Assert.Equal(bodyMouth.Transform.Position, mazzo.mirelMouthAnim.Transform.Position);
        }
        // The mouth's own layer has to sit at its animator's origin, otherwise matching the two
        // positions would still draw the mouth beside its place.
        Assert.Equal(Vector3.Zero, mazzo.mirelMouthAnim.GetLayerMirelSprite("mouth").Transform.LocalPosition);
        // The flag waves endlessly from a random start; the start itself comes from the shared random
        // source, which tests running beside this one draw from too, so only the waving is checked.
        var flag = mazzo.mirelFlagAnim;
        Assert.Equal("loop", flag.currentSequence.name);
        Assert.Equal(MirelLoopType.Loop, flag.currentLoopType);
        float before = flag.currentSequenceTime;
        host.Frame();
        Assert.NotEqual(before, flag.currentSequenceTime);
    }

    [Fact]
    public void TheBodyIdlesAndBlinksAboutHalfTheTimeAfterAnIdle()
    {
        var host = new HeadlessHost();
        Rng.Seed(3);
        var zib = CharacterArt.MakeZib(Canvas().Transform, 1);
        host.Frame();
        var played = new List<string>();
        zib.mirelCharAnim.AnimationCompleted += (_, s) => played.Add(s.name);
        host.Seconds(60f);
        Assert.True(played.Count > 30);
        // Pairs each finished sequence with the one after it, so two blinks in a row anywhere in
        // the minute would be found.
        Assert.DoesNotContain(played.Zip(played.Skip(1)), p => p.First == "idleBlink" && p.Second == "idleBlink");
        int blinks = played.Count(p => p == "idleBlink");
        // If half of the idles are followed by a blink, about a third of the finished sequences
        // are blinks. The limits of a fifth and a half leave room for chance; with 31 sequences,
        // integer division makes them 6 and 15.
        Assert.InRange(blinks, played.Count / 5, played.Count / 2);
    }

    [Fact]
    public void WinterLevelsAndTheLevelSelectionStartTheBreath()
    {
        var host = new HeadlessHost();
        var zib = CharacterArt.MakeZib(Canvas().Transform, 2);
        host.Frame();
        Assert.False(zib.winterBreath.IsPlaying);
        zib.StartWinterBreath();
        // Particles need time to be emitted, so the count is read after half a second and not
        // straight after the start.
        host.Seconds(0.5f);
        Assert.True(zib.winterBreath.ParticleCount > 0);
        zib.StopWinterBreath();
        Assert.False(zib.winterBreath.IsPlaying);
    }

    [Fact]
    public void AnImageFlipsThroughItsPicturesOneEveryTwentyFourthOfASecond()
    {
        // One host frame lasts as long as one picture, so each step of the loop below should show
        // the next one.
        var host = new HeadlessHost { Step = 1f / 24f };
        // The pictures differ in width (10, 11, 12) and in pivot height (0, 0.25, 0.5), so the
        // image's final size and pivot tell which one it was fitted to.
        var pictures = Enumerable.Range(0, 3).Select(i =>
            new Sprite(new Texture(10 + i, 20), new Rect(0, 0, 10 + i, 20), new Vector2(0.5f, i * 0.25f)) { Name = "p" + i }).ToArray();
        var image = SceneObject.CreateUI("Flip", Canvas().Transform).AddComponent<Image>();
        var flip = image.SceneObject.AddComponent<AnimatedImage>();
        flip.Sprites = pictures;
        var shown = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            host.Frame();
            shown.Add(image.Sprite?.Name);
        }
        Assert.Equal(new[] { "p0", "p1", "p2", "p0", "p1", "p2", "p0" }, shown);
        // The seventh frame has wrapped round to p0, so the image must have its 10 by 20 size and
        // its pivot, not those of the last picture.
        Assert.Equal(new Vector2(10, 20), image.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0f), image.RectTransform.Pivot);
    }

    /// <summary>
    /// Returns the head's object beside the component, because whether that object is active is how
    /// the test sees a peek.
    /// </summary>
    private static (MazzoHeadIdle, SceneObject) Window(HeadlessHost host, Transform parent)
    {
        var idle = CharacterArt.MakeWindow(parent, 330f, null);
        return (idle, idle.MazzoHead.SceneObject);
    }

    [Fact]
    public void OnlyOneHeadPeeksAtATimeAndAHiddenOneSlidesOut()
    {
        var host = new HeadlessHost();
        Rng.Seed(11);
        var canvas = Canvas();
        var (a, headA) = Window(host, canvas.Transform);
        var (b, headB) = Window(host, canvas.Transform);
        host.Frame();
        Assert.False(headA.ActiveSelf);
        a.ShowIdle();
        b.ShowIdle();
        int both = 0, peeks = 0;
        bool wasPeeking = false;
        for (int i = 0; i < 60 * 30; i++)
        {
            host.Frame();
            if (headA.ActiveSelf && headB.ActiveSelf) both++;
            bool peeking = headA.ActiveSelf || headB.ActiveSelf;
            // Counts the change from no head to some head, so a head that stays out for many
            // frames counts as one peek.
            if (peeking && !wasPeeking) peeks++;
            wasPeeking = peeking;
        }
        Assert.Equal(0, both);
        Assert.True(peeks >= 4, "heads peek again and again: " + peeks);

        // First waits until a is hidden, then until it appears, so the second that follows is
        // measured from the start of a peek and not from somewhere in its middle.
        Assert.True(host.RunUntil(() => !headA.ActiveSelf, 60 * 10));
        Assert.True(host.RunUntil(() => headA.ActiveSelf, 60 * 60), "a peeks");
        host.Seconds(1f);
        // The distance from the anchor is measured, not x or y, so the check does not depend on
        // the direction the head comes from.
        Assert.InRange(headA.GetComponent<RectTransform>().AnchoredPosition.Length(), 260f, 270f);
        a.HideIdle(0.5f);
        host.Seconds(0.6f);
        Assert.False(headA.ActiveSelf);
        Assert.InRange(headA.GetComponent<RectTransform>().AnchoredPosition.Length(), 695f, 705f);
        // The shared flag is still set by the stopped peek: b waits, until a is shown again.
        Assert.True(MazzoHeadIdle.isAnimating);
        host.Seconds(6f);
        Assert.False(headB.ActiveSelf);
        // Showing a again clears the shared flag at once, which lets either window start a peek
        // afterwards.
        a.ShowIdle();
        Assert.False(MazzoHeadIdle.isAnimating);
        Assert.True(host.RunUntil(() => headA.ActiveSelf || headB.ActiveSelf, 60 * 6));
    }

    [Fact]
    public void AMouthOnABodyAnimatedElsewhereHidesTheBodysOwnMouthAndFollowsIt()
    {
        var host = new HeadlessHost();
        var canvas = Canvas();
        var body = MirelAnimations.Create("zib1", canvas.Transform);
        body.Play("idle", MirelLoopType.Loop);
        var mouth = MirelAnimations.Create("zib-mouth", canvas.Transform);
        var lips = mouth.SceneObject.AddComponent<AnimatedMouth>();
        lips.mirelCharAnim = body;
        lips.lipFlapID = "zibs";
        lips.centerMouth = true;
        host.Frame(2);
        var bodyMouth = body.GetLayerMirelSprite("mouth");
        // Here the body's mouth is hidden by an alpha of 0 and its layer stays visible. That
        // leaves the layer's visibility free to say whether the body has a mouth at the moment,
        // which the last check relies on.
        Assert.Equal(MirelSpriteColorMode.OverrideAlpha, bodyMouth.colorMode);
        Assert.Equal(0f, bodyMouth.GetColor().A);
        Assert.Equal("default", mouth.currentSequence.name);
        Assert.True(mouth.GetLayerVisibility("mouth"));
        for (int i = 0; i < 20; i++)
        {
            host.Frame();
            Assert.Equal(bodyMouth.Transform.Position, mouth.Transform.Position);
            // Checked after every frame because the playing body is redrawn, and its animation
            // must not bring the alpha back.
            Assert.Equal(0f, bodyMouth.GetColor().A);
        }
        // Where the body shows no mouth, neither does the follower.
        body.SetLayerVisibility("mouth", false);
        host.Frame();
        Assert.False(mouth.GetLayerVisibility("mouth"));
    }
}
