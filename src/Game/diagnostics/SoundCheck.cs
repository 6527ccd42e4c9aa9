/*
 * Builds a test screen for listening to the loaded sounds. The scene builder puts a
 * SoundCheckPanel on the canvas; its Start loads the bundles, has Collect turn the stores into
 * sorted lists, and builds the fixed parts of the screen. The selection is held in kind, setIndex
 * and keyIndex: clicks, keys and autoplay change these, call Play when something should sound, and
 * then call Show, which redraws all buttons from them. While the autoplay queue holds entries,
 * Update serves it and reads no keys.
 */
using Zibworks.Engine.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using Art = Zibworks.Game.ShowcaseArt;

namespace Zibworks.Game;

/// <summary>
/// `zibworks --scene SoundCheck`: loads every set of the three bundles, lists them with their keys and
/// plays any of them, by mouse (category, set and key buttons) or keyboard (Tab: category, Left/Right:
/// set, Up/Down: key, Enter or Space: play, Back: stop everything). With --autoplay it walks through
/// every key by itself. It starts the menu music and the title line, so a run shows at once whether
/// sound comes out.
/// </summary>
public static class SoundCheck
{
    public const string SceneName = "SoundCheck";

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        SceneParts.MainCamera(Palette.Get("showcase_sky"));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = SceneParts.ScreenCanvas().SceneObject;
        canvasObj.AddComponent<TouchCaster>();
        canvasObj.AddComponent<SoundCheckPanel>();
    }
}

/// <summary>The sound check screen and its keyboard driving.</summary>
internal sealed class SoundCheckPanel : Behaviour
{
    /// <summary>
    /// The order and number of values matter: Tab steps through them by number, modulo 3. A new
    /// kind also needs a Collect call in Start, a place in the tabs of Show and a case in Play.
    /// </summary>
    private enum Kind { Music, SFX, VO }

    /// <summary>
    /// Set is the name under which the store holds the set; Play parses it back into the enum of
    /// its kind.
    /// </summary>
    private sealed record Entry(Kind Kind, string Set, string Key);

    private const int Columns = 4, Rows = 7, PageSize = Columns * Rows;

    /// <summary>
    /// Filled once in Start with an entry for each kind. Sets reads it by index, so a kind that was
    /// not collected would throw.
    /// </summary>
    private readonly Dictionary<Kind, List<(string Set, List<string> Keys)>> sets = new();
    private Kind kind = Kind.SFX;
    private int setIndex, keyIndex;
    private Transform grid, tabs, setRow;
    private Text status, heading;
    /// <summary>
    /// Button faces by name. Show makes its buttons anew after each change, and without this cache
    /// each one would paint another 128 px texture.
    /// </summary>
    private readonly Dictionary<string, Sprite> faces = new();
    /// <summary>
    /// Entries still to be played, first one next. An empty list means that the keyboard is in
    /// charge.
    /// </summary>
    private readonly List<Entry> autoplay = new();
    private float autoplayWait = 0.5f;

    protected override void Start()
    {
        // Load has to come before instance is read, and the three LoadAll calls before Collect,
        // which copies the key names: sets loaded afterwards would not be listed.
        QuirraSound.Load();
        var q = QuirraSound.instance;
        q.LoadAllMusic();
        q.LoadAllSFX();
        q.LoadAllVO();
        Collect(Kind.Music, q.StoredMusicSets);
        Collect(Kind.SFX, q.StoredSFXSets);
        Collect(Kind.VO, q.StoredVOSets);
        foreach (var (k, list) in sets)
            foreach (var (set, keys) in list)
                Log.Info("SoundCheck " + k + " " + set + " (" + keys.Count + "): " + string.Join(" ", keys));

        BuildScreen();
        q.PlayMusicCrossFade("menu-music", QuirraSoundMusic.All, 0.7f);
        // Autoplay waits while any voice is playing, so the walk does not talk over this line.
        q.PlayVO("title-intro", QuirraSoundVO.Menu, 1f, 0.3f);
        if (LaunchOptions.Current.Autoplay)
            foreach (var (k, list) in sets)
                foreach (var (set, keys) in list)
                    foreach (var key in keys) autoplay.Add(new Entry(k, set, key));
        Show();
    }

