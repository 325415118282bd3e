/*
 * Separates the player options from the static platform connection through an interface, with one
 * implementation that forwards to the gateway. The properties read session state afresh on each
 * access, while the methods start a request and answer through callbacks. Each onReply is wrapped
 * in a ReferenceCallback tied to the asking component; onError is passed on as given.
 */
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.Engine;

namespace Qel.Velmora.UI;

/// <summary>
/// The session facts and service calls the player options use. The gateway's wrappers answer in the
/// game; each reply is bound to the component that asked, so a closed popup hears nothing.
/// </summary>
public interface IPlayerOptionsCalls
{
    long UserId { get; }

    bool HasAssignmentId { get; }

    bool IsTollardFlow { get; }

    bool IsFocusedSession { get; }

    /// <summary>
    /// Null while there is no gateway Api, or when its store holds no list.
    /// </summary>
    FluencyFocusList? FluencyFocusList { get; }

    /// <summary>Whether the "0 to 5" addition focus is offered (the remote flag "fluenyAdd0_5Support", off by default).</summary>
    bool Add0To5Support { get; }

    /// <summary>
    /// Null when no settings are stored, so a caller needs its own defaults for that case.
    /// </summary>
    UserSettings? UserSettings { get; }

    /// <summary>
    /// The reply is reduced to the name alone; onReply gets null when the response or its name is
    /// missing.
    /// </summary>
    void GetUsername(Component owner, Action<string?> onReply, Action<Exception> onError);

    void GetGradeLevel(Component owner, Action<GetGradeLevelResponseData?> onReply, Action<Exception> onError);

    void SetGradeLevel(Component owner, string grade, Action<SetGradeLevelResponseData?> onReply, Action<Exception> onError);

    /// <summary>
    /// Both subject calls answer with an array of selections, which may be null, so the reply to a
    /// change has the same shape as the reply to a query.
    /// </summary>
    void GetSubjectArea(Component owner, Action<SubjectAreaSelection[]?> onReply, Action<Exception> onError);

    void SetSubjectArea(Component owner, string standardId, Action<SubjectAreaSelection[]?> onReply, Action<Exception> onError);

    /// <summary>
    /// Success carries no data here, and a failure arrives as text, not as an exception;
    /// SaveUserSettings reports failure the same way.
    /// </summary>
    void SetSelfFluencyFocus(Component owner, FluencyFocusType focus, Action onReply, Action<string> onError);

    /// <summary>
    /// The bool comes from the service's reply and is separate from onError, so a caller has two
    /// outcomes to handle.
    /// </summary>
    void SaveUserSettings(Component owner, UserSettings settings, Action<bool> onReply, Action<string> onError);
}

/// <summary>The player options' calls through the gateway.</summary>
public sealed class GatewayPlayerOptionsCalls : IPlayerOptionsCalls
{
    public long UserId => PlatformConnection.GetUserId();

    public bool HasAssignmentId => PlatformConnection.HasAssignmentId();

    public bool IsTollardFlow => PlatformConnection.IsTollardFlow;

    public bool IsFocusedSession => VelmoraClientConfig.IsFocusedSession;

    public FluencyFocusList? FluencyFocusList => PlatformConnection.Api?.Store.FluencyFocusList;

    public bool Add0To5Support => Qel.Duzaviz.RemoteConfigManager.GetBool("fluenyAdd0_5Support", false);

    /// <summary>
    /// The store keeps the settings as JSON, which is parsed on every read; keep the result in a
    /// local when several values are needed.
    /// </summary>
    public UserSettings? UserSettings => PlatformConnection.Api?.Store.UserSettings is { } json ? UserSettings.FromJson(json) : null;

    /// <summary>
    /// Unwraps the response inside the bound callback, so a null response becomes a null name and
    /// does not throw.
    /// </summary>
    public void GetUsername(Component owner, Action<string?> onReply, Action<Exception> onError) =>
        PlatformConnection.GetUsername(new ReferenceCallback<GetUsernameResponseData?>(owner, r => onReply(r?.Username)), onError);

    public void GetGradeLevel(Component owner, Action<GetGradeLevelResponseData?> onReply, Action<Exception> onError) =>
        PlatformConnection.GetGradeLevel(new ReferenceCallback<GetGradeLevelResponseData?>(owner, onReply), onError);

    public void SetGradeLevel(Component owner, string grade, Action<SetGradeLevelResponseData?> onReply, Action<Exception> onError) =>
        PlatformConnection.SetGradeLevel(grade, new ReferenceCallback<SetGradeLevelResponseData?>(owner, onReply), onError);

    public void GetSubjectArea(Component owner, Action<SubjectAreaSelection[]?> onReply, Action<Exception> onError) =>
        PlatformConnection.GetSubjectArea(new ReferenceCallback<SubjectAreaSelection[]?>(owner, onReply), onError);

    public void SetSubjectArea(Component owner, string standardId, Action<SubjectAreaSelection[]?> onReply, Action<Exception> onError) =>
        PlatformConnection.SetSubjectArea(standardId, new ReferenceCallback<SubjectAreaSelection[]?>(owner, onReply), onError);

    /// <summary>
    /// Uses the callback type without a value, since onReply takes no argument.
    /// </summary>
    public void SetSelfFluencyFocus(Component owner, FluencyFocusType focus, Action onReply, Action<string> onError) =>
        PlatformConnection.SetSelfFluencyFocus(focus, new ReferenceCallback(owner, onReply), onError);

    public void SaveUserSettings(Component owner, UserSettings settings, Action<bool> onReply, Action<string> onError) =>
        PlatformConnection.SaveUserSettings(0, settings, new ReferenceCallback<bool>(owner, onReply), onError);
}
