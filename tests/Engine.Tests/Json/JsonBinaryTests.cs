/*
 * Pins the binary JSON form down to its bytes and checks that bad input fails in one known way.
 * Each value starts with a tag byte; objects and arrays follow it with a four-byte little-endian
 * count, while text and keys have a variable-size length before their UTF-8 bytes. Tests write
 * nodes with ToBytes, read them with FromBytes and compare bytes, tags or text.
 */
using System.Text;
using Zibworks.Engine.Json;

namespace Zibworks.Engine.Tests.Json;

public class JsonBinaryTests
{
    /// <summary>
    /// Joins the parts in order: a string becomes raw UTF-8 with no length in front, an int a
    /// single byte, and anything else must be a byte array or the cast throws. Callers therefore
    /// spell out lengths and counts.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var p in parts)
        {
            if (p is string s) list.AddRange(Encoding.UTF8.GetBytes(s));
            else if (p is int i) list.Add((byte)i);
            else list.AddRange((byte[])p);
        }
        return list.ToArray();
    }

    [Fact]
    public void TutorialRecordComesOutByteForByteAndReadsBack()
    {
        var record = JsonNode.NewObject();
        record["tutorials"] = JsonNode.NewArray().Add(JsonNode.NewObject().Add("tutorial", "level"));
        // From the left: object, 1 member, 9-byte key, array, 1 item, object, 1 member, 8-byte
        // key, text of 5 bytes.
        var expected = Bytes(0x02, 1, 0, 0, 0, 0x09, "tutorials", 0x01, 1, 0, 0, 0, 0x02, 1, 0, 0, 0, 0x08, "tutorial", 0x03, 0x05, "level");
        Assert.Equal(expected, record.ToBytes());
        var back = JsonNode.FromBytes(expected);
        Assert.Equal("{\"tutorials\":[{\"tutorial\":\"level\"}]}", back.ToString());
    }

    [Fact]
    public void LevelEntryStoresNumbersAsInt32WhetherTheyAreNumbersOrDecimalText()
    {
        var expected = Bytes(0x02, 2, 0, 0, 0, 0x05, "world", 0x04, 2, 0, 0, 0, 0x05, "level", 0x04, 3, 0, 0, 0);
        Assert.Equal(expected, JsonNode.NewObject().Add("world", 2).Add("level", 3).ToBytes());
        Assert.Equal(expected, JsonNode.NewObject().Add("world", "2").Add("level", "3").ToBytes());
        Assert.Equal("{\"world\":2,\"level\":3}", JsonNode.FromBytes(expected).ToString());
    }

    /// <summary>
    /// A number or bool tag is used only if the value prints back as the same text. "007" would
    /// print as 7 and "1.50" as 1.5, so both stay text. "2147483648" is one past the Int32 maximum
    /// and a float would print it with an exponent, so it becomes a double. "-0" would lose its
    /// sign as an integer but keeps it as a float.
    /// </summary>
    [Theory]
    [InlineData("3", JsonBinary.TagInt)]
    [InlineData("-2147483648", JsonBinary.TagInt)]
    [InlineData("2147483648", JsonBinary.TagDouble)]
    [InlineData("007", JsonBinary.TagText)]
    [InlineData("+3", JsonBinary.TagText)]
    [InlineData(" 3", JsonBinary.TagText)]
    [InlineData("1.5", JsonBinary.TagFloat)]
    [InlineData("0.1", JsonBinary.TagFloat)]
    [InlineData("3.14159265358979", JsonBinary.TagDouble)]
    [InlineData("1.50", JsonBinary.TagText)]
    [InlineData("true", JsonBinary.TagBool)]
    [InlineData("false", JsonBinary.TagBool)]
    [InlineData("True", JsonBinary.TagText)]
    [InlineData("(12.3, -5.1)", JsonBinary.TagText)]
    [InlineData("sticker_gear", JsonBinary.TagText)]
    [InlineData("", JsonBinary.TagText)]
    [InlineData("-5", JsonBinary.TagInt)]
    [InlineData("-0", JsonBinary.TagFloat)]
    [InlineData("1.0", JsonBinary.TagText)]
    [InlineData("1e5", JsonBinary.TagText)]
    [InlineData("1E+20", JsonBinary.TagFloat)]
    [InlineData("3000000000", JsonBinary.TagDouble)]
    [InlineData("12345678901234567890", JsonBinary.TagText)]
    [InlineData("pattern_\u00e9t\u00e9 \U0001F916", JsonBinary.TagText)]
    public void TagChoiceFollowsTheStandardTextOfTheValue(string text, byte tag)
    {
        Assert.Equal(tag, JsonBinary.ChooseTag(text));
        var bytes = JsonNode.From(text).ToBytes();
        Assert.Equal(tag, bytes[0]);
        Assert.Equal(text, JsonNode.FromBytes(bytes).AsString); // a value reads back as its own text
    }

    [Fact]
    public void TypedValuesRoundTripThroughEveryTag()
    {
        var doc = JsonNode.Parse("{\"i\":-7,\"f\":0.25,\"d\":0.30000000000000004,\"b\":true,\"s\":\"h\u00e9llo\",\"n\":null,\"a\":[[],{}],\"l\":4000000000}");
        var back = JsonNode.FromBytes(doc.ToBytes());
        Assert.Equal(JsonKind.Integer, back["i"].Kind);
        Assert.Equal(0.25, back["f"].AsDouble);
        Assert.Equal(0.30000000000000004, back["d"].AsDouble);
        Assert.True(back["b"].AsBool);
        Assert.Equal("h\u00e9llo", back["s"].AsString);
        Assert.Equal("null", back["n"].AsString);
        // Past the Int32 range this travels as a double, which holds whole numbers exactly up to
        // 2^53.
        Assert.Equal(4000000000L, back["l"].AsLong);
        Assert.Equal("[[],{}]", back["a"].ToString());
        Assert.Equal(0.1f, JsonNode.FromBytes(JsonNode.From(0.1).ToBytes()).AsFloat);
    }

    [Theory]
    [InlineData(new byte[] { 7, 0, 0, 0, 0x40 }, "2")]                          // float 2.0
    [InlineData(new byte[] { 5, 0, 0, 0, 0, 0, 0, 0x59, 0xC0 }, "-100")]         // double -100.0
    [InlineData(new byte[] { 7, 0, 0, 0x20, 0x40 }, "2.5")]
    public void AWholeNumberStoredAsAFloatReadsAsItsStandardTextAndWritesBackTheSame(byte[] value, string text)
    {
        // Only another writer stores these (this one gives a whole number tag 4); read, write, read agree.
        var data = new byte[] { 2, 1, 0, 0, 0, 1, (byte)'v' }.Concat(value).ToArray();
        // The value is wrapped as the one member of an object. A float 2.0 reads as 2 and is
        // written back as an integer, so the first rewrite may change the bytes; after that, nodes
        // and bytes must agree.
        var first = JsonNode.FromBytes(data);
        var again = JsonNode.FromBytes(first.ToBytes());
        Assert.Equal(text, first["v"].AsString);
        Assert.True(JsonNode.DeepEquals(first, again), first + " then " + again);
        Assert.Equal(first.ToBytes(), again.ToBytes());
    }

    [Fact]
    public void LongStringsUseMultiByteLengths()
    {
        string s = new string('x', 300);
        var bytes = JsonNode.From(s).ToBytes();
        // 300 is 2 × 128 + 44: the low seven bits come first with the high bit set to say more
        // follows, 0x2C + 0x80 = 0xAC, then 2.
        Assert.Equal(new byte[] { 0x03, 0xAC, 0x02 }, bytes[..3]);
        Assert.Equal(s, JsonNode.FromBytes(bytes).AsString);
        Assert.Equal("a\uFFFD", JsonNode.FromBytes(JsonNode.From("a\ud83d").ToBytes()).AsString); // lone surrogate
    }

    [Theory]
    [InlineData(new byte[] { 9 }, 9)]
    [InlineData(new byte[] { 0 }, 0)]
    [InlineData(new byte[] { 2, 1, 0, 0, 0, 1, (byte)'k', 200 }, 200)]
    public void UnknownTagFailsWithItsNumber(byte[] data, int tag)
    {
        var e = Assert.Throws<JsonFormatException>(() => JsonNode.FromBytes(data));
        Assert.Equal("Error deserializing JSON. Unknown tag: " + tag, e.Message);
    }

    /// <summary>
    /// The rows cover data that ends early, counts of the Int32 maximum and of -1, lengths beyond
    /// 32 bits, broken UTF-8 (0xC3 needs a continuation byte, which 0x28 is not) and bytes left
    /// over after a finished value. Assert.Throws wants the exact type, so an out-of-memory or
    /// index error would fail the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 2, 1, 0 })]
    [InlineData(new byte[] { 2, 1, 0, 0, 0, 5, (byte)'a' })]
    [InlineData(new byte[] { 4, 1, 2 })]
    [InlineData(new byte[] { 5, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(new byte[] { 1, 0xFF, 0xFF, 0xFF, 0x7F })]
    [InlineData(new byte[] { 1, 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 2, 0, 0, 0, 0x40, 1 })]
    [InlineData(new byte[] { 3, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })]
    [InlineData(new byte[] { 3, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 })]
    [InlineData(new byte[] { 3, 2, 0xC3, 0x28 })]
    [InlineData(new byte[] { 3, 0x80, 0x80, 0x80, 0x80, 0x10 })] // a length past 32 bits, not a wrapped-round 0
    [InlineData(new byte[] { 2, 0, 0, 0, 0, 3, 1, (byte)'x' })]    // a member count that lost members
    public void TruncatedOrAbsurdDataFailsCleanly(byte[] data)
    {
        var e = Assert.Throws<JsonFormatException>(() => JsonNode.FromBytes(data));
        Assert.StartsWith("Error deserializing JSON. ", e.Message);
    }

    [Fact]
    public void DeepNestingFailsCleanlyAndEveryTruncationOfARealRecordFails()
    {
        var deep = new List<byte>();
        // Each round opens an array of one item, 100,000 deep. Unlimited recursion would overflow
        // the stack, which ends the process and cannot be caught.
        for (int i = 0; i < 100000; i++) deep.AddRange(new byte[] { 1, 1, 0, 0, 0 });
        Assert.Throws<JsonFormatException>(() => JsonNode.FromBytes(deep.ToArray()));

        var record = JsonNode.Parse("{\"a\":[{\"world\":1,\"level\":2},{\"s\":\"(1.0, 2.0)\"}],\"b\":true,\"c\":1.5}");
        var bytes = record.ToBytes();
        // The outer count promises three members, so each shorter prefix, the empty one included,
        // must be rejected.
        for (int n = 0; n < bytes.Length; n++)
            Assert.Throws<JsonFormatException>(() => JsonNode.FromBytes(bytes[..n]));
    }

    [Fact]
    public void Base64Form()
    {
        var doc = JsonNode.NewObject().Add("data", JsonNode.NewArray().Add(JsonNode.NewObject().Add("file", "replaceWithDestPath/model/a.bin")));
        var back = JsonBinary.FromBase64(JsonBinary.ToBase64(doc));
        Assert.Equal("replaceWithDestPath/model/a.bin", back["data"][0]["file"].AsString);
        // Bad Base64 must raise the same exception type as bad bytes, so callers have one type to
        // catch.
        Assert.Throws<JsonFormatException>(() => JsonBinary.FromBase64("not base64!"));
    }
}
