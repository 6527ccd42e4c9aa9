using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Zibworks.Engine.Json;

/// <summary>
/// The tagged byte form of a JSON tree (the save file and the speech model manifest use it).
/// One tag byte per node: 1 array (int32 count, nodes), 2 object (int32 count, key + node per member),
/// 3 text, 4 int32, 5 64-bit float, 6 boolean (one byte), 7 32-bit float. Numbers are little-endian;
/// a string is its UTF-8 byte count as a 7-bit variable-length integer, then the bytes.
/// <para>A value is written with the first of the tags 4, 7, 5, 6 whose standard text gives back the
/// value's text exactly, else as text; so the string "3" is stored as an int32 and reads back as the
/// integer 3, whose text is "3" again. Null has no tag and is stored as the text "null".</para>
/// </summary>
public static class JsonBinary
{
    public const byte TagArray = 1;
    public const byte TagObject = 2;
    public const byte TagText = 3;
    public const byte TagInt = 4;
    public const byte TagDouble = 5;
    public const byte TagBool = 6;
    public const byte TagFloat = 7;

    /// <summary>Deeper nesting than this is refused instead of running out of stack.</summary>
    public const int MaxDepth = 512;

    public const string UnknownTagMessage = "Error deserializing JSON. Unknown tag: ";

    // Reading refuses bytes that are not UTF-8; writing turns a lone surrogate into U+FFFD instead of failing.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding Utf8Lenient = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // The size of the last tree written: the next one (the same record saved again) rarely differs much,
    // so its buffer is made once instead of growing by doubling.
    private static int lastSize = 256;

    public static byte[] ToBytes(JsonNode node)
    {
        using var stream = new MemoryStream(Volatile.Read(ref lastSize) + 256);
        Write(node, stream);
        Volatile.Write(ref lastSize, (int)stream.Length);
        return stream.ToArray();
    }

    public static void Write(JsonNode node, Stream stream)
    {
        using var writer = new BinaryWriter(stream, Utf8Lenient, leaveOpen: true);
        WriteNode(writer, node);
    }

