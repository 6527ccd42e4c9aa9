using System.Globalization;

namespace Zibworks.Engine.Audio;

/// <summary>A bus of the mixer: its level in decibels applies to every source routed to it or to a group below it.</summary>
public sealed class AudioMixerGroup
{
    public string Name { get; }
    public AudioMixerGroup Parent { get; }
    public AudioMixer Mixer { get; }
    /// <summary>Level in decibels, −80 (silent) to +20.</summary>
    public float VolumeDb { get; internal set; }
    /// <summary>Extra attenuation from ducking, in decibels (0 or below); eased by the mixer every frame.</summary>
    public float DuckDb { get; internal set; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup parent, float volumeDb)
    {
        Mixer = mixer; Name = name; Parent = parent; VolumeDb = volumeDb;
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent)
                g *= x.VolumeDb <= AudioMixer.MinDb ? 0f : MathF.Pow(10f, (x.VolumeDb + x.DuckDb) / 20f);
            return g;
        }
    }

    public bool IsUnder(AudioMixerGroup other)
    {
        for (var x = this; x != null; x = x.Parent)
            if (x == other) return true;
        return false;
    }

    public override string ToString() => Path;
}

/// <summary>
/// Named groups in a tree with exposed volume parameters in decibels, and optional ducking (a group
/// lowered while another one sounds). Read from a small text file:
/// <code>
/// group NAME PARENT|- PARAMETER|- LEVEL_DB
/// duck GROUP under TRIGGER AMOUNT_DB ATTACK_S RELEASE_S
/// </code>
/// with "#" starting a comment.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f, MaxDb = 20f;

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> parameters = new(StringComparer.Ordinal);
    private readonly List<Duck> ducks = new();

    private sealed record Duck(AudioMixerGroup Target, AudioMixerGroup Trigger, float AmountDb, float Attack, float Release);

    public string Name { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ExposedParameters => parameters.Keys;

    public AudioMixer(string name) { Name = name; }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup parent = null, string parameter = null, float volumeDb = 0f)
    {
        var g = new AudioMixerGroup(this, name, parent, Math.Clamp(volumeDb, MinDb, MaxDb));
        groups.Add(g);
        if (!string.IsNullOrEmpty(parameter)) parameters[parameter] = g;
        return g;
    }

    public void AddDuck(AudioMixerGroup target, AudioMixerGroup trigger, float amountDb, float attack, float release) =>
        ducks.Add(new Duck(target, trigger, Math.Min(0f, amountDb), Math.Max(0.001f, attack), Math.Max(0.001f, release)));

    /// <summary>Groups whose path or name contains the text, in the order they were declared.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return groups.ToArray();
        return groups.Where(g => g.Path.Contains(subPath, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Sets an exposed parameter (decibels, clamped to −80..+20); false when the mixer has no such parameter.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name == null || !parameters.TryGetValue(name, out var g)) return false;
        g.VolumeDb = float.IsNaN(value) ? MinDb : Math.Clamp(value, MinDb, MaxDb);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (name == null || !parameters.TryGetValue(name, out var g)) return false;
        value = g.VolumeDb;
        return true;
    }

    /// <summary>Eases ducked groups toward their target; <paramref name="sounding"/> tells whether a group has a sounding source.</summary>
    internal void UpdateDucking(float dt, Func<AudioMixerGroup, bool> sounding)
    {
        foreach (var d in ducks)
        {
            float target = sounding(d.Trigger) ? d.AmountDb : 0f;
            float rate = Math.Abs(d.AmountDb) / (target < d.Target.DuckDb ? d.Attack : d.Release);
            float now = d.Target.DuckDb;
            now = now < target ? Math.Min(target, now + rate * dt) : Math.Max(target, now - rate * dt);
            d.Target.DuckDb = now;
        }
    }

    /// <summary>Reads a mixer description; a bad line fails with the file and line number.</summary>
    public static AudioMixer Parse(string name, string text)
    {
        var mixer = new AudioMixer(name);
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var w = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            string where = name + " line " + (i + 1);
            AudioMixerGroup Group(string n) =>
                mixer.groups.FirstOrDefault(g => g.Name == n) ?? throw new InvalidDataException(where + ": unknown group " + n);
            float Number(string s) =>
                float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new InvalidDataException(where + ": not a number: " + s);
            if (w[0] == "group" && w.Length == 5)
            {
                if (mixer.groups.Any(g => g.Name == w[1])) throw new InvalidDataException(where + ": group " + w[1] + " is declared twice");
                mixer.AddGroup(w[1], w[2] == "-" ? null : Group(w[2]), w[3] == "-" ? null : w[3], Number(w[4]));
            }
            else if (w[0] == "duck" && w.Length == 7 && w[2] == "under")
                mixer.AddDuck(Group(w[1]), Group(w[3]), Number(w[4]), Number(w[5]), Number(w[6]));
            else throw new InvalidDataException(where + ": expected \"group NAME PARENT PARAMETER DB\" or \"duck GROUP under GROUP DB ATTACK RELEASE\"");
        }
        return mixer;
    }
}
