using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The talking characters as scene data: Mazzo with his flag and the two Zibs, each an
/// <see cref="AnimatedCharacter"/> over "character/anim" (the body) and "character/mouth"; and
/// Mazzo's head peeking into a round window (<see cref="MazzoHeadIdle"/>).
/// </summary>
public static class CharacterArt
{
    public const string MazzoVoices = "mazzo", ZibVoices = "zibs";

    /// <summary>
    /// A character on a canvas: body and mouth animators under "character", with the mouth following
    /// the body's mouth layer. <paramref name="breathAt"/> places its winter breath (canvas units from its feet).
    /// </summary>
    public static AnimatedCharacter Make(Transform parent, string name, string body, string mouth, string lipFlapID,
        float scale, Vector2? breathAt = null, bool flag = false)
    {
        var root = SceneObject.CreateUI(name, parent);
        if (flag)
        {
            var flagHolder = SceneObject.CreateUI("flag", root.Transform);
            flagHolder.RectTransform.AnchoredPosition = new Vector2(150f, 150f) * scale;
            flagHolder.Transform.LocalScale = new Vector3(scale, scale, 1f);
            var flagAnim = MirelAnimations.Create("flag", flagHolder.Transform);
            if (flagAnim != null) flagAnim.Name = "anim";
        }
        var character = SceneObject.CreateUI("character", root.Transform);
        character.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var bodyAnim = MirelAnimations.Create(body, character.Transform);
        if (bodyAnim != null) bodyAnim.Name = "anim";
        var mouthAnim = MirelAnimations.Create(mouth, character.Transform);
        if (mouthAnim != null) mouthAnim.Name = "mouth";
        if (breathAt is Vector2 at)
        {
            var breath = SceneObject.CreateUI("breath", root.Transform);
            breath.RectTransform.AnchoredPosition = at * scale;
            // Out of the mouth and away to the side, not up over the eyes.
            breath.Transform.LocalEulerAngles = new Vector3(0f, 0f, -62f);
            AddBreath(breath);
        }
        var animated = root.AddComponent<AnimatedCharacter>();
        animated.lipFlapID = lipFlapID;
        animated.centerMouth = true;
        return animated;
    }

    public static AnimatedCharacter MakeMazzo(Transform parent, float scale = 0.5f) =>
        Make(parent, "Mazzo", "mazzo", "mazzo-mouth", MazzoVoices, scale, new Vector2(0f, 110f), flag: true);

    /// <summary>Zib 1 (green) or Zib 2 (orange).</summary>
    public static AnimatedCharacter MakeZib(Transform parent, int which, float scale = 0.6f) =>
        Make(parent, "Zib " + which, "zib" + which, "zib-mouth", ZibVoices, scale, new Vector2(0f, 46f));

    /// <summary>
    /// Frosty breath: soft puffs drifting up and away. The particles live in world units, so their size
    /// and speed follow the canvas's scale where the breath stands.
    /// </summary>
    private static void AddBreath(SceneObject at)
    {
        var puffs = at.AddComponent<ParticleSystem>();
        puffs.Sprite = Assets.Load<Sprite>(MirelAnimations.Folder + "/mazzo/breath-0001");
        puffs.PlayOnAwake = false;
        puffs.Loop = true;
        puffs.Duration = 1.5f;
        puffs.RateOverTime = 0f;
        puffs.Bursts.Add(new ParticleSystem.Burst(0f, 2));
        puffs.Bursts.Add(new ParticleSystem.Burst(0.12f, 2));
        puffs.StartLifetime = new Vector2(0.9f, 1.2f);
        puffs.ConeAngle = 18f;
        puffs.SizeOverLifetime = new Vector2(0.4f, 1.8f);
        puffs.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        at.AddComponent<CanvasParticleScale>().Set(puffs, size: new Vector2(20f, 30f), speed: new Vector2(70f, 90f));
    }

    /// <summary>
    /// <summary>A thick round frame: a gold band between two outlines.</summary>
    private static Sprite Ring()
    {
        const int size = 256;
        var texture = ShapeTextures.Get("window-ring", size, size, (x, y) =>
        {
            float d = MathF.Sqrt((x - size / 2f) * (x - size / 2f) + (y - size / 2f) * (y - size / 2f));
            return MathF.Abs(d - (size / 2f - 14f)) - 10f;
        }, Palette.Get("gold"), Palette.Outline, 5f, false);
        return Sprite.Create(texture);
    }

    /// A round window with Mazzo's head peeking in: a mask of <paramref name="radius"/> shaped by
    /// <paramref name="disc"/>, the window's picture inside, and the head that <see cref="MazzoHeadIdle"/> moves.
    /// </summary>
    public static MazzoHeadIdle MakeWindow(Transform parent, float radius, Sprite disc, Sprite picture = null, Color? sky = null)
    {
        var root = SceneObject.CreateUI("Window", parent);
        root.RectTransform.SizeDelta = new Vector2(radius * 2f, radius * 2f);
        var mask = SceneObject.CreateUI("Mask", root.Transform);
        mask.RectTransform.SizeDelta = new Vector2(radius * 2f, radius * 2f);
        var maskImage = mask.AddComponent<Image>();
        maskImage.Sprite = disc;
        if (sky is Color c) maskImage.Color = c;
        maskImage.RaycastTarget = false;
        mask.AddComponent<Mask>().ShowMaskGraphic = true;
        if (picture != null)
        {
            var image = SceneObject.CreateUI("Image", mask.Transform).AddComponent<Image>();
            image.Sprite = picture;
            image.RectTransform.SizeDelta = new Vector2(radius * 2f, radius * 2f);
            image.RaycastTarget = false;
        }
        var head = MirelAnimations.Create("mazzo-head", mask.Transform);
        head.Name = "MazzoHead";
        head.Play("peek", MirelLoopType.Loop);
        // The window's frame, over the head that slides in under it.
        var frame = SceneObject.CreateUI("Frame", root.Transform).AddComponent<Image>();
        frame.Sprite = Ring();
        frame.RectTransform.SizeDelta = new Vector2(radius * 2f + 24f, radius * 2f + 24f);
        frame.RaycastTarget = false;
        var idle = root.AddComponent<MazzoHeadIdle>();
        idle.Mask = mask.RectTransform;
        idle.MazzoHead = head.RectTransform;
        return idle;
    }
}

/// <summary>
/// Sizes a canvas object's world-space particles by the canvas's scale, so they look the same at any
/// window size, and sorts them just over the canvas they stand on.
/// </summary>
public sealed class CanvasParticleScale : Behaviour
{
    private ParticleSystem particles;
    private Vector2 size, speed;
    private float appliedScale = -1f;

    public void Set(ParticleSystem system, Vector2 size, Vector2 speed)
    {
        particles = system;
        this.size = size;
        this.speed = speed;
    }

    protected override void LateUpdate()
    {
        if (particles == null) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas != null)
        {
            particles.SortingLayerName = canvas.SortingLayerName;
            particles.SortingOrder = canvas.SortingOrder + 1;
        }
        float s = Transform.LossyScale.X;
        if (s == appliedScale) return;
        appliedScale = s;
        particles.StartSize = size * s;
        particles.StartSpeed = speed * s;
    }
}
