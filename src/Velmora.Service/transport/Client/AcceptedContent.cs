/*
 * Builds the text of an HTTP Accept header: an entry holds a MIME type, a subtype and an optional
 * quality, AsString renders one entry, and ToHeaderValue joins several in the order given.
 */
using System.Globalization;

namespace Qel.Zentrel.Client;

/// <summary>One entry of the "Accept" header.</summary>
public class AcceptedContent
{
    public AcceptedContent(string mimeType, string mimeSubtype, float? qualityFactor = null)
    {
        MimeType = mimeType;
        MimeSubtype = mimeSubtype;
        QualityFactor = qualityFactor;
    }

    public string MimeType { get; set; }
    public string MimeSubtype { get; set; }
    public float? QualityFactor { get; set; }

    public static AcceptedContent JsonType(float? quality = null) => new("application", "json", quality);

    public static AcceptedContent QelBinary(float? quality = null) => new("application", "qel-bin", quality);

    /// <summary>
    /// The invariant culture keeps the decimal separator a dot: JsonType(0.5f) gives
    /// "application/json; q=0.5", while a null quality leaves out the q part.
    /// </summary>
    public string AsString() =>
        QualityFactor is float q
            ? MimeType + "/" + MimeSubtype + "; q=" + q.ToString("R", CultureInfo.InvariantCulture)
            : MimeType + "/" + MimeSubtype;

    /// <summary>The entries joined by "," without a space, as the "Accept" header carries them.</summary>
    public static string ToHeaderValue(IEnumerable<AcceptedContent> accepted) => string.Join(",", accepted.Select(a => a.AsString()));
}