    public static JsonNode FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var reader = new Reader(data);
        var node = reader.ReadNode(0);
        // Bytes after the root mean a count was damaged and part of the tree would be dropped unseen.
        reader.RequireEnd();
        return node;
    }

    public static JsonNode FromBase64(string base64)
    {
        byte[] data;
        try { data = Convert.FromBase64String(base64 ?? ""); }
        catch (FormatException e) { throw new JsonFormatException("Error deserializing JSON. Bad Base64 text: " + e.Message, 0); }
        return FromBytes(data);
    }

    public static string ToBase64(JsonNode node) => Convert.ToBase64String(ToBytes(node));

    /// <summary>The tag a value node is written with, by the text rule above.</summary>
    public static byte ChooseTag(string text)
    {
        var inv = CultureInfo.InvariantCulture;
        // A number's standard text begins with a digit, a minus, or is Infinity or NaN: any other text
        // (names, vector texts) is not tried as three kinds of number first.
        char c = text.Length > 0 ? text[0] : ' ';
        if (!char.IsAsciiDigit(c) && c != '-' && c != 'I' && c != 'N')
            return text == "true" || text == "false" ? TagBool : TagText;
        if (IsIntText(text)) return TagInt;
        if (float.TryParse(text, NumberStyles.Float, inv, out float f) && f.ToString(inv) == text) return TagFloat;
        if (double.TryParse(text, NumberStyles.Float, inv, out double d) && d.ToString(inv) == text) return TagDouble;
        if (text == "true" || text == "false") return TagBool;
        return TagText;
    }

    /// <summary>Whether the text is an int32's standard text ("0", "-12", never "007", "-0" or "+1"), without making that text to compare.</summary>
    private static bool IsIntText(string text)
    {
        int start = text.Length > 0 && text[0] == '-' ? 1 : 0;
        int digits = text.Length - start;
        if (digits < 1 || digits > 10) return false;
        for (int k = start; k < text.Length; k++)
            if (!char.IsAsciiDigit(text[k])) return false;
        if (text[start] == '0' && (digits > 1 || start == 1)) return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    }

    private static void WriteNode(BinaryWriter w, JsonNode node)
    {
        switch (node.Kind)
        {
            case JsonKind.Array:
                w.Write(TagArray);
                w.Write(node.Count);
                foreach (var e in node) WriteNode(w, e);
                return;
            case JsonKind.Object:
                w.Write(TagObject);
                w.Write(node.Count);
                foreach (var m in node.Members)
                {
                    WriteString(w, m.Key);
                    WriteNode(w, m.Value);
                }
                return;
        }
        // An int's and a boolean's standard texts choose their own tags: no text is made to find that out.
        if (node.Kind == JsonKind.Integer && node.AsLong is >= int.MinValue and <= int.MaxValue)
        {
            w.Write(TagInt);
            w.Write((int)node.AsLong);
            return;
        }
        if (node.Kind == JsonKind.Bool)
        {
            w.Write(TagBool);
            w.Write((byte)(node.AsBool ? 1 : 0));
            return;
        }
        string text = node.Kind is JsonKind.Null or JsonKind.Absent ? "null" : node.AsString;
        byte tag = ChooseTag(text);
        w.Write(tag);
        var inv = CultureInfo.InvariantCulture;
        switch (tag)
        {
            case TagInt: w.Write(int.Parse(text, NumberStyles.Integer, inv)); break;
            case TagFloat: w.Write(float.Parse(text, NumberStyles.Float, inv)); break;
            case TagDouble: w.Write(double.Parse(text, NumberStyles.Float, inv)); break;
            case TagBool: w.Write((byte)(text == "true" ? 1 : 0)); break;
            default: WriteString(w, text); break;
        }
    }

    // BinaryWriter writes little-endian and 7-bit length prefixes on every platform.
    private static void WriteString(BinaryWriter w, string s) => w.Write(s);

    private sealed class Reader
    {
        private readonly byte[] data;
        private int pos;

        public Reader(byte[] data) { this.data = data; }

        public JsonNode ReadNode(int depth)
        {
            if (depth > MaxDepth) throw Fail("nesting deeper than " + MaxDepth);
            int tagAt = pos;
            byte tag = ReadByte("a tag");
            switch (tag)
            {
                case TagArray:
                {
                    // Every element takes at least one byte: a count beyond what is left is corrupt.
                    int count = ReadCount(1, "array");
                    var node = JsonNode.NewArray();
                    for (int i = 0; i < count; i++) node.Add(ReadNode(depth + 1));
                    return node;
                }
                case TagObject:
                {
                    int count = ReadCount(2, "object");
                    var node = JsonNode.NewObject();
                    for (int i = 0; i < count; i++)
                    {
                        string key = ReadString();
                        node[key] = ReadNode(depth + 1);
                    }
                    return node;
                }
                case TagText: return JsonNode.From(ReadString());
                case TagInt: return JsonNode.From((long)BinaryPrimitives.ReadInt32LittleEndian(Take(4, "an int32")));
                case TagDouble: return Number(BinaryPrimitives.ReadDoubleLittleEndian(Take(8, "a double")));
                case TagBool: return JsonNode.From(ReadByte("a boolean") != 0);
                case TagFloat: return Number(JsonNode.FloatToDouble(BinaryPrimitives.ReadSingleLittleEndian(Take(4, "a float"))));
                default:
                    pos = tagAt;
                    throw new JsonFormatException(UnknownTagMessage + tag, tagAt);
            }
        }

        // A number becomes its standard text again: one whose text is an integer's (2.0 stored as a float,
        // which this writer never does) reads as that integer, so writing it back and reading again agree.
        private static JsonNode Number(double value)
        {
            var node = JsonNode.From(value);
            string text = node.AsString;
            return ChooseTag(text) == TagInt ? JsonNode.From((long)int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture)) : node;
        }

        public void RequireEnd()
        {
            if (pos < data.Length) throw Fail((data.Length - pos) + " bytes follow the end of the tree");
        }

        private int ReadCount(int minBytesEach, string what)
        {
            int count = BinaryPrimitives.ReadInt32LittleEndian(Take(4, "the " + what + " count"));
            if (count < 0 || (long)count * minBytesEach > data.Length - pos)
                throw Fail("the " + what + " count " + count + " does not fit in the " + (data.Length - pos) + " bytes left");
            return count;
        }

        private string ReadString()
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw Fail("string length longer than five bytes");
                byte b = ReadByte("a string length");
                // The fifth byte holds only the top four bits of an int32; more would wrap round silently.
                if (shift == 28 && b > 0x0F) throw Fail("string length does not fit in 32 bits");
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (length < 0) throw Fail("negative string length");
            var bytes = Take(length, "a string of " + length + " bytes");
            try { return Utf8.GetString(bytes); }
            catch (DecoderFallbackException) { throw Fail("string is not UTF-8"); }
        }

        private byte ReadByte(string what)
        {
            if (pos >= data.Length) throw Fail("data ends where " + what + " was expected");
            return data[pos++];
        }

        private ReadOnlySpan<byte> Take(int count, string what)
        {
            if (count > data.Length - pos) throw Fail("data ends inside " + what);
            var span = new ReadOnlySpan<byte>(data, pos, count);
            pos += count;
            return span;
        }

        private JsonFormatException Fail(string what) =>
            new("Error deserializing JSON. " + char.ToUpperInvariant(what[0]) + what[1..] + " (byte " + pos + ").", pos);
    }
}
