/*
 * Stands in for the game around a battle: what a test sets decides the replies, and what the
 * battle code asks for is kept in lists the test can read. Scene changes really load through the
 * given host, so they finish when the load completes, while the other calls act at once.
 * VisitHouse goes through ChangeScene, so both report success and failure in the same way.
 */
using Qel.App;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;

namespace Velmora.Game.TestSupport;

/// <summary>Scenes load through the host's own scene manager; sessions and messages are recorded.</summary>
public sealed class FakeLaunchHost(GameHost host) : IBattleLaunchHost
{
    public VelmoraScene CurrentScene { get; private set; } = VelmoraScene.None;

    public readonly List<(Guid BattleID, int RightAnswers, int Coins)> Sessions = [];

    public readonly List<(string Title, string Body)> Messages = [];

    public void ChangeScene(VelmoraScene scene, Action onChanged, Action<string> onFailed)
    {
        var op = host.Scenes.Load(scene.ToString());
        op.Completed += done =>
        {
            if (!done.Ok)
            {
                onFailed(done.Error ?? "failed");
                return;
            }
            // Set before the callback, so onChanged already sees the new scene; a failed load
            // leaves the old one in place.
            CurrentScene = scene;
            onChanged();
        };
    }

    public void EndQuestionSession(Guid battleID, int rightAnswers, int coins, Action<string> onError) => Sessions.Add((battleID, rightAnswers, coins));

    public void ShowMessage(string title, string body) => Messages.Add((title, body));

    public bool ConfirmAnswer { get; set; } = true;

    public void Confirm(string title, string body, Action onConfirm)
    {
        // The message is recorded even when ConfirmAnswer is false and onConfirm is not run.
        Messages.Add((title, body));
        if (ConfirmAnswer)
            onConfirm();
    }

    public float? Energy { get; set; } = 45;

    public bool Refilled { get; private set; }

    public float MaxEnergy => 360;

    public void SetEnergy(float energy) => Energy = energy;

    public void RefillEnergy()
    {
        Refilled = true;
        // Has to match MaxEnergy, which is written out separately.
        Energy = 360;
    }

    public bool IsTutorialComplete { get; set; } = true;

    public PlayerPlace? Place { get; set; } = new PlayerPlace(new System.Numerics.Vector3(3, 0, 7), System.Numerics.Quaternion.CreateFromYawPitchRoll(1f, 0, 0));

    /// <summary>Frames for which the local player is not there yet after a return.</summary>
    public int PlayerMissingFor { get; set; }

    public readonly List<PlayerPlace> Placed = [];

    public PlayerPlace? LocalPlayerPlace => Place;

    public bool PlaceLocalPlayer(PlayerPlace place)
    {
        // Counts down once per call: with 2, two calls return false and the third records the
        // place and returns true.
        if (PlayerMissingFor-- > 0)
            return false;
        Placed.Add(place);
        return true;
    }

    public long? VisitedHouseOwner { get; set; }

    public readonly List<long> HousesVisited = [];

    public bool HouseFails { get; set; }

    public void VisitHouse(long ownerID, Action onVisited, Action<string> onFailed)
    {
        // The attempt is recorded before the outcome, so a failing visit is listed too, though no
        // scene load begins for it.
        HousesVisited.Add(ownerID);
        if (HouseFails)
            onFailed("no such house");
        else
            ChangeScene(VelmoraScene.HouseInteriorScene, onVisited, onFailed);
    }

    public readonly HashSet<string> Tokens = [];

    public int TokenHeldFrames { get; set; }

    public void HoldLoadingScreen(string token) => Tokens.Add(token);

    public void ReleaseLoadingScreen(string token) => Tokens.Remove(token);

    public readonly List<Guid> Started = [];

    public void BattleStarted(BattleSpec spec) => Started.Add(spec.BattleID);

    public readonly List<(bool Won, bool Caught)> Progress = [];

    public void CountProgress(bool battleWon, bool duzavizCaught) => Progress.Add((battleWon, duzavizCaught));
}
