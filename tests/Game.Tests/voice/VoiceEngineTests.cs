/*
 * Checks which voice engine is chosen and how the "both" engine merges two opinions. The choice is
 * read from LaunchOptions.Current and a stored preference, both shared state that the first test
 * sets and then puts back. In the merge a phrase from the classifier is enough; without one, BACK
 * from the phrase recogniser stands if the classifier's best guess is BACK too, and gives an empty
 * phrase if that guess is BOOST.
 */
using Zibworks.Engine.Platform;

namespace Zibworks.Game.Tests.voice;

public class VoiceEngineTests
{
    /// <summary>The command line wins over the preference, which wins over the measured default; a bad value falls through.</summary>
    [Theory]
    [InlineData(null, null, VoiceEngines.Default)]
    [InlineData(null, 2, VoiceEngines.Classifier)]
    [InlineData(null, 9, VoiceEngines.Default)]
    [InlineData("pocketsphinx", 2, VoiceEngines.PocketSphinx)]
    [InlineData("both", null, VoiceEngines.Both)]
    public void TheEngineComesFromTheCommandLineThenThePreference(string option, int? pref, string expected)
    {
        var before = LaunchOptions.Current;
        try
        {
            LaunchOptions.Current = option == null ? new LaunchOptions() : LaunchOptions.Parse(new[] { "--voice-engine", option });
            // A null deletes the key, so that case tests a preference never set, not one set to
            // zero.
            if (pref is { } p) Prefs.SetInt(VoiceEngines.Pref, p);
            else Prefs.DeleteKey(VoiceEngines.Pref);
            Assert.Equal(expected, VoiceEngines.Chosen);
        }
        finally
        {
            // Runs even after a failed assertion, so the engine chosen here does not leak into
            // later tests.
            Prefs.DeleteKey(VoiceEngines.Pref);
            LaunchOptions.Current = before;
        }
    }

    [Fact]
    public void AnUnknownEngineIsRefusedOnTheCommandLine()
    {
        // A bad name on the command line throws while parsing, unlike a bad stored number such as
        // 9, which quietly gives the default.
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(new[] { "--voice-engine", "sphinx" }));
        Assert.Contains("pocketsphinx, classifier or both", e.Message);
    }

    /// <summary>"Both": the classifier's phrase, else the phrase recogniser's when the classifier's best guess agrees.</summary>
    [Theory]
    [InlineData("GO", "GO", "GO", "GO")]
    [InlineData("", "BACK", "BACK", "BACK")]
    [InlineData("UP", "", "UP", "UP")]
    [InlineData("", "BACK", "BOOST", "")]
    [InlineData("", "", "GO", "")]
    public void BothTakesTheClassifiersPhraseOrAnAgreedSecondOpinion(string classifier, string sphinx, string classifierBest, string expected) =>
        Assert.Equal(expected, VoiceEngines.Combine(sphinx, 0.7, classifier, 0.6, classifierBest).Phrase);
}
