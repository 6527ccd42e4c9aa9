/*
 * Checks that a MeshRenderer keeps its built vertices while nothing changes and builds them again
 * after a change. Strip makes the scene, Emitted builds the main camera's list and returns a copy
 * of the vertices the mesh sent, and the test compares these copies and the Rebuilds counter.
 */
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Tests.Rendering;

public class MeshRendererTests
{
    private static (MeshRenderer, DrawList) Strip()
    {
        new HeadlessHost();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        var r = new SceneObject("ground").AddComponent<MeshRenderer>();
        r.Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 0, 0) },
            Uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX },
            Triangles = new[] { 0, 1, 2, 2, 3, 0, 0, 1, 9 },   // the last triangle names a vertex that is not there
        };
        return (r, new DrawList());
    }

    private static DrawVertex[] Emitted(MeshRenderer r, DrawList list)
    {
        RenderPipeline.BuildCamera(Camera.Main, list);
        var item = list.ItemsFrom(r).Single();
        // Nine indices go in and six come out: the triangle that names vertex 9 of a mesh of four
        // is dropped, and the other two are kept.
        Assert.Equal(6, item.IndexCount);
        return Enumerable.Range(0, item.VertexCount).Select(i => list.Vertices[item.FirstVertex + i]).ToArray();
    }

    [Fact]
    public void AStillMeshIsMadeOnceAndRemadeWhenItsTransformMaterialOrArraysChange()
    {
        var (r, list) = Strip();
        var first = Emitted(r, list);
        Emitted(r, list);
        Emitted(r, list);
        // Three builds of the list, but the mesh was made only once.
        Assert.Equal(1, r.Rebuilds);

        r.Transform.Position = new Vector3(3f, 0f, 0f);
        var moved = Emitted(r, list);
        Assert.Equal(first[2].Position + new Vector3(3f, 0f, 0f), moved[2].Position);

        r.Material = new Material { TextureScale = new Vector2(2f, 1f), TextureOffset = new Vector2(0.25f, 0f) };
        // Vertex 2 has the uv (1, 1); times the scale (2, 1) plus the offset (0.25, 0) it becomes
        // (2.25, 1).
        Assert.Equal(new Vector2(2.25f, 1f), Emitted(r, list)[2].Uv);
        // Changes the same material object in place, so comparing references alone would miss it.
        r.Material.TextureOffset = new Vector2(0.5f, 0f);
        Assert.Equal(new Vector2(2.5f, 1f), Emitted(r, list)[2].Uv);

        r.Mesh.Colors = new[] { Color.Red, Color.Red, Color.Red, Color.Red };
        Assert.Equal((Color32)Color.Red, Emitted(r, list)[0].Color);
        // One first build, then one each for the move, the new material, its offset and the
        // colours.
        Assert.Equal(5, r.Rebuilds);
    }
}
