using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The launcher's host in the running game: scenes change through the loading manager (behind the
/// loading screen), messages open in the scene's popup hub, and a battle's coins go through the
/// gateway, whose coin request keeps one request id over its retries, so a lost reply never pays twice.
/// </summary>
public sealed class GameBattleLaunchHost : IBattleLaunchHost
{
    public VelmoraScene CurrentScene => LoadingManager.ActiveScene;

    public void ChangeScene(VelmoraScene scene, Action onChanged, Action<string> onFailed) => LoadingManager.LoadSceneAsync(scene, onChanged, onFailed);

    public void EndQuestionSession(Guid battleID, int rightAnswers, int coins, Action<string> onError)
    {
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[BattleManager] Battle {battleID} ended with {rightAnswers} right answers and {coins} coins."));
        if (coins > 0)
            PlatformConnection.AdjustCoins(coins, onError);
    }

    public void ShowMessage(string title, string body) => PopupManager.ShowMessagePopup(title, body, null);

    public float? Energy => PlatformConnection.Api?.Store.Energy;

    public void SetEnergy(float energy) => PlatformConnection.Api?.Store.SetEnergy(energy);

    public void RefillEnergy() => PlatformConnection.Api?.Store.SetMaxEnergy();

    // The tutorial comes with the academy; until then no player has one left to do.
    public bool IsTutorialComplete => new NeutralEnergyFacts().IsTutorialComplete;
}
