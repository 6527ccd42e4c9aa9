/*
 * Pins down how JsonNode turns text into a tree of nodes, reads values out of it and writes it
 * back. Most tests parse a short literal, query the node through indexers and typed accessors, and
 * compare exact values or exact output text. Others build documents in code, or feed broken text
 * and check the reported position. The tests share no state, so they can run in any order.
 */
using Zibworks.Engine.Json;

namespace Zibworks.Engine.Tests.Json;

public class JsonTextTests
{
    [Fact]
    public void ParseKeepsKeyOrderKindsAndWritesBackTheSameText()
    {
        // The literal mixes cases that are easily lost on a round trip: "z" before "a" would
        // change places if keys were sorted, 2.0 must not shrink to 2, and 12345678901 does not
        // fit in an int.
        const string text = "{\"z\":1,\"a\":[1.5,-2,true,null,\"x\\\"y\\n\"],\"m\":{},\"e\":[],\"f\":2.0,\"big\":12345678901}";
        var doc = JsonNode.Parse(text);
        Assert.Equal(new[] { "z", "a", "m", "e", "f", "big" }, doc.Keys);
        Assert.Equal(JsonKind.Integer, doc["z"].Kind);
        Assert.Equal(JsonKind.Float, doc["a"][0].Kind);
        Assert.Equal(JsonKind.Float, doc["f"].Kind);
        Assert.Equal(12345678901L, doc["big"].AsLong);
        Assert.Equal("x\"y\n", doc["a"][4].AsString);
        Assert.Equal(text, doc.ToString());
        // Indented text differs from the compact form, so it is parsed again and compared as a
        // tree instead of as a string.
        Assert.True(JsonNode.DeepEquals(doc, JsonNode.Parse(doc.ToString(indented: true))));
    }

    [Fact]
    public void IndentedTextUsesTwoBlanksPerLevel()
    {
        // The initialisers go through the indexer for objects and through Add for arrays, with 1
        // and "b" converted to nodes on the way. The empty object must stay "{}" on one line.
        var doc = new JsonNode(JsonKind.Object) { ["a"] = new JsonNode(JsonKind.Array) { 1, "b" }, ["c"] = JsonNode.NewObject() };
        Assert.Equal("{\n  \"a\": [\n    1,\n    \"b\"\n  ],\n  \"c\": {}\n}", doc.ToString(indented: true));
    }

    [Fact]
    public void MissingKeysAndIndicesReadAsZeroFalseAndNullAtAnyDepth()
    {
        var doc = JsonNode.Parse("{\"a\":{\"b\":[1]}}");
        // A failed lookup gives an absent node, not a C# null, which is why three misses in a row
        // can be chained without a check between them.
        var missing = doc["nope"]["deeper"][3];
        Assert.True(missing.IsAbsent);
        Assert.False(missing.Exists);
        Assert.Equal(0, missing.AsInt);
        Assert.Equal(0f, missing.AsFloat);
        Assert.False(missing.AsBool);
        Assert.Null(missing.AsString);
        Assert.Equal(0, missing.Count);
        Assert.Empty(missing.Keys);
        Assert.True(doc["a"]["b"][1].IsAbsent);
        Assert.True(doc["a"]["b"][-1].IsAbsent);
        Assert.Equal(1, doc["a"]["b"][0].AsInt);
        // AsArray and AsObject hand back the same node when the kind fits and null when it does
        // not, so they serve as a kind test too.
        Assert.Same(doc["a"]["b"], doc["a"]["b"].AsArray);
        Assert.Null(doc["a"].AsArray);
        Assert.Null(missing.AsObject);
        Assert.Same(doc["a"], doc["a"].AsObject);
    }