    /// <summary>
    /// Ordinal sorting gives the same order under any system language. An empty store yields an
    /// empty list, not a missing entry.
    /// </summary>
    private void Collect(Kind k, Dictionary<string, Dictionary<string, AudioClip>> store) =>
        sets[k] = store.OrderBy(s => s.Key, StringComparer.Ordinal)
            .Select(s => (s.Key, s.Value.Keys.OrderBy(x => x, StringComparer.Ordinal).ToList())).ToList();

    // -- screen ----------------------------------------------------------------------------------

    private Sprite Face(Color c, string name)
    {
        // The name alone is the cache key: a second colour under a known name would get the first
        // one's face. MakeButton avoids this by using the colour's text as the name.
        if (!faces.TryGetValue(name, out var s)) faces[name] = s = Art.Button(c, "soundcheck " + name);
        return s;
    }

    private void BuildScreen()
    {
        var root = Transform;
        heading = Label(root, "Sound check", 44, new Vector2(0, 318), new Vector2(1200, 56), bold: true);
        tabs = Row(root, "Categories", new Vector2(0, 250));
        setRow = Row(root, "Sets", new Vector2(0, 180));
        var g = SceneObject.CreateUI("Keys", root);
        // Sized for the full page laid out by Show: four columns reach 605.5 to either side of 620
        // available, and seven rows run from 228 down to -212 within 230 each way.
        g.RectTransform.SizeDelta = new Vector2(1240, 460);
        g.RectTransform.AnchoredPosition = new Vector2(0, -100);
        grid = g.Transform;
        status = Label(root, "Click a sound to play it. Keys: Tab, arrows, Enter; Esc stops everything.", 24, new Vector2(0, -336), new Vector2(1240, 40));
    }

