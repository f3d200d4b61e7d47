/*
 * Turns JSON text into host values in one pass from left to right. Parse makes a fresh instance
 * for each call, and ParseValue, ParseByToken, ParseObject and ParseArray then call one another
 * down the nesting. They share one position, which NextToken moves as well as reads: it consumes
 * closers, commas and bare words, but leaves opening characters, quotes, colons and numbers to the
 * method that handles them. A change to either side of that split must be matched on the other, or
 * characters are skipped or read twice.
 */
using System.Globalization;
using System.Text;

namespace Vorn;

public static partial class Json
{
    /// <summary>
    /// Lenient recursive-descent reader with one character of look-ahead. Malformed text gives none
    /// for the enclosing object or array; the end of the text never fails.
    /// </summary>
    public sealed class Parser : IDisposable
    {
        /// <summary>The characters that end a bare word besides white space.</summary>
        public const string WORD_BREAK = "{}[],:\"";

        public enum TOKEN
        {
            /// <summary>
            /// Stands both for the end of the text and for a bare word other than true, false or
            /// null; where a name or an element is expected, either one makes the container null.
            /// </summary>
            NONE = 0,
            CURLY_OPEN = 1,
            CURLY_CLOSE = 2,
            SQUARED_OPEN = 3,
            SQUARED_CLOSE = 4,
            COLON = 5,
            COMMA = 6,
            STRING = 7,
            NUMBER = 8,
            TRUE = 9,
            FALSE = 10,
            NULL = 11,
        }

        /// <summary>
        /// Thrown by Enter and caught in Parse, so it leaves all open levels at once: text nested
        /// too deep gives null as a whole, not just for the inner value.
        /// </summary>
        private sealed class TooDeepException : Exception
        {
        }

        private string _json;
        private int _pos;
        private int _depth;

        private Parser(string jsonString)
        {
            _json = jsonString;
        }

        /// <summary>One value read from the start of the text; text after it is ignored.</summary>
        public static object? Parse(string jsonString)
        {
            // Deserialize answers null text itself, so this exception reaches direct callers only.
            ArgumentNullException.ThrowIfNull(jsonString);
            using var instance = new Parser(jsonString);
            try
            {
                return instance.ParseValue();
            }
            catch (TooDeepException)
            {
                return null;
            }
        }

        public static bool IsWordBreak(char c) => char.IsWhiteSpace(c) || WORD_BREAK.IndexOf(c) != -1;

        public void Dispose()
        {
            _json = string.Empty;
            _pos = 0;
        }

        /// <summary>
        /// Commas are skipped wherever a name may stand, so missing, doubled and trailing ones
        /// pass: {"a":1 "b":2,} gives two members.
        /// </summary>
        private Dictionary<string, object?>? ParseObject()
        {
            Enter();
            var table = new Dictionary<string, object?>();
            _pos++; // '{'
            while (true)
            {
                switch (NextToken)
                {
                    case TOKEN.NONE:
                        return null;
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.CURLY_CLOSE:
                        // Lowered on closing, so siblings do not add up: [[],[]] reaches depth 2,
                        // not 3.
                        _depth--;
                        return table;
                    default:
                        string name = ParseString();
                        if (NextToken != TOKEN.COLON) return null;
                        _pos++; // ':'
                        // A repeated name overwrites the earlier value, so {"a":1,"a":2} gives a =
                        // 2. An unknown word as the value gives null for that member, and reading
                        // goes on after it.
                        table[name] = ParseValue();
                        break;
                }
            }
        }

        private List<object?>? ParseArray()
        {
            Enter();
            var array = new List<object?>();
            _pos++; // '['
            while (true)
            {
                // Read once and kept, because asking NextToken again would already be past a word
                // such as true.
                var token = NextToken;
                switch (token)
                {
                    case TOKEN.NONE:
                        return null;
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.SQUARED_CLOSE:
                        _depth--;
                        return array;
                    case TOKEN.COLON:
                        _pos++; // a stray colon is skipped like a comma
                        continue;
                    default:
                        // The word null adds a null element, so [null,1] has two elements, while
                        // an unknown word makes the whole array null.
                        array.Add(ParseByToken(token));
                        break;
                }
            }
        }

        private void Enter()
        {
            // Bounds the recursion, since a stack overflow could not be caught: with MaxDepth at
            // 512, the 513th open container throws.
            if (++_depth > MaxDepth) throw new TooDeepException();
        }

