/*
 * Checks that a subtree the frame has learned to skip is noticed again when something that updates
 * or draws arrives in it. World builds the scene and runs it until the quiet part has been passed
 * over, Bring then introduces a component by one of several routes, and the two theories run the
 * same routes with a Counter and with a SpriteRenderer. The counting theory compares update totals
 * across frames, while the drawing theory reads the main camera's render list, which must be
 * rebuilt with BuildFrame after the frame has run.
 */
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Tests.Core;

/// <summary>
/// The frame passes over subtrees with nothing to update or draw. Whatever brings an updating
/// behaviour or a renderer into such a subtree, after it has been passed over, must be seen from the
/// next frame on.
/// </summary>
public class QuietSubtreeTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    /// <summary>
    /// Overrides no hook, so an object that carries it has a behaviour but still gives the frame
    /// nothing to call.
    /// </summary>
    private sealed class Plain : Behaviour { }

    private static Texture White()
    {
        var t = new Texture(4, 4) { Name = "white" };
        t.Fill(new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    /// <summary>A world whose "Quiet/Deep" holds only a behaviour without updates, a camera, and a few frames so the quiet part is known.</summary>
    private static (HeadlessHost host, SceneObject quiet, SceneObject deep) World()
    {
        var host = new HeadlessHost(width: 200, height: 100);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        var world = new SceneObject("World");
        var quiet = new SceneObject("Quiet", world.Transform);
        var deep = new SceneObject("Deep", quiet.Transform);
        deep.AddComponent<Plain>();
        // Both the update pass and the draw pass must have visited the quiet part before anything
        // is added. Otherwise the arrival would be found on the first visit and the tests would
        // prove nothing about noticing changes.
        host.Frame(3);
        RenderPipeline.BuildFrame();
        return (host, quiet, deep);
    }

    /// <summary>
    /// These texts are also the case labels in Bring, so the two must match exactly. A text without
    /// a case ends in the ArgumentException there.
    /// </summary>
    public static TheoryData<string> Arrivals => new()
    {
        "added to the deepest object",
        "on a new object under it",
        "moved in from elsewhere",
        "a copy made under it",
        "added while the object is hidden, then shown",
        "added to an object that is then moved under it",
    };

    /// <summary>Brings a thing into the quiet subtree the way the case says; returns the object that holds it.</summary>
    private static SceneObject Bring(string how, HeadlessHost host, SceneObject quiet, SceneObject deep, Func<SceneObject, Component> add)
    {
        switch (how)
        {
            case "added to the deepest object":
                add(deep);
                return deep;
            case "on a new object under it":
            {
                var o = new SceneObject("New", deep.Transform);
                add(o);
                return o;
            }
            case "moved in from elsewhere":
            {
                var o = new SceneObject("Elsewhere");
                add(o);
                // The component is added while the object is still a separate root, so only the
                // change of parent can announce it to the quiet subtree.
                o.Transform.SetParent(deep.Transform);
                return o;
            }
            case "a copy made under it":
            {
                var template = new SceneObject("Template");
                add(template);
                // Deactivated before copying so that the copy arrives inactive and is shown by a
                // separate step. The template is destroyed afterwards, leaving the copy as the one
                // object holding the component.
                template.SetActive(false);
                var copy = SceneObject.Instantiate(template, deep.Transform);
                copy.SetActive(true);
                SceneObject.DestroyImmediate(template);
                return copy;
            }
            case "added while the object is hidden, then shown":
                deep.SetActive(false);
                add(deep);
                // This frame runs with the component in place but hidden, so the subtree is passed
                // over once more. Showing the object must then be enough to bring it back.
                host.Frame();
                deep.SetActive(true);
                return deep;
            case "added to an object that is then moved under it":
            {
                var o = new SceneObject("Loose");
                // The component sits one level below the object that is moved. A check that looked
                // at the moved object alone would find nothing and miss it.
                var mover = new SceneObject("Mover", o.Transform);
                add(mover);
                o.Transform.SetParent(quiet.Transform);
                return mover;
            }
        }
        throw new ArgumentException(how);
    }

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void AnUpdatingBehaviourBroughtIntoAQuietSubtreeUpdatesEveryFrame(string how)
    {
        var (host, quiet, deep) = World();
        var holder = Bring(how, host, quiet, deep, o => o.AddComponent<Counter>());
        // Fetched from the holder rather than from what add returned, because in the copy case add
        // worked on the template and the copy has its own Counter.
        var counter = holder.GetComponent<Counter>();
        host.Frame(); // Start
        // Totals are read after one frame and compared as differences, so a route that already ran
        // a frame does not upset the result. Exactly four more means no frame was skipped and none
        // counted twice.
        int updates = counter.Updates, late = counter.LateUpdates;
        host.Frame(4);
        Assert.Equal(updates + 4, counter.Updates);
        Assert.Equal(late + 4, counter.LateUpdates);
    }

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void ARendererBroughtIntoAQuietSubtreeIsDrawn(string how)
    {
        var (host, quiet, deep) = World();
        // Four pixels at four pixels per unit give a sprite one world unit wide, centred on its
        // object.
        var sprite = new Sprite(White(), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 4f);
        var holder = Bring(how, host, quiet, deep, o =>
        {
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            return r;
        });
        var renderer = holder.GetComponent<SpriteRenderer>();
        host.Frame();
        RenderPipeline.BuildFrame();
        Assert.Single(RenderPipeline.ListOf(Camera.Main).ItemsFrom(renderer));

        // And it is left out again once it is gone, while a second one arriving later is drawn.
        SceneObject.DestroyImmediate(renderer);
        // With its renderer gone the subtree has nothing to draw again, so this frame and rebuild
        // return it to the quiet state before the second arrival.
        host.Frame();
        RenderPipeline.BuildFrame();
        Assert.DoesNotContain(RenderPipeline.ListOf(Camera.Main).Items, i => i.Source is SpriteRenderer);
        // Goes on the deepest object whichever route was used first, so it can land in a different
        // place from the renderer just removed.
        var again = deep.AddComponent<SpriteRenderer>();
        again.Sprite = sprite;
        host.Frame();
        RenderPipeline.BuildFrame();
        Assert.Single(RenderPipeline.ListOf(Camera.Main).ItemsFrom(again));
    }
}
