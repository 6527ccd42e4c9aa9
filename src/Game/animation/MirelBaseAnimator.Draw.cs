namespace Zibworks.Game;

public partial class MirelBaseAnimator
{
    /// <summary>
    /// Shows the current sequence at the current time: for every layer position, the active keyframe,
    /// tweened toward the next one, goes to the layer's sprite.
    /// </summary>
    public void Draw(bool forceDraw)
    {
        if (IsDestroyed) return;
        RestoreData();
        var seq = currentSequence;
        var seqLayers = seq?.layers;
        if (seqLayers != null && seqLayers.Length > 0 && seq.fps > 0f)
        {
            float fps = seq.fps;
            float fd = 1f / fps;
            float time = _currentSequenceTime;
            for (int i = 0; i < seqLayers.Length; i++)
            {
                ref MirelLayerData layer = ref seqLayers[i];
                var go = layer.layerObject;
                if (go is null || go.IsDestroyed) continue;
                DrawLayer(ref layer, go, time, fps, fd, forceDraw);
            }
        }
        AdjustLayerVisibility();
    }

    private void DrawLayer(ref MirelLayerData layer, SceneObject go, float time, float fps, float fd, bool forceDraw)
    {
        var frames = layer.frames;
        int n = frames.Length;
        // Frame positions are compared in frames with a small tolerance: k / fps in floats often lands a
        // hair below frame k, which would show the frame before at exact frame times.
        float frame = time * fps + FrameTolerance;
        int j = 0;
        while (j < n - 1 && !(frame < frames[j + 1].frameIndex)) j++;
        ref readonly MirelFrameData a = ref frames[j];
        ref readonly MirelFrameData b = ref frames[j + 1 < n ? j + 1 : j];

        bool shown = invisibleLayers == null || invisibleLayers.Count == 0 || !invisibleLayers.Contains(layer.name);
        bool placeholder = placeholderLayers != null && placeholderLayers.Count > 0 && placeholderLayers.Contains(layer.name);
        if ((!shown && !placeholder) || a.symbolID == 0 ||
            libraryItemsByID == null || !libraryItemsByID.TryGetValue(a.symbolID, out var item))
        {
            if (go.ActiveSelf) go.SetActive(false);
            return;
        }

        var sprite = SpriteForLayer(in layer);
        if (go.ActiveSelf != shown) go.SetActive(shown);
        if (sprite == null) return;

        sprite.offset = item.offset / pixelsPerMeter;

        int m = (int)MathF.Floor(frame - a.frameIndex);
        int f = a.firstFrame;
        // A symbol always has at least one picture; a document saying 0 must not stop every draw.
        int count = Math.Max(1, item.frames);
        if (a.loop != MirelFrameLoopType.SingleFrame)
        {
            f += m;
            if (f > count - 1) f = a.loop == MirelFrameLoopType.PlayOnce ? count - 1 : f % count;
        }
        if (f > count - 1) f = count - 1;
        if (f < 0) f = 0;
        UpdateSprite(sprite, item.name, f);

        float x = a.x, y = a.y, sx = a.scaleX, sy = a.scaleY, kx = a.skewX, ky = a.skewY, al = a.alpha;
        Color tc = a.tintColor;
        float tp = a.tintPercent;
        if (a.frameIndex != b.frameIndex && a.tween && a.symbolID != 0 && b.symbolID != 0)
        {
            float t = time;
            if (emulateFrameByFrame) t = MathF.Floor(frame) / fps;
            float ta = a.frameIndex / fps;
            float u = (t - ta) / (b.frameIndex / fps - ta);
            float e = a.easeOf != null && ReferenceEquals(a.easeOf, a.tweenCurve)
                ? Bezier(a.ease0, a.ease1, a.ease2, a.ease3, u)
                : TweenCurveValue(a.tweenCurve, u);
            x += (b.x - x) * e;
            y += (b.y - y) * e;
            sx += (b.scaleX - sx) * e;
            sy += (b.scaleY - sy) * e;
            kx += (b.skewX - kx) * e;
            ky += (b.skewY - ky) * e;
            al += (b.alpha - al) * e;
            tc = Color.LerpUnclamped(tc, b.tintColor, e);
            tp += (b.tintPercent - tp) * e;
        }

        if (tint && (tintLayers == null || tintLayers.Count == 0 || !tintLayers.Contains(layer.name)))
        {
            tc = Color.Lerp(tc, _tintColor, _tintPercent);
            tp = _tintPercent;
        }

        x /= pixelsPerMeter;
        y /= pixelsPerMeter;
        MatrixFromProps(sx, sy, kx, ky, out float mA, out float mB, out float mC, out float mD);
        sprite.SetTransform(mA, mB, mC, mD, x, y, forceDraw);

        if (!a.tint && !b.tint && !tint)
        {
            tc = Color.White;
            tp = 0f;
        }

        switch (sprite.GetColorMode())
        {
            case MirelSpriteColorMode.OverrideColor:
                tc = sprite.GetColor();
                tp = 1f;
                break;
            case MirelSpriteColorMode.OverrideAlpha:
                al = sprite.GetColor().A;
                break;
            case MirelSpriteColorMode.OverrideColorAndAlpha:
                var own = sprite.GetColor();
                tc = own;
                tp = 1f;
                al = own.A;
                break;
        }

        al *= alpha;
        sprite.SetColor(al, tc, tp);
        sprite.SetVisibility(a.visible);
    }

    /// <summary>Share of a frame by which a time just below a frame's start still counts as that frame.</summary>
    private const float FrameTolerance = 1e-3f;

    /// <summary>
    /// The document's 2×2 matrix: the skew matrix [[cos ky, cos(kx + 90°)], [sin ky, sin(kx + 90°)]]
    /// times diag(scaleX, scaleY). A rotation by r is kx = ky = r.
    /// </summary>
    public static void MatrixFromProps(float scaleX, float scaleY, float skewX, float skewY,
        out float a, out float b, out float c, out float d)
    {
        float kx = skewX * Mathf.Deg2Rad, ky = skewY * Mathf.Deg2Rad;
        a = scaleX * MathF.Cos(ky);
        b = scaleX * MathF.Sin(ky);
        c = -scaleY * MathF.Sin(kx);
        d = scaleY * MathF.Cos(kx);
    }

    /// <summary>The y of the cubic Bézier through the four control points at parameter <paramref name="time"/>.</summary>
    public static float TweenCurveValue(Vector2[] curve, float time)
    {
        if (curve == null || curve.Length < 4) return time;
        return Bezier(curve[0].Y, curve[1].Y, curve[2].Y, curve[3].Y, time);
    }

    private static float Bezier(float y0, float y1, float y2, float y3, float t)
    {
        float s = 1f - t;
        return s * s * s * y0 + 3f * t * s * s * y1 + 3f * t * t * s * y2 + t * t * t * y3;
    }
}
