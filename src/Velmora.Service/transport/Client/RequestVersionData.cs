namespace Qel.Zentrel.Client;

/// <summary>The version of a caller's latest request and of the request a reply answers.</summary>
public readonly struct RequestVersionData
{
    public readonly long _currentRequestVersion;
    public readonly long _responseRequestVersion;

    public RequestVersionData(long currentRequest, long responseRequest)
    {
        _currentRequestVersion = currentRequest;
        _responseRequestVersion = responseRequest;
    }

    /// <summary>The reply answers the latest request.</summary>
    public bool IsCurrent => _currentRequestVersion == _responseRequestVersion;
}
