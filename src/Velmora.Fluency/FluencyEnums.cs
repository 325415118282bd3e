namespace Qel.Fluency;

/// <summary>The kinds of fluency activity; a game supports a set of them.</summary>
[Flags]
public enum GameType
{
    NONE = 0,
    ASSESS = 1,
    ESTABLISH = 2,
    PRACTICE = 4,
    TYPING = 8,
}

/// <summary>The idea a fact family is taught by.</summary>
public enum FluencySessionPracticeConcept
{
    NONE = 0,
    ADDITION = 1,
    ADD_TEN = 2,
    ADD_ZERO = 3,
    DOUBLE = 4,
    MULTIPLICATION = 5,
    SQUARE = 6,
    TIMES_TWO = 7,
    TIMES_TEN = 8,
    TIMES_ZERO = 9,
    TIMES_ELEVEN = 10,
}

/// <summary>
/// The parse of an enumeration's text form, kept once it succeeded. Empty or unknown text logs and
/// gives the zero value, and is not kept, so a later good text still parses.
/// </summary>
public struct VornStringEnum<T>
    where T : struct, Enum
{
    public bool isSet;
    public T value;

    public T Value(string? strValue, bool replace, IFluencyLog? log = null)
    {
        if (isSet && !replace)
        {
            return value;
        }

        if (string.IsNullOrEmpty(strValue))
        {
            log?.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} string value not set.", typeof(T).Name));
            return default;
        }

        if (Enum.TryParse<T>(strValue, ignoreCase: true, out var parsed))
        {
            value = parsed;
            isSet = true;
            return parsed;
        }

        log?.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} value not found in {1} enum.", strValue, typeof(T).Name));
        return default;
    }
}