    private static Transform Row(Transform parent, string name, Vector2 pos)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform.AnchoredPosition = pos;
        o.RectTransform.SizeDelta = new Vector2(1240, 60);
        return o.Transform;
    }

    private static Text Label(Transform parent, string text, float size, Vector2 pos, Vector2 box, bool bold = false) =>
        Art.Label(parent, text, size, pos, box, bold);

    private Button MakeButton(Transform parent, string label, Color colour, Vector2 pos, Vector2 size, float font, Action click)
    {
        var img = SceneObject.CreateUI(label, parent).AddComponent<Image>();
        img.Sprite = Face(colour, colour.ToString());
        img.Type = Image.ImageType.Sliced;
        img.PixelsPerUnitMultiplier = 2.2f;
        img.RectTransform.AnchoredPosition = pos;
        img.RectTransform.SizeDelta = size;
        var b = img.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(click);
        // The text is a child of the button's image, so Clear removes both by destroying the
        // button alone.
        Label(img.Transform, label, font, new Vector2(0, 3), size - new Vector2(16, 8), bold: true);
        return b;
    }

    private static void Clear(Transform t)
    {
        // Works on a copy of the children, since destroying them may change the collection being
        // walked.
        foreach (var c in t.Children.ToArray()) SceneObject.Destroy(c.SceneObject);
    }

    private List<(string Set, List<string> Keys)> Sets => sets[kind];

    /// <summary>
    /// Redraws everything from kind, setIndex and keyIndex, bringing the indices into range first.
    /// Call it after each change to them, because the buttons' handlers rely on the lists that were
    /// current when they were made.
    /// </summary>
    private void Show()
    {
        Clear(tabs);
        Clear(setRow);
        Clear(grid);
        var cats = new[] { Kind.Music, Kind.SFX, Kind.VO };
        for (int i = 0; i < cats.Length; i++)
        {
            // A fresh variable for each pass. The loop's i is shared by all the handlers and would
            // already be 3 when a button is clicked.
            var k = cats[i];
            MakeButton(tabs, k.ToString(), k == kind ? Art.Coral : Art.Cream, new Vector2(-260 + 260 * i, 0), new Vector2(230, 64), 28,
                () => { kind = k; setIndex = keyIndex = 0; Show(); });
        }
        // The tabs are already drawn here, so another category can still be clicked.
        if (Sets.Count == 0) { status.Value = "Nothing loaded for " + kind; return; }
        setIndex = Math.Clamp(setIndex, 0, Sets.Count - 1);
        // Up to five sets get the full 230 width and more share 1200: ten sets get 120 each. The
        // row is centred, so three sets stand at x -238, 0 and 238.
        float w = Math.Min(230, 1200f / Sets.Count);
        for (int i = 0; i < Sets.Count; i++)
        {
            int si = i;
            var (name, keys) = Sets[i];
            MakeButton(setRow, name + " " + keys.Count, i == setIndex ? Art.Sun : Art.Cream,
                new Vector2((i - (Sets.Count - 1) / 2f) * (w + 8), 0), new Vector2(w, 56), 22, () => { setIndex = si; keyIndex = 0; Show(); });
        }
        var list = Sets[setIndex].Keys;
        keyIndex = list.Count == 0 ? 0 : Math.Clamp(keyIndex, 0, list.Count - 1);
        // The page follows the selected key, so moving past the last cell turns the page. Key 30
        // is on page 1, which starts at key 28, and takes slot 2.
        int page = keyIndex / PageSize;
        for (int i = page * PageSize; i < Math.Min(list.Count, (page + 1) * PageSize); i++)
        {
            int slot = i - page * PageSize, ki = i;
            // Integer division gives the row and the remainder the column: slot 5 is column 1 of
            // row 1, at x -152.5 and y 136.
            var pos = new Vector2((slot % Columns - 1.5f) * 305, 200 - slot / Columns * 64);
            MakeButton(grid, list[i], i == keyIndex ? Art.Turquoise : Art.Cream, pos, new Vector2(296, 56), 20,
                () => { keyIndex = ki; Play(new Entry(kind, Sets[setIndex].Set, list[ki])); Show(); });
        }
        // The page count is rounded up: 30 keys give (30 + 27) / 28 = 2 pages.
        heading.Value = "Sound check: " + kind + " / " + Sets[setIndex].Set + (list.Count > PageSize ? $"  (page {page + 1} of {(list.Count + PageSize - 1) / PageSize})" : "");
    }

    // -- playing ---------------------------------------------------------------------------------

    private void Play(Entry e)
    {
        var q = QuirraSound.instance;
        float length = 0f;
        switch (e.Kind)
        {
            case Kind.Music:
                // Set names are expected to match the enum's members. TryParse does not throw on
                // an unknown name but leaves the enum's zero value, and the same holds for the
                // other two kinds.
                Enum.TryParse<QuirraSoundMusic>(e.Set, out var m);
                q.PlayMusicCrossFade(e.Key, m, 1f, 2f, 2f);
                // The entry came from this store, so both lookups find their key; a null clip
                // counts as 0 seconds.
                length = q.StoredMusicSets[e.Set][e.Key]?.Length ?? 0f;
                break;
            case Kind.SFX:
                Enum.TryParse<QuirraSoundSFX>(e.Set, out var s);
                length = q.GetSoundTime(e.Key, s);
                // Keys ending in "-loop" work as a switch, since a loop does not end by itself:
                // playing one that is already running stops it.
                if (e.Key.EndsWith("-loop"))
                {
                    if (q.IsSoundLoopPlaying(e.Key, s)) q.StopSoundLooping(e.Key, s);
                    else q.PlaySoundLooping(e.Key, s);
                }
                else q.PlaySound(e.Key, s);
                break;
            case Kind.VO:
                Enum.TryParse<QuirraSoundVO>(e.Set, out var v);
                q.PlayVO(e.Key, v);
                length = q.GetVOTime(e.Key, v);
                break;
        }
        status.Value = "Playing " + e.Kind + " " + e.Set + "/" + e.Key + $"  ({length:0.00} s)";
        Log.Info("SoundCheck plays " + e.Kind + " " + e.Set + "/" + e.Key);
    }

    protected override void Update()
    {
        // The last entry leaves the queue as it starts, so the keys work again from the next
        // frame.
        if (autoplay.Count > 0) { Autoplay(); return; }
        if (Sets.Count == 0) return;
        var keys = Sets[setIndex].Keys;
        // Stays true unless no branch matches, so Show runs only in frames with a handled key. The
        // else chain takes one key per frame.
        bool changed = true;
        // Stepping back adds Count - 1 instead of subtracting 1, because the remainder of a
        // negative number is negative in C#: from 0 of 5 it goes to 4. The Count tests on the key
        // branches prevent a remainder by zero.
        if (Input.GetKeyDown(Key.Tab)) { kind = (Kind)(((int)kind + 1) % 3); setIndex = keyIndex = 0; }
        else if (Input.GetKeyDown(Key.Right)) { setIndex = (setIndex + 1) % Sets.Count; keyIndex = 0; }
        else if (Input.GetKeyDown(Key.Left)) { setIndex = (setIndex + Sets.Count - 1) % Sets.Count; keyIndex = 0; }
        else if (Input.GetKeyDown(Key.Down) && keys.Count > 0) keyIndex = (keyIndex + 1) % keys.Count;
        else if (Input.GetKeyDown(Key.Up) && keys.Count > 0) keyIndex = (keyIndex + keys.Count - 1) % keys.Count;
        else if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) && keys.Count > 0)
            Play(new Entry(kind, Sets[setIndex].Set, keys[keyIndex]));
        else if (Input.GetKeyDown(Key.Back))
        {
            var q = QuirraSound.instance;
            q.StopVO(); q.StopSoundOverride(); q.StopAllSoundLooping(); q.PlayMusicCrossFade("", QuirraSoundMusic.All);
            status.Value = "Stopped";
        }
        else changed = false;
        if (changed) Show();
    }

    private void Autoplay()
    {
        // Counts in unscaled time, so a changed or paused game speed does not hold up the walk.
        autoplayWait -= Time.UnscaledDelta;
        var q = QuirraSound.instance;
        // Both must be over, the pause and any voice. A spoken line is therefore heard to its end,
        // however long it is.
        if (autoplayWait > 0f || q.IsAnyVOPlaying()) return;
        var e = autoplay[0];
        autoplay.RemoveAt(0);
        kind = e.Kind;
        // FindIndex and IndexOf give -1 when nothing matches; Max turns that into the first item.
        setIndex = Math.Max(0, Sets.FindIndex(s => s.Set == e.Set));
        keyIndex = Math.Max(0, Sets[setIndex].Keys.IndexOf(e.Key));
        Play(e);
        Show();
        // Music gets 4 seconds to be heard. Sounds get 0.6, so a long one may still ring when the
        // next begins.
        autoplayWait = e.Kind == Kind.Music ? 4f : 0.6f;
        // Nothing else in the walk would end a loop. The routine stops it after 1.5 real seconds
        // while the queue moves on, so loops next to each other overlap for a moment.
        if (e.Kind == Kind.SFX && e.Key.EndsWith("-loop"))
            StartRoutine(StopLoopLater(e));
    }

    private System.Collections.IEnumerator StopLoopLater(Entry e)
    {
        yield return new WaitRealSeconds(1.5f);
        // Stops by the entry passed in, not by the current selection, which has usually moved on
        // by now.
        Enum.TryParse<QuirraSoundSFX>(e.Set, out var s);
        QuirraSound.instance.StopSoundLooping(e.Key, s);
    }
}
