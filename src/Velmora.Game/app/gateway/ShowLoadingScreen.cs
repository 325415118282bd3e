using System.Globalization;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// Holds the loading overlay while enabled, registering its token again every
/// <see cref="RefreshInterval"/> seconds so a long load outlives the 40 s token time-out. It counts
/// real time: while the game is paused (time scale 0) content still loads, and the overlay must stay.
/// </summary>
public sealed class ShowLoadingScreen : Component
{
    private string? _loadingToken;
    private double _lastRegistration;

    public float RefreshInterval { get; set; } = 10f;

    /// <summary>Holds a visual token (the overlay only) instead of a loading token.</summary>
    public bool VisualOnly { get; set; }

    protected override void Enabled()
    {
        _loadingToken = "KeepLoadingScreen" + Object.Id.ToString(CultureInfo.InvariantCulture);
        Register();
    }

    protected override void Tick()
    {
        if (_loadingToken != null && Clock.RealNow - _lastRegistration >= RefreshInterval)
        {
            Register();
        }
    }

    protected override void Disabled()
    {
        var screen = LoadingScreen.Of(Object.Host);
        if (VisualOnly)
        {
            screen?.UnregisterVisualToken(_loadingToken);
        }
        else
        {
            screen?.UnregisterLoadingToken(_loadingToken);
        }

        _loadingToken = null;
    }

    private void Register()
    {
        _lastRegistration = Clock.RealNow;
        var screen = LoadingScreen.Of(Object.Host);
        if (VisualOnly)
        {
            screen?.RegisterVisualToken(_loadingToken);
        }
        else
        {
            screen?.RegisterLoadingToken(_loadingToken);
        }
    }
}
