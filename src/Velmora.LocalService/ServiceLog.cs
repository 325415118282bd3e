/*
 * Turns events of the service into log lines of fixed wording and level. Each method is a partial
 * declaration whose body the logging source generator writes at build time from its attribute,
 * filling every placeholder from the parameter of the same name, letter case aside. Callers use
 * them as extension methods on their own ILogger, so a line appears under that logger's category.
 * The methods hold no state and need no order among themselves; they only report, so refusing,
 * closing or repairing is up to the caller.
 */
using Microsoft.Extensions.Logging;

namespace Velmora.LocalService;

/// <summary>The local service's log lines, generated once so that a line below the logger's level costs nothing.</summary>
internal static partial class ServiceLog
{
    /// <summary>
    /// The placeholder and the parameter have to be renamed together, because {Role} is matched to
    /// role by name. The placeholder is also the key under which structured log providers receive
    /// the value.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Session opened ({Role})")]
    public static partial void SessionOpened(this ILogger logger, string role);

    // Refusals are written at warning level, the level the service logs at: they are what shows an attack or a fault.
    // Error codes and paths only, never names, values or secrets of the request.

    [LoggerMessage(Level = LogLevel.Information, Message = "Certificate mail of {Certificate}: {Outcome}")]
    public static partial void CertificateMail(this ILogger logger, string certificate, string outcome);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Speech failed: {Reason}")]
    public static partial void SpeechFailed(this ILogger logger, string reason);

    /// <summary>
    /// A null error is allowed and prints as "(null)". With path "/a" and error "E1" the line reads
    /// "Refused /a: E1".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Path}: {Error}")]
    public static partial void Refused(this ILogger logger, string path, string? error);

    /// <summary>
    /// Information, unlike the other refusals, so a log that starts at Warning leaves these out.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Refused {Path}: no session")]
    public static partial void RefusedWithoutSession(this ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Path}: {Kind} while reading the request")]
    public static partial void RefusedUnreadable(this ILogger logger, string path, string kind);

    /// <summary>
    /// Error rather than Warning, as the fault lies with the service's disk and not with the
    /// request. The text states that nothing was saved, so call it only where that holds.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Refused {Path}: the disk is full, nothing was saved")]
    public static partial void DiskFull(this ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "Refused {Path}: the database cannot be reached ({Reason})")]
    public static partial void StoreUnreachable(this ILogger logger, string path, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The backplane is down: the hub's connections are closed and none is taken until it is back")]
    public static partial void BackplaneLost(this ILogger logger);

    /// <summary>
    /// One level below the loss it answers: a log that starts at Warning shows the backplane going
    /// down but not its return.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "The backplane is back: the hub takes connections again")]
    public static partial void BackplaneBack(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId} ended without telling the other processes: the backplane is down")]
    public static partial void ClusterSessionEndNotTold(this ILogger logger, long sessionId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Path}: content type not accepted")]
    public static partial void RefusedContentType(this ILogger logger, string path);

    /// <summary>
    /// The text speaks of a finished change, so log it after the file's permissions have been
    /// narrowed.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The database file {File} could be read by other users; it is now the owner's only")]
    public static partial void TightenedFile(this ILogger logger, string file);

    /// <summary>
    /// Takes no host or origin, so the value the client sent stays out of the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a request from a foreign host or origin")]
    public static partial void RefusedOrigin(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a bridge message addressed to a client")]
    public static partial void RefusedClientAddressedMessage(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped a bridge message without a receiver")]
    public static partial void BridgeMessageWithoutReceiver(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped a bridge message for unknown receiver type {TypeId}")]
    public static partial void BridgeMessageForUnknownType(this ILogger logger, string? typeId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped an unreadable town message")]
    public static partial void UnreadableTownMessage(this ILogger logger);

    /// <summary>
    /// Debug, the lowest level used here, so the line appears only where the logger is opened that
    /// far.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Town message {Key} has no server handling")]
    public static partial void TownMessageUnhandled(this ILogger logger, string key);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a game invitation: {Reason}")]
    public static partial void InviteRefused(this ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Idle-session sweep failed: {Reason}")]
    public static partial void IdleSweepFailed(this ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Quiz state push failed: {Reason}")]
    public static partial void QuizPushFailed(this ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Telling the other service processes failed: {Reason}")]
    public static partial void ClusterChannelFailed(this ILogger logger, string reason);

    /// <summary>
    /// Differs from ClusterSessionEndNotTold: there the backplane was down and the others were not
    /// told, here answers are missing.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Not every other service process answered the end of session {SessionId}; their copies lapse on their own")]
    public static partial void ClusterSessionEndUnanswered(this ILogger logger, long sessionId);
}
