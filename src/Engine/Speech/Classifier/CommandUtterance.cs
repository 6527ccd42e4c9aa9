using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Zibworks.Engine.Speech.Classifier;

/// <summary>What the head made of one utterance.</summary>
public sealed class CommandOutcome
{
    /// <summary>The phrase taken, "" when none.</summary>
    public string Accepted = "";
    /// <summary>The head's best phrase (even when refused) and its calibrated probability.</summary>
    public string Best = "";
    public double Confidence;
    /// <summary>Probability of every class, in the head's order (the phrases, then OTHER).</summary>
    public float[] Scores = Array.Empty<float>();
    public double SpeechStart, SpeechSeconds;
    public int Bursts;
    public bool Heard;
    /// <summary>Why a heard utterance was refused ("other", "low confidence", "too long"), "" when taken.</summary>
    public string Refusal = "";
}

/// <summary>
/// One listening session of the classifier: finds the speech with the voice-activity model, waits
/// until the embeddings around it are complete, and lets the head judge the whole utterance. A
/// phrase with another word before or after it is one longer utterance, which the head was trained
/// to call OTHER. Driven by the recogniser's worker, or directly by the command line and tests.
/// </summary>
public sealed class CommandUtterance : IUtterance<CommandOutcome>
{
    private const float OnProbability = 0.5f, OffProbability = 0.35f;
    private const int BurstGapChunks = 3;
    private const double ChunkSeconds = FeatureStream.ChunkSamples / (double)WavAudio.SampleRate;
    public const double MaxUtteranceSeconds = 6.0;

    private readonly ClassifierModels models;
    private readonly float[] timeouts;
    private readonly FeatureStream stream;
    private readonly List<short> audio = new();
    private int first = -1, last = -1, bursts, silentRun;
    private bool partialSent;
    private string goodMatch = "";

    public bool Ended { get; private set; }
    public bool Finished { get; private set; }
    public CommandOutcome Final { get; private set; }
    public Action<string> Partial;
    public bool SpeechStarted => first >= 0;
    public FeatureStream Stream => stream;
    /// <summary>Seconds spent in the head.</summary>
    public double HeadSeconds { get; private set; }
    public double ModelSeconds => stream.ModelSeconds + HeadSeconds;

    /// <param name="timeouts">[0] no speech at all, [1] silence after a good match, [2] silence after any speech; seconds.</param>
    public CommandUtterance(ClassifierModels models, float[] timeouts)
    {
        this.models = models;
        this.timeouts = timeouts;
        stream = new FeatureStream(models);
    }

    public void Feed(ReadOnlySpan<short> samples)
    {
        if (Ended) return;
        // A chunk at a time, so that the utterance ends at the same chunk however the audio was cut.
        while (samples.Length > 0 && !Ended)
        {
            int need = FeatureStream.ChunkSamples - (audio.Count % FeatureStream.ChunkSamples);
            int n = Math.Min(need, samples.Length);
            foreach (var s in samples[..n]) audio.Add(s);
            if (stream.Feed(samples[..n]) > 0) OnChunk(stream.Chunks - 1);
            samples = samples[n..];
        }
    }

    private void OnChunk(int t)
    {
        float p = stream.Speech[t];
        bool speech = first < 0 ? p >= OnProbability : p >= OffProbability;
        if (speech)
        {
            if (first < 0) { first = t; bursts = 1; }
            else if (t - last > BurstGapChunks) bursts++;
            last = t;
            silentRun = 0;
            goodMatch = "";
        }
        else if (first >= 0) silentRun++;

        if (first < 0)
        {
            if ((t + 1) * ChunkSeconds >= timeouts[0]) Ended = true;
            return;
        }
        // Once the window around the speech is complete, a pause can already be judged.
        if (models.Head != null && silentRun > 0 && !partialSent && goodMatch.Length == 0 && t >= WindowStart() + HeadSettings.Window - 1)
        {
            var o = Judge();
            if (o.Accepted.Length > 0)
            {
                goodMatch = o.Accepted;
                if (o.Confidence >= models.Settings.PartialThreshold)
                {
                    partialSent = true;
                    Partial?.Invoke(o.Accepted);
                }
            }
            else goodMatch = "-"; // judged: wait for more speech or the timeout
        }
        float timeout = goodMatch.Length > 0 && goodMatch != "-" ? timeouts[1] : timeouts[2];
        if (silentRun * ChunkSeconds >= timeout || (t + 1) * ChunkSeconds >= MaxUtteranceSeconds) Ended = true;
    }

