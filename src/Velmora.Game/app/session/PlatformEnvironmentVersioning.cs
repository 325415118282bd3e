using Qel.Velmora.Platform;
using Qel.Zentrel.Client;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// Keeps its scene object only in the chosen service environments (by default everywhere but
/// production), for things such as version labels; without a ready gateway the object goes.
/// </summary>
public sealed class PlatformEnvironmentVersioning : Component
{
    public bool prod;
    public bool staging = true;
    public bool custom = true;

    /// <summary>Whether an object with these choices stays in <paramref name="environment"/>.</summary>
    public bool Keeps(bool gatewayReady, PlatformEnvironment environment) => gatewayReady && environment switch
    {
        PlatformEnvironment.PROD => prod,
        PlatformEnvironment.STAGING => staging,
        PlatformEnvironment.CUSTOM => custom,
        _ => false,
    };

    protected override void Created()
    {
        if (!Keeps(PlatformConnection.GatewayOf(Object.Host).IsReady, PlatformConnection.GatewayOf(Object.Host).Environment))
        {
            Object.DestroyNow();
        }
    }
}
