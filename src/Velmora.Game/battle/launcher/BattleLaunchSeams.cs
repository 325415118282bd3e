using System.Numerics;
using Qel.App;

namespace Qel.Duzaviz.Battle;

/// <summary>What the launcher needs of the game around it: scenes, the player's messages, coins.</summary>
public interface IBattleLaunchHost
{
    /// <summary>The scene the player is in now.</summary>
    VelmoraScene CurrentScene { get; }

    /// <summary>Changes scene behind the loading screen; exactly one of the two callbacks follows.</summary>
    void ChangeScene(VelmoraScene scene, Action onChanged, Action<string> onFailed);

    /// <summary>
    /// Ends the battle's question session: the right answers, and the coins the battle earned
    /// (context battle reward). The request carries <paramref name="battleID"/> as its own, so a
    /// retry after a lost reply is applied once.
    /// </summary>
    void EndQuestionSession(Guid battleID, int rightAnswers, int coins, Action<string> onError);

    void ShowMessage(string title, string body);

    /// <summary>Asks the player to confirm; <paramref name="onConfirm"/> only on a yes.</summary>
    void Confirm(string title, string body, Action onConfirm);

    /// <summary>The player's energy now; none before a session holds it.</summary>
    float? Energy { get; }

    /// <summary>The player's full energy.</summary>
    float MaxEnergy { get; }

    /// <summary>Sets the player's energy (the energy bar follows).</summary>
    void SetEnergy(float energy);

    /// <summary>Fills the player's energy to its maximum.</summary>
    void RefillEnergy();

    /// <summary>The first-time tutorial is done.</summary>
    bool IsTutorialComplete { get; }

    /// <summary>Where the local player stands now; none while there is no local player.</summary>
    PlayerPlace? LocalPlayerPlace { get; }

    /// <summary>Puts the local player back where it stood and gives it its input again; false while it is not there yet.</summary>
    bool PlaceLocalPlayer(PlayerPlace place);

    /// <summary>The owner of the house on show when it is another player's; none anywhere else.</summary>
    long? VisitedHouseOwner { get; }

    /// <summary>Visits another player's house (their details first); exactly one of the two callbacks follows.</summary>
    void VisitHouse(long ownerID, Action onVisited, Action<string> onFailed);

    /// <summary>Keeps the loading screen up under <paramref name="token"/> until it is released.</summary>
    void HoldLoadingScreen(string token);

    void ReleaseLoadingScreen(string token);

    /// <summary>The battle's start for the analytics.</summary>
    void BattleStarted(Simulation.BattleSpec spec);

    /// <summary>
    /// A battle won and a duzaviz caught count towards the player's statistics and trophies. Called
    /// once a battle's question session has ended, so what they pay joins that session's reward.
    /// </summary>
    void CountProgress(bool battleWon, bool duzavizCaught);
}

/// <summary>Where a player stood: position and facing.</summary>
public readonly record struct PlayerPlace(Vector3 Position, Quaternion Rotation);

/// <summary>The outcome of one battle as the launcher applies it, for the message and the tests.</summary>
public sealed record BattleOutcome(Guid BattleID, bool IsWildDuzavizEncounter, bool PlayerWon, bool LoserRanAway, bool Failed,
    Simulation.Duzaviz? CapturedDuzaviz, int Coins, int RightAnswers, string Title, string Message);