    /// <summary>The first of the 16 embeddings centred on the speech (an embedding's audio is centred about four chunks before it).</summary>
    private int WindowStart() => (int)Math.Round((first + last + 1) / 2.0 - 3.5, MidpointRounding.AwayFromZero);

    /// <summary>Ends the utterance if it has not ended yet, and judges it.</summary>
    public void Finish()
    {
        if (Finished) return;
        Ended = Finished = true;
        Final = first < 0 || models.Head == null ? new CommandOutcome { Heard = first >= 0 } : Judge();
    }

    private CommandOutcome Judge()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var s = models.Settings;
        var window = new float[HeadSettings.Window * FeatureStream.EmbeddingSize];
        int k0 = WindowStart();
        for (int i = 0; i < HeadSettings.Window; i++)
            Array.Copy(stream.EmbeddingAt(k0 + i), 0, window, i * FeatureStream.EmbeddingSize, FeatureStream.EmbeddingSize);
        double seconds = (last - first + 1) * ChunkSeconds;
        var extras = new float[] { (float)seconds, bursts };
        var scores = Score(models, window, extras);
        int best = 0;
        for (int i = 1; i < scores.Length - 1; i++) if (scores[i] > scores[best]) best = i;
        var o = new CommandOutcome
        {
            Heard = true, Scores = scores, Best = s.Classes[best], Confidence = scores[best],
            SpeechStart = first * ChunkSeconds, SpeechSeconds = seconds, Bursts = bursts,
        };
        int top = Array.IndexOf(scores, scores.Max());
        if (seconds > s.MaxSpeechSeconds) o.Refusal = "too long";
        else if (top == scores.Length - 1) o.Refusal = "other";
        else if (o.Confidence < s.Threshold) o.Refusal = "low confidence";
        else o.Accepted = o.Best;
        HeadSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        return o;
    }

    /// <summary>The head's calibrated class probabilities for one window of embeddings.</summary>
    public static float[] Score(ClassifierModels models, float[] window, float[] extras)
    {
        var w = new DenseTensor<float>(window, new[] { 1, HeadSettings.Window, FeatureStream.EmbeddingSize });
        var e = new DenseTensor<float>(extras, new[] { 1, extras.Length });
        using var r = models.Head.Run(new[] { NamedOnnxValue.CreateFromTensor("window", w), NamedOnnxValue.CreateFromTensor("extras", e) });
        var scores = r.First().AsTensor<float>().ToArray();
        if (scores.Length != models.Settings.Classes.Length) throw new InvalidDataException("head gave " + scores.Length + " scores for " + models.Settings.Classes.Length + " classes");
        return scores;
    }

    /// <summary>The window and extras the head would judge now (the training tool stores these).</summary>
    public (float[] Window, float[] Extras) Features()
    {
        var window = new float[HeadSettings.Window * FeatureStream.EmbeddingSize];
        int k0 = first < 0 ? 0 : WindowStart();
        for (int i = 0; i < HeadSettings.Window; i++)
            Array.Copy(stream.EmbeddingAt(k0 + i), 0, window, i * FeatureStream.EmbeddingSize, FeatureStream.EmbeddingSize);
        return (window, new float[] { first < 0 ? 0 : (float)((last - first + 1) * ChunkSeconds), bursts });
    }

    /// <summary>The audio of the session so far (for saved recordings).</summary>
    public short[] Recording() => audio.ToArray();

    /// <summary>Runs a whole recording through, followed by silence enough to end it.</summary>
    public static CommandUtterance Run(ClassifierModels models, short[] samples, float[] timeouts, Action<string> partial = null)
    {
        var u = new CommandUtterance(models, timeouts) { Partial = partial };
        u.Feed(samples);
        var silence = new short[FeatureStream.ChunkSamples];
        while (!u.Ended) u.Feed(silence);
        u.Finish();
        return u;
    }
}
