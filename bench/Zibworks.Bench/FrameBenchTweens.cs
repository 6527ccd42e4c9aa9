/*
 * Supplies the tween load for the frame benchmark. Run calls AddTweens once, after creating its
 * spinners and before the warm-up, and later prints the TweenSummary set here. Every tween loops
 * endlessly, so none finishes and the load stays the same through warm-up and measurement.
 */
using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Tweening;

namespace Zibworks.Bench;

public static partial class FrameBench
{
    // 500 endless tweens of the kinds the game runs at once: path tweens going back and forth, moves,
    // scales, rotations, UI slides, plain values, and sequences.
    static partial void AddTweens(SceneObject root)
    {
        // Forty points 3 units apart along x, from 0 to 117, waving within 2 units of zero in y.
        // All the path tweens share this array.
        var path = new Vector3[40];
        for (int i = 0; i < path.Length; i++) path[i] = new Vector3(i * 3f, MathF.Sin(i * 0.7f) * 2f, 0f);
        var canvas = SceneObject.CreateUI("Canvas", root.Transform);
        var values = new float[500];
        int paths = 0, nested = 0;
        for (int i = 0; i < 500; i++)
        {
            var t = new SceneObject("Tweened " + i, root.Transform).Transform;
            // 500 is 62 rounds of 8 plus 4, so cases 0 to 3 each occur 63 times and cases 4 to 7
            // each 62 times.
            switch (i % 8)
            {
                case 0:
                    t.PathTo(path, 15f).SetOrientation2D().SetLoops(-1, LoopType.Yoyo);
                    paths++;
                    break;
                case 1:
                    // Lasts 1, 2 or 3 seconds: i = 9 gives 1, i = 1 gives 2 and i = 17 gives 3.
                    t.MoveTo(new Vector3(10, 5, 0), 1f + i % 3).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    t.ScaleTo(1.1f, 0.5f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo).SetUpdate(realTime: true);
                    break;
                case 3:
                    t.LocalRotateTo(new Vector3(0, 0, -5), 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 4:
                    var rt = SceneObject.CreateUI("Slide " + i, canvas.Transform).RectTransform;
                    rt.AnchorPosXTo(50f, 0.5f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 5:
                    // A copy for the lambdas: they would otherwise share the loop's i, which is
                    // 500 once the loop ends and lies outside values.
                    int k = i;
                    Tweens.To(t, () => values[k], v => values[k] = v, 1f, 0.75f).SetEase(Ease.OutBack, 5f).SetLoops(-1, LoopType.Restart);
                    break;
                case 6:
                    t.LocalMoveYTo(0.25f, 1f).SetRelative().SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 7:
                    Tweens.Sequence()
                        .Append(t.LocalMoveXTo(2f, 0.5f).SetEase(Ease.OutCubic))
                        .Join(t.ScaleTo(0.5f, 0.5f))
                        .AppendInterval(0.25f)
                        .Append(t.LocalMoveXTo(0f, 0.5f).SetEase(Ease.InCubic))
                        .SetLoops(-1, LoopType.Restart);
                    // Two moves and a scale; the interval isn't counted. 62 sequences make 186.
                    nested += 3;
                    break;
            }
        }
        TweenSummary = $", {Tweens.ActiveCount} running tweens ({paths} path tweens; {nested} more inside sequences), all endless";
    }
}
