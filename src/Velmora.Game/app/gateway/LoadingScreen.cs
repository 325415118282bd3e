using Qel.Core;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// Stand-in for the loading overlay until the real one lands: it only keeps the named tokens, and
/// counts as fully shown while any is held. The gateway and the scene loader use this surface.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const string BootToken = "LoadingScreen";

    private readonly HashSet<string> _loadingTokens = new(StringComparer.Ordinal);
    private readonly HashSet<string> _visualTokens = new(StringComparer.Ordinal);

    public static LoadingScreen? Instance { get; private set; }

    public int LoadingTokensCount => _loadingTokens.Count;

    public int VisualTokensCount => _visualTokens.Count;

    public bool IsAnyVisible => _loadingTokens.Count + _visualTokens.Count > 0;

    public bool IsFullyVisible => IsAnyVisible;

    protected override void Created()
    {
        if (Instance.IsAlive())
        {
            Object.Destroy();
            return;
        }
        Instance = this;
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
        _loadingTokens.Add(BootToken);
    }

    protected override void Destroyed()
    {
        if (Instance == this) Instance = null;
    }

    public string RegisterLoadingToken(string loadingToken)
    {
        if (string.IsNullOrEmpty(loadingToken))
        {
            Log.Warning("LoadingToken must not be empty!");
            return loadingToken;
        }
        if (_loadingTokens.Count > 0) _loadingTokens.Remove(BootToken);
        _loadingTokens.Add(loadingToken);
        return loadingToken;
    }

    public void UnregisterLoadingToken(string loadingToken) => _loadingTokens.Remove(loadingToken);

    public string RegisterVisualToken(string visualToken)
    {
        if (!string.IsNullOrEmpty(visualToken)) _visualTokens.Add(visualToken);
        return visualToken;
    }

    public void UnregisterVisualToken(string visualToken) => _visualTokens.Remove(visualToken);

    public bool HoldsLoadingToken(string token) => _loadingTokens.Contains(token);
}
