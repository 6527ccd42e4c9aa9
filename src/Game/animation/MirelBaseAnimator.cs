using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// Plays the sequences of one animation document on a stack of layer objects. The import
/// (<see cref="Rebuild()"/>) turns the document into records and layer objects once, when a template
/// or scene is prepared; at run time only <see cref="RestoreData"/> runs. Every frame the clock
/// advances, triggers and completion fire, and every layer position is drawn through its sprite.
/// Lifecycle: loaded → tables restored and the stored pose drawn; started → the default sequence
/// (and play, with <see cref="playAutomatically"/>); every frame → clock step and draw.
/// </summary>
public partial class MirelBaseAnimator : Behaviour
{
    // Stored with the scene or template.
    public TextAsset jsonText;
    public int defaultSequenceIndex;
    public MirelLoopType defaultLoopType;
    public bool playAutomatically;
    public bool emulateFrameByFrame;
    // Kept from the last import only.
    public List<int> libraryItemsByIDKeys;
    public List<MirelLibraryItemData> libraryItemsByIDValues;
    public Dictionary<int, MirelLibraryItemData> libraryItemsByID;
    public List<string> sequencesByNameKeys;
    public List<MirelSequenceData> sequencesByNameValues;
    public Dictionary<string, MirelSequenceData> sequencesByName;
    public List<SceneObject> layers = new();
    public List<string> tintLayers = new();
    public List<string> invisibleLayers = new();
    public List<string> placeholderLayers = new();
    public float timeScale = 1f;
    public bool ignoreGlobalTimeScale;
    public float pixelsPerMeter = 1f;
    public bool visible = true;
    public float alpha = 1f;
    public float layerOffset = 0.001f;
    public bool tint;
    private Color _tintColor = Color.White;
    private float _tintPercent = 1f;
    public MirelSequenceData currentSequence;
    public MirelLoopType currentLoopType;
    public int currentLoopCount = -1;
    public int currentLoopIndex;
    private float _currentSequenceTime;
    private bool _isPaused = true;
    private bool _isReverse;
    private bool _shouldDefault = true;
    // Where the last running step left the clock (NaN after a jump): a trigger exactly there has fired already.
    private float _passedUpTo = float.NaN;

    public bool boundsHaveBeenFound;

    /// <summary>A run finished: a Once play reached its end, or a counted Loop its last play.</summary>
    public event Action<MirelBaseAnimator, MirelSequenceData> AnimationCompleted;
    /// <summary>The clock passed a trigger of the current sequence.</summary>
    public event Action<MirelBaseAnimator, MirelSequenceData, MirelTriggerData> AnimationEventTriggered;

    public Color tintColor
    {
        get => _tintColor;
        set { _tintColor = value; Draw(false); }
    }

    public float tintPercent
    {
        get => _tintPercent;
        set { _tintPercent = value; Draw(false); }
    }

    /// <summary>The clock in seconds. Writing wraps it for Loop (keeping its sign) or clamps it to the sequence, then draws.</summary>
    public float currentSequenceTime
    {
        get => _currentSequenceTime;
        set
        {
            float duration = currentSequence?.duration ?? 0f;
            if (currentLoopType == MirelLoopType.Loop)
                _currentSequenceTime = duration > 0f ? value % duration : 0f;
            else
                _currentSequenceTime = Math.Clamp(value, 0f, Math.Max(0f, duration));
            _passedUpTo = float.NaN;
            Draw(false);
        }
    }

    public bool isPaused => _isPaused;
    public bool isReverse => _isReverse;

    // -- lifecycle -------------------------------------------------------------------------------

    protected override void Awake()
    {
        RestoreData();
        _currentSequenceTime = 0f;
        Draw(false);
    }

    protected override void Start()
    {
        if (_shouldDefault && _isPaused)
        {
            SetSequenceToDefault();
            if (playAutomatically) Play();
        }
    }

