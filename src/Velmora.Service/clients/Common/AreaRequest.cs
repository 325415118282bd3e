using Qel.Zentrel.Models;

namespace Qel.Zentrel.Client;

/// <summary>
/// The one way an area operation is sent and answered: post the record on its path, turn a missing
/// envelope or a refusal into the operation's failure text plus the service's message, and hand a
/// success to the operation. Transport failures reach <c>onError</c> through the executor.
/// </summary>
public static class AreaRequest
{
    /// <summary>The separator every failure text ends with before the service's message.</summary>
    public const string FailedMessage = " failed. Message: ";

    /// <summary>Posts <paramref name="request"/>; returns the request version.</summary>
    public static long Execute<TResponse, TRequest>(
        IServiceInterface service,
        string path,
        TRequest request,
        string failureText,
        Action<ServiceResponse<TResponse>> onSuccess,
        Action<Exception>? onError,
        ContentType contentType = ContentType.JSON,
        IDeserializer? deserializer = null,
        Func<ServiceResponse<TResponse>, bool>? restore = null)
    {
        return service.ExecuteServiceRequestAsync<TResponse, TRequest>(
            path,
            request,
            reply =>
            {
                if (reply == null || !reply.Success)
                {
                    // A refusal may carry the stored record; the operation's cache takes it when it can.
                    var restored = reply is { Error: not null } && restore?.Invoke(reply) == true;
                    Report(new ApiException(failureText + reply?.Message) { Error = reply?.Error, Restored = restored }, onError);
                    return;
                }

                onSuccess(reply);
            },
            onError,
            contentType,
            deserializer);
    }

    /// <summary>Hands <paramref name="error"/> to <paramref name="onError"/>, or throws it without one.</summary>
    public static void Report(Exception error, Action<Exception>? onError)
    {
        if (onError == null)
        {
            throw error;
        }

        onError(error);
    }

    /// <summary>Hands a new <see cref="ApiException"/> to <paramref name="onError"/>, or throws it without one.</summary>
    public static void Fail(string message, Action<Exception>? onError, Exception? inner = null)
    {
        var error = new ApiException(message, inner);
        if (onError == null)
        {
            throw error;
        }

        onError(error);
    }
}
