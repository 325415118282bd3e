namespace Velmora.LocalService.Accounts;

/// <summary>Bounds of the names a player gives at registration and shows to others.</summary>
public static class PlayerNames
{
    public const int MaxFirstName = 32;

    /// <summary>One letter, or the two halves of one letter outside the basic plane.</summary>
    public const int MaxLastInitial = 2;

    public const int MinPasswordLength = 8;

    /// <summary>Control characters (line breaks, escapes, bidirectional overrides) would let a name spoof text around it.</summary>
    public static bool HasControlCharacters(string text) =>
        text.Any(c => char.IsControl(c) || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);

    /// <summary>Null when the optional first name and last initial are acceptable, else the message a child sees.</summary>
    public static string? Check(string? firstName, string? lastInitial)
    {
        if (firstName is not null && (firstName.Trim().Length > MaxFirstName || HasControlCharacters(firstName)))
        {
            return $"Please use a first name of up to {MaxFirstName} letters";
        }

        if (lastInitial is not null && (lastInitial.Trim().Length > MaxLastInitial || HasControlCharacters(lastInitial)))
        {
            return "Please use just the first letter of your last name";
        }

        return null;
    }
}
