using Microsoft.Extensions.Logging;

namespace Velmora.LocalService;

/// <summary>The local service's log lines, generated once so that a line below the logger's level costs nothing.</summary>
internal static partial class ServiceLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Session opened ({Role})")]
    public static partial void SessionOpened(this ILogger logger, string role);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused a player change on {Path}: {Error}")]
    public static partial void RefusedPlayerChange(this ILogger logger, string path, string? error);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused {Path}: {Error}")]
    public static partial void Refused(this ILogger logger, string path, string? error);

    [LoggerMessage(Level = LogLevel.Information, Message = "Dropped a bridge message without a receiver")]
    public static partial void BridgeMessageWithoutReceiver(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Dropped a bridge message for unknown receiver type {TypeId}")]
    public static partial void BridgeMessageForUnknownType(this ILogger logger, string? typeId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Dropped an unreadable town message")]
    public static partial void UnreadableTownMessage(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Town message {Key} has no server handling")]
    public static partial void TownMessageUnhandled(this ILogger logger, string key);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Idle-session sweep failed: {Reason}")]
    public static partial void IdleSweepFailed(this ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Quiz state push failed: {Reason}")]
    public static partial void QuizPushFailed(this ILogger logger, string reason);
}
