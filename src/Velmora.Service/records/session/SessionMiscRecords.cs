/*
 * Plain bodies for the sign-in time, time-zone and text-to-speech calls, without any logic of
 * their own.
 */
namespace Qel.Zentrel.Models;

public class GetCurrentSignInAtRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
}

public class GetCurrentSignInAtResponseData
{
    /// <summary>
    /// Nullable, so a missing time stays null instead of turning into DateTime.MinValue.
    /// </summary>
    public DateTime? CurrentSignInAt { get; set; }
}

public class SetUserTimezoneRequest
{
    public string? ApiRequirement { get; set; }
    /// <summary>An IANA time-zone name.</summary>
    public string? Iana { get; set; }
}

public class TextToSpeechRequest
{
    public string? ApiRequirement { get; set; }
    public string? Text { get; set; }
    public string? Lang { get; set; }
    public string? LangCode { get; set; }
}

public class TextToSpeechResponse
{
    /// <summary>Where the spoken audio can be fetched.</summary>
    public string? File { get; set; }
}
