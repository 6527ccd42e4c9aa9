using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Zibworks.Engine.Speech.Classifier;

/// <summary>
/// Turns 16 kHz audio into one speech embedding (96 values) and one voice-activity probability per
/// 80 ms chunk, as the audio arrives. The mel model sees each chunk with the 480 samples before it, so
/// its frames follow on without a gap. It clamps its decibels to 80 below the loudest value of each call,
/// so a frame depends on the 1760 samples it was computed with: the stream always uses the same ones,
/// however the audio was cut into pieces, and the training tool computes its features with this class.
/// </summary>
public sealed class FeatureStream
{
    public const int ChunkSamples = 1280;          // 80 ms
    public const int ContextSamples = 480;         // the mel frames' overlap with the chunk before
    public const int MelFramesPerChunk = 8;
    public const int MelBins = 32;
    public const int EmbeddingFrames = 76;
    public const int EmbeddingSize = 96;
    private const int VadWindow = 512;

    private readonly ClassifierModels models;
    private readonly string melInput, embeddingInput;
    private readonly float[] melIn = new float[ContextSamples + ChunkSamples];
    private readonly float[] melRing = new float[EmbeddingFrames * MelBins]; // oldest frame first
    private readonly short[] pending = new short[ChunkSamples];
    private int pendingFill;
    private readonly float[] vadBuffer = new float[VadWindow];
    private int vadFill;
    private DenseTensor<float> vadH, vadC;
    private readonly DenseTensor<long> vadRate = new(new long[] { WavAudio.SampleRate }, ReadOnlySpan<int>.Empty);

    /// <summary>The embedding of silence: what stands before the first chunk.</summary>
    public float[] SilenceEmbedding { get; }
    /// <summary>Embeddings so far, one per chunk.</summary>
    public List<float[]> Embeddings { get; } = new();
    /// <summary>Voice-activity probability per chunk (the highest of the chunk's windows).</summary>
    public List<float> Speech { get; } = new();
    /// <summary>Seconds spent in the models.</summary>
    public double ModelSeconds { get; private set; }

    public FeatureStream(ClassifierModels models)
    {
        this.models = models;
        melInput = models.Mel.InputMetadata.Keys.First();
        embeddingInput = models.Embedding.InputMetadata.Keys.First();
        ResetVad();
        // Silence before the first chunk: the mel frames of zeros fill the embedding's window.
        var frames = MelFrames(new float[ContextSamples + ChunkSamples]);
        for (int f = 0; f < EmbeddingFrames; f++) Array.Copy(frames, 0, melRing, f * MelBins, MelBins);
        SilenceEmbedding = Embed();
    }

    private void ResetVad()
    {
        vadH = new DenseTensor<float>(new[] { 2, 1, 64 });
        vadC = new DenseTensor<float>(new[] { 2, 1, 64 });
    }

    public int Chunks => Embeddings.Count;

    /// <summary>Feeds samples; returns how many new chunks were completed.</summary>
    public int Feed(ReadOnlySpan<short> samples)
    {
        int made = 0;
        while (samples.Length > 0)
        {
            int n = Math.Min(ChunkSamples - pendingFill, samples.Length);
            samples[..n].CopyTo(pending.AsSpan(pendingFill));
            pendingFill += n;
            samples = samples[n..];
            if (pendingFill == ChunkSamples)
            {
                pendingFill = 0;
                OnChunk();
                made++;
            }
        }
        return made;
    }

    private void OnChunk()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Mel: the last 480 samples of the chunk before, then this chunk, at 16-bit scale.
        Array.Copy(melIn, ChunkSamples, melIn, 0, ContextSamples);
        for (int i = 0; i < ChunkSamples; i++) melIn[ContextSamples + i] = pending[i];
        var frames = MelFrames(melIn);
        Array.Copy(melRing, MelFramesPerChunk * MelBins, melRing, 0, (EmbeddingFrames - MelFramesPerChunk) * MelBins);
        Array.Copy(frames, 0, melRing, (EmbeddingFrames - MelFramesPerChunk) * MelBins, MelFramesPerChunk * MelBins);
        Embeddings.Add(Embed());

        float best = 0;
        for (int i = 0; i < ChunkSamples; i++)
        {
            vadBuffer[vadFill++] = pending[i] / 32768f;
            if (vadFill == VadWindow)
            {
                vadFill = 0;
                best = Math.Max(best, VadWindowProbability());
            }
        }
        Speech.Add(best);
        ModelSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    /// <summary>Eight mel frames of 32 bins from 1760 samples, scaled as the embedding model was trained.</summary>
    private float[] MelFrames(float[] samples)
    {
        var input = new DenseTensor<float>(samples, new[] { 1, samples.Length });
        using var r = models.Mel.Run(new[] { NamedOnnxValue.CreateFromTensor(melInput, input) });
        var o = r.First().AsTensor<float>();
        var frames = o.ToArray();
        if (frames.Length != MelFramesPerChunk * MelBins) throw new InvalidDataException("mel model gave " + frames.Length + " values for one chunk");
        for (int i = 0; i < frames.Length; i++) frames[i] = frames[i] / 10f + 2f;
        return frames;
    }

    private float[] Embed()
    {
        var input = new DenseTensor<float>((float[])melRing.Clone(), new[] { 1, EmbeddingFrames, MelBins, 1 });
        using var r = models.Embedding.Run(new[] { NamedOnnxValue.CreateFromTensor(embeddingInput, input) });
        var e = r.First().AsTensor<float>().ToArray();
        if (e.Length != EmbeddingSize) throw new InvalidDataException("embedding model gave " + e.Length + " values");
        return e;
    }

    private float VadWindowProbability()
    {
        var input = new DenseTensor<float>((float[])vadBuffer.Clone(), new[] { 1, VadWindow });
        using var r = models.Vad.Run(new[]
        {
            NamedOnnxValue.CreateFromTensor("input", input),
            NamedOnnxValue.CreateFromTensor("sr", vadRate),
            NamedOnnxValue.CreateFromTensor("h", vadH),
            NamedOnnxValue.CreateFromTensor("c", vadC),
        });
        float p = 0;
        foreach (var v in r)
        {
            if (v.Name == "output") p = v.AsTensor<float>().GetValue(0);
            else if (v.Name == "hn") vadH = new DenseTensor<float>(v.AsTensor<float>().ToArray(), new[] { 2, 1, 64 });
            else if (v.Name == "cn") vadC = new DenseTensor<float>(v.AsTensor<float>().ToArray(), new[] { 2, 1, 64 });
        }
        return p;
    }

    /// <summary>The embedding of chunk k; silence before the first.</summary>
    public float[] EmbeddingAt(int k) => k < 0 ? SilenceEmbedding : Embeddings[Math.Min(k, Embeddings.Count - 1)];
}
