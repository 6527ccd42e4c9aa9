/*
 * Turns JSON text into a tree of JsonNode values and writes such a tree back as text. Reading is
 * recursive descent by a Reader made for each call: its methods share one cursor, pos, and
 * ReadValue picks the method to run from the next character alone. Each of those methods starts
 * with pos on the first character of its value and leaves it just past the last. Syntax errors go
 * through Fail, which works out line and column from pos, so code that has read ahead moves pos
 * back first. Writing is a separate recursion that appends to one shared StringBuilder.
 */
using System.Globalization;
using System.Text;

namespace Zibworks.Engine.Json;

/// <summary>JSON text: a strict reader (a leading byte-order mark is allowed) and a compact or indented writer.</summary>
public static class JsonText
{
    /// <summary>Deeper nesting than this is refused instead of running out of stack.</summary>
    public const int MaxDepth = 512;

    public static JsonNode Parse(string json)
    {
        // Null gives the same exception type as malformed text, so a caller handles both in one
        // catch.
        if (json == null) throw new JsonFormatException("JSON text is null", 0);
        var reader = new Reader(json);
        return reader.ReadDocument();
    }

    public static string Write(JsonNode node, bool indented)
    {
        var sb = new StringBuilder();
        Write(sb, node, indented, 0);
        return sb.ToString();
    }

    /// <summary>
    /// The caller has already placed the cursor where the node starts; depth only indents the lines
    /// inside it and its closing bracket. An object with a = 1 at depth 0, indented, gives "{", a
    /// line break and two spaces, "a": 1, a line break and "}".
    /// </summary>
    private static void Write(StringBuilder sb, JsonNode node, bool indented, int depth)
    {
        switch (node.Kind)
        {
            case JsonKind.Object:
                // Without this early return an indented empty object would be split over two
                // lines.
                if (node.Count == 0) { sb.Append("{}"); return; }
                sb.Append('{');
                bool firstMember = true;
                foreach (var m in node.Members)
                {
                    if (!firstMember) sb.Append(',');
                    firstMember = false;
                    NewLine(sb, indented, depth + 1);
                    WriteString(sb, m.Key);
                    sb.Append(indented ? ": " : ":");
                    Write(sb, m.Value, indented, depth + 1);
                }
                NewLine(sb, indented, depth);
                sb.Append('}');
                return;
            case JsonKind.Array:
                if (node.Count == 0) { sb.Append("[]"); return; }
                sb.Append('[');
                for (int i = 0; i < node.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    NewLine(sb, indented, depth + 1);
                    Write(sb, node[i], indented, depth + 1);
                }
                NewLine(sb, indented, depth);
                sb.Append(']');
                return;
            case JsonKind.String:
                WriteString(sb, node.AsString);
                return;
            case JsonKind.Integer:
            case JsonKind.Bool:
                sb.Append(node.AsString);
                return;
            case JsonKind.Float:
                double d = node.AsDouble;
                if (!double.IsFinite(d)) { sb.Append("null"); return; } // JSON has no NaN or infinity
                string s = node.AsString;
                sb.Append(s);
                // Keep the float a float when read back.
                if (s.IndexOfAny(FloatMarks) < 0) sb.Append(".0");
                return;
            default:
                sb.Append("null");
                return;
        }
    }

    /// <summary>
    /// ReadNumber takes a number as a float only if it has a point or an exponent. Text without any
    /// of these marks, such as 3, is therefore written as 3.0, while 1E+20 stays as it is.
    /// </summary>
    private static readonly char[] FloatMarks = { '.', 'e', 'E' };

    private static void NewLine(StringBuilder sb, bool indented, int depth)
    {
        if (!indented) return;
        sb.Append('\n');
        sb.Append(' ', depth * 2);
    }

