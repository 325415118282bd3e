using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel;
using RootApi = Qel.Zentrel.Client.Api;
using ServiceCallback = Qel.Zentrel.Client.ReferenceCallback;

namespace Qel.Velmora.Platform;

/// <summary>When a call wrapper lets its call through.</summary>
public enum CallGate
{
    /// <summary>Session started; otherwise the error callback hears the not-ready text.</summary>
    ReadyReply,

    /// <summary>Session started; otherwise nothing happens.</summary>
    ReadySilent,

    /// <summary>The gateway exists and the session started; otherwise nothing happens.</summary>
    AliveReadySilent,

    /// <summary>Session started and a user signed in; otherwise nothing happens.</summary>
    LoggedIn,

    /// <summary>Always, as long as the root client exists.</summary>
    Open,
}

/// <summary>What a wrapper does with a failure thrown while the client call is made.</summary>
public enum CallGuard
{
    LogReport,

    /// <summary>Log.Error of the message, then the error callback (the sign-in calls).</summary>
    LogErrorReport,
    Report,
    Log,
    Swallow,

    /// <summary>The failure reaches the wrapper's caller.</summary>
    None,
}

/// <summary>What reaches the caller when the client reports a failure.</summary>
public enum CallFailure
{
    /// <summary>The caller's own error callback, unchanged.</summary>
    Pass,
    LogReport,

    /// <summary>Log.Error of the message, then the caller's error callback (the sign-in calls).</summary>
    LogErrorReport,
    Report,

    /// <summary>Log-report on the main thread (at once there, else at the next update).</summary>
    MainLogReport,

    /// <summary>Only <c>Log.Error</c> of the message; the caller hears nothing.</summary>
    LogError,

    /// <summary>Only <c>Log.Exception</c>; the caller hears nothing.</summary>
    Log,
}

/// <summary>Gate, throw guard and failure handling of one wrapper.</summary>
public readonly record struct CallVariant(CallGate Gate, CallGuard Guard, CallFailure Failure, string NotReadyText = PlatformConnection.NotInitialized);

/// <summary>
/// The caller's error callback in whichever form it was given: a message text, the failure itself,
/// or (for the assignment registration) the message with a second text that is left empty.
/// </summary>
public readonly struct CallErrorSink
{
    private readonly Action<string>? _text;
    private readonly Action<Exception>? _failure;
    private readonly Action<string, string?>? _pair;

    private CallErrorSink(Action<string>? text, Action<Exception>? failure, Action<string, string?>? pair)
    {
        _text = text;
        _failure = failure;
        _pair = pair;
    }

    public bool IsEmpty => _text is null && _failure is null && _pair is null;

    public static CallErrorSink Text(Action<string>? onError) => new(onError, null, null);

    public static CallErrorSink Failure(Action<Exception>? onError) => new(null, onError, null);

    public static CallErrorSink Pair(Action<string, string?>? onError) => new(null, null, onError);

    public void Report(Exception e)
    {
        _text?.Invoke(e.Message);
        _failure?.Invoke(e);
        _pair?.Invoke(e.Message, null);
    }

    /// <summary>The form an area client takes; a caller without a callback gets the failure logged instead of thrown.</summary>
    public Action<Exception> ForClient()
    {
        if (_failure is not null) return _failure;
        if (IsEmpty) return Log.Exception;
        var self = this;
        return self.Report;
    }
}

// The one pattern every service call wrapper follows: the gate of its variant, the adapters, the
// client call inside the throw guard of its variant, and the failure handling of its variant.
public sealed partial class PlatformConnection
{
    public const string NotInitialized = "API Not Initialized";

    /// <summary>Whether <paramref name="gate"/> lets a call through now.</summary>
    internal static bool Admits(CallGate gate) => Lets(ThreadSide, gate);

    private static bool Lets(Side side, CallGate gate) => side.Api is not null && gate switch
    {
        CallGate.ReadyReply or CallGate.ReadySilent or CallGate.AliveReadySilent => side.Ready,
        CallGate.LoggedIn => side.LoggedIn,
        _ => true,
    };

