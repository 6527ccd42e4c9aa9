namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>
/// Cuts a stream of 16 kHz samples into one utterance: finds the onset of speech, grows the
/// utterance while it goes on, reports verified partial results, and ends it after the silence
/// timeouts. Driven by the recogniser's worker thread, or directly by the command line and tests.
/// </summary>
public sealed class UtteranceProcessor : IUtterance<DecodeOutcome>
{
    private const int FrameSamples = 160; // 10 ms

    private readonly PhraseDecoder decoder;
    private readonly float[] timeouts;
    private readonly List<short> utterance = new();
    private readonly Queue<short[]> preRoll = new();
    private readonly short[] frame = new short[FrameSamples];
    private int frameFill;

    private float noiseDb = -60f;
    private int speechRun, silenceRun, framesSinceStart;
    private int lastSpeechFrame; // index within the utterance, in frames
    private bool inUtterance;
    private string lastPartial = "";
    private string goodMatch = "";

    /// <summary>The utterance is over (timeouts, length); <see cref="Finish"/> then decodes it.</summary>
    public bool Ended { get; private set; }
    public bool Finished { get; private set; }
    public DecodeOutcome Final { get; private set; }
    /// <summary>Called with each new verified partial text.</summary>
    public Action<string> Partial;
    /// <summary>Seconds spent decoding so far (partial and final decodes).</summary>
    public double DecodeSeconds { get; private set; }
    /// <summary>Decodes of the utterance so far at pauses (partial results).</summary>
    public int PartialDecodes { get; private set; }
    /// <summary>Seconds of audio in the final decode.</summary>
    public double DecodedSeconds { get; private set; }

    /// <param name="timeouts">[0] no speech at all, [1] silence after a good match, [2] silence after any speech; seconds.</param>
    public UtteranceProcessor(PhraseDecoder decoder, float[] timeouts)
    {
        this.decoder = decoder;
        this.timeouts = timeouts;
    }

    public bool SpeechStarted => inUtterance;

    public void Feed(ReadOnlySpan<short> samples)
    {
        int i = 0;
        while (i < samples.Length && !Ended)
        {
            int n = Math.Min(FrameSamples - frameFill, samples.Length - i);
            samples.Slice(i, n).CopyTo(frame.AsSpan(frameFill));
            frameFill += n;
            i += n;
            if (frameFill == FrameSamples)
            {
                frameFill = 0;
                OnFrame();
            }
        }
    }

    /// <summary>Ends the utterance if it has not ended yet, and decodes it.</summary>
    public void Finish()
    {
        if (Finished) return;
        Ended = true;
        Finished = true;
        var audio = inUtterance ? Trimmed() : default;
        DecodedSeconds = audio.Length / (double)(FrameSamples * 100);
        Final = inUtterance ? decoder.Decode(audio) : new DecodeOutcome();
        DecodeSeconds += Final.DecodeSeconds;
    }

    private void OnFrame()
    {
        framesSinceStart++;
        double energy = 0;
        for (int k = 0; k < FrameSamples; k++) energy += frame[k] * (double)frame[k];
        float db = (float)(10 * Math.Log10(energy / FrameSamples / (32768.0 * 32768.0) + 1e-12));
        bool loud = db > SpeechTuning.VadMinLevelDb;
        bool onset = loud && db > noiseDb + SpeechTuning.VadOnsetDb;
        bool voiced = loud && db > noiseDb + SpeechTuning.VadOffsetDb;

        if (!inUtterance)
        {
            // Track the noise floor only outside speech: quick to fall, slow to rise.
            noiseDb = db < noiseDb ? db * 0.5f + noiseDb * 0.5f : noiseDb + Math.Min(0.5f, (db - noiseDb) * 0.05f);
            preRoll.Enqueue((short[])frame.Clone());
            int keep = (int)(SpeechTuning.VadPreRollSeconds * 100);
            while (preRoll.Count > keep) preRoll.Dequeue();
            speechRun = onset ? speechRun + 1 : 0;
            if (speechRun >= Math.Max(1, (int)(SpeechTuning.VadMinSpeechSeconds * 100)))
            {
                inUtterance = true;
                foreach (var f in preRoll) utterance.AddRange(f);
                preRoll.Clear();
                lastSpeechFrame = utterance.Count / FrameSamples;
            }
            else if (framesSinceStart >= timeouts[0] * 100)
            {
                FinishNow();
            }
            return;
        }

        utterance.AddRange(frame);
        int at = utterance.Count / FrameSamples;
        if (voiced) { lastSpeechFrame = at; silenceRun = 0; goodMatch = ""; }
        else silenceRun++;

        float timeout = goodMatch.Length > 0 ? timeouts[1] : timeouts[2];
        if (silenceRun >= timeout * 100 || at >= SpeechTuning.MaxUtteranceSeconds * 100)
        {
            FinishNow();
            return;
        }
        // A pause long enough for a phrase to be over: look at what was said so far. The good-match
        // timeout applies only while the speech up to that pause is a verified phrase.
        if (silenceRun == Math.Max(1, (int)(SpeechTuning.PartialPauseSeconds * 100)))
        {
            var o = decoder.Decode(Trimmed(), partial: true);
            DecodeSeconds += o.DecodeSeconds;
            PartialDecodes++;
            goodMatch = o.Accepted;
            if (Partial != null && o.Accepted.Length > 0 && o.Accepted != lastPartial)
            {
                lastPartial = o.Accepted;
                Partial(o.Accepted);
            }
        }
    }

    /// <summary>The utterance up to the last speech plus a short tail of silence.</summary>
    private ReadOnlySpan<short> Trimmed()
    {
        int end = Math.Min(utterance.Count, (lastSpeechFrame + (int)(SpeechTuning.TailSeconds * 100)) * FrameSamples);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(utterance)[..end];
    }

    private void FinishNow() => Ended = true;

    /// <summary>The audio of the utterance as decoded (for saved recordings).</summary>
    public short[] Recording() => inUtterance ? Trimmed().ToArray() : Array.Empty<short>();

    /// <summary>Runs a whole recording through, followed by silence enough to end it.</summary>
    public static UtteranceProcessor Run(PhraseDecoder decoder, short[] samples, float[] timeouts, Action<string> partial = null)
    {
        var p = new UtteranceProcessor(decoder, timeouts) { Partial = partial };
        p.Feed(samples);
        p.Finish();
        return p;
    }
}
