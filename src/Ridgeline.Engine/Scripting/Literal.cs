/*
 * Turns the text of a script line into typed .NET values. Split cuts a line into Tokens that
 * remember whether they were quoted. Fits then tests a token against a type without converting it,
 * and Convert produces the value or throws ScriptError. Both rest on the same small parsers, which
 * use the invariant culture for numbers, so a script reads alike on every machine. No state is
 * kept between calls.
 */
using System.Globalization;
using System.Numerics;

namespace Ridgeline.Engine.Scripting;

/// <summary>Values written in a script: true/false, whole numbers, decimal numbers, "quoted" or bare text, null/none.</summary>
/// <summary>A word of a command line; a quoted word is always text.</summary>
public readonly record struct Token(string Text, bool Quoted)
{
    public override string ToString() => Quoted ? "\"" + Text + "\"" : Text;
}

/// <summary>
/// The order of tests in Fits and Convert matters: quoted text is settled first, so "5" in quotes
/// is never read as a number.
/// </summary>
internal static class Literal
{
    /// <summary>Splits a line into words: blanks separate them, except inside "quotes" (with \" and \\ escapes) and [brackets].</summary>
    public static List<Token> Split(string line)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (true)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) return tokens;
            var sb = new System.Text.StringBuilder();
            if (line[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    // A backslash followed by n gives a line break; before another character it
                    // yields that character, so \" does not end the word. A backslash that ends
                    // the line is kept as text, and the missing quote is then reported.
                    if (c == '\\' && i < line.Length) { char n = line[i++]; sb.Append(n == 'n' ? '\n' : n); }
                    else if (c == '"') { closed = true; break; }
                    else sb.Append(c);
                }
                if (!closed) throw new ScriptError("a quote is not closed");
                tokens.Add(new Token(sb.ToString(), true));
                // No blank is required after the closing quote: "a"b gives a quoted a and then a
                // bare b.
                continue;
            }
            // Depth counts open brackets, so x[a b].y stays one word. An unclosed bracket takes
            // the rest of the line, and a quote inside a bare word is an ordinary character.
            int depth = 0;
            while (i < line.Length && (depth > 0 || !char.IsWhiteSpace(line[i])))
            {
                if (line[i] == '[') depth++;
                else if (line[i] == ']' && depth > 0) depth--;
                sb.Append(line[i++]);
            }
            tokens.Add(new Token(sb.ToString(), false));
        }
    }

    /// <summary>
    /// Case matters here, unlike in TryBool: Null is plain text.
    /// </summary>
    public static bool IsNull(string text) => text is "null" or "none";

    public static bool TryBool(string text, out bool value)
    {
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        value = false;
        return false;
    }

    public static bool TryInt(string text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The finite check turns away NaN and infinities, which the parser itself accepts.
    /// </summary>
    public static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>Whether a literal can become a value of the type; <paramref name="exact"/> asks for the same kind (an int for an int).</summary>
    public static bool Fits(Token token, Type type, bool exact)
    {
        var text = token.Text;
        if (token.Quoted) return type == typeof(string) || (!exact && type == typeof(object));
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return TryBool(text, out _);
        // Only the form is tested, not the range: 300 fits a byte here, and Convert then reports
        // it.
        if (IsIntegral(type)) return TryInt(text, out _);
        // With exact, 5 is refused for a float because it reads as an int, while 5.0 is accepted.
        if (type == typeof(float) || type == typeof(double)) return exact ? TryNumber(text, out _) && !TryInt(text, out _) : TryNumber(text, out _);
        if (type == typeof(string)) return !exact || (!TryNumber(text, out _) && !TryBool(text, out _));
        if (type.IsEnum) return Enum.TryParse(type, text, true, out _);
        return !exact && IsNull(text) && !type.IsValueType;
    }

    /// <summary>The literal as a value of the type; a literal that does not fit is a script error.</summary>
    public static object? Convert(Token token, Type type, string what)
    {
        var text = token.Text;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (token.Quoted)
        {
            if (target == typeof(string) || target == typeof(object)) return text;
            if (!target.IsEnum) throw new ScriptError($"\"{text}\" is text and does not fit {what}, which holds {ConsoleExpression.TypeName(target)}");
        }
        // Comes before the string case, so a bare null for a string gives a null reference, while
        // a quoted one has already returned as text.
        if (IsNull(text) && (!type.IsValueType || Nullable.GetUnderlyingType(type) != null)) return null;
        if (target == typeof(bool) && TryBool(text, out var b)) return b;
        if (IsIntegral(target) && TryInt(text, out var l))
        {
            // ChangeType checks the range when narrowing the long, so 300 for a byte overflows and
            // becomes a script error.
            try { return System.Convert.ChangeType(l, target, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new ScriptError($"{text} is out of range for {what} ({target.Name})"); }
        }
        if (target == typeof(float) && TryNumber(text, out var f)) return (float)f;
        if (target == typeof(double) && TryNumber(text, out var d)) return d;
        if (target == typeof(string) || target == typeof(object)) return text;
        if (target.IsEnum && Enum.TryParse(target, text, true, out var e)) return e;
        if (target == typeof(Vector3) && TryVector(text, out var v)) return v;
        throw new ScriptError($"{Show(text)} does not fit {what}, which holds {ConsoleExpression.TypeName(target)}");
    }

    /// <summary>"(x, y, z)" or "x,y,z".</summary>
    private static bool TryVector(string text, out Vector3 v)
    {
        v = default;
        // (1,2.5,-3) loses its parentheses and splits into 1, 2.5 and -3; a count other than three
        // is refused.
        var parts = text.Trim('(', ')').Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 3) return false;
        if (!TryNumber(parts[0], out var x) || !TryNumber(parts[1], out var y) || !TryNumber(parts[2], out var z)) return false;
        v = new Vector3((float)x, (float)y, (float)z);
        return true;
    }

    /// <summary>
    /// Convert passes these types to ChangeType with a long, so a type added here must be
    /// convertible from one.
    /// </summary>
    public static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    public static string Show(string text) => "\"" + text + "\"";
}