    protected override void Update() => StepClock();

    /// <summary>One clock step: advance, fire triggers, test the end, draw.</summary>
    protected void StepClock()
    {
        var seq = currentSequence;
        if (seq == null)
        {
            Draw(false);
            return;
        }
        float before = _currentSequenceTime;
        if (!_isPaused)
        {
            float dt = ignoreGlobalTimeScale ? Time.UnscaledDelta : Time.Delta;
            if (_isReverse) _currentSequenceTime -= dt * timeScale;
            else _currentSequenceTime += dt * timeScale;
            FireTriggers(seq, before, _currentSequenceTime);
            _passedUpTo = _currentSequenceTime;
        }

        float duration = seq.duration;
        if (!_isReverse)
        {
            if (_currentSequenceTime < duration) { Draw(false); return; }
            if (currentLoopType == MirelLoopType.Loop)
            {
                currentLoopIndex++;
                if (currentLoopCount < 0 || currentLoopIndex < currentLoopCount)
                {
                    _currentSequenceTime %= duration;
                    _passedUpTo = float.NaN;
                    Draw(false);
                    return;
                }
            }
            else _currentSequenceTime = duration;
        }
        else
        {
            if (_currentSequenceTime > 0f) { Draw(false); return; }
            if (currentLoopType == MirelLoopType.Loop)
            {
                currentLoopIndex++;
                if (currentLoopCount < 0 || currentLoopIndex < currentLoopCount)
                {
                    // The overshoot past 0 comes off the end.
                    _currentSequenceTime = duration + _currentSequenceTime % duration;
                    _passedUpTo = float.NaN;
                    Draw(false);
                    return;
                }
            }
            else _currentSequenceTime = 0f;
        }

        if (!_isPaused)
        {
            _isPaused = true;
            var completed = AnimationCompleted;
            if (completed != null)
            {
                _currentSequenceTime = _isReverse ? 0f : duration;
                completed(this, seq);
            }
        }
        Draw(false);
    }

    private void FireTriggers(MirelSequenceData seq, float before, float after)
    {
        var triggers = seq.triggers;
        if (triggers == null || triggers.Length == 0 || AnimationEventTriggered == null) return;
        for (int i = 0; i < triggers.Length; i++)
        {
            float t = triggers[i].frameIndex / seq.fps;
            // A step that ends exactly on a trigger fires it; the next step, starting there, does not again.
            if (t == before && before == _passedUpTo) continue;
            bool passed = _isReverse ? before >= t && t >= after : before <= t && t <= after;
            if (passed) AnimationEventTriggered?.Invoke(this, seq, triggers[i]);
        }
    }

    // -- playback --------------------------------------------------------------------------------

    public void Play()
    {
        var seq = currentSequence;
        float start = seq != null && _currentSequenceTime == seq.duration ? 0f : _currentSequenceTime;
        SetSequence(seq?.name, start, false, false, currentLoopType, currentLoopCount);
    }

    public void Play(string sequenceName) => SetSequence(sequenceName, 0f, false, false, MirelLoopType.Once, -1);
    public void Play(float startTime) => SetSequence(currentSequence?.name, startTime, false, false, MirelLoopType.Once, -1);
    public void Play(string sequenceName, float startTime) => SetSequence(sequenceName, startTime, false, false, MirelLoopType.Once, -1);

    public void Play(string sequenceName, float startTime, MirelLoopType loopType) =>
        SetSequence(sequenceName, startTime, false, false, loopType, -1);

    public void Play(string sequenceName, float startTime, MirelLoopType loopType, int loopCount) =>
        SetSequence(sequenceName, startTime, false, false, loopType, loopCount);

    public void Play(string sequenceName, MirelLoopType loopType) => SetSequence(sequenceName, 0f, false, false, loopType, -1);

    public void Play(string sequenceName, MirelLoopType loopType, int loopCount) =>
        SetSequence(sequenceName, 0f, false, false, loopType, loopCount);

