using System.Collections;
using System.Globalization;
using System.Text;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel;

/// <summary>Dialogue-variable substitution, date formatting and remote textures by address.</summary>
public static class StringExtensions
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    public const string FriendFallback = "a friend";
    public const string PlayerFallback = "Player";

    private static readonly CultureInfo enUS = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// Whether a downloaded texture is compressed in place: when asked for, off iOS, and only when
    /// both sides are whole blocks of four pixels (block compression needs them).
    /// </summary>
    public static bool CompressesInPlace(Texture texture, bool compress) =>
        compress && !AppFacts.IsIOS && texture.Width % 4 == 0 && texture.Height % 4 == 0;

    // The desktop's renderer takes textures as RGBA and has no block compression, so a texture that
    // qualifies keeps its pixels.
    private static void CompressInPlace(Texture texture)
    {
        _ = texture;
    }

    public static string ParseLine(this string line, string startPattern, string endPattern, bool staticReplacements) =>
        ParseLine(line, startPattern, endPattern, null, staticReplacements);

    /// <summary>
    /// Replaces every reference (start pattern, name or name=data, end pattern) by its value: a custom
    /// variable of that exact name, else the built-in variable (case ignored; unknown names are logged
    /// and become empty text). A start pattern without an end pattern after it stays as plain text.
    /// </summary>
    public static string ParseLine(this string line, string startPattern, string endPattern, StringDictionary? customVariables, bool staticReplacements)
    {
        if (line == null) return line!;
        if (string.IsNullOrEmpty(startPattern) || string.IsNullOrEmpty(endPattern)) return line;
        var start = line.IndexOf(startPattern, StringComparison.Ordinal);
        if (start < 0) return line;
        var end = line.IndexOf(endPattern, start, StringComparison.Ordinal);
        if (end < 0) return line;

        using var scope = CollectionCache.AcquireStringBuilderScoped();
        var sb = scope.Value;
        sb.Append(line, 0, start);
        while (true)
        {
            var textStart = start + startPattern.Length;
            var variableText = end >= textStart ? line[textStart..end] : "";
            sb.Append(ValueOf(variableText, customVariables, staticReplacements));

            var resume = end + endPattern.Length;
            start = line.IndexOf(startPattern, resume, StringComparison.Ordinal);
            if (start < 0)
            {
                sb.Append(line, resume, line.Length - resume);
                break;
            }
            sb.Append(line, resume, start - resume);
            end = line.IndexOf(endPattern, start, StringComparison.Ordinal);
            if (end < 0)
            {
                sb.Append(line, start, line.Length - start);
                break;
            }
        }
        return sb.ToString();
    }

    private static string ValueOf(string variableText, StringDictionary? customVariables, bool staticReplacements)
    {
        string name;
        string? data = null;
        var eq = variableText.IndexOf('=');
        if (eq >= 0)
        {
            name = variableText[..eq];
            var rest = variableText[(eq + 1)..];
            var next = rest.IndexOf('=');
            data = next >= 0 ? rest[..next] : rest;
        }
        else
        {
            name = variableText;
        }

        if (customVariables != null && customVariables.ContainsKey(name)) return customVariables.GetString(name, "") ?? "";

        var variable = DialogVariable.UNKNOWN;
        var found = false;
        foreach (var candidate in Enum.GetValues<DialogVariable>())
        {
            if (string.Equals(candidate.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                variable = candidate;
                found = true;
                break;
            }
        }
        if (!found) Log.Error("DIALOG VARIABLE NOT FOUND: " + name);
        return staticReplacements ? GetStaticReplacement(variable, data) : GetDynamicValue(variable, data);
    }

    /// <summary>The current text of a built-in variable, with "a friend" / "Player" when the name is not known.</summary>
    public static string GetDynamicValue(DialogVariable dialogVariable, string? data)
    {
        switch (dialogVariable)
        {
            case DialogVariable.NPC_NAME:
                // A malformed reference must not break the line: it reads as an unknown villager.
                if (!ushort.TryParse(data, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                {
                    Log.Warning("Dialog variable NPC_NAME needs a villager id, got: " + (data ?? "nothing"));
                    return FriendFallback;
                }
                return NonEmpty(GameContext.Current.Get<DialogueNameSources>().Villagers?.GetVillagerName(id)) ?? FriendFallback;
            case DialogVariable.SPEAKER_NAME:
                return NonEmpty(GameContext.Current.Get<DialogueNameSources>().Speaker?.CurrentSpeaker) ?? FriendFallback;
            case DialogVariable.AVATAR_NAME:
                return NonEmpty(GameContext.Current.Get<DialogueNameSources>().Avatar?.LocalAvatarName) ?? PlayerFallback;
            default:
                return "";
        }
    }

    public static string GetStaticReplacement(DialogVariable dialogVariable, string? data) => "";

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>The text read as an en-US date and time and formatted with <paramref name="format"/>; the text itself when it cannot be read.</summary>
    public static string TryDateTimeFormat(this string dateTimeString, string format)
    {
        if (DateTime.TryParse(dateTimeString, enUS, DateTimeStyles.NoCurrentDateDefault, out var parsed))
        {
            try
            {
                return parsed.ToString(format, CultureInfo.InvariantCulture);
            }
            catch (FormatException)
            {
                // Fall through: an unusable format is treated like unreadable input.
            }
        }
        Log.Warning("Can not parse date time string: " + dateTimeString);
        return dateTimeString;
    }

    /// <summary>
    /// Downloads a texture on the dispatcher; <paramref name="onComplete"/> runs on the main thread
    /// with the texture (null for an empty address). A failed download calls nothing.
    /// </summary>
    public static void GetTexture(this string? url, ReferenceCallback<Texture?> onComplete, bool compress)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        VornThread.ExecuteCoroutine(DownloadTexture(url, t => onComplete.Invoke(t), compress, reportFailure: false, GameContext.Current));
    }

    /// <summary>
    /// Downloads a texture as a routine of <paramref name="owner"/>: it ends with its owner, so nothing is
    /// handed to a screen that has gone. A failed download calls nothing.
    /// </summary>
    public static void GetTextureOwnedBy(this string? url, global::Velmora.Engine.Component owner, Action<Texture?> onComplete, bool compress)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onComplete);
        owner.Run(DownloadTexture(url, onComplete, compress, reportFailure: false, GameContext.For(owner.Object.Host)));
    }

    /// <summary>
    /// Downloads a sprite on the dispatcher and always answers on the main thread: with the sprite, or
    /// with none when the address is empty or the download fails. For callers shared by several owners,
    /// which must hear the end of the download even when the first asker has gone.
    /// </summary>
    public static void GetSpriteOrNone(this string? url, Action<Sprite?> onComplete, bool compress)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        VornThread.ExecuteCoroutine(DownloadTexture(url, t => onComplete(t == null ? null : new Sprite(t)), compress, reportFailure: true, GameContext.Current));
    }

    /// <summary>As <see cref="GetSpriteOrNone"/>, downloaded on the dispatcher of <paramref name="host"/>'s run.</summary>
    public static void GetSpriteOrNoneOn(this string? url, GameHost host, Action<Sprite?> onComplete, bool compress)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(onComplete);
        var run = GameContext.For(host);
        run.Scheduler.StartRoutine(DownloadTexture(url, t => onComplete(t == null ? null : new Sprite(t)), compress, reportFailure: true, run));
    }

    /// <summary>Downloads the texture and hands <paramref name="onComplete"/> a sprite covering all of it, pivot in the centre.</summary>
    public static void GetSprite(this string? url, ReferenceCallback<Sprite?> onComplete, bool compress)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        GetTexture(url, new ReferenceCallback<Texture?>(onComplete.Target, t => onComplete.Invoke(t == null ? null : new Sprite(t))), compress);
    }

    /// <summary>Downloads the texture and shows it on <paramref name="image"/> while the image is alive.</summary>
    public static void GetSprite(this string? url, UiImage image, bool compress)
    {
        ArgumentNullException.ThrowIfNull(image);
        GetSprite(url, new ReferenceCallback<Sprite?>(image, s => image.Sprite = s), compress);
    }

    private static IEnumerator DownloadTexture(string? url, Action<Texture?> onComplete, bool compress, bool reportFailure, GameContext run)
    {
        Texture? texture = null;
        yield return Download(url, t => texture = t, compress, run);
        if (texture != null || reportFailure || string.IsNullOrEmpty(url)) onComplete(texture);
    }

    private static IEnumerator Download(string? url, Action<Texture?> onComplete, bool compress, GameContext run)
    {
        if (string.IsNullOrEmpty(url))
        {
            onComplete.Invoke(null);
            yield break;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            yield break;

        using var request = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, address);
        var send = run.Get<GameHttp>().Client.SendAsync(request);
        yield return send;
        if (!send.IsCompletedSuccessfully) yield break;
        using var response = send.Result;
        if (!response.IsSuccessStatusCode) yield break;
        var read = response.Content.ReadAsByteArrayAsync();
        yield return read;
        if (!read.IsCompletedSuccessfully) yield break;

        Texture? texture = null;
        try
        {
            texture = run.Get<ImageCoders>().Decoder?.Decode(read.Result);
        }
        catch (Exception)
        {
            // Undecodable bytes count as a failed download.
        }
        if (texture == null) yield break;
        if (CompressesInPlace(texture, compress)) CompressInPlace(texture);
        onComplete.Invoke(texture);
    }
}

/// <summary>Facts about the build the core helpers ask for.</summary>
public static class AppFacts
{
    /// <summary>The desktop build never runs on iOS.</summary>
    public static bool IsIOS => false;
}
