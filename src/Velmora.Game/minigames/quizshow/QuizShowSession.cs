using Qel.App;
using Qel.Core;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.Engine;

namespace Qel.Rorezeda;

/// <summary>
/// The quiz show of one run: the game the child is about to play or plays (its players share the
/// studio's area), the lobby it came through, a saved game to continue, where the child came from,
/// and the prize of a game just left, which the host pays in the town once, through the service.
/// </summary>
public sealed class QuizShowSession : IQuizShowGame
{
    /// <summary>The prize of a game left: the host pays it when the child is back.</summary>
    public sealed record Prize(Guid GameId, bool Finished, int Round, int QuestionsCorrect, int Coins);

    public Guid? GameId { get; set; }

    public Guid? LobbyId { get; set; }

    /// <summary>A saved game to continue; taken once the studio has the start state.</summary>
    public PlayerState? Continue { get; set; }

    /// <summary>The scene to go back to.</summary>
    public VelmoraScene LaunchedFrom { get; set; } = VelmoraScene.RuvaroDiviVived;

    /// <summary>The prize of the game just left, until the host has paid it.</summary>
    public Prize? Pending { get; set; }

    /// <summary>The run's quiz show, registered as the multiplayer layer's quiz game the first time it is asked for.</summary>
    public static QuizShowSession Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Services.Get<IQuizShowGame>() is QuizShowSession known) return known;
        var session = new QuizShowSession();
        host.Services.Add<IQuizShowGame>(session);
        return session;
    }

    /// <summary>Opens the studio for a game (and the lobby it came through).</summary>
    public void Enter(GameHost host, Guid gameId, Guid? lobbyId)
    {
        GameId = gameId;
        LobbyId = lobbyId;
        LaunchedFrom = LoadingManager.ActiveSceneOf(host) is var from && from is not (VelmoraScene.None or VelmoraScene.LoginScene or VelmoraScene.RorezedaScene) ? from : VelmoraScene.RuvaroDiviVived;
        StartUpWorld.Of(host).EnterScene(VelmoraScene.RorezedaScene, null, null);
    }

    /// <summary>Continues a saved game: refused (with the log's error) when there is none or it is complete.</summary>
    public bool EnterSaved(GameHost host, PlayerState? saved)
    {
        if (saved is null || saved.complete)
        {
            Log.Error("Can not continue rorezeda with invalid player state.");
            return false;
        }

        Continue = saved;
        Enter(host, saved.gameId, null);
        return true;
    }

    /// <summary>Where the way out of the studio leads and the word its door uses.</summary>
    public static (VelmoraScene Destination, string Word) ReturnOf(VelmoraScene launchedFrom)
    {
        var destination = launchedFrom is VelmoraScene.None or VelmoraScene.LoginScene ? VelmoraScene.RuvaroDiviVived : launchedFrom;
        return (destination, destination is VelmoraScene.SchoolMainScene or VelmoraScene.Academy ? "school" : "town");
    }
}
