using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.MessageQueue;

namespace Qel.Zentrel.Client;

/// <summary>
/// What the area clients need of the app shell beyond the transport's shell, and of the gameplay
/// subsystems that stand above them (server messages, tutorial, duzaviz menu, multiplayer). The app
/// shell fills it; until those subsystems exist <see cref="NullClientHooks"/> answers neutrally.
/// </summary>
public interface IClientHooks
{
    /// <summary>The environment of the configured host; fluency data may be deleted only outside production.</summary>
    PlatformEnvironment Environment { get; }

    /// <summary>True only on web builds (chooses "web" or "mobile" in the single sign-on mode).</summary>
    bool IsWebGL { get; }

    /// <summary>The time zone the hosting page reports; null outside web builds.</summary>
    string? GetUserTimezone();

    /// <summary>The current local time with its offset.</summary>
    DateTimeOffset LocalNow { get; }

    /// <summary>Signs out through the gateway (posts the logout and raises the logged-out events).</summary>
    void Logout();

    /// <summary>The account has signed in somewhere else since this session began: sign out and tell the player.</summary>
    void SignedInElsewhere();

    /// <summary>A remote-configuration flag, or <paramref name="defaultValue"/> when none is held.</summary>
    bool GetRemoteConfigBool(string key, bool defaultValue);

    /// <summary>Reads the client configuration from its JSON text by exact field names and makes it current.</summary>
    void ApplyClientConfig(string configJson);

    /// <summary>The current configuration's assignments-in-game flag; true when none is current.</summary>
    bool AssignmentsInVelmora { get; }

    /// <summary>Stores the home/school selection flag in the current configuration, when one exists.</summary>
    void UpdateEnableUserHomeSchoolSelection(bool enabled);

    /// <summary>Queues the server messages of the start data for player progress.</summary>
    void ReceiveServerMessages(MessageModel[]? messages, bool autoProcess);

    /// <summary>Hands the tutorial variables of the start data to the tutorial (null when absent).</summary>
    void SetTutorialVariables(List<QuestVariable>? variables);

    /// <summary>Where the local player stands now, or null without a local player.</summary>
    PlayerLocation? GetCurrentLocation();

    /// <summary>Shows the learning badge of the duzaviz menu.</summary>
    void ShowLearningBadge();

    /// <summary>Encodes the active squad of a duzaviz collection for other players; throws on a broken squad.</summary>
    string? EncodeActiveSquad(JObject collection);
}

/// <summary>Neutral answers for every hook; tests and early builds use it.</summary>
public class NullClientHooks : IClientHooks
{
    public virtual PlatformEnvironment Environment { get; set; } = PlatformEnvironment.CUSTOM;
    public virtual bool IsWebGL { get; set; }
    public virtual DateTimeOffset LocalNow => DateTimeOffset.Now;
    public virtual string? GetUserTimezone() => null;
    public virtual void Logout() { }
    public virtual void SignedInElsewhere() => Logout();
    public virtual bool GetRemoteConfigBool(string key, bool defaultValue) => defaultValue;
    public virtual void ApplyClientConfig(string configJson) { }
    public virtual bool AssignmentsInVelmora => true;
    public virtual void UpdateEnableUserHomeSchoolSelection(bool enabled) { }
    public virtual void ReceiveServerMessages(MessageModel[]? messages, bool autoProcess) { }
    public virtual void SetTutorialVariables(List<QuestVariable>? variables) { }
    public virtual PlayerLocation? GetCurrentLocation() => null;
    public virtual void ShowLearningBadge() { }
    public virtual string? EncodeActiveSquad(JObject collection) => null;
}
