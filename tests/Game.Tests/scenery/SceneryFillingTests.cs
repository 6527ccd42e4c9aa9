/*
 * Fills scenery managers through their Populate methods and checks the objects they make: place,
 * depth, name, picture and turn. Each test makes a fresh HeadlessHost, sets the manager's area,
 * pictures and amount, populates, and then reads both the manager's own list and the children of
 * its transform. No frame is run, so what is checked comes from the Populate, Clear or Draw call
 * itself. Where the outcome is random, the test checks ranges or relations between neighbours, and
 * some tests seed the shared Rng first.
 */
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.scenery;

/// <summary>The authoring fillings: rows of hills and objects, clouds and terrain decorations.</summary>
public class SceneryFillingTests
{
    private static readonly Texture Sheet = new(512, 512);

    /// <summary>
    /// At 100 pixels to a unit a picture 200 wide measures 2 units. The pivot is at half the width,
    /// so an object's X is the middle of its picture and distances between neighbours include half
    /// of each width.
    /// </summary>
    private static Sprite Picture(string name, int w, int h = 50) =>
        new(Sheet, new Rect(0, 0, w, h), new Vector2(0.5f, 0f), 100f) { Name = name };

    [Fact]
    public void HillsStandSideBySideWithTheirGapsAndStartANewDeeperRowPastTheArea()
    {
        new HeadlessHost();
        Rng.Seed(7);
        var hills = new SceneObject("Hills").AddComponent<HillManager>();
        hills.HillSprites = new[] { Picture("a", 200), Picture("b", 400) };
        // X runs from -3 to 11 and Y from 1 to 1.5.
        hills.HillArea = new Rect(-3f, 1f, 14f, 0.5f);
        hills.MinOffset = 1f;
        hills.MaxOffset = 2f;
        // Twelve hills of at least 2 units with gaps of at least 1 need 35 units, far more than
        // the 14 of the area, so a row must break whatever is drawn.
        hills.HillAmount = 12;
        hills.PopulateHills();
        Assert.Equal(12, hills.Hills.Count);
        int rows = 1;
        for (int i = 1; i < hills.Hills.Count; i++)
        {
            var a = hills.Hills[i - 1].Transform.LocalPosition;
            var b = hills.Hills[i].Transform.LocalPosition;
            float wa = hills.Hills[i - 1].GetComponent<SpriteRenderer>().Sprite.Size.X, wb = hills.Hills[i].GetComponent<SpriteRenderer>().Sprite.Size.X;
            // Greater depth is the sign of a new row; within a row the gap between the two edges
            // must lie between MinOffset and MaxOffset.
            if (b.Z > a.Z)
            {
                // A new row: 5 units further right than the last, 0.01 deeper, named for its number.
                Assert.Equal(a.Z + 0.01f, b.Z, 5);
                // Half the previous hill's width still counts at a row start. At the first break
                // rows is 1, so a hill 2 wide followed by one 4 wide gives -3 + 5 + 1 + 2 = 5.
                Assert.Equal(-3f + rows * 5f + wa / 2f + wb / 2f, b.X, 4);
                rows++;
            }
            else Assert.InRange(b.X - a.X - wa / 2f - wb / 2f, 1f - 1e-4f, 2f + 1e-4f);
            // Row numbers in names start at 0 while rows counts from 1, and it has already been
            // raised if this hill opened a row.
            Assert.Equal("Hill" + (rows - 1), hills.Hills[i].Name);
            Assert.InRange(b.Y, 1f, 1.5f);
        }
        Assert.True(rows > 1);
        hills.ClearHills();
        Assert.Empty(hills.Hills);
        // The list and the children are checked apart, as an emptied list could still leave
        // objects in the scene.
        Assert.Equal(0, hills.Transform.ChildCount);
    }