    /// <summary>Plays a sequence backwards from its end, once; a name that does not exist is ignored.</summary>
    public void PlayBackward(string sequenceName)
    {
        RestoreData();
        if (sequenceName == null || sequencesByName == null || !sequencesByName.TryGetValue(sequenceName, out var seq)) return;
        SetSequence(sequenceName, seq.duration, false, true, MirelLoopType.Once, -1);
    }

    /// <summary>The general form behind every Play. An unknown name falls back to the first stored sequence.</summary>
    public void SetSequence(string sequenceName, float startTime, bool pause, bool reverse, MirelLoopType loopType, int loopCount)
    {
        _shouldDefault = false;
        RestoreData();
        MirelSequenceData seq = null;
        if (sequenceName == null || sequencesByName == null || !sequencesByName.TryGetValue(sequenceName, out seq))
        {
            if (sequencesByNameValues == null || sequencesByNameValues.Count == 0)
            {
                Log.Warning("Sequence Does Not Exist: '" + sequenceName + "'. The animation has no sequences");
                return;
            }
            seq = sequencesByNameValues[0];
            Log.Warning("Sequence Does Not Exist: '" + sequenceName + "'. Using Sequence Instead: '" + seq.name + "'");
        }
        currentSequence = seq;
        currentLoopType = loopType;
        currentLoopCount = loopCount;
        currentLoopIndex = 0;
        _currentSequenceTime = startTime;
        _passedUpTo = float.NaN;
        _isPaused = pause;
        _isReverse = reverse;
        UpdateLayerNames();
        HideUnusedLayers();
        Draw(false);
    }

    /// <summary>
    /// Hides the layer objects that the current sequence does not use, so a sequence with fewer layers
    /// than the one before does not keep showing the other's last images.
    /// </summary>
    private void HideUnusedLayers()
    {
        var seqLayers = currentSequence?.layers;
        if (layers == null || seqLayers == null) return;
        for (int k = 0; k < layers.Count; k++)
        {
            var go = layers[k];
            if (go is null || go.IsDestroyed || !go.ActiveSelf) continue;
            bool used = false;
            for (int i = 0; i < seqLayers.Length && !used; i++) used = ReferenceEquals(seqLayers[i].layerObject, go);
            if (!used) go.SetActive(false);
        }
    }

    public void SetSequenceToDefault()
    {
        if (sequencesByNameKeys == null || sequencesByNameKeys.Count == 0) return;
        int index = Math.Clamp(defaultSequenceIndex, 0, sequencesByNameKeys.Count - 1);
        SetSequence(sequencesByNameKeys[index], 0f, true, false, defaultLoopType, -1);
    }

    public void SetSequencePercent(string sequenceName, float percent)
    {
        SetSequence(sequenceName, 0f, true, false, MirelLoopType.Once, -1);
        currentSequenceTime = (currentSequence?.duration ?? 0f) * percent;
    }

    public void SetSequencePercent(float percent) => currentSequenceTime = (currentSequence?.duration ?? 0f) * percent;

    public void Pause() => _isPaused = true;
    public void Resume() => _isPaused = false;

    /// <summary>Pauses at time 0; the pose shows at the next frame.</summary>
    public void Stop()
    {
        _isPaused = true;
        _currentSequenceTime = 0f;
        _passedUpTo = float.NaN;
    }

    public bool IsPlaying() => !_isPaused;
    public bool IsPlayingSequence(string sequenceName) => !_isPaused && currentSequence != null && currentSequence.name == sequenceName;

    public WaitForMirelAnimationComplete WaitForMirelAnimationComplete() => new(this);

    /// <summary>Names layer objects "position-layer name" after the current sequence.</summary>
    protected void UpdateLayerNames()
    {
        var seq = currentSequence;
        if (seq?.layers == null) return;
        for (int i = 0; i < seq.layers.Length; i++)
        {
            var go = seq.layers[i].layerObject;
            if (go != null) go.Name = seq.LayerObjectName(i);
        }
    }

