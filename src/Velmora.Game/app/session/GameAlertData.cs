namespace Qel.App;

/// <summary>The kind of a game alert, set by whoever reads it from remote configuration.</summary>
public enum AlertType
{
    NONE = 0,
    EVENT = 1,
    RELEASE = 2,
}

/// <summary>What follows when an alert's popup closes.</summary>
public enum GameAlertCloseAction
{
    NONE = 0,
    PARENT_EMAIL_POPUP = 1,
}

/// <summary>When an alert is held back.</summary>
[Flags]
public enum ShowAlertConditions
{
    NONE = 0,

    /// <summary>Always held back.</summary>
    HIDDEN = 2,

    /// <summary>Held back while school is in session.</summary>
    NOT_IN_SCHOOL = 4,
}

/// <summary>The picture of an alert entry, fetched from its address.</summary>
public sealed class RemoteSpriteData
{
    public string? imageUrl;

    /// <summary>The content storage of an environment; the game's service serves its content for every one in this build.</summary>
    public static string ContentStorage(Qel.Zentrel.Client.PlatformEnvironment environment) =>
        Qel.Velmora.Platform.PlatformConnection.AuthenticationHost.TrimEnd('/') + "/content";

    /// <summary>The picture's address: the content storage of the environment in use, "/remote_sprites/", then <see cref="imageUrl"/>.</summary>
    public string GetUrl() => ContentStorage(Qel.Velmora.Platform.PlatformConnection.Environment) + "/remote_sprites/" + imageUrl;
}

/// <summary>One entry of an alert's popup.</summary>
public sealed class GameAlertItemData
{
    public string? title;
    public RemoteSpriteData? remoteSprite;
    public string? body;
}

/// <summary>
/// An alert that remote configuration announces (a release's what-is-new notes or a game event).
/// The member names are the JSON keys of the remote record.
/// </summary>
public sealed class GameAlertData
{
    public string? id;
    public string? title;
    public string? subTitle;
    public GameAlertItemData[]? items;
    public GameAlertCloseAction onClose;
    public ShowAlertConditions showConditions;

    /// <summary>Set by the reader: RELEASE for "whatsNewRelease", EVENT for "newGameEvent".</summary>
    [Newtonsoft.Json.JsonIgnore]
    public AlertType Type { get; set; }

    /// <summary>Reads an alert of remote configuration; "{}" gives an alert without an id.</summary>
    public static GameAlertData FromJson(string? json, AlertType type)
    {
        var alert = RecordJson.Read<GameAlertData>(json);
        alert.Type = type;
        return alert;
    }
}

/// <summary>
/// Which alerts the user has seen, kept per user on the service ("qel.vlm.usr.gme.alerts"). The
/// member names are the JSON keys of the stored record.
/// </summary>
public sealed class UserGameAlertsData
{
    public const string StateKey = "qel.vlm.usr.gme.alerts";

    public int DataVersion;

    /// <summary>Id of the last release alert shown or skipped.</summary>
    public string? lastReleaseId;

    /// <summary>Id of the last event alert shown.</summary>
    public string? lastEventId;

    /// <summary>Reads the stored record (as the start data carries it); a missing record reads as a new one.</summary>
    public static UserGameAlertsData FromJson(Newtonsoft.Json.Linq.JToken? json) => RecordJson.Read<UserGameAlertsData>(json);
}