    [Fact]
    public void AGapWiderThanTheAreaStartsARowAfterEveryObjectAndNoAmountMakesNone()
    {
        new HeadlessHost();
        var hills = new SceneObject("Hills").AddComponent<HillManager>();
        hills.HillSprites = new[] { Picture("a", 100) };
        hills.HillArea = new Rect(0f, 0f, 5f, 1f);
        // Equal limits take the chance out of the gap, so exact positions can be expected.
        hills.MinOffset = hills.MaxOffset = 20f;
        hills.HillAmount = 4;
        hills.PopulateHills();
        Assert.Equal(new[] { "Hill0", "Hill1", "Hill2", "Hill3" }, hills.Hills.Select(h => h.Name));
        // The first hill stands at 0 + 0.5. Each later one opens a row at 5 times its number plus
        // two half widths: 5 + 0.5 + 0.5 = 6, then 11 and 16.
        Assert.Equal(new[] { 0.5f, 6f, 11f, 16f }, hills.Hills.Select(h => h.Transform.LocalPosition.X));
        hills.HillAmount = 0;
        // Populating replaces the earlier filling, so an amount of 0 also has to remove the four
        // hills already there.
        hills.PopulateHills();
        Assert.Empty(hills.Hills);
        Assert.Equal(0, hills.Transform.ChildCount);
    }

    [Fact]
    public void AnObjectWithNoChanceIsNeverChosenAndWhenNoneHasOneNothingIsMade()
    {
        new HeadlessHost();
        Rng.Seed(3);
        var objects = new SceneObject("Trees").AddComponent<ObjectManager>();
        // The chances add up to 0.3, not 1, and still all 200 objects must be made: a chance
        // counts relative to the others.
        objects.Sprites = new[]
        {
            new ObjectSpriteData { sprite = Picture("never", 100), chance = 0f },
            new ObjectSpriteData { sprite = Picture("tree", 100), chance = 0.3f },
        };
        objects.ObjectArea = new Rect(0f, 0f, 30f, 1f);
        objects.Amount = 200;
        objects.PopulateObjects();
        Assert.Equal(200, objects.Objects.Count);
        Assert.All(objects.Objects, o => Assert.Equal("tree", o.GetComponent<SpriteRenderer>().Sprite.Name));
        // Mirrored at random, about half of them.
        Assert.InRange(objects.Objects.Count(o => o.Transform.LocalScale.X < 0f), 60, 140);
        objects.Sprites[1].chance = 0f;
        // With a total chance of 0 there is nothing to pick from; the 200 earlier objects must go
        // all the same.
        objects.PopulateObjects();
        Assert.Empty(objects.Objects);
    }

    [Fact]
    public void CloudsAreScatteredOverTheirAreaWithSpeedsInRange()
    {
        new HeadlessHost();
        var clouds = new SceneObject("Clouds").AddComponent<CloudManager>();
        clouds.CloudSprites = new[] { Picture("c", 150) };
        // X runs from -10 to 30 and Y from 2 to 7; these limits hold for any draw, so no seed is
        // needed.
        clouds.CloudArea = new Rect(-10f, 2f, 40f, 5f);
        clouds.CloudAmount = 30;
        clouds.PopulateClouds();
        Assert.Equal(30, clouds.Clouds.Count);
        Assert.All(clouds.Clouds, c =>
        {
            Assert.Equal("Cloud", c.cloud.SceneObject.Name);
            Assert.InRange(c.cloud.LocalPosition.X, -10f, 30f);
            Assert.InRange(c.cloud.LocalPosition.Y, 2f, 7f);
            Assert.InRange(c.moveSpeed, 0.5f, 1.5f);
        });
        clouds.ClearClouds();
        Assert.Equal(0, clouds.Transform.ChildCount);
    }

