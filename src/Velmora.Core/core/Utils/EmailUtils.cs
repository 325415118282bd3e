namespace Qel.Core;

public static class EmailUtils
{
    /// <summary>Not empty, exactly one "@" that is neither first nor last, and no white space or control character.</summary>
    public static bool IsEmailAddressValid(string? emailAddress)
    {
        if (string.IsNullOrEmpty(emailAddress))
            return false;
        int at = -1;
        for (int i = 0; i < emailAddress.Length; i++)
        {
            char c = emailAddress[i];
            if (char.IsWhiteSpace(c) || char.IsControl(c))
                return false;
            if (c == '@')
            {
                if (at >= 0)
                    return false;
                at = i;
            }
        }
        return at > 0 && at < emailAddress.Length - 1;
    }
}
