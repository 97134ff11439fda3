using System.Globalization;
using System.Text;

namespace Jarden.Platform;

/// <summary>
/// The little JSON the start-up needs, by hand: the language files read and the reminders' actions
/// written on the way to the first frame would otherwise load the JSON library (1.6 MB of its code
/// resident, and its first use). Strings are written escaped as that library escapes them by default
/// (what is stored stays byte for byte the same); values are read by the standard's grammar.
/// </summary>
public static class JsonText
{
    /// <summary>Appends <paramref name="s"/> as a JSON string (null as <c>null</c>), escaping what the
    /// JSON library's default encoder escapes: control characters, everything outside ASCII, and
    /// <c>" &amp; ' + &lt; &gt; \ `</c> and DEL.</summary>
    public static void AppendString(StringBuilder sb, string s)
    {
        if (s == null) { sb.Append("null"); return; }
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c > 0x7E || c is '"' or '&' or '\'' or '+' or '<' or '>' or '`')
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>A text that is not JSON, or not of the shape asked for.</summary>
    public sealed class Malformed(string message) : Exception(message);

    /// <summary>Reads one JSON text: <see cref="Next"/> tells what comes, the Read methods take it.</summary>
    public ref struct Reader
    {
        readonly ReadOnlySpan<char> text;
        int pos, depth;
        /// <summary>As the JSON library's default: deeper nesting is refused.</summary>
        const int MaxDepth = 64;

        public Reader(ReadOnlySpan<char> text) { this.text = text; pos = 0; depth = 0; }

        void SkipSpace()
        {
            while (pos < text.Length && text[pos] is ' ' or '\t' or '\n' or '\r') pos++;
        }

        public Malformed Fault(string what)
        {
            int line = 1, col = 1;
            for (int i = 0; i < pos && i < text.Length; i++)
            {
                if (text[i] == '\n') { line++; col = 1; } else col++;
            }
            return new Malformed(what + FormattableString.Invariant($" at line {line}, column {col}"));
        }

        /// <summary>The first character of the next value or token ('\0' at the end).</summary>
        public char Next()
        {
            SkipSpace();
            return pos < text.Length ? text[pos] : '\0';
        }

        void Expect(char c)
        {
            if (Next() != c) throw Fault(pos < text.Length ? $"'{text[pos]}' where '{c}' was expected" : $"the end where '{c}' was expected");
            pos++;
        }

        /// <summary>The text ends here (but for spaces).</summary>
        public void End()
        {
            if (Next() != '\0') throw Fault($"'{text[pos]}' after the end of the value");
        }

        /// <summary>Takes <c>null</c> when it comes next.</summary>
        public bool TryNull()
        {
            if (Next() != 'n') return false;
            Literal("null");
            return true;
        }

        void Literal(string word)
        {
            if (!text[pos..].StartsWith(word, StringComparison.Ordinal)) throw Fault("an unknown word");
            pos += word.Length;
        }

        /// <summary>Enters an object; then <see cref="NextMember"/> until it answers null.</summary>
        public void BeginObject()
        {
            Expect('{');
            if (++depth > MaxDepth) throw Fault("nesting deeper than " + MaxDepth);
            first = true;
        }

        bool first;

        /// <summary>The next member's name (its value comes next), or null at the object's end.</summary>
        public string? NextMember()
        {
            if (Next() == '}') { pos++; depth--; first = false; return null; }
            if (!first) Expect(',');
            first = false;
            if (Next() != '"') throw Fault("a member without a quoted name");
            var name = ReadString();
            Expect(':');
            return name;
        }

        /// <summary>Enters an array; then <see cref="NextElement"/> until it answers false.</summary>
        public void BeginArray()
        {
            Expect('[');
            if (++depth > MaxDepth) throw Fault("nesting deeper than " + MaxDepth);
            first = true;
        }

        /// <summary>Whether another element comes (it comes next), false at the array's end.</summary>
        public bool NextElement()
        {
            if (Next() == ']') { pos++; depth--; first = false; return false; }
            if (!first) Expect(',');
            first = false;
            return true;
        }

        /// <summary>A string, or null for <c>null</c>; anything else is a fault.</summary>
        public string? ReadStringOrNull()
        {
            if (TryNull()) return null;
            if (Next() != '"') throw Fault("a value that is not a string");
            return ReadString();
        }

        string ReadString()
        {
            pos++; // the opening quote
            var sb = new StringBuilder();
            while (true)
            {
                if (pos >= text.Length) throw Fault("a string that does not end");
                char c = text[pos++];
                if (c == '"') return sb.ToString();
                if (c < 0x20) throw Fault("a control character inside a string");
                if (c != '\\') { sb.Append(c); continue; }
                if (pos >= text.Length) throw Fault("a string that does not end");
                char e = text[pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (pos + 4 > text.Length || !int.TryParse(text.Slice(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Fault("a \\u escape without four hexadecimal digits");
                        pos += 4;
                        sb.Append((char)code);
                        break;
                    default: pos--; throw Fault($"the escape '\\{e}'");
                }
            }
        }

        /// <summary>Skips one value of any kind, checking its grammar.</summary>
        public void Skip()
        {
            char c = Next();
            switch (c)
            {
                case '{':
                    BeginObject();
                    while (NextMember() != null) Skip();
                    break;
                case '[':
                    BeginArray();
                    while (NextElement()) Skip();
                    break;
                case '"': ReadString(); break;
                case 't': Literal("true"); break;
                case 'f': Literal("false"); break;
                case 'n': Literal("null"); break;
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) { Number(); break; }
                    throw Fault(c == '\0' ? "the end where a value was expected" : $"'{c}' where a value was expected");
            }
        }

        void Number()
        {
            if (text[pos] == '-') pos++;
            if (pos < text.Length && text[pos] == '0') pos++;
            else if (!Digits()) throw Fault("a number without digits");
            if (pos < text.Length && text[pos] == '.') { pos++; if (!Digits()) throw Fault("a number without digits after its point"); }
            if (pos < text.Length && text[pos] is 'e' or 'E')
            {
                pos++;
                if (pos < text.Length && text[pos] is '+' or '-') pos++;
                if (!Digits()) throw Fault("a number without digits in its exponent");
            }
        }

        bool Digits()
        {
            int start = pos;
            while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
            return pos > start;
        }
    }
}
