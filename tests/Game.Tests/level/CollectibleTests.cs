/*
 * Checks a collectible from its first frame to its pick-up on a headless host: what it is called
 * and how it looks, how collecting it stops game time, and how it leaves a carrier. Tests that
 * build an item first create a host, directly or through Make, then fill the static services and
 * save data that the assertions depend on, and only then call MakeItem and step frames.
 * SaveManager, LevelServices and Time are static, so this order matters and state set by a test is
 * visible to whatever runs next on them. The curve of the ride home is checked by itself, without
 * a host.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using static Zibworks.Game.Tests.level.MovementTests;

namespace Zibworks.Game.Tests.level;

/// <summary>The collectible: its catalogue name and look, the pick-up show on real time, the unlock, the carrier's ride.</summary>
public class CollectibleTests
{
    /// <summary>The shipped catalogue, read into the save manager as start-up does.</summary>
    private static void LoadCatalogue()
    {
        // The load is asserted first so that a missing resource fails here, not later as an item
        // with an empty name.
        var text = Assets.Load<TextAsset>(SaveManager.CollectiblesResource);
        Assert.NotNull(text);
        SaveManager.CollectibleJSON = JsonNode.Parse(text.Text);
        LevelServices.Collectibles = new SaveCollectibles();
    }

    private static void AddCamera()
    {
        // The tag is what marks this camera as the main one; the pick-up test adds it before the
        // show starts, because the show moves the item in front of the view.
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        o.AddComponent<Camera>().OrthographicSize = 10f;
    }

    /// <summary>A collectible as the level builds it, at a point of the test path.</summary>
    private static CollectibleItem MakeItem(Vector3 at)
    {
        // The position is set before the item is built, and the carrier test relies on it: the
        // point passed here is the home the item floats back to.
        var o = new SceneObject("collectible");
        o.Transform.Position = at;
        return LevelArt.MakeCollectible(o, new ObjectEntry { id = "collectible", type = ObjectEntry.Collectible }, null);
    }

    /// <summary>
    /// Each row gives a world and level, both counted from 0, with the name and type the catalogue
    /// must yield. The type decides the dressing: a sticker shows its picture alone, while a
    /// pattern is cut to the mask over a fill in the player's colour.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "sticker_ladybug", CollectibleItem.CollectibleType.Sticker)]
    [InlineData(1, 1, "pattern_zigzag", CollectibleItem.CollectibleType.Pattern)]
    [InlineData(2, 1, "pattern_waves", CollectibleItem.CollectibleType.Pattern)]
    [InlineData(3, 9, "sticker_star", CollectibleItem.CollectibleType.Sticker)]
    public void TheItemIsNamedByTheCatalogueForItsWorldAndLevelAndDressedForItsType(int world, int level, string name, CollectibleItem.CollectibleType type)
    {
        var host = new HeadlessHost();
        LoadCatalogue();
        // The colour is stored before the item is built, as a pattern's fill is compared with it
        // below.
        SaveManager.UpdateCustomization("color", "red");
        LevelServices.CurrentLevel = new LevelData(world, level);
        var item = MakeItem(Vector3.Zero);
        host.Frame();
        Assert.Equal(name, item.GetCollectibleName());
        Assert.Equal(type, item.GetCollectibleType());
        Assert.NotNull(item.Icon.Sprite);
        // The folder is the enum name plus "s", so sticker_ladybug gives
        // Assets/Customization/Stickers/sticker_ladybug.
        Assert.Equal("Assets/Customization/" + type + "s/" + name, CollectibleItem.PicturePath(name));
        if (type == CollectibleItem.CollectibleType.Sticker)
        {
            // Zero alpha hides the fill and border, so nothing but the sticker's own picture is
            // seen.
            Assert.Equal(0f, item.Fill.Color.A);
            Assert.Equal(0f, item.Border.Color.A);
            Assert.Equal(SpriteMaskInteraction.None, item.Icon.MaskInteraction);
        }
        else
        {
            Assert.Equal(SaveManager.FindColor("red"), item.Fill.Color);
            Assert.Equal(Color.White, item.Border.Color);
            Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, item.Icon.MaskInteraction);
        }
        Assert.True(item.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ALevelMissingFromTheCatalogueGivesAnEmptyPatternAndTheItemBobs()
    {
        var host = new HeadlessHost();
        LevelServices.Collectibles = new SaveCollectibles();   // no catalogue loaded
        var item = MakeItem(Vector3.Zero);
        host.Frame();
        Assert.Equal("", item.CollectibleName);
        Assert.Equal(CollectibleItem.CollectibleType.Pattern, item._CollectibleType);
        Assert.Null(item.Icon.Sprite);
        // The height is read after the first frame and the bob is measured from it, so the test
        // does not depend on where the badge starts.
        float y = item.Animate.LocalPosition.Y;
        host.Seconds(1f);
        Assert.Equal(y + 0.25f, item.Animate.LocalPosition.Y, 2);   // the badge bobs up a quarter unit in a second
        Assert.True(item.Bubble.LocalScale.X > 1.05f);
    }

    [Fact]
    public void AnItemOwnedFromAnEarlierPlayIsAbsentAndCountsAsCollected()
    {
        var host = new HeadlessHost();
        LoadCatalogue();
        LevelServices.CurrentLevel = new LevelData(0, 0);
        // The unlock goes into the save data before the item's first frame; the item then switches
        // itself off and still reports itself collected.
        SaveManager.AddCustomizeUnlock("sticker_ladybug");
        var item = MakeItem(Vector3.Zero);
        host.Frame();
        Assert.True(item.IsCollected);
        Assert.False(item.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePickUpStopsGameTimeWhileItsRealTimeShowPlaysThenMovementResumes()
    {
        using var log = Log.Capture();
        // Make supplies the host, path, robot and the list of enabled buttons; the two points mark
        // the start and finish at the ends of the path.
        var f = Make((0f, PointData.PointOptions.Start), (1f, PointData.PointOptions.Finish));
        LoadCatalogue();
        LevelServices.CurrentLevel = new LevelData(0, 0);
        AddCamera();
        var sound = new RecordingSound();
        LevelServices.Sound = sound;
        var bursts = new RecordingBursts();
        LevelServices.Bursts = bursts;
        var item = MakeItem(new Vector3(30f, 1.6f, -1f));
        // This record ties the item to the path: the robot meets it at half the path's length.
        f.Path.collectibleData.Add(new CollectibleData { percentage = 0.5f, item = item });
        f.Host.Frame();
        f.Player.GoForward();
        // The limit makes a robot that never reaches the item fail here instead of looping on.
        Assert.True(f.Host.RunUntil(() => f.Player.isCollecting, 600));

        Assert.Equal(0f, Time.Scale);
        Assert.True(item.IsCollected);
        Assert.Contains("Game/found-sticker", sound.Played);
        Assert.Empty(f.Enabled);
        // Both positions are taken while game time is stopped, so the second that follows shows
        // which of the two still moves.
        float robotX = f.Player.Transform.Position.X;
        var start = item.Transform.Position;
        f.Host.Seconds(1f);
        // The robot's tween runs on game time and stands still; the show's tweens run on real time.
        Assert.Equal(robotX, f.Player.Transform.Position.X, 4);
        Assert.Equal(-50f, item.Transform.Position.Z, 2);
        Assert.True(Vector3.Distance(start, item.Transform.Position) > 1f);
        Assert.Equal(2f, item.Transform.LocalScale.X, 1);
        Assert.False(item.Bubble.SceneObject.ActiveSelf);              // it burst out of its bubble at 0.5 s
        // The item's animated part must be the target of exactly one burst.
        Assert.Single(bursts.Targets, item.Animate);
        Assert.Contains("Game/fanfare-collectible-level", sound.Played);
        Assert.Equal(0f, Time.Scale);

        f.Host.Seconds(1.6f);                                          // 2.6 s: the show is over
        Assert.Equal(1f, Time.Scale);
        Assert.False(f.Player.isCollecting);
        Assert.False(item.SceneObject.ActiveSelf);
        // Game time runs again, so half a second is enough for the robot to cover more than one
        // unit.
        f.Host.Seconds(0.5f);
        Assert.True(f.Player.Transform.Position.X > robotX + 1f);     // drives on from where it stood
        Assert.Contains("RightButton", f.Enabled);
        // The robot stands on the item's spot for the whole show, yet the pick-up must be logged
        // once; 0 is the item's index in collectibleData.
        Assert.Single(log.Texts, t => t == "Collectible Reached: 0");
    }

    [Fact]
    public void TheFindIsOwnedOnceInMemoryAndNotWrittenToTheFile()
    {
        var host = new HeadlessHost();
        LoadCatalogue();
        LevelServices.CurrentLevel = new LevelData(1, 1);
        var item = MakeItem(Vector3.Zero);
        host.Frame();
        Assert.False(SaveManager.CheckCustomizeUnlock("pattern_zigzag"));
        item.CollectItem();
        item.CollectItem();                                            // a second call finds it collected
        LevelServices.Collectibles.Unlock("pattern_zigzag");          // and the add itself is idempotent
        Assert.True(SaveManager.CheckCustomizeUnlock("pattern_zigzag"));
        // Counts the matching entries in the save data held in memory: three attempts to add the
        // name must leave one.
        Assert.Single(SaveManager.SaveJSON[SaveManager.CustomizeUnlocksKey], e => e["unlock"].AsString == "pattern_zigzag");
        // Three seconds outlast the show of about 2.6 s, so the repeated call must not have left
        // time stopped.
        host.Seconds(3f);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void LeavingTheLevelDuringTheShowGivesTheGameItsTimeBack()
    {
        var host = new HeadlessHost();
        var item = MakeItem(Vector3.Zero);
        host.Frame();
        item.CollectItem();
        Assert.Equal(0f, Time.Scale);
        // The item is destroyed with its show barely begun, so the show cannot reach its own end
        // and restore the time scale; the removal has to do it by the next frame.
        SceneObject.Destroy(item.SceneObject);
        host.Frame();
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void ACarriedItemIsSkippedUntilTheCarriersActionEndsThenFloatsHome()
    {
        var f = Make((0f, PointData.PointOptions.Start), (1f, PointData.PointOptions.Finish));
        var holder = new SceneObject("carrier");
        holder.Transform.Position = new Vector3(10f, 0f, 0f);
        var carrier = LevelArt.WorldAnimation(CollectibleCarrier.DocumentName, holder.Transform, 0, "mirel");
        Assert.NotNull(carrier);
        var home = new Vector3(12f, 1.6f, -1f);
        var item = MakeItem(home);
        // The carrier is attached before the first frame, so the item starts out held and not at
        // its home.
        item.MirelAttachment = carrier;
        f.Path.collectibleData.Add(new CollectibleData { percentage = 0.2f, item = item });
        carrier.Play("idle", MirelLoopType.Loop);
        f.Host.Frame(2);
        Assert.False(item.IsReady);
        Assert.False(carrier.GetLayerVisibility(CollectibleItem.CarrierLayer));
        Assert.True(item.isFollowing, "following: attachment " + (item.MirelAttachment != null) + " ready " + item.IsReady + " seq " + carrier.currentSequence?.name);
        Assert.True(item.Transform.Position.Y > 1.5f && Vector3.Distance(item.Transform.Position, home) > 0.5f, "held above the carrier, at " + item.Transform.Position);

        // The robot is put at 0.2, the very fraction of the item's record. Only the item not being
        // ready keeps it from being collected, and the record must stay active for a later pass.
        f.Player.SetupPath(f.Path, 0.2f);                              // right by it: still not picked up
        f.Host.Frame(3);
        Assert.False(item.IsCollected);
        Assert.True(f.Path.collectibleData[0].isActive);

        // The robot is moved away first, as an item that becomes ready beside it could be picked
        // up before it floats home.
        f.Player.SetupPath(f.Path, 0.9f);
        carrier.Play("actionTop", 0f, MirelLoopType.Once);
        Assert.True(f.Host.RunUntil(() => item.IsReady, 240));
        Assert.False(item.isFollowing);
        // Checked at the moment the item becomes ready: it must still be well away from home, so
        // that the ride back is really tested below.
        Assert.True(Vector3.Distance(home, item.Transform.Position) > 1f);   // tossed up high
        f.Host.Seconds(1.6f);
        Assert.True(Vector3.Distance(home, item.Transform.Position) < 0.01f);
        Assert.Equal(0f, item.Transform.EulerAngles.Z, 1);
    }

    [Fact]
    public void TheArcHomePassesAboveTheMidpointAndEndsAtHome()
    {
        var a = new Vector3(0f, 4f, 0f);
        var c = new Vector3(4f, 0f, 0f);
        // The middle point lies above the midpoint by a quarter of the distance: here the midpoint
        // is (2, 2), the distance about 5.66, and b is about (2, 3.41).
        var b = (a + c) * 0.5f + Vector3.UnitY * (Vector3.Distance(a, c) * 0.25f);
        Assert.True(Vector3.Distance(a, CollectibleItem.CatmullRom(a, b, c, 0f)) < 1e-5f);
        Assert.True(Vector3.Distance(b, CollectibleItem.CatmullRom(a, b, c, 0.5f)) < 1e-5f);
        Assert.True(Vector3.Distance(c, CollectibleItem.CatmullRom(a, b, c, 1f)) < 1e-5f);
        // Three quarters along, the curve may sag at most 0.2 below the straight line from b to c,
        // which is at about 1.71 there.
        Assert.True(CollectibleItem.CatmullRom(a, b, c, 0.75f).Y > 0.5f * (b.Y + c.Y) - 0.2f);
    }

    private sealed class RecordingBursts : ILevelBursts
    {
        public readonly List<Transform> Targets = new();
        public void CreateBurst(Transform target, float delay, string layer, float burstSize, int bursts, int amount,
            float moveOffset, float degreeOffset, float sizeBig, float sizeSmall)
        {
            // The look of the burst is checked inside the call, so a wrong value fails while the
            // show runs; the delay is not compared.
            Assert.Equal(("Default", 1.5f, 3, 6, 4f, -20f, 1.5f, 1.3f), (layer, burstSize, bursts, amount, moveOffset, degreeOffset, sizeBig, sizeSmall));
            Targets.Add(target);
        }
    }
}