        private object? ParseValue() => ParseByToken(NextToken);

        /// <summary>
        /// Expects the token just returned by NextToken, with the position as that call left it.
        /// The last arm covers the word null as well as tokens that begin no value.
        /// </summary>
        private object? ParseByToken(TOKEN token) => token switch
        {
            TOKEN.STRING => ParseString(),
            TOKEN.NUMBER => ParseNumber(),
            TOKEN.CURLY_OPEN => ParseObject(),
            TOKEN.SQUARED_OPEN => ParseArray(),
            TOKEN.TRUE => true,
            TOKEN.FALSE => false,
            _ => null,
        };

        /// <summary>
        /// Decodes up to the closing quote, which is consumed; when the text ends first, the
        /// characters gathered so far are the result.
        /// </summary>
        private string ParseString()
        {
            var s = new StringBuilder();
            _pos++; // the opening quote, whatever it is
            while (_pos < _json.Length)
            {
                char c = _json[_pos++];
                if (c == '"') break;
                if (c != '\\')
                {
                    s.Append(c);
                    continue;
                }
                // A backslash that ends the text is dropped.
                if (_pos >= _json.Length) break;
                c = _json[_pos++];
                // An escape with no case here adds nothing: both the backslash and the character
                // after it are left out.
                switch (c)
                {
                    case '"':
                    case '\\':
                    case '/':
                        s.Append(c);
                        break;
                    case 'b':
                        s.Append('\b');
                        break;
                    case 'f':
                        s.Append('\f');
                        break;
                    case 'n':
                        s.Append('\n');
                        break;
                    case 'r':
                        s.Append('\r');
                        break;
                    case 't':
                        s.Append('\t');
                        break;
                    case 'u':
                        if (_pos + 4 > _json.Length ||
                            !int.TryParse(_json.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw new FormatException("\\u escape at " + (_pos - 2) + " is not followed by four hexadecimal digits");
                        s.Append((char)code);
                        _pos += 4;
                        break;
                }
            }
            return s.ToString();
        }

        /// <summary>
        /// The dot decides the type: 12.50 gives the double 12.5, and 12 gives the long 12. A word
        /// that does not parse gives zero of that type, as does an integer beyond the 64-bit range.
        /// </summary>
        private object ParseNumber()
        {
            string number = NextWord;
            if (number.Contains('.'))
                return double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0;
            return long.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l : 0L;
        }

        private void EatWhitespace()
        {
            while (_pos < _json.Length && char.IsWhiteSpace(_json[_pos])) _pos++;
        }

        private int PeekChar => _pos < _json.Length ? _json[_pos] : -1;

        private int NextChar => _pos < _json.Length ? _json[_pos++] : -1;

        /// <summary>
        /// Moves the position to the next break character, which stays unread so that NextToken can
        /// classify it.
        /// </summary>
        private string NextWord
        {
            get
            {
                int start = _pos;
                while (_pos < _json.Length && !IsWordBreak(_json[_pos])) _pos++;
                return _json.Substring(start, _pos - start);
            }
        }

        /// <summary>
        /// Reading this property has side effects; see each case for whether its character is
        /// consumed.
        /// </summary>
        private TOKEN NextToken
        {
            get
            {
                EatWhitespace();
                int c = PeekChar;
                switch (c)
                {
                    case -1:
                        return TOKEN.NONE;
                    case '{':
                        return TOKEN.CURLY_OPEN;
                    case '}':
                        _pos++;
                        return TOKEN.CURLY_CLOSE;
                    case '[':
                        return TOKEN.SQUARED_OPEN;
                    case ']':
                        _pos++;
                        return TOKEN.SQUARED_CLOSE;
                    case ',':
                        _pos++;
                        return TOKEN.COMMA;
                    case '"':
                        return TOKEN.STRING;
                    case ':':
                        return TOKEN.COLON;
                    // Only a minus or a digit begins a number, so +1 and .5 are read as unknown
                    // words.
                    case '-':
                    case >= '0' and <= '9':
                        return TOKEN.NUMBER;
                }
                // The characters in WORD_BREAK and white space are dealt with above, so the word
                // has at least one character and the position moves on. The match is
                // case-sensitive: True is unknown.
                return NextWord switch
                {
                    "false" => TOKEN.FALSE,
                    "true" => TOKEN.TRUE,
                    "null" => TOKEN.NULL,
                    _ => TOKEN.NONE,
                };
            }
        }
    }
}
