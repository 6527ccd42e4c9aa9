namespace Zibworks.Engine.Speech;

/// <summary>One word of a final result.</summary>
public sealed class SpeechWord
{
    public string text;
    public double confidence;
    /// <summary>Seconds from the start of the utterance.</summary>
    public double startTime;
    public double duration;
    /// <summary>A tag word (noise, breath) rather than a phrase word.</summary>
    public bool isTag;
}

/// <summary>The final result of one utterance. Empty texts mean that no phrase matched.</summary>
public sealed class SpeechResult
{
    public string text = "";
    public string cleanText = "";
    /// <summary>0 to 1; 0.5 is the acceptance line.</summary>
    public double confidence;
    public List<SpeechWord> words = new();
}

/// <summary>States of the recogniser, numbered as the game reads them.</summary>
public enum RecognizerState
{
    NeedsDecodingGraph = 0,
    ReadyToListen = 1,
    Listening = 2,
    FinalProcessing = 3,
}
