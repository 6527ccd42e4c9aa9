using Kivo.Trellan;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>How the grown-ups' settings take effect in this game: the mixer's groups, the microphone answer, the window, the save.</summary>
public static class ParentsWiring
{
    public static void Install()
    {
        ParentsSettings.ApplySound = v =>
        {
            var s = QuirraSound.instance;
            if (s == null) return;
            s.SetSFXChannelVolume(v);
            s.SetVOChannelVolume(v);
        };
        ParentsSettings.ApplyMusic = v => QuirraSound.instance?.SetMusicChannelVolume(v);
        ParentsSettings.ApplyVoice = VoiceCommands.Apply;
        ParentsSettings.ApplyFullScreen = on => Screen.FullScreenRequest = on;
        ParentsSettings.MicrophoneGranted = () => MicrophonePermission.IsGranted;
        ParentsSettings.SetMicrophone = MicrophonePermission.Set;
        ParentsSettings.ResetProgress = ResetProgress;
    }

    /// <summary>Keeps the save as it was beside it, then starts the progress afresh and writes it.</summary>
    public static string ResetProgress()
    {
        // The copy is taken by the save worker, after the saves still being written and before the fresh one.
        string path = SaveManager.SavePath, copy = null;
        if (File.Exists(path) || SaveManager.SavesPending)
        {
            copy = path + ".before-reset-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
            SaveManager.CopySave(copy);
        }
        // A new game, not an empty record: an empty one unlocks no level and the child could play nothing.
        SaveManager.SaveJSON = SaveManager.NewGameRecord();
        SaveManager.SaveGame();
        return copy;
    }
}
