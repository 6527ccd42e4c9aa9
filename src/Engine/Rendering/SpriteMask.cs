using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

public enum SpriteMaskInteraction { None, VisibleInsideMask }

/// <summary>
/// Marks where sprites that are <see cref="SpriteMaskInteraction.VisibleInsideMask"/> may show: the
/// visible pixels of its sprite. Masks draw before everything else of their camera and show nothing
/// themselves; overlapping masks add up to one area.
/// </summary>
public sealed class SpriteMask : Renderer
{
    private static readonly Vector3[] corner = new Vector3[4];

    public Sprite Sprite { get; set; }

    protected internal override void Emit(DrawList list, Camera camera)
    {
        var s = Sprite;
        if (s == null) return;
        var m = Transform.LocalToWorldMatrix;
        var verts = s.Vertices;
        list.CurrentLayer = int.MinValue;
        list.CurrentOrder = int.MinValue;
        list.CurrentStencil = 0;
        list.CurrentSpriteMask = true;
        if (verts.Length == 4 && s.Triangles.Length == 6)
        {
            for (int i = 0; i < 4; i++) corner[i] = Vector3.Transform(new Vector3(verts[i], 0f), m);
            list.AddQuad(s.Texture, corner[0], corner[1], corner[2], corner[3], s.UvRect, Color.White, this, StencilOp.Increment, false);
            return;
        }
        list.BeginMesh(verts.Length, s.Triangles.Length);
        for (int i = 0; i < verts.Length; i++)
            list.AddVertex(new DrawVertex(Vector3.Transform(new Vector3(verts[i], 0f), m), s.Uv[i], Color.White));
        for (int i = 0; i + 2 < s.Triangles.Length; i += 3) list.AddTriangle(s.Triangles[i], s.Triangles[i + 1], s.Triangles[i + 2]);
        list.EndMesh(s.Texture, this, StencilOp.Increment, false);
    }

    public override Rect Bounds => SpriteRenderer.SpriteBounds(Sprite, Transform);
}