    /// <summary>
    /// Strings holding a number or a truth value convert like the plain value. -2.75 becomes -2, so
    /// AsInt cuts towards zero and does not round down to -3. "0.5" is true although its AsInt is
    /// 0, so AsBool must not be worked out from the int.
    /// </summary>
    [Theory]
    [InlineData("\"12\"", 12, 12.0, true, "12")]
    [InlineData("12", 12, 12.0, true, "12")]
    [InlineData("-2.75", -2, -2.75, true, "-2.75")]
    [InlineData("\"0.5\"", 0, 0.5, true, "0.5")]
    [InlineData("true", 1, 1.0, true, "true")]
    [InlineData("\"false\"", 0, 0.0, false, "false")]
    [InlineData("\"abc\"", 0, 0.0, false, "abc")]
    [InlineData("null", 0, 0.0, false, null)]
    public void TypedAccessorsConvertBetweenKinds(string json, int asInt, double asDouble, bool asBool, string asString)
    {
        var node = JsonNode.Parse(json);
        Assert.Equal(asInt, node.AsInt);
        Assert.Equal(asDouble, node.AsDouble);
        Assert.Equal(asBool, node.AsBool);
        Assert.Equal(asString, node.AsString);
    }

    [Fact]
    public void BuildingInCodeReplacesInPlaceRemovesAndClones()
    {
        var doc = JsonNode.NewObject();
        for (int i = 0; i < 20; i++) doc["k" + i] = i; // past the size where lookups use an index
        doc["k3"] = "three";
        // Replacing a value keeps its key where it was; removing and adding again would have moved
        // k3 to the end.
        Assert.Equal("k3", doc.Keys.ElementAt(3));
        Assert.Equal("three", doc["k3"].AsString);
        Assert.True(doc.Remove("k0"));
        Assert.False(doc.Remove("k0"));
        Assert.Equal(19, doc.Count);
        Assert.Equal(19, doc["k19"].AsInt);
        // An int index on an object counts positions. With k0 gone the order is k1, k2, k3, so
        // position 2 holds "three". Lookups by name must also survive that shift, as k19 shows.
        Assert.Equal("three", doc[2].AsString);
        var copy = doc.Clone();
        copy["k1"] = 100;
        Assert.Equal(1, doc["k1"].AsInt);
        // The cast selects the string conversion. The key then exists with a JSON null, which is
        // not the same as an absent key.
        doc["n"] = (string)null;
        Assert.True(doc["n"].IsNull);
        // Reading through an absent node is allowed, but writing to it throws, since the value
        // would have nowhere to go.
        Assert.Throws<InvalidOperationException>(() => JsonNode.Absent["x"] = 1);
        Assert.Throws<InvalidOperationException>(() => JsonNode.NewArray()["x"] = 1);
    }

    /// <summary>
    /// Columns count from 1 and point at the offending token: in {"a":1,} the closing brace is
    /// character 8. Text that ends too early is reported one past its end ("[1, 2" gives 6), but an
    /// unclosed string at its opening quote.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1)]
    [InlineData("{\"a\":1,}", 1, 8)]
    [InlineData("{\n  \"a\": tru }", 2, 8)]
    [InlineData("[1, 2", 1, 6)]
    [InlineData("\"open", 1, 1)]
    [InlineData("{\"a\" 1}", 1, 6)]
    [InlineData("[1] x", 1, 5)]
    [InlineData("[01]", 1, 3)]
    [InlineData("{\"x\": 1e400}", 1, 7)]     // beyond a double: it would be written back as null
    [InlineData("[-2e308]", 1, 2)]
    public void ParseErrorsNameLineAndColumn(string json, int line, int column)
    {
        var e = Assert.Throws<JsonFormatException>(() => JsonNode.Parse(json));
        Assert.Contains("line " + line + ", column " + column, e.Message);
        Assert.False(JsonNode.TryParse(json, out _, out string error));
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void DeepNestingFailsCleanly()
    {
        // The parser has to refuse this depth with its own exception. Running out of stack cannot
        // be caught in .NET and would end the whole test process.
        string deep = new string('[', 100000) + new string(']', 100000);
        Assert.Throws<JsonFormatException>(() => JsonNode.Parse(deep));
    }

    [Fact]
    public void UnicodeEscapesAndByteOrderMark()
    {
        var node = JsonNode.Parse("\uFEFF[\"\\u00e9\\ud83d\\ude00\", \"\u00fc\"]");
        Assert.Equal("\u00e9\U0001F600", node[0].AsString);
        Assert.Equal("[\"\u00e9\U0001F600\",\"\u00fc\"]", node.ToString());
        Assert.Equal("\"\\u0001\"", JsonNode.From("\u0001").ToString());
    }
}
