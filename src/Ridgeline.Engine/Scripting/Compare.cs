/*
 * Decides whether a value read from the game stands in the asked relation to a literal typed in a
 * script. Holds settles null on either side first, then branches on the runtime type of the value,
 * refusing operators that the type cannot answer. Text and numbers are reduced to a comparison
 * sign that Order tests against the operator, while the other kinds work out equality and flip it
 * for !=.
 */
namespace Ridgeline.Engine.Scripting;

/// <summary>
/// The comparisons of <c>expect</c>: bools with == and !=; whole and decimal numbers with every operator and ~= (within a
/// tolerance); text with every operator (ordinal order); null or none against anything; enums by name; other objects
/// by their name (a clip, a scene object) or their shown value. A comparison that cannot be made is a script error.
/// </summary>
internal static class Compare
{
    public static bool Holds(object? actual, string op, Token expected, double tolerance, string what)
    {
        var text = expected.Text;
        // Only an unquoted null is the null literal; a quoted one goes on as ordinary text.
        // Destroyed objects count as null here too, through IsNull.
        if (!expected.Quoted && Literal.IsNull(text))
        {
            if (op is not ("==" or "!=")) throw new ScriptError($"{op} cannot compare with null");
            return ConsoleExpression.IsNull(actual) == (op == "==");
        }
        if (ConsoleExpression.IsNull(actual))
        {
            // A missing value differs from any literal that is not null: against 5, != holds while
            // ==, < and ~= do not.
            if (op is "==" or "!=") return op == "!=";
            return false;
        }
        switch (actual)
        {
            case bool b:
                if (expected.Quoted || !Literal.TryBool(text, out var want)) throw new ScriptError($"{what} is a bool and {expected} is not true or false");
                if (op is not ("==" or "!=")) throw new ScriptError($"{op} does not compare bools (use == or !=)");
                return (b == want) == (op == "==");
            case Enum e:
                if (op is not ("==" or "!=")) throw new ScriptError($"{op} does not compare named values (use == or !=)");
                // An enum matches by name in any case or by its underlying number, so a member Two
                // = 2 equals both two and 2.
                bool same = string.Equals(e.ToString(), text, StringComparison.OrdinalIgnoreCase)
                    || (Literal.TryInt(text, out var ev) && Convert.ToInt64(e) == ev);
                return same == (op == "==");
            case string s:
                if (op == "~=") throw new ScriptError("~= compares numbers, not text");
                return Order(string.CompareOrdinal(s, text), op);
        }
        if (IsNumber(actual!))
        {
            if (expected.Quoted || !Literal.TryNumber(text, out var number)) throw new ScriptError($"{what} is a number and {expected} is not");
            var value = Convert.ToDouble(actual, System.Globalization.CultureInfo.InvariantCulture);
            if (op == "~=") return Math.Abs(value - number) <= tolerance;
            // Two whole numbers are compared as longs, because a double cannot tell
            // 9007199254740993 from 9007199254740992.
            if (Literal.IsIntegral(actual!.GetType()) && Literal.TryInt(text, out var whole))
                return Order(Convert.ToInt64(actual).CompareTo(whole), op);
            return Order(value.CompareTo(number), op);
        }
        if (op is not ("==" or "!=")) throw new ScriptError($"{op} cannot compare {ConsoleExpression.TypeName(actual!.GetType())} values");
        var name = actual!.GetType().GetProperty("Name")?.GetValue(actual) as string;
        // One exact match among three texts is enough: the public Name, the Format text or
        // ToString.
        bool equal = (name != null && name == text) || ConsoleExpression.Format(actual) == text || actual.ToString() == text;
        return equal == (op == "==");
    }

    private static bool IsNumber(object v) => v is int or long or short or byte or sbyte or uint or ushort or ulong or float or double;

    private static bool Order(int c, string op) => op switch
    {
        "==" => c == 0,
        "!=" => c != 0,
        "<" => c < 0,
        "<=" => c <= 0,
        ">" => c > 0,
        ">=" => c >= 0,
        _ => throw new ScriptError($"{op} does not compare these values"),
    };
}
