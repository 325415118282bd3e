namespace Velmora.LocalService.Faults;

/// <summary>What an injected fault does to a matching request.</summary>
public enum FaultKind
{
    /// <summary>401; with <see cref="FaultRule.IncludeSessionIdHeader"/> also "LastQelSessionId" of the request's session.</summary>
    Unauthenticated,

    /// <summary>410 with "Qel-Routing-Error: pool_revision_not_found" (and the rule's message, when set).</summary>
    NoServerPool,

    /// <summary>409: the client version is out of step.</summary>
    VersionConflict,

    /// <summary>The rule's <see cref="FaultRule.StatusCode"/> (500, 502, 503, 408 ...), no envelope.</summary>
    Status,

    /// <summary>200 with Success false and the rule's error and message.</summary>
    Refuse,

    /// <summary>204 with no body.</summary>
    NoContent,

    /// <summary>200 with no body.</summary>
    EmptyOk,

    /// <summary>Resets the connection without any answer.</summary>
    Abort,

    /// <summary>Holds the request for <see cref="FaultRule.Delay"/>, then answers normally.</summary>
    Delay,
}