    // -- layer name sets ---------------------------------------------------------------------------

    public void SetLayerVisibility(string layerName, bool isVisible)
    {
        invisibleLayers ??= new List<string>();
        if (isVisible) invisibleLayers.RemoveAll(n => n == layerName);
        else if (!invisibleLayers.Contains(layerName)) invisibleLayers.Add(layerName);
        Draw(false);
    }

    public bool GetLayerVisibility(string layerName) => invisibleLayers == null || !invisibleLayers.Contains(layerName);

    public void ResetLayerVisibility()
    {
        invisibleLayers?.Clear();
        placeholderLayers?.Clear();
    }

    public void SetLayerPlaceholder(string layerName, bool placeholder)
    {
        placeholderLayers ??= new List<string>();
        if (!placeholder) placeholderLayers.RemoveAll(n => n == layerName);
        else if (!placeholderLayers.Contains(layerName)) placeholderLayers.Add(layerName);
        Draw(false);
    }

    public bool GetLayerPlaceholder(string layerName) => placeholderLayers != null && placeholderLayers.Contains(layerName);

    public void ResetLayerPlaceholder() => placeholderLayers?.Clear();

    /// <summary>true lets the animator-wide tint reach layers of that name; false keeps it off them.</summary>
    public void SetLayerShouldTint(string layerName, bool shouldTint)
    {
        tintLayers ??= new List<string>();
        if (shouldTint) tintLayers.RemoveAll(n => n == layerName);
        else if (!tintLayers.Contains(layerName)) tintLayers.Add(layerName);
        Draw(false);
    }

    public bool GetLayerShouldTint(string layerName) => tintLayers == null || !tintLayers.Contains(layerName);

    // -- hooks for the concrete animator -----------------------------------------------------------

    protected static void WarnOverride(string hook) => Log.Warning(hook + " should be overridden!!!");

    protected virtual IMirelSprite SpriteForLayer(in MirelLayerData layer) { WarnOverride("SpriteForLayer"); return null; }
    protected virtual void AdjustLayerVisibility() => WarnOverride("AdjustLayerVisibility");
    protected virtual void UpdateSprite(IMirelSprite sprite, string libraryItemName, int frameIndex) => WarnOverride("UpdateSprite");
    public virtual void ResetSpriteOverrideNames() => WarnOverride("ResetSpriteOverrideNames");
    public virtual IMirelSprite GetLayerSprite(string layerName) { WarnOverride("GetLayerSprite"); return null; }
    public virtual IMirelSprite[] GetLayerSprites(string layerName) { WarnOverride("GetLayerSprites"); return Array.Empty<IMirelSprite>(); }

    public virtual IMirelSprite[] GetLayerSpritesContaining(string layerName)
    {
        WarnOverride("GetLayerSpritesContaining");
        return Array.Empty<IMirelSprite>();
    }

    public virtual MirelBounds GetCurrentBounds()
    {
        WarnOverride("GetCurrentBounds");
        return new MirelBounds(Transform.Position, Vector3.Zero);
    }

    protected virtual SceneObject SetupLayerObject(string goName)
    {
        var go = new SceneObject(goName, Transform, Transform is RectTransform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        return go;
    }

    protected virtual IMirelSprite CreateSpriteForLayer(SceneObject layerGO) { WarnOverride("CreateSpriteForLayer"); return null; }
    protected virtual IMirelSprite AssignLayerToSprite(MirelLayerData layer, IMirelSprite sprite) { WarnOverride("AssignLayerToSprite"); return sprite; }
    protected virtual MirelLayerData AssignSpriteToLayer(IMirelSprite sprite, MirelLayerData layer) { WarnOverride("AssignSpriteToLayer"); return layer; }
}
