namespace Zibworks.Game;

public sealed partial class QuirraSound
{
    /// <summary>Plays a line on the voice channel after the delay; unless it is a chain line, it ends any chain.</summary>
    public QuirraSoundVOType PlayVO(string filename, QuirraSoundVO set, float volume = 1f, float delay = 0f, bool isChain = false)
    {
        if (!isChain)
        {
            VOChain = new List<QuirraSoundVOChain>();
            CurrentVOID = filename;
        }
        if (!vo.Lookup(filename, set, out var clip)) return null;
        CurrentVO = new QuirraSoundVOData(filename, set);
        VOSource.Clip = clip;
        VOSource.Volume = volume;
        VOSource.PlayDelayed(delay);
        return new QuirraSoundVOType(this);
    }

    /// <summary>Short form: the voice sets have no shared set, so with the shipped settings this only logs.</summary>
    public QuirraSoundVOType PlayVO(string filename, float volume = 1f, float delay = 0f) =>
        vo.Shared(out var set) ? PlayVO(filename, set, volume, delay) : null;

    public QuirraSoundVOType PlayVORandom(IReadOnlyList<string> filenames, QuirraSoundVO set, float volume = 1f, float delay = 0f)
    {
        if (filenames == null || filenames.Count == 0) return null;
        return PlayVO(filenames[Rng.Range(0, filenames.Count)], set, volume, delay);
    }

    public QuirraSoundVOType PlayVORandom(IReadOnlyList<string> filenames, IReadOnlyList<QuirraSoundVO> sets, float volume = 1f, float delay = 0f)
    {
        if (filenames == null || filenames.Count == 0 || sets == null || sets.Count < filenames.Count) return null;
        int i = Rng.Range(0, filenames.Count);
        return PlayVO(filenames[i], sets[i], volume, delay);
    }

    /// <summary>Plays the lines one after another, each after the delay; raises <see cref="OnVOChainComplete"/> after the last.</summary>
    public QuirraSoundVOType PlayVOChain(IReadOnlyList<string> filenames, QuirraSoundVO set, float volume = 1f, float delay = 0f)
    {
        if (filenames == null || filenames.Count == 0) return null;
        var sets = new QuirraSoundVO[filenames.Count];
        Array.Fill(sets, set);
        return PlayVOChain(filenames, sets, volume, delay);
    }

    public QuirraSoundVOType PlayVOChain(IReadOnlyList<string> filenames, IReadOnlyList<QuirraSoundVO> sets, float volume = 1f, float delay = 0f)
    {
        if (filenames == null || filenames.Count == 0 || sets == null || sets.Count < filenames.Count) return null;
        CurrentVOID = filenames[^1];
        VOChain = new List<QuirraSoundVOChain>(filenames.Count);
        for (int i = 0; i < filenames.Count; i++) VOChain.Add(new QuirraSoundVOChain(filenames[i], sets[i], volume, delay));
        var first = VOChain[0];
        return PlayVO(first.filename, first.set, first.volume, first.delay, true);
    }

    public float GetVOTime(string filename, QuirraSoundVO set) =>
        vo.Lookup(filename, set, out var clip) && clip != null ? clip.Length : 0f;

    public float GetVOChainTime(IReadOnlyList<string> filenames, QuirraSoundVO set) =>
        filenames?.Sum(f => GetVOTime(f, set)) ?? 0f;

    public float GetVOChainTime(IReadOnlyList<string> filenames, IReadOnlyList<QuirraSoundVO> sets)
    {
        float total = 0f;
        if (filenames == null || sets == null) return total;
        for (int i = 0; i < filenames.Count && i < sets.Count; i++) total += GetVOTime(filenames[i], sets[i]);
        return total;
    }

    /// <summary>Stops the voice channel and any chain at once; no completion event follows.</summary>
    public void StopVO()
    {
        VOChain = null;
        VOSource.Clip = null;
        VOSource.Stop();
    }

    public bool IsAnyVOPlaying() => VOSource.IsPlaying;

    public bool IsVOPlaying(string filename, QuirraSoundVO set) =>
        VOSource.IsPlaying && CurrentVO.filename == filename && CurrentVO.set == set;

    /// <summary>Short form; false when the shared name is no voice set (as shipped).</summary>
    public bool IsVOPlaying(string filename) => vo.Shared(out var set, log: false) && IsVOPlaying(filename, set);

    public bool IsVOIDPlaying(string id) => VOSource.IsPlaying && CurrentVOID == id;

    /// <summary>
    /// The per-frame voice check: moves a chain on to its next line, and raises the completion event
    /// of a finished line or chain once someone listens. The clip is cleared as the event is raised, so
    /// each line completes once.
    /// </summary>
    private void CheckVO()
    {
        if (VOSource == null) return;
        if (VOChain != null && VOChain.Count > 0)
        {
            if (VOSource.IsPlaying || VOSource.Clip == null) return;
            VOChain.RemoveAt(0);
            if (VOChain.Count > 0)
            {
                var next = VOChain[0];
                PlayVO(next.filename, next.set, next.volume, next.delay, true);
                return;
            }
            var chainDone = OnVOChainComplete;
            if (chainDone == null) return;
            VOSource.Clip = null;
            chainDone(CurrentVOID);
            return;
        }
        var done = OnVOComplete;
        if (!VOSource.IsPlaying && VOSource.Clip != null && done != null)
        {
            VOSource.Clip = null;
            done(CurrentVOID);
        }
    }
}

/// <summary>A routine waiting on this resumes after the next voice line completes.</summary>
public sealed class WaitForQuirraSoundVOComplete : IWait
{
    public QuirraSound sound;
    public bool isComplete;

    public WaitForQuirraSoundVOComplete(QuirraSound sound)
    {
        this.sound = sound;
        isComplete = false;
        sound.OnVOComplete += HandleComplete;
    }

    private void HandleComplete(string id)
    {
        sound.OnVOComplete -= HandleComplete;
        isComplete = true;
    }

    public bool KeepWaiting => !isComplete;
}

/// <summary>A routine waiting on this resumes after the next voice chain completes.</summary>
public sealed class WaitForQuirraSoundVOChainComplete : IWait
{
    public QuirraSound sound;
    public bool isComplete;

    public WaitForQuirraSoundVOChainComplete(QuirraSound sound)
    {
        this.sound = sound;
        isComplete = false;
        sound.OnVOChainComplete += HandleComplete;
    }

    private void HandleComplete(string id)
    {
        sound.OnVOChainComplete -= HandleComplete;
        isComplete = true;
    }

    public bool KeepWaiting => !isComplete;
}
