namespace Zibworks.Game;

/// <summary>Music sets; a member's name with "__" written "/" is the set's folder in the bundle.</summary>
public enum QuirraSoundMusic { All = 0 }

/// <summary>Effect sets.</summary>
public enum QuirraSoundSFX { All = 0, Game = 1, Menu = 2, Obstacles = 3, Tools = 4 }

/// <summary>Voice-over sets. There is no shared set here, so the short forms of the voice calls only log.</summary>
public enum QuirraSoundVO { Game = 0, GIF = 1, Help = 2, Menu = 3, Tools = 4 }

public struct QuirraSoundMusicData
{
    public string filename;
    public QuirraSoundMusic set;
    public QuirraSoundMusicData(string filename, QuirraSoundMusic set) { this.filename = filename; this.set = set; }
}

public struct QuirraSoundSFXData
{
    public string filename;
    public QuirraSoundSFX set;
    public QuirraSoundSFXData(string filename, QuirraSoundSFX set) { this.filename = filename; this.set = set; }
}

public struct QuirraSoundVOData
{
    public string filename;
    public QuirraSoundVO set;
    public QuirraSoundVOData(string filename, QuirraSoundVO set) { this.filename = filename; this.set = set; }
}

/// <summary>One line still to come in a voice chain.</summary>
public struct QuirraSoundVOChain
{
    public string filename;
    public QuirraSoundVO set;
    public float volume;
    public float delay;
    public QuirraSoundVOChain(string filename, QuirraSoundVO set, float volume, float delay)
    {
        this.filename = filename; this.set = set; this.volume = volume; this.delay = delay;
    }
}

/// <summary>Maps the running platform to the folder of its bundles.</summary>
public sealed class QuirraSoundPlatformData
{
    /// <summary>The engine's platform identifier (see <see cref="QuirraSound.RunningPlatform"/>).</summary>
    public string runtimePlatform;
    public string buildPlatformFolder;
    public QuirraSoundPlatformData() { }
    public QuirraSoundPlatformData(string runtimePlatform, string buildPlatformFolder)
    {
        this.runtimePlatform = runtimePlatform; this.buildPlatformFolder = buildPlatformFolder;
    }
}

/// <summary>Returned by an override effect that started; lets the caller give it an identifier with SetID.</summary>
public sealed class QuirraSoundSFXType
{
    public QuirraSound quirraSound;
    public QuirraSoundSFXType(QuirraSound sound) { quirraSound = sound; }
}

/// <summary>Returned by a voice line that started; lets the caller give it an identifier with SetID.</summary>
public sealed class QuirraSoundVOType
{
    public QuirraSound quirraSound;
    public QuirraSoundVOType(QuirraSound sound) { quirraSound = sound; }
}
