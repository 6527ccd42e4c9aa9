namespace Zibworks.Engine.Json;

/// <summary>
/// Malformed JSON text or a malformed tagged byte form. <see cref="Position"/> is the character offset
/// in text or the byte offset in the byte form where reading stopped.
/// </summary>
public sealed class JsonFormatException : Exception
{
    public JsonFormatException(string message, long position) : base(message) { Position = position; }

    public long Position { get; }
}
