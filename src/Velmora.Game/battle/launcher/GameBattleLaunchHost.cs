using Qel.Adventure;
using Qel.App;
using Qel.Zentrel.Client;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The launcher's host in the running game: scenes change through the loading manager (behind the
/// loading screen), messages open in the scene's popup hub, and a battle's coins and right answers go
/// through the run's question rewards (shown in the reward window, paid by the gateway, whose coin
/// request keeps one request id over its retries, so a lost reply never pays twice).
/// </summary>
public sealed class GameBattleLaunchHost(GameHost game) : IBattleLaunchHost
{
    /// <summary>The local player's shared name (the avatar's): the launcher only moves its object.</summary>
    public const string LocalPlayerKey = "LocalPlayer";

    public VelmoraScene CurrentScene => LoadingManager.Of(game).ActiveScene;

    public void ChangeScene(VelmoraScene scene, Action onChanged, Action<string> onFailed) => LoadingManager.Of(game).LoadSceneAsync(scene, onChanged, onFailed);

    // The battle's question session, kept until its results are counted: both are paid together.
    private (int RightAnswers, int Coins, Action<string> OnError)? _session;

    public void EndQuestionSession(Guid battleID, int rightAnswers, int coins, Action<string> onError)
    {
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[BattleManager] Battle {battleID} ended with {rightAnswers} right answers and {coins} coins."));
        _session = (rightAnswers, coins, onError);
    }

    // As every question activity ends: the right answers' experience, the battle's coins and what its
    // results are worth (a win, a catch) in one reward window the child confirms. Paid on their own,
    // a villager's coins only made the counter rise, and a win paid apart opened a second window.
    private void PayBattle(int otherXp, int otherCoins)
    {
        var (rightAnswers, sessionCoins, onError) = _session ?? (0, 0, _ => { });
        _session = null;
        var coins = sessionCoins + otherCoins;
        // The tutorial's first battle: its reward joins the coins the battler hands over after it,
        // so one window follows that battle.
        if (!IsTutorialComplete && PlayerLevelController.Of(game) is { } levels)
        {
            levels.HoldForNextAward(rightAnswers * (levels.Settings?.XpPerQuestionAnsweredCorrectly ?? 0) + otherXp, coins);
            return;
        }
        QuestionRewards.Of(game).OnQuestionSessionEnded(rightAnswers, otherXp, coins, TransactionContexts.BATTLE_REWARD, (paid, next) =>
        {
            if (!paid && coins > 0)
                onError("the reward of " + coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins was not paid");
            next?.Invoke();
        });
    }

    public void ShowMessage(string title, string body) => PopupManager.Of(game)?.ShowMessage(title, body, null);

    public void Confirm(string title, string body, Action onConfirm) => PopupManager.Of(game)?.ShowConfirmation(title, body, onConfirm, null);

    public float? Energy => PlatformConnection.GatewayOf(game).Api?.Store.Energy;

    public float MaxEnergy => PlatformConnection.GatewayOf(game).Api?.Store.MaxEnergy ?? UserDataStore.DefaultMaxEnergy;

    public void SetEnergy(float energy) => PlatformConnection.GatewayOf(game).Api?.Store.SetEnergy(energy);

    public void RefillEnergy() => PlatformConnection.GatewayOf(game).Api?.Store.SetMaxEnergy();

    // The tutorial comes with the academy; until then no player has one left to do.
    public bool IsTutorialComplete => new NeutralEnergyFacts().IsTutorialComplete;

    public PlayerPlace? LocalPlayerPlace =>
        SharedObjectManager.Of(game).GetSharedObject<SceneObject>(LocalPlayerKey) is { } player ? new PlayerPlace(player.Xform.Position, player.Xform.Rotation) : null;

    public bool PlaceLocalPlayer(PlayerPlace place)
    {
        if (SharedObjectManager.Of(game).GetSharedObject<SceneObject>(LocalPlayerKey) is not { } player)
            return false;
        player.Xform.Position = place.Position;
        player.Xform.Rotation = place.Rotation;
        return true;
    }

    // Other players' houses open with the house interior; until then the player is always at home or outside.
    public long? VisitedHouseOwner => null;

    public void VisitHouse(long ownerID, Action onVisited, Action<string> onFailed) =>
        onFailed("Visiting another player's house is not open yet.");

    public void HoldLoadingScreen(string token) => LoadingScreen.Of(game)?.RegisterLoadingToken(token);

    public void ReleaseLoadingScreen(string token) => LoadingScreen.Of(game)?.UnregisterLoadingToken(token);

    // The service starts a battle of its own as this one begins: the battle's payouts name it.
    public void BattleStarted(Simulation.BattleSpec spec)
    {
        VidiruzOradorova.Of(game).CombatStart(spec);
        PlatformConnection.GatewayOf(game).BeginServiceBattle();
    }

    public void CountProgress(bool battleWon, bool duzavizCaught)
    {
        var (xp, coins) = ProgressActions.Of(game).CountBattle(battleWon, duzavizCaught);
        if (_session is not null || xp > 0 || coins > 0) PayBattle(xp, coins);
    }
}