    /// <summary>
    /// Characters from 0x20 up, other than the quote and the backslash, pass through unchanged, so
    /// text outside ASCII is not escaped. A null string throws here.
    /// </summary>
    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private sealed class Reader
    {
        private readonly string s;
        private int pos;
        /// <summary>
        /// Shared by all strings of the text. That works because ReadString never nests and copies
        /// its result out before the next call clears the buffer.
        /// </summary>
        private readonly StringBuilder buffer = new();

        public Reader(string text)
        {
            s = text;
            // The mark is skipped but still counted in positions: an error right after it is
            // reported at column 2.
            if (s.Length > 0 && s[0] == '\uFEFF') pos = 1;
        }

        public JsonNode ReadDocument()
        {
            SkipBlanks();
            if (pos >= s.Length) throw Fail("no JSON value (the text is empty)");
            var node = ReadValue(0);
            SkipBlanks();
            // One text holds one value: "1 2" fails at character 2.
            if (pos < s.Length) throw Fail("unexpected '" + s[pos] + "' after the JSON value");
            return node;
        }

        private JsonNode ReadValue(int depth)
        {
            // depth is the number of containers around this value, 0 for the root. A value inside
            // 512 arrays is still read; one inside 513 is refused.
            if (depth > MaxDepth) throw Fail("nesting deeper than " + MaxDepth);
            SkipBlanks();
            if (pos >= s.Length) throw Fail("unexpected end of text, a value was expected");
            char c = s[pos];
            switch (c)
            {
                case '{': return ReadObject(depth);
                case '[': return ReadArray(depth);
                case '"': return JsonNode.From(ReadString());
                case 't': ReadWord("true"); return JsonNode.From(true);
                case 'f': ReadWord("false"); return JsonNode.From(false);
                case 'n': ReadWord("null"); return JsonNode.NewNull();
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) return ReadNumber();
                    throw Fail("unexpected '" + c + "', a value was expected");
            }
        }

        private JsonNode ReadObject(int depth)
        {
            var node = JsonNode.NewObject();
            pos++; // {
            SkipBlanks();
            // Only an empty object may close here. After a comma the loop insists on a key, so a
            // trailing comma is an error.
            if (Peek() == '}') { pos++; return node; }
            while (true)
            {
                SkipBlanks();
                // Peek gives '\0' at the end of the text, so this one test catches both cases and
                // pos tells which message fits.
                if (Peek() != '"') throw Fail(pos >= s.Length ? "unexpected end of text inside an object" : "a key in double quotes was expected");
                string key = ReadString();
                SkipBlanks();
                if (Peek() != ':') throw Fail("':' was expected after the key \"" + key + "\"");
                pos++;
                node[key] = ReadValue(depth + 1);
                SkipBlanks();
                char c = Peek();
                // Stepping first serves both good outcomes. On failure the step is undone, so that
                // the end-of-text test and the reported position are right.
                pos++;
                if (c == ',') continue;
                if (c == '}') return node;
                pos--;
                throw Fail(pos >= s.Length ? "unexpected end of text inside an object" : "',' or '}' was expected");
            }
        }

        private JsonNode ReadArray(int depth)
        {
            var node = JsonNode.NewArray();
            pos++; // [
            SkipBlanks();
            // After a comma ReadValue runs again and rejects ']', so [1,] is refused.
            if (Peek() == ']') { pos++; return node; }
            while (true)
            {
                node.Add(ReadValue(depth + 1));
                SkipBlanks();
                char c = Peek();
                pos++;
                if (c == ',') continue;
                if (c == ']') return node;
                pos--;
                throw Fail(pos >= s.Length ? "unexpected end of text inside an array" : "',' or ']' was expected");
            }
        }