    [Fact]
    public void DecorationsStandOutFromTheSurfaceTurnedWithItAndNeverOverlap()
    {
        new HeadlessHost();
        Rng.Seed(11);
        var path = new SceneObject("path").AddComponent<PathNode>();
        path.Transform.Position = new Vector3(0f, 0f, -2f);
        // A slope rising at 45 degrees, points 0.5 apart.
        for (int i = 0; i < 4000; i++) path.pathVec3.Add(new Vector3(i * 0.3536f, i * 0.3536f, -2f));
        var decorator = new SceneObject("Flowers").AddComponent<TerrainDecorator>();
        decorator.Sprites = new[] { Picture("flower", 40, 40) };
        // Listing the path twice sends a second pass over the same points, which puts the overlap
        // rule to the test between passes as well as within one.
        decorator.Paths = new[] { path, path };
        decorator.PopulateDecorations();
        Assert.InRange(decorator.Objects.Count, 40, 120);   // about one point in a hundred, twice over
        var bounds = decorator.Objects.Select(o => o.GetComponent<SpriteRenderer>().Bounds).ToList();
        // Starting k at i + 1 compares each pair once and no decoration with itself.
        for (int i = 0; i < bounds.Count; i++)
            for (int k = i + 1; k < bounds.Count; k++) Assert.False(bounds[i].Overlaps(bounds[k]));
        foreach (var o in decorator.Objects.Where(o => o.Transform.Position.X > 1f))
        {
            Assert.Equal(45f, o.Transform.EulerAngles.Z, 2);
            // The path lies at depth -2, so decorations stand 0.1 deeper than it.
            Assert.Equal(-1.9f, o.Transform.Position.Z, 4);
            // Half a unit out from the surface, along its normal (up and to the left).
            var p = o.Transform.Position;
            // (Y - X) / √2 is the signed distance from the line Y = X, positive above it. A
            // decoration at (9.646, 10.354) gives 0.708 / 1.414, about 0.5.
            Assert.Equal(0.5f, (p.Y - p.X) / MathF.Sqrt(2f), 2);
        }
        // A path whose points run leftwards has its surface on the same side: up.
        path.pathVec3.Reverse();
        // A normal taken blindly from the direction of travel would now point down and give -0.5
        // below.
        decorator.PopulateDecorations();
        Assert.NotEmpty(decorator.Objects);
        Assert.All(decorator.Objects.Where(o => o.Transform.Position.X > 1f), o => Assert.Equal(0.5f, (o.Transform.Position.Y - o.Transform.Position.X) / MathF.Sqrt(2f), 2));
        decorator.ClearDecorations();
        Assert.Empty(decorator.Objects);
        Assert.Equal(0, decorator.Transform.ChildCount);
    }

    [Fact]
    public void TheAuthoringViewDrawsEachFillingsAreaAsAWireRectangleInItsColour()
    {
        new HeadlessHost();
        var root = new SceneObject("Scenery");
        var hills = new SceneObject("Hills", root.Transform).AddComponent<HillManager>();
        hills.HillArea = new Rect(-2f, 1f, 10f, 3f);
        hills.GizmoColor = Color.Red;
        var clouds = new SceneObject("Clouds", root.Transform).AddComponent<CloudManager>();
        // The clouds get no colour here, so the last check covers the default, white.
        clouds.CloudArea = new Rect(0f, 5f, 4f, 2f);
        Assert.Equal(2, SceneryGizmos.Draw(root));
        var wire = hills.Transform.Find("Gizmo").SceneObject.GetComponent<MeshRenderer>();
        Assert.All(wire.Mesh.Colors, c => Assert.Equal(Color.Red, c));
        var b = wire.Bounds;
        // The line is centred on the area's edge, so half its thickness lies outside: left of -2,
        // and above the top at 1 + 3 = 4.
        Assert.Equal(-2f - SceneryGizmos.Line / 2f, b.XMin, 4);
        Assert.Equal(4f + SceneryGizmos.Line / 2f, b.YMax, 4);
        Assert.Equal(SceneryGizmos.Order, wire.SortingOrder);
        Assert.All(clouds.Transform.Find("Gizmo").SceneObject.GetComponent<MeshRenderer>().Mesh.Colors, c => Assert.Equal(Color.White, c));
    }
}
