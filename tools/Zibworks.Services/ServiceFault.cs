namespace Zibworks.Services;

/// <summary>How the local server misbehaves on purpose, so the game's handling of a bad service can be seen and tested.</summary>
public enum ServiceFault
{
    /// <summary>Answers from the files.</summary>
    None,
    /// <summary>Answers from the files after <see cref="ServicesServer.SlowDelay"/>.</summary>
    Slow,
    /// <summary>Never answers (until the client gives up or the server stops).</summary>
    Hang,
    /// <summary>An HTTP 500 error.</summary>
    Fail,
    /// <summary>A body that is neither JSON nor a picture.</summary>
    Garbage,
    /// <summary>JSON of the wrong shape (fields of the wrong kind); for pictures, a JPEG instead of a PNG.</summary>
    WrongShape,
    /// <summary>A body of many megabytes.</summary>
    Huge,
    /// <summary>A redirect to another host.</summary>
    Redirect,
}
