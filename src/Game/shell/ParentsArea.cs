using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// What a grown-up decides for the desktop game, each kept in the preferences and applied the moment it
/// changes. The game's composition root plugs in how each one takes effect (the mixer, the microphone
/// answer, the window, the save); until then they are only stored.
/// </summary>
public static class ParentsSettings
{
    public const string SoundPref = "sound-volume", MusicPref = "music-volume", VoicePref = Zibworks.Game.VoiceCommands.Pref,
        OneSwitchPref = "one-switch", FullScreenPref = "full-screen";
    public const int Steps = 10;

    public static Action<float> ApplySound = _ => { }, ApplyMusic = _ => { };
    public static Action<bool> ApplyVoice = _ => { }, ApplyFullScreen = _ => { };
    public static Func<bool> MicrophoneGranted = () => false;
    public static Action<bool> SetMicrophone = _ => { };
    /// <summary>Keeps a copy of the save and starts the progress afresh; returns where the copy went.</summary>
    public static Func<string> ResetProgress = () => null;

    static ParentsSettings()
    {
        Runtime.Resetting += () =>
        {
            ApplySound = ApplyMusic = _ => { };
            ApplyVoice = ApplyFullScreen = _ => { };
            MicrophoneGranted = () => false; SetMicrophone = _ => { }; ResetProgress = () => null;
        };
    }

    public static int SoundLevel => Math.Clamp(Prefs.GetInt(SoundPref, Steps), 0, Steps);
    public static int MusicLevel => Math.Clamp(Prefs.GetInt(MusicPref, Steps), 0, Steps);
    public static bool VoiceOn => Prefs.GetInt(VoicePref, 1) == 1;
    public static bool OneSwitchOn => Prefs.GetInt(OneSwitchPref, 0) == 1;
    public static bool FullScreenOn => Prefs.GetInt(FullScreenPref, 0) == 1;

    private static void Keep(string key, int value)
    {
        try { Prefs.SetInt(key, value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The setting " + key + " could not be kept: " + e.Message); }
    }

    public static void SetSound(int level) { level = Math.Clamp(level, 0, Steps); Keep(SoundPref, level); ApplySound(level / (float)Steps); }
    public static void SetMusic(int level) { level = Math.Clamp(level, 0, Steps); Keep(MusicPref, level); ApplyMusic(level / (float)Steps); }
    public static void SetVoice(bool on) { Keep(VoicePref, on ? 1 : 0); ApplyVoice(on); }
    public static void SetOneSwitch(bool on) => Keep(OneSwitchPref, on ? 1 : 0);
    public static void SetFullScreen(bool on) { Keep(FullScreenPref, on ? 1 : 0); ApplyFullScreen(on); }

    /// <summary>At start-up: the stored volumes and window mode take effect.</summary>
    public static void ApplyStored()
    {
        if (Prefs.HasKey(SoundPref)) ApplySound(SoundLevel / (float)Steps);
        if (Prefs.HasKey(MusicPref)) ApplyMusic(MusicLevel / (float)Steps);
        if (FullScreenOn) ApplyFullScreen(true);
    }
}

/// <summary>A button in the parents' view that runs what its row asks.</summary>
public sealed class ParentsAreaButton : Button
{
    public Action onPressed;
    public override void Pressed() => onPressed?.Invoke();
}

/// <summary>The rows of the parents' view: each shows its setting and changes it when pressed.</summary>
public sealed class ParentsArea : Behaviour
{
    public const string WebsiteUrl = "https://www.example.com/zibworks/grownups";
    public readonly Dictionary<string, TextMesh> values = new();
    /// <summary>The on/off switches of the rows that have one.</summary>
    public readonly Dictionary<string, SpriteRenderer> switches = new();
    private Sprite switchOn, switchOff;
    public ParentsGate gate;
    public SceneObject confirmRow;
    public TextMesh resetText;
    public string lastBackup;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        Show("Sound", ParentsSettings.SoundLevel * 10 + "%");
        Show("Music", ParentsSettings.MusicLevel * 10 + "%");
        Show("Voice commands", ParentsSettings.VoiceOn ? "On" : "Off");
        Show("Microphone", ParentsSettings.MicrophoneGranted() ? "Allowed" : "Not allowed");
        Show("One switch", ParentsSettings.OneSwitchOn ? "On" : "Off");
        Show("Full screen", ParentsSettings.FullScreenOn ? "On" : "Off");
    }

    private void Show(string row, string text)
    {
        if (values.TryGetValue(row, out var t)) t.Text = text;
        if (!switches.TryGetValue(row, out var sw) || sw == null) return;
        switchOn ??= ShellPictures.Sprite("parents-switch-on", 1.6f);
        switchOff ??= ShellPictures.Sprite("parents-switch-off", 1.6f);
        sw.Sprite = text is "On" or "Allowed" ? switchOn : switchOff;
    }

    public void Press(string row, int step)
    {
        switch (row)
        {
            case "Sound": ParentsSettings.SetSound(ParentsSettings.SoundLevel + step); break;
            case "Music": ParentsSettings.SetMusic(ParentsSettings.MusicLevel + step); break;
            case "Voice commands": ParentsSettings.SetVoice(!ParentsSettings.VoiceOn); break;
            case "Microphone":
                // Letting the game hear the room is a grown-up's consent: allowing it goes through the gate.
                if (ParentsSettings.MicrophoneGranted()) ParentsSettings.SetMicrophone(false);
                else Gated(() => { ParentsSettings.SetMicrophone(true); Refresh(); });
                break;
            case "One switch": ParentsSettings.SetOneSwitch(!ParentsSettings.OneSwitchOn); break;
            case "Full screen": ParentsSettings.SetFullScreen(!ParentsSettings.FullScreenOn); break;
        }
        Refresh();
    }

    /// <summary>Reset progress: the gate first, then a yes or no.</summary>
    public void AskReset() => Gated(() => { if (confirmRow != null) confirmRow.SetActive(true); });

    /// <summary>Runs what a row asks once the gate is passed; nothing while the gate is already up.</summary>
    private void Gated(Action then)
    {
        gate ??= SceneObject.FindByName(ParentsGate.ObjectName)?.GetComponent<ParentsGate>();
        if (gate == null || ParentsGate.state != ParentsGate.State.Pulled) return;
        gate.successAction = ParentsGate.SuccessAction.None;
        gate.onSuccess = then;
        gate.Push();
    }

    public void ConfirmReset(bool yes)
    {
        if (confirmRow != null) confirmRow.SetActive(false);
        if (!yes) return;
        lastBackup = ParentsSettings.ResetProgress();
        if (resetText != null) resetText.Text = lastBackup != null ? "Done: a copy is kept" : "Done";
        Log.Info("Progress reset" + (lastBackup != null ? "; the old save is kept at " + lastBackup : ""));
    }
}
