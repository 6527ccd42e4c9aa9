using System.Globalization;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;

namespace Zibworks.Game;

/// <summary>One recording to say, and how long to wait (seconds) once there is something to do before saying it.</summary>
public sealed record VoiceCue(string File, float Delay);

/// <summary>
/// The recordings of the command line's --voice-file options, in order: each is a WAV, or a text file
/// of lines "SECONDS FILE.wav" (or just "FILE.wav"), '#' starting a comment; a relative file is found
/// beside the list.
/// </summary>
public static class VoiceFileList
{
    public const float DefaultDelay = 1f;

    public static bool TryRead(IEnumerable<string> arguments, out List<VoiceCue> cues, out string problem)
    {
        cues = new List<VoiceCue>();
        problem = null;
        foreach (var arg in arguments)
        {
            if (IsWav(arg)) { cues.Add(new VoiceCue(arg, DefaultDelay)); continue; }
            string[] lines;
            try { lines = File.ReadAllLines(arg); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "cannot read the voice file " + arg + ": " + e.Message;
                return false;
            }
            string folder = Path.GetDirectoryName(Path.GetFullPath(arg));
            for (int i = 0; i < lines.Length; i++)
            {
                string line = lines[i];
                int hash = line.IndexOf('#');
                if (hash >= 0) line = line[..hash];
                line = line.Trim();
                if (line.Length == 0) continue;
                float delay = DefaultDelay;
                string file = line;
                int space = line.IndexOfAny(new[] { ' ', '\t' });
                if (space > 0 && float.TryParse(line[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                {
                    if (!(d >= 0f) || d > 3600f)
                    {
                        problem = "voice list " + arg + " line " + (i + 1) + ": the wait must be 0 to 3600 seconds, not " + line[..space];
                        return false;
                    }
                    delay = d;
                    file = line[(space + 1)..].Trim();
                }
                string path = Path.IsPathRooted(file) ? file : Path.Combine(folder, file);
                if (!File.Exists(path))
                {
                    problem = "voice list " + arg + " line " + (i + 1) + ": no recording " + path;
                    return false;
                }
                if (!IsWav(path))
                {
                    problem = "voice list " + arg + " line " + (i + 1) + ": " + path + " is not a WAV recording";
                    return false;
                }
                cues.Add(new VoiceCue(path, delay));
            }
        }
        if (cues.Count == 0) problem = "the voice files name no recording";
        return cues.Count > 0;
    }

    /// <summary>A RIFF/WAVE header; anything else given to --voice-file is read as a list.</summary>
    public static bool IsWav(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            return f.Read(head) == 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}

/// <summary>
/// Recorded commands standing in for the microphone: each listening session hears the next recording
/// from its start, then silence; after the last one only silence. Paced input arrives at the speed of
/// speech (a window); unpaced as fast as the recogniser reads it (a headless run, whose frames do not
/// keep to the clock).
/// </summary>
public sealed class VoiceFileSequence : IAudioInput
{
    private readonly List<VoiceCue> cues;
    private readonly bool paced;
    private readonly short[][] samples;
    private WavFileInput current;
    private int next;

    /// <summary>The sequence the game listens through in this run, or null without voice files.</summary>
    public static VoiceFileSequence Active { get; private set; }

    public VoiceFileSequence(List<VoiceCue> cues, bool paced)
    {
        this.cues = cues;
        this.paced = paced;
        samples = new short[cues.Count][];
        Active = this;
    }

    public string Name => "voice files (" + cues.Count + " recordings)";
    public IReadOnlyList<VoiceCue> Cues => cues;
    /// <summary>How many recordings listening has started on.</summary>
    public int Played => Volatile.Read(ref next);
    public bool HasMore => Played < cues.Count;
    public VoiceCue NextCue => HasMore ? cues[Played] : null;

    public bool Open(out string error)
    {
        error = null;
        for (int i = 0; i < cues.Count; i++)
        {
            try { samples[i] = WavAudio.Load16kMono(cues[i].File); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                error = "voice file " + cues[i].File + ": " + e.Message;
                return false;
            }
        }
        return true;
    }

    public void Start()
    {
        int i = Volatile.Read(ref next);
        current = new WavFileInput(i < cues.Count ? samples[i] : Array.Empty<short>(), paced, i < cues.Count ? cues[i].File : "silence");
        if (i < cues.Count) Log.Info("Voice file: saying " + Path.GetFileName(cues[i].File));
        Volatile.Write(ref next, Math.Min(i + 1, cues.Count));
        current.Start();
    }

    public void Stop() => current?.Stop();
    public int Read(Span<short> buffer) => current?.Read(buffer) ?? 0;
    public void Dispose() { if (Active == this) Active = null; }
}

/// <summary>
/// With voice files, a level is driven as a child would by voice: the console goes into the voice mode,
/// and whenever the robot waits with something to do, after the cue's wait the voice button is tapped
/// and the next recording is said. Taps go through the pointer, as a finger's would.
/// </summary>
public class VoiceFileDriver : Behaviour
{
    public const float ToggleSettle = 1.2f;
    public const float StillSeconds = 0.3f;
    private float waited, idle, stillFor;
    private Vector3 lastPosition;
    private float toggledAt = -10f;

    public static bool Requested => LaunchOptions.Current?.VoiceFiles.Count > 0;

    protected override void Update()
    {
        var sequence = VoiceFileSequence.Active;
        var recognizer = SpeechRecognizers.Shared;
        var robot = Player.instance;
        var console = LevelServices.Console;
        if (sequence == null || !sequence.HasMore || recognizer == null || !recognizer.IsInitialized || robot == null || console == null || robot.IsFinished) return;
        if (Time.RealElapsed - toggledAt < ToggleSettle) return;
        var voiceButton = console.FindButton(GameButtons.Voice);
        if (voiceButton == null || !voiceButton.SceneObject.ActiveInHierarchy)
        {
            // The controls mode: the toggle switches to the voice plate.
            var toggle = console.FindButton(GameButtons.Toggle);
            if (toggle != null && toggle.SceneObject.ActiveInHierarchy && console.CheckInteractable(GameButtons.Toggle))
            {
                Log.Info("Voice file: switching the console to voice");
                Tap(toggle);
                toggledAt = Time.RealElapsed;
            }
            return;
        }
        // A child speaks once the robot has come to rest (at a stop, a machine, a path's end).
        var at = robot.Transform.Position;
        if ((at - lastPosition).LengthSquared() > 1e-8f) { lastPosition = at; stillFor = 0f; }
        else stillFor += Time.UnscaledDelta;
        bool somethingToDo = recognizer.State == RecognizerState.ReadyToListen && console.CheckInteractable(GameButtons.Voice)
            && stillFor >= StillSeconds && !robot.GetIsAnimating();
        if (!somethingToDo)
        {
            waited = 0f;
            if ((idle += Time.UnscaledDelta) > 5f)
            {
                idle = 0f;
                Log.Debug("Voice file driver waits: recogniser " + recognizer.State + ", voice button " + (console.CheckInteractable(GameButtons.Voice) ? "on" : "off")
                    + ", robot " + (stillFor < StillSeconds ? "moving" : robot.GetIsAnimating() ? "animating" : "still"));
            }
            return;
        }
        idle = 0f;
        waited += Time.UnscaledDelta;
        if (waited < sequence.NextCue.Delay) return;
        waited = 0f;
        Tap(voiceButton);
    }

    private static void Tap(Transform button)
    {
        if (button is RectTransform) Input.QueueTap(new Vector2(button.Position.X, button.Position.Y));
    }
}
