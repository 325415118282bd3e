/*
 * Renders a message as one line of text by walking its public members with reflection, so a new
 * message class needs no code here. Describe starts the walk; Append writes scalars and lists
 * directly and turns other objects into braces of named members, with AppendMember calling back
 * into Append for each value. The builder, the set of names already seen and the comma flag are
 * passed along, so nothing is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Qel.TownGame.Messages;

/// <summary>
/// The text of a message for debug logs. User ids (own and others'), friend lists and school
/// ids are left out at every depth: they identify children and have no place in a log.
/// </summary>
public static class TownMessageDebugText
{
    /// <summary>
    /// Matched by exact, case-sensitive member name. A new member that holds an identity under
    /// another name is printed until its name is added here.
    /// </summary>
    private static readonly HashSet<string> Withheld = new(StringComparer.Ordinal)
    {
        "UserId", "RemoteUserId", "ToUserId", "SendingUserId", "UserIds", "FriendsJson", "SchoolId",
    };

    public static string Describe(TownMessage? message)
    {
        if (message == null)
        {
            return "null";
        }

        var text = new StringBuilder();
        Append(text, message, 0);
        return text.ToString();
    }

    private static void Append(StringBuilder text, object? value, int depth)
    {
        // Case order matters: a string is also IEnumerable and would otherwise print as a list of
        // characters. Bool is primitive but not IFormattable, so it falls past the number case to
        // its own.
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case string s:
                text.Append('"').Append(s).Append('"');
                return;
            // Invariant culture keeps the text the same on every machine, so 1.5f prints as 1.5
            // and not 1,5.
            case IFormattable f when value.GetType().IsPrimitive || value is Guid || value is DateTime || value is Enum:
                text.Append(f.ToString(null, CultureInfo.InvariantCulture));
                return;
            case bool b:
                text.Append(b ? "true" : "false");
                return;
            case IEnumerable list:
                text.Append('[');
                bool firstItem = true;
                foreach (object? item in list)
                {
                    if (!firstItem) text.Append(", ");
                    firstItem = false;
                    Append(text, item, depth + 1);
                }

                text.Append(']');
                return;
        }

        // Only objects reach this check, as scalars and lists have returned already. With the
        // message at depth 0, an object at depth 9 prints as three dots, which ends a cycle of
        // objects.
        if (depth > 8)
        {
            text.Append("...");
            return;
        }

        text.Append('{');
        bool first = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Goes from the most derived class up to the base, so derived members print first, the
        // reverse of the wire order. DeclaredOnly hands each level only its own members.
        for (Type? type = value.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                AppendMember(text, field.Name, () => field.GetValue(value), seen, ref first, depth);
            }

            foreach (PropertyInfo property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                // Properties without a setter are skipped as computed, and indexers because they
                // cannot be read without an argument.
                if (property.CanWrite && property.GetIndexParameters().Length == 0)
                {
                    AppendMember(text, property.Name, () => property.GetValue(value), seen, ref first, depth);
                }
            }
        }

        text.Append('}');
    }

    /// <summary>
    /// The value arrives as a delegate so that the getter of a hidden or withheld member is not
    /// run. Returning before the comma is written keeps the list free of empty places.
    /// </summary>
    private static void AppendMember(StringBuilder text, string name, Func<object?> read, HashSet<string> seen, ref bool first, int depth)
    {
        // A derived member hides a base member of the same name; withheld names are never shown.
        if (!seen.Add(name) || Withheld.Contains(name))
        {
            return;
        }

        if (!first) text.Append(", ");
        first = false;
        text.Append(name).Append(": ");
        Append(text, read(), depth + 1);
    }
}
