using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// A machine's own quiet loop (a wheeze, a tick, a hum) on its sound source, the obstacle's
/// <see cref="Obstacle.ambientAudio"/>. It sounds while the machine moves and is near the view: full
/// on screen, fading out over half a screen beyond its edge, so a level's machines never pile up. A
/// machine standing still after its exit falls silent; <see cref="Obstacle.DisableAudioAfterAction"/>
/// stops the source for good.
/// </summary>
public class MachineAmbience : Behaviour
{
    public const string ObjectName = "ambient";

    /// <summary>The effect in the "Obstacles" set ("machine-gears").</summary>
    public string Key;
    /// <summary>Loudness with the machine in view.</summary>
    public float Volume = 0.6f;
    /// <summary>Seconds to most of the way to a new loudness.</summary>
    public float Smoothness = 0.4f;

    public AudioSource source;
    private Obstacle machine;
    private bool started;

    public static string KeyFor(Obstacle._ToolType kind) => "machine-" + kind.ToString().ToLowerInvariant();

    protected override void Start()
    {
        source ??= GetComponent<AudioSource>();
        machine = GetComponentInParent<Obstacle>();
        if (source == null || string.IsNullOrEmpty(Key)) return;
        var sound = LevelServices.Sound;
        sound.LoadSFXClips(Obstacle.ObstaclesSet, new[] { Key });
        if (!sound.SetUpEffectSource(source, Obstacle.ObstaclesSet, Key))
        {
            Log.Warning("Machine sound not loaded: " + Key + " (" + SceneObject.Path + ")");
            return;
        }
        source.Loop = true;
        source.Volume = 0f;
        source.Play();
        started = true;
    }

    protected override void LateUpdate()
    {
        // Once stopped (the action ended with the machine's sound off) it stays stopped.
        if (!started || source == null || !source.IsPlaying) return;
        source.Mute = LevelServices.Sound.EffectsMuted;
        float goal = Volume * (Moving() ? 1f : 0f) * Nearness();
        float k = Smoothness <= 0f ? 1f : 1f - MathF.Exp(-3f * Time.UnscaledDelta / Smoothness);
        source.Volume += (goal - source.Volume) * k;
    }

    private bool Moving() => machine == null || machine.mirelAnim == null || machine.mirelAnim.IsPlaying();

    /// <summary>1 with the machine inside the view, falling to 0 half a view's width beyond its edge.</summary>
    public float Nearness()
    {
        var cam = Camera.Main;
        if (cam == null) return 1f;
        float half = cam.OrthographicSize * cam.Aspect;
        if (half <= 0f) return 1f;
        float d = MathF.Abs(Transform.Position.X - cam.Transform.Position.X) - half;
        return Math.Clamp(1f - d / half, 0f, 1f);
    }
}
