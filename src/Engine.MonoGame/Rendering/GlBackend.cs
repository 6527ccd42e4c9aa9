using Microsoft.Xna.Framework.Graphics;
using Zibworks.Engine.Rendering;
using EColor = Zibworks.Engine.Core.Color;
using ETexture = Zibworks.Engine.Rendering.Texture;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Zibworks.Engine.MonoGame.Rendering;

/// <summary>
/// Draws the engine's draw lists with the GPU. Consecutive items that share texture, blend and
/// stencil state go out as one indexed draw call. Frames are drawn into an off-screen target the
/// size of the window (so the last one can be read back as a screenshot) and then copied to it.
/// </summary>
internal sealed class GlBackend : IRenderBackend, IDisposable
{
    private readonly GraphicsDevice gd;
    private readonly BasicEffect basic;
    private readonly AlphaTestEffect alphaTest;
    private readonly SpriteBatch blit;
    private VertexPositionColorTexture[] staging = new VertexPositionColorTexture[4096];
    private int[] stagingIndices = new int[6144];
    private readonly Dictionary<(int Ref, StencilOp Op, bool Sprite), DepthStencilState> stencilStates = new();
    private Texture2D white;
    private static readonly BlendState NoColor = new() { ColorWriteChannels = ColorWriteChannels.None };
    private static readonly BlendState AdditiveStraight = new()
    {
        ColorSourceBlend = Blend.SourceAlpha, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.SourceAlpha, AlphaDestinationBlend = Blend.One,
    };
    private readonly List<ETexture> uploaded = new();
    // Scenes shown so far: a picture's GPU copy is stamped with the one it was last drawn in.
    private int sceneCount;
    private object shownScene;

    private Texture2D MakeWhite()
    {
        var t = new Texture2D(gd, 1, 1);
        t.SetData(new[] { XColor.White });
        return t;
    }

