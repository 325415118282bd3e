using Velmora.Engine;

namespace Qel.Tollard.Practice;

/// <summary>
/// What the practice games add to the camp site: the fact pyramid shown after the shelter round, and
/// the practice games themselves, which open from the strip's Games button in every camp scene (the
/// site has no walking child to step into a trigger, so it places nothing of its own).
/// </summary>
public sealed class CampPracticeExtras : Site.ICampSiteExtras
{
    /// <summary>Puts the practice games' extras on <paramref name="host"/>'s camp site, once.</summary>
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Services.Get<Site.ICampSiteExtras>() is null) host.Services.Add<Site.ICampSiteExtras>(new CampPracticeExtras());
    }

    public void ShowPyramid(GameHost host, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        if (TollardManager.Of(host) is { } manager) manager.ShowUserDataPyramid(onClosed);
        else onClosed();
    }

    public void AddToExploringSite(Site.CampSiteScene site)
    {
    }
}
