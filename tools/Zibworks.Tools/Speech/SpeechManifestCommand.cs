/*
 * Writes the text ModelManifest.Build returns for the speech model folder into a game resource, so
 * it must run after that folder is made and again whenever its contents change.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Tools.Speech;

public static class SpeechManifestCommand
{
    public const string BundleName = "sonriB2sQT-nnet3chain-en-us";

    [CliCommand("speech-manifest", "Builds the speech model bundle's manifest resource (assets/Resources/sonri-manifest.txt)")]
    public static int Run(string[] args)
    {
        string bundle = Path.Combine(Program.RepoRoot, "assets", "StreamingAssets", BundleName);
        // Stops before the target is touched, so an earlier manifest survives a missing bundle.
        if (!Directory.Exists(bundle))
        {
            Console.Error.WriteLine("speech-manifest: no bundle at " + bundle + " (run tools/speech/make-model-bundle.sh)");
            return 1;
        }
        string target = Path.Combine(Program.RepoRoot, "assets", "Resources", "sonri-manifest.txt");
        // WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(target));
        File.WriteAllText(target, ModelManifest.Build(bundle) + "\n");
        Console.WriteLine("wrote " + target);
        return 0;
    }
}