        private string ReadString()
        {
            int start = pos;
            pos++; // opening quote
            buffer.Clear();
            while (true)
            {
                // Reported at the opening quote, since the end of the text would not show which
                // string was left open.
                if (pos >= s.Length) { pos = start; throw Fail("string not closed"); }
                char c = s[pos++];
                if (c == '"') return buffer.ToString();
                if (c == '\\')
                {
                    if (pos >= s.Length) { pos = start; throw Fail("string not closed"); }
                    char e = s[pos++];
                    switch (e)
                    {
                        case '"': buffer.Append('"'); break;
                        case '\\': buffer.Append('\\'); break;
                        case '/': buffer.Append('/'); break;
                        case 'b': buffer.Append('\b'); break;
                        case 'f': buffer.Append('\f'); break;
                        case 'n': buffer.Append('\n'); break;
                        case 'r': buffer.Append('\r'); break;
                        case 't': buffer.Append('\t'); break;
                        case 'u':
                            // The length test must come first, as AsSpan throws when fewer than
                            // four characters remain. The hex style allows no sign or spaces.
                            if (pos + 4 > s.Length || !int.TryParse(s.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            {
                                // pos is just past the 'u', so two steps back point the error at
                                // the backslash.
                                pos -= 2;
                                throw Fail("bad \\u escape");
                            }
                            // Each escape adds one UTF-16 unit; a character beyond U+FFFF comes
                            // from two escapes in a row that join in the buffer.
                            buffer.Append((char)code);
                            pos += 4;
                            break;
                        default:
                            pos -= 2;
                            throw Fail("bad escape '\\" + e + "'");
                    }
                }
                else if (c < 0x20)
                {
                    pos--;
                    throw Fail("control character inside a string");
                }
                else buffer.Append(c);
            }
        }

        /// <summary>
        /// Checks the JSON grammar by hand before converting, because double.Parse also takes forms
        /// JSON forbids, such as "1.".
        /// </summary>
        private JsonNode ReadNumber()
        {
            int start = pos;
            bool isFloat = false;
            if (s[pos] == '-') pos++;
            if (pos >= s.Length || !char.IsAsciiDigit(s[pos])) throw Fail("digit expected in number");
            // A leading zero stands alone: in 012 the number ends after 0, and the caller then
            // refuses the leftover 1.
            if (s[pos] == '0') pos++;
            else while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
            if (pos < s.Length && s[pos] == '.')
            {
                isFloat = true;
                pos++;
                if (pos >= s.Length || !char.IsAsciiDigit(s[pos])) throw Fail("digit expected after the decimal point");
                while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
            }
            if (pos < s.Length && (s[pos] == 'e' || s[pos] == 'E'))
            {
                // An exponent alone makes a float, so 1e2 is read as the double 100, not as an
                // integer.
                isFloat = true;
                pos++;
                if (pos < s.Length && (s[pos] == '+' || s[pos] == '-')) pos++;
                if (pos >= s.Length || !char.IsAsciiDigit(s[pos])) throw Fail("digit expected in exponent");
                while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
            }
            var span = s.AsSpan(start, pos - start);
            // 9223372036854775807 still fits and stays an integer; one more fails here and goes on
            // to the double.
            if (!isFloat && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                return JsonNode.From(l);
            // Integers beyond 64 bits fall back to a double. One beyond a double's range has no value to
            // keep (it would be written back as null), so it is refused where it stands.
            double d = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
            // double.Parse returns infinity for something like 1e999 instead of throwing.
            if (!double.IsFinite(d))
            {
                pos = start;
                throw Fail("number " + span.ToString() + " is out of range");
            }
            return JsonNode.From(d);
        }

        private void ReadWord(string word)
        {
            // Text that ends early, such as "tru", simply compares as unequal. Letters after the
            // word are left for the caller, which refuses them.
            if (string.CompareOrdinal(s, pos, word, 0, word.Length) != 0)
                throw Fail("unexpected '" + s[pos] + "', a value was expected");
            pos += word.Length;
        }

        /// <summary>
        /// The '\0' at the end matches no character the callers look for, so they need no bounds
        /// check of their own.
        /// </summary>
        private char Peek() => pos < s.Length ? s[pos] : '\0';

        private void SkipBlanks()
        {
            while (pos < s.Length)
            {
                char c = s[pos];
                // JSON's four blanks only; a non-breaking space, for one, is an error.
                if (c == ' ' || c == '\t' || c == '\n' || c == '\r') pos++;
                else break;
            }
        }

        private JsonFormatException Fail(string what)
        {
            int line = 1, column = 1;
            int end = Math.Min(pos, s.Length);
            for (int i = 0; i < end; i++)
            {
                if (s[i] == '\n') { line++; column = 1; }
                else column++;
            }
            return new JsonFormatException("JSON parse error at line " + line + ", column " + column + " (character " + pos + "): " + what, pos);
        }
    }
}
