using System.Globalization;
using Qel.App;
using Qel.Core;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// A battle's trip: from the scene it was launched in to the arena and back (to a visited house
/// through its owner, else to the launch scene, the town when there was none), with the loading
/// screen held from the launch until every combatant's parts are built, and let go on every way out.
/// </summary>
public sealed class BattleScenes
{
    private readonly Func<IBattleLaunchHost> _host;
    private VelmoraScene _launchedFrom = VelmoraScene.None;
    private long? _remoteHouseOwnerID;
    private bool _holding;
    private int _partsBuilt;
    private int _partsNeeded;

    public BattleScenes(Func<IBattleLaunchHost> host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    private IBattleLaunchHost H => _host();

    /// <summary>Where the local player stood at the launch, to be put back there on the way back.</summary>
    public PlayerPlace? PlayerPlace { get; private set; }

    /// <summary>Combatant parts built since the battle scene loaded.</summary>
    public int PartsBuilt => _partsBuilt;

    /// <summary>Remembers where the battle is launched from and goes to the arena, holding the loading screen.</summary>
    public void Go(VelmoraScene scene, int partsNeeded, Action loaded, Action<string> failed)
    {
        _launchedFrom = H.CurrentScene;
        PlayerPlace = H.LocalPlayerPlace;
        _remoteHouseOwnerID = _launchedFrom == VelmoraScene.HouseInteriorScene ? H.VisitedHouseOwner : null;
        _partsBuilt = 0;
        _partsNeeded = partsNeeded;
        Hold(true);
        H.ChangeScene(scene, loaded, reason =>
        {
            Hold(false);
            failed(reason);
        });
    }

    /// <summary>One part of a combatant is built; once all are, the loading screen goes.</summary>
    public void PartBuilt()
    {
        if (!_holding)
            return;
        _partsBuilt++;
        if (_partsBuilt >= _partsNeeded)
        {
            _partsBuilt = 0;
            Hold(false);
        }
    }

    /// <summary>Back to where the battle was launched; <paramref name="returned"/> once there (or once it could not go).</summary>
    public void Back(Action returned)
    {
        // A battle that ends before its scene showed must not leave the loading screen up.
        Hold(false);
        if (_remoteHouseOwnerID is { } owner)
        {
            _remoteHouseOwnerID = null;
            H.VisitHouse(owner, returned, reason =>
            {
                Log.Error("[BattleManager] Could not go back to the house of player " + owner.ToString(CultureInfo.InvariantCulture) + ": " + reason);
                ChangeBack(VelmoraScene.RuvaroDiviVived, returned);
            });
            return;
        }
        ChangeBack(_launchedFrom == VelmoraScene.None ? VelmoraScene.RuvaroDiviVived : _launchedFrom, returned);
    }

    private void ChangeBack(VelmoraScene scene, Action returned) =>
        H.ChangeScene(scene, returned, reason =>
        {
            Log.Error("[BattleManager] Could not return to " + scene + ": " + reason);
            returned();
        });

    /// <summary>Lets go of the loading screen if this trip holds it (the launcher going, a session ended mid-trip).</summary>
    public void Release() => Hold(false);

    private void Hold(bool hold)
    {
        if (hold == _holding)
            return;
        _holding = hold;
        if (hold)
            H.HoldLoadingScreen(BattleManager.LoadingToken);
        else
            H.ReleaseLoadingScreen(BattleManager.LoadingToken);
    }
}