    /// <summary>
    /// Runs <paramref name="call"/> on the root client as <paramref name="variant"/> says; the call
    /// receives the error callback to hand to its client. False when the gate stopped the call.
    /// </summary>
    internal static bool Call(CallVariant variant, CallErrorSink onError, Action<RootApi, Action<Exception>> call) =>
        CallOn(ThreadSide, variant, onError, call);

    // The call on the root client of the run <paramref name="side"/> names.
    private static bool CallOn(Side side, CallVariant variant, CallErrorSink onError, Action<RootApi, Action<Exception>> call)
    {
        if (!Lets(side, variant.Gate))
        {
            if (variant.Gate is CallGate.ReadyReply or CallGate.Open) onError.Report(new ApiException(variant.NotReadyText));
            return false;
        }

        var adapted = Adapt(variant.Failure, onError);
        try
        {
            call(side.Api!, adapted);
        }
        catch (Exception e) when (variant.Guard != CallGuard.None)
        {
            if (variant.Guard is CallGuard.LogReport or CallGuard.Log) Log.Exception(e);
            if (variant.Guard is CallGuard.LogErrorReport) Log.Error(e.Message);
            if (variant.Guard is CallGuard.LogReport or CallGuard.LogErrorReport or CallGuard.Report) onError.Report(e);
        }
        return true;
    }

    internal static bool Call(CallVariant variant, Action<string>? onError, Action<RootApi, Action<Exception>> call) =>
        Call(variant, CallErrorSink.Text(onError), call);

    internal static bool Call(CallVariant variant, Action<Exception>? onError, Action<RootApi, Action<Exception>> call) =>
        Call(variant, CallErrorSink.Failure(onError), call);

    private static Action<Exception> Adapt(CallFailure failure, CallErrorSink onError) => failure switch
    {
        CallFailure.Pass => onError.ForClient(),
        CallFailure.LogReport => e => LogReport(e, onError),
        CallFailure.LogErrorReport => e =>
        {
            Log.Error(e.Message);
            onError.Report(e);
        },
        CallFailure.Report => onError.ForClient(),
        CallFailure.MainLogReport => e => VornThread.ExecuteNowOrInUpdate(() => LogReport(e, onError)),
        CallFailure.LogError => e => Log.Error(e.Message),
        _ => Log.Exception,
    };

    private static void LogReport(Exception e, CallErrorSink onError)
    {
        Log.Exception(e);
        onError.Report(e);
    }

    /// <summary>A service completion that runs while the gateway object exists.</summary>
    internal static Qel.Zentrel.Client.ReferenceCallback<T> OnGateway<T>(Action<T> step) => ServiceCallbacks.Owned(Instance, step);

    internal static ServiceCallback OnGateway(Action step) => ServiceCallbacks.Owned(Instance, step);

    /// <summary>A service completion sharing the owner of <paramref name="callback"/> (never run without one).</summary>
    internal static Qel.Zentrel.Client.ReferenceCallback<T> OnOwnerOf<T, TCaller>(Qel.ReferenceCallback<TCaller>? callback, Action<T> step) =>
        ServiceCallbacks.Owned(callback?.Target, step);

    internal static ServiceCallback OnOwnerOf(Qel.ReferenceCallback? callback, Action step) => ServiceCallbacks.Owned(callback?.Target, step);

    /// <summary>The caller's completion as the area clients take it; none stays none.</summary>
    internal static Qel.Zentrel.Client.ReferenceCallback<T>? Svc<T>(Qel.ReferenceCallback<T>? callback) => callback?.ForService();

    internal static ServiceCallback? Svc(Qel.ReferenceCallback? callback) => callback;

    internal static Qel.Zentrel.Client.ReferenceCallback<T>? Svc<T>(Action<T>? callback) => callback is null ? null : new Qel.Zentrel.Client.ReferenceCallback<T>(callback);
}