    public RenderTarget2D Frame { get; private set; }
    private bool drawingToWindow;
    /// <summary>Draw calls of the last frame (for the benchmark).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Compiles the upload and draw paths on a worker while the window opens: their generic methods over
    /// bytes and the vertex type are compiled at run time, and the first frame's first upload waited for it.
    /// Only a head start: whatever fails here is compiled when first called, as before.
    /// </summary>
    public static Task CompileAhead() => Task.Run(() =>
    {
        var all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
                  System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        void Prepare(Type type, Type argument)
        {
            foreach (var m in type.GetMethods(all))
            {
                try
                {
                    if (m.IsGenericMethodDefinition)
                    {
                        if (m.GetGenericArguments().Length == 1) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MakeGenericMethod(argument).MethodHandle);
                    }
                    else if (!m.IsAbstract && !type.ContainsGenericParameters) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException) { }
            }
        }
        try
        {
            foreach (var (type, argument) in new[] { (typeof(Texture2D), typeof(byte)), (typeof(Microsoft.Xna.Framework.Graphics.Texture), typeof(byte)), (typeof(GraphicsDevice), typeof(VertexPositionColorTexture)) })
            {
                Prepare(type, argument);
                foreach (var nested in type.GetNestedTypes(all))
                    if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == 1)
                        Prepare(nested.MakeGenericType(argument), argument);
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException) { }
    });

    public GlBackend(GraphicsDevice device)
    {
        gd = device;
        basic = new BasicEffect(gd) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        alphaTest = new AlphaTestEffect(gd) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 8 };
        blit = new SpriteBatch(gd);
        WarmUp();
    }

    /// <summary>
    /// Draws a few tiny quads off-screen with the states a frame uses most (plain, additive, through a
    /// mask), so the driver builds its shaders for them now rather than in a scene's first frame.
    /// </summary>
    private void WarmUp()
    {
        using var target = new RenderTarget2D(gd, 4, 4, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.DiscardContents);
        using var white = new Texture2D(gd, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { XColor.White });
        var quad = new[]
        {
            new VertexPositionColorTexture(new XVector3(-1, -1, 0), XColor.White, new XVector2(0, 1)),
            new VertexPositionColorTexture(new XVector3(1, -1, 0), XColor.White, new XVector2(1, 1)),
            new VertexPositionColorTexture(new XVector3(1, 1, 0), XColor.White, new XVector2(1, 0)),
            new VertexPositionColorTexture(new XVector3(-1, 1, 0), XColor.White, new XVector2(0, 0)),
        };
        var indices = new[] { 0, 1, 2, 0, 2, 3 };
        gd.SetRenderTarget(target);
        gd.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, XColor.Transparent, 1f, 0);
        gd.RasterizerState = RasterizerState.CullNone;
        basic.World = basic.View = basic.Projection = XMatrix.Identity;
        alphaTest.World = alphaTest.View = alphaTest.Projection = XMatrix.Identity;
        void Draw(Effect effect, BlendState blend, DepthStencilState stencil)
        {
            gd.BlendState = blend;
            gd.DepthStencilState = stencil;
            gd.SamplerStates[0] = SamplerState.LinearClamp;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, quad, 0, 4, indices, 0, 2);
            }
        }
        basic.Texture = white;
        alphaTest.Texture = white;
        Draw(basic, BlendState.NonPremultiplied, DepthStencilState.None);
        Draw(basic, AdditiveStraight, DepthStencilState.None);
        Draw(alphaTest, NoColor, StencilState(1, StencilOp.Increment, true));
        Draw(basic, BlendState.NonPremultiplied, StencilState(1, StencilOp.Keep, true));
        Draw(alphaTest, NoColor, StencilState(1, StencilOp.Increment, false));
        Draw(basic, BlendState.NonPremultiplied, StencilState(1, StencilOp.Keep, false));
        gd.SetRenderTarget(null);
        basic.Texture = null;
        alphaTest.Texture = null;
    }

    private void EnsureFrame(int w, int h)
    {
        if (Frame != null && Frame.Width == w && Frame.Height == h) return;
        Frame?.Dispose();
        Frame = new RenderTarget2D(gd, Math.Max(1, w), Math.Max(1, h), false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0,
            RenderTargetUsage.PreserveContents);
    }

    /// <summary>
    /// Draws a whole frame into the window. With <paramref name="keep"/> it is drawn off-screen first
    /// so that it can be read back (the screenshot), then copied to the window.
    /// </summary>
    public void DrawFrame(IReadOnlyList<DrawList> lists, EColor background, int width, int height, bool keep = false)
    {
        if (!ReferenceEquals(shownScene, Zibworks.Engine.Core.SceneManager.Active) && !Zibworks.Engine.Core.SceneManager.IsLoading)
        {
            shownScene = Zibworks.Engine.Core.SceneManager.Active;
            sceneCount++;
            ReleaseUnshown();
        }
        DrawCalls = 0;
        drawingToWindow = !keep;
        if (!keep)
        {
            gd.SetRenderTarget(null);
            gd.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, ToXna(background), 1f, 0);
            for (int i = 0; i < lists.Count; i++) Execute(lists[i], fromFrame: true); // by index: no boxed enumerator per frame
            gd.SetRenderTarget(null);
            return;
        }
        EnsureFrame(width, height);
        gd.SetRenderTarget(Frame);
        gd.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, ToXna(background), 1f, 0);
        for (int i = 0; i < lists.Count; i++) Execute(lists[i], fromFrame: true);
        gd.SetRenderTarget(null);
        gd.Clear(XColor.Black);
        blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        blit.Draw(Frame, new Microsoft.Xna.Framework.Rectangle(0, 0, gd.PresentationParameters.BackBufferWidth,
            gd.PresentationParameters.BackBufferHeight), XColor.White);
        blit.End();
    }

    public void RenderNow(DrawList list)
    {
        var previous = gd.GetRenderTargets();
        Execute(list, fromFrame: false);
        gd.SetRenderTargets(previous);
    }

    private void Execute(DrawList list, bool fromFrame)
    {
        RenderTarget2D target;
        if (list.Target != null)
        {
            if (list.Target.Released) return;
            target = TargetOf(list.Target);
        }
        else target = fromFrame && drawingToWindow ? null : Frame;
        // RenderTargetCount, not GetRenderTargets(): that returns a new array on every call, three a frame.
        if (target != null || gd.RenderTargetCount > 0) gd.SetRenderTarget(target);
        int tw = target?.Width ?? gd.PresentationParameters.BackBufferWidth;
        int th = target?.Height ?? gd.PresentationParameters.BackBufferHeight;
        var vp = list.Viewport;
        int vx = (int)MathF.Round(vp.X), vw = (int)MathF.Round(vp.Width), vh = (int)MathF.Round(vp.Height);
        int vy = th - (int)MathF.Round(vp.Y) - vh;
        gd.Viewport = new Viewport(Math.Clamp(vx, 0, tw), Math.Clamp(vy, 0, th), Math.Clamp(vw, 1, tw), Math.Clamp(vh, 1, th));
        bool partial = vx > 0 || vy > 0 || vw < tw || vh < th;
        if (list.ClearColor && partial)
        {
            // A camera that draws into part of the target clears only its part: the device's clear
            // would take the whole target, so its background is painted over its viewport instead.
            gd.Clear(ClearOptions.DepthBuffer | ClearOptions.Stencil, XColor.Transparent, 1f, 0);
            white ??= MakeWhite();
            blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            blit.Draw(white, new Microsoft.Xna.Framework.Rectangle(0, 0, gd.Viewport.Width, gd.Viewport.Height), ToXna(list.Background));
            blit.End();
        }
        else if (list.ClearColor)
            gd.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, ToXna(list.Background), 1f, 0);
        else if (list.ClearStencil)
            gd.Clear(ClearOptions.DepthBuffer | ClearOptions.Stencil, XColor.Transparent, 1f, 0);

        var vpm = list.ViewProjection;
        var m = new XMatrix(vpm.M11, vpm.M12, vpm.M13, vpm.M14, vpm.M21, vpm.M22, vpm.M23, vpm.M24,
            vpm.M31, vpm.M32, vpm.M33, vpm.M34, vpm.M41, vpm.M42, vpm.M43, vpm.M44);
        basic.World = XMatrix.Identity; basic.View = XMatrix.Identity; basic.Projection = m;
        alphaTest.World = XMatrix.Identity; alphaTest.View = XMatrix.Identity; alphaTest.Projection = m;
        gd.RasterizerState = RasterizerState.CullNone;

        var items = list.Items;
        int start = 0;
        while (start < items.Count)
        {
            int end = start + 1;
            while (end < items.Count && DrawList.SameBatch(items[start], items[end])) end++;
            DrawRun(list, start, end);
            start = end;
        }
    }

    private void DrawRun(DrawList list, int start, int end)
    {
        var items = list.Items;
        int vcount = 0, icount = 0;
        for (int i = start; i < end; i++) { vcount += items[i].VertexCount; icount += items[i].IndexCount; }
        if (icount == 0) return;
        if (staging.Length < vcount) Array.Resize(ref staging, Math.Max(vcount, staging.Length * 2));
        if (stagingIndices.Length < icount) Array.Resize(ref stagingIndices, Math.Max(icount, stagingIndices.Length * 2));
        var src = list.Vertices;
        var srcIdx = list.Indices;
        int v = 0, k = 0;
        for (int i = start; i < end; i++)
        {
            var it = items[i];
            int shift = v - it.FirstVertex;
            for (int j = 0; j < it.VertexCount; j++)
            {
                ref readonly var s = ref src[it.FirstVertex + j];
                staging[v + j] = new VertexPositionColorTexture(
                    new XVector3(s.Position.X, s.Position.Y, s.Position.Z),
                    new XColor(s.Color.R, s.Color.G, s.Color.B, s.Color.A),
                    new XVector2(s.Uv.X, 1f - s.Uv.Y));
            }
            for (int j = 0; j < it.IndexCount; j++) stagingIndices[k + j] = srcIdx[it.FirstIndex + j] + shift;
            v += it.VertexCount;
            k += it.IndexCount;
        }
        var first = items[start];
        var tex = TextureOf(first.Texture);
        gd.BlendState = !first.ColorWrite ? NoColor : first.Blend == BlendMode.Additive ? AdditiveStraight : BlendState.NonPremultiplied;
        gd.DepthStencilState = StencilState(first.StencilRef, first.StencilOp, first.SpriteMask);
        gd.SamplerStates[0] = SamplerFor(first.Texture);
        Effect effect;
        if (first.StencilOp != StencilOp.Keep) { alphaTest.Texture = tex; effect = alphaTest; }
        else { basic.Texture = tex; effect = basic; }
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, staging, 0, vcount, stagingIndices, 0, icount / 3);
        }
        DrawCalls++;
    }

    private static SamplerState SamplerFor(ETexture t) => (t.FilterMode, t.WrapMode) switch
    {
        (FilterMode.Point, WrapMode.Repeat) => SamplerState.PointWrap,
        (FilterMode.Point, _) => SamplerState.PointClamp,
        (_, WrapMode.Repeat) => SamplerState.LinearWrap,
        _ => SamplerState.LinearClamp,
    };

    /// <summary>UI masks count nesting in the stencil's low seven bits; sprite masks mark the top bit.</summary>
    private DepthStencilState StencilState(int reference, StencilOp op, bool sprite)
    {
        if (reference == 0 && op == StencilOp.Keep) return DepthStencilState.None;
        if (stencilStates.TryGetValue((reference, op, sprite), out var s)) return s;
        if (sprite)
        {
            bool mark = op == StencilOp.Increment;
            s = new DepthStencilState
            {
                DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
                StencilFunction = mark ? CompareFunction.Always : CompareFunction.Equal,
                ReferenceStencil = 0x80, StencilMask = 0x80, StencilWriteMask = 0x80,
                StencilPass = mark ? StencilOperation.Replace : StencilOperation.Keep,
                StencilFail = StencilOperation.Keep, StencilDepthBufferFail = StencilOperation.Keep,
            };
            stencilStates[(reference, op, sprite)] = s;
            return s;
        }
        s = new DepthStencilState
        {
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            StencilFunction = CompareFunction.Equal,
            ReferenceStencil = op == StencilOp.Increment ? reference - 1 : reference,
            StencilPass = op switch { StencilOp.Increment => StencilOperation.Increment, StencilOp.Decrement => StencilOperation.Decrement, _ => StencilOperation.Keep },
            StencilFail = StencilOperation.Keep,
            StencilDepthBufferFail = StencilOperation.Keep,
            StencilMask = 0x7F,
            StencilWriteMask = 0x7F,
        };
        stencilStates[(reference, op, sprite)] = s;
        return s;
    }

    /// <summary>
    /// Frees the GPU copies of pictures drawn in none of the last two scenes: a picture from a file is
    /// uploaded again (decoded from its file) if a later scene draws it. Two, so going back and forth
    /// between a menu and a level decodes nothing again.
    /// </summary>
    private void ReleaseUnshown()
    {
        uploaded.RemoveAll(t =>
        {
            if (t is RenderTarget || !t.CanReleasePixels || t.BackendScene >= sceneCount - 2) return false;
            (t.BackendHandle as IDisposable)?.Dispose();
            t.BackendHandle = null;
            t.BackendVersion = -1;
            t.ReleasePixels();
            return true;
        });
    }

    /// <summary>The GPU copy of an engine texture, uploaded again when its pixels changed.</summary>
    private Texture2D TextureOf(ETexture t)
    {
        if (t is RenderTarget rt) return TargetOf(rt);
        t.BackendScene = sceneCount;
        if (t.BackendHandle is Texture2D tex && !tex.IsDisposed && tex.Width == t.Width && tex.Height == t.Height)
        {
            if (t.BackendVersion != t.Version)
            {
                tex.SetData(t.Pixels);
                t.BackendVersion = t.Version;
                t.ReleasePixels();
            }
            return tex;
        }
        (t.BackendHandle as Texture2D)?.Dispose();
        tex = new Texture2D(gd, t.Width, t.Height, false, SurfaceFormat.Color);
        tex.SetData(t.Pixels);
        t.BackendHandle = tex;
        t.BackendVersion = t.Version;
        // A picture from a file lives on the GPU from here; its file gives the pixels again if they are read.
        t.ReleasePixels();
        uploaded.Add(t);
        return tex;
    }

    private RenderTarget2D TargetOf(RenderTarget t)
    {
        if (t.BackendHandle is RenderTarget2D r && !r.IsDisposed && r.Width == t.Width && r.Height == t.Height) return r;
        (t.BackendHandle as IDisposable)?.Dispose();
        var depth = t.DepthBits >= 24 ? DepthFormat.Depth24Stencil8 : t.DepthBits >= 16 ? DepthFormat.Depth16 : DepthFormat.None;
        r = new RenderTarget2D(gd, t.Width, t.Height, false, SurfaceFormat.Color, depth, 0, RenderTargetUsage.PreserveContents);
        t.BackendHandle = r;
        return r;
    }

    public void ReadPixels(RenderTarget target)
    {
        if (target.BackendHandle is RenderTarget2D r && !r.IsDisposed) r.GetData(target.Pixels);
    }

    public void Release(RenderTarget target)
    {
        (target.BackendHandle as IDisposable)?.Dispose();
        target.BackendHandle = null;
    }

    /// <summary>The last frame as RGBA bytes, top row first.</summary>
    public byte[] ReadFrame(out int width, out int height)
    {
        width = Frame?.Width ?? 0;
        height = Frame?.Height ?? 0;
        if (Frame == null) return Array.Empty<byte>();
        var data = new byte[width * height * 4];
        Frame.GetData(data);
        return data;
    }

    private static XColor ToXna(EColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        Frame?.Dispose();
        white?.Dispose();
        basic.Dispose();
        alphaTest.Dispose();
        blit.Dispose();
        foreach (var t in uploaded) (t.BackendHandle as IDisposable)?.Dispose();
    }
}
