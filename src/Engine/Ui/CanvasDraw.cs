/*
 * Walks a root canvas's object tree depth first and emits each enabled graphic into a DrawList,
 * parents before children and siblings in order. Emit sets the list's starting layer, order, depth
 * and stencil, then Walk recurses, handing world matrix, group alpha and the drawn flag down by
 * argument. Layer, order and stencil live in the shared list, so Walk puts them back before it
 * returns to a sibling. ReadParts caches on each object whether its components need scanning at
 * all.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>Turns a canvas's tree into draw items: groups fade, masks open and close around their children.</summary>
internal static class CanvasDraw
{
    public static void Emit(Canvas root, DrawList list, float depth)
    {
        list.CurrentLayer = root.SortingLayerValue;
        list.CurrentOrder = root.SortingOrder;
        list.CurrentDepth = depth;
        list.CurrentStencil = 0;
        var o = root.SceneObject;
        var only = RenderPipeline.Only;
        Walk(root, o, list, 1f, o.Transform.LocalToWorldMatrix, only == null || o.Transform.IsChildOf(only));
        list.CurrentStencil = 0;
    }

    // The world matrix comes down the walk, one local matrix per object, instead of being composed
    // again from the root for every graphic.
    /// <summary>
    /// The child's local-to-world matrix. Most UI objects are neither turned nor scaled, and then their
    /// matrix is the parent's moved to the child's position, without composing scale and rotation.
    /// </summary>
    private static Matrix4x4 ChildWorld(Transform t, in Matrix4x4 parentWorld)
    {
        // The shortcut below keeps the parent's axes and moves only the origin: under a parent at
        // x 10 with scale 2, a child at local x 5 lands at x 20.
        if (t.LocalRotation != Quaternion.Identity || t.LocalScale != Vector3.One) return t.LocalMatrix * parentWorld;
        var w = parentWorld;
        w.Translation = Vector3.Transform(t.LocalPosition, parentWorld);
        return w;
    }

    /// <summary>
    /// Sets canvasParts to 1 for at most one graphic and no group, mask or canvas, otherwise to 2;
    /// 0 means not read yet. Disabled components count too, so toggling Enabled leaves the result
    /// valid, but a changed component list needs canvasParts back at 0.
    /// </summary>
    private static void ReadParts(SceneObject o)
    {
        Graphic lone = null;
        byte parts = 1;
        var comps = o.components;
        for (int i = 0; i < comps.Count && parts == 1; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup or Mask or Canvas:
                    parts = 2;
                    break;
                case Graphic g:
                    if (lone != null) parts = 2;
                    lone = g;
                    break;
            }
        }
        // Walk casts this field without a type check, so it may hold only a Graphic or null.
        o.canvasGraphic = parts == 1 ? lone : null;
        o.canvasParts = parts;
    }

    private static void Walk(Canvas root, SceneObject o, DrawList list, float alpha, in Matrix4x4 world, bool drawn)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // Turns true at the chosen subtree's top and stays true below it; objects outside are
        // still walked for their alpha, sorting and matrices.
        drawn |= ReferenceEquals(o.Transform, RenderPipeline.Only);
        Graphic graphic = null;
        Mask mask = null;
        Canvas nested = null;
        if (o.canvasParts == 0) ReadParts(o);
        if (o.canvasParts == 1)
        {
            // Most objects hold a lone graphic: its components need not be gone through at every draw.
            var lone = Unsafe.As<Graphic>(o.canvasGraphic);
            if (lone != null && lone.Enabled) graphic = lone;
        }
        else
        {
            var comps = o.components;
            var transform = o.Transform;
            for (int i = 0; i < comps.Count; i++)
            {
                if (ReferenceEquals(comps[i], transform)) continue;
                switch (comps[i])
                {
                    case CanvasGroup g when g.Enabled:
                        // Under an alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 when it ignores
                        // its parents.
                        alpha = g.IgnoreParentGroups ? Math.Clamp(g.Alpha, 0f, 1f) : alpha * Math.Clamp(g.Alpha, 0f, 1f);
                        break;
                    case Graphic gr when gr.Enabled && graphic == null:
                        graphic = gr;
                        break;
                    case Mask m when m.Enabled:
                        mask = m;
                        break;
                    case Canvas c when o != root.SceneObject:
                        nested = c;
                        break;
                }
            }
        }
        // A disabled nested canvas hides its whole subtree; leaving here is harmless because the
        // list is still untouched.
        if (nested != null && !nested.Enabled) return;
        int savedLayer = list.CurrentLayer, savedOrder = list.CurrentOrder;
        if (nested != null && nested.OverrideSorting)
        {
            list.CurrentLayer = nested.SortingLayerValue;
            list.CurrentOrder = nested.SortingOrder;
        }
        if (!drawn) graphic = null;
        bool masking = mask != null && graphic != null;
        if (masking)
        {
            // Emitted even at alpha 0, without colour, because the children are clipped by this
            // shape.
            graphic.EmitTo(list, world, alpha, StencilOp.Increment, mask.ShowMaskGraphic && alpha > 0f);
            list.CurrentStencil++;
        }
        else if (graphic != null && alpha > 0f)
        {
            int stencil = list.CurrentStencil;
            // Stencil 0 takes the graphic out of the masks above it; its children get the saved
            // value back.
            if (!graphic.Maskable) list.CurrentStencil = 0;
            graphic.EmitTo(list, world, alpha, StencilOp.Keep, true);
            list.CurrentStencil = stencil;
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            Walk(root, child, list, alpha, ChildWorld(child.Transform, world), drawn);
        }
        if (masking)
        {
            // The same shape undoes the increment, after the last child and before the count
            // drops.
            graphic.EmitTo(list, world, alpha, StencilOp.Decrement, false);
            list.CurrentStencil--;
        }
        list.CurrentLayer = savedLayer;
        list.CurrentOrder = savedOrder;
    }
}
