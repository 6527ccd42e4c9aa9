using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Game;

namespace Zibworks.Game.Tests.Animation;

/// <summary>Small animation documents and animators built from them, for the animation tests.</summary>
internal static class MirelFixture
{
    /// <summary>
    /// Symbols: 1 "body" (1 frame), 2 "arm" (4 frames, offset 10, 20). Sequences:
    /// "idle" 24 fps, 24 frames (1 s), trigger "step" at frame 12, layers "arm" (tween 0 → 12, straight curve) and "body";
    /// "wave" 24 fps, 48 frames (2 s), layer "arm" only, blank keyframe from 24.
    /// </summary>
    public const string Basic = """
    {
      "library": [
        { "id": 1, "name": "body", "frames": 1, "offsetX": 50, "offsetY": 60 },
        { "id": 2, "name": "arm", "frames": 4, "offsetX": 10, "offsetY": 20 }
      ],
      "sequences": [
        {
          "name": "idle", "fps": 24, "frames": 24,
          "triggers": [ { "name": "step", "frame": 12 } ],
          "layers": [
            { "name": "arm", "frames": [
              { "frameIndex": 0, "id": 2, "loop": "loop", "firstFrame": 2, "alpha": 1, "visible": true,
                "x": 0, "y": 0, "scaleX": 1, "scaleY": 1, "skewX": 0, "skewY": 0,
                "tween": [ { "x": 0, "y": 0 }, { "x": 0.333, "y": 0.3333333 }, { "x": 0.667, "y": 0.6666667 }, { "x": 1, "y": 1 } ] },
              { "frameIndex": 12, "id": 2, "firstFrame": 1, "alpha": 0.5, "visible": true,
                "x": 100, "y": -40, "scaleX": 2, "scaleY": 3, "skewX": 30, "skewY": 10, "tintColor": "FF0000", "tintPercent": 0.5 }
            ] },
            { "name": "body", "frames": [
              { "frameIndex": 0, "id": 1, "alpha": 1, "visible": true, "x": 5, "y": 6, "scaleX": 1, "scaleY": 1 }
            ] }
          ]
        },
        {
          "name": "wave", "fps": 24, "frames": 48,
          "layers": [
            { "name": "arm", "frames": [
              { "frameIndex": 0, "id": 2, "loop": "once", "alpha": 1, "visible": true, "scaleX": 1, "scaleY": 1 },
              { "frameIndex": 24, "id": 0 }
            ] }
          ]
        }
      ]
    }
    """;

    /// <summary>Pictures of 40 × 20 pixels, pivot in the middle.</summary>
    public static Sprite[] Pictures(params string[] names) =>
        names.Select(n => new Sprite(new Texture(40, 20), new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f)) { Name = n }).ToArray();

    public static Sprite[] BasicPictures() =>
        Pictures("body-0001", "arm-0001", "arm-0002", "arm-0003", "arm-0004");

    /// <summary>An animator on a fresh object, imported from the document.</summary>
    public static MirelCanvasAnimator Build(string json = Basic, string name = "fixture")
    {
        var go = new SceneObject("anim");
        var anim = go.AddComponent<MirelCanvasAnimator>();
        anim.librarySprites = BasicPictures();
        anim.jsonText = new TextAsset(name, json);
        anim.Rebuild();
        return anim;
    }

    public static MirelLayerData Layer(MirelBaseAnimator anim, string sequence, string layer) =>
        anim.sequencesByName[sequence].layers.First(l => l.name == layer);

    public static MirelCanvasSprite Sprite(MirelBaseAnimator anim, string sequence, string layer) =>
        Layer(anim, sequence, layer).canvasSprite;
}
