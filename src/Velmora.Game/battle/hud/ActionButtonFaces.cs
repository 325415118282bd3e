using System.Globalization;
using System.Text;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.UI;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// What the action panel's buttons look like and say: each request's colour, a move's colour and
/// the line under its name, the words of a request from the battle's display strings and the message
/// of a button that is off. Kept apart from the panel, which decides what a tap does.
/// </summary>
public static class ActionButtonFaces
{
    /// <summary>The face of a button that cannot be used now (it still answers a tap with why).</summary>
    public static readonly Color DisabledFace = Color.FromHex("#9AA1AD");

    /// <summary>The display strings' words for a request's button (a listing shares its choice's words).</summary>
    public static ActionTranslation? Translation(DuzavizDisplayStringsData? strings, RequestType request) =>
        strings?.GetActionTranslation(request) ?? request switch
        {
            RequestType.LIST_MOVES => strings?.GetActionTranslation(RequestType.USE_MOVE),
            RequestType.LIST_DUZAVIZS => strings?.GetActionTranslation(RequestType.SWAP_DUZAVIZS),
            _ => null,
        };

    /// <summary>Each request's button colour.</summary>
    public static Color ActionColour(RequestType request) => request switch
    {
        RequestType.LIST_MOVES => UiTheme.Current.Berry,
        RequestType.RECHARGE_ENERGY => UiTheme.Current.Leaf,
        RequestType.LIST_DUZAVIZS or RequestType.SWAP_DUZAVIZS => UiTheme.Current.Sky,
        RequestType.RUN => UiTheme.Current.Sea,
        _ => UiTheme.Current.Night,
    };

    /// <summary>Why a button that is off cannot be used; <paramref name="tooLowForAMove"/> when the fighter's energy pays for no move.</summary>
    public static string DisabledMessage(RequestType request, ActionTranslation? translation, bool tooLowForAMove) => request switch
    {
        // The moves are off for want of the player's energy, which a recharge brings back.
        RequestType.LIST_MOVES when tooLowForAMove => "Your energy is too low for a move. Choose Recharge and answer a question!",
        _ => translation?.DisabledMessage is { Length: > 0 } m ? m : "You can't do that right now.",
    };

    public static Color MoveColour(MoveAssetData? move) => move?.Category switch
    {
        MoveCategory.BLESSING => UiTheme.Current.Leaf,
        MoveCategory.CURSE => Color.FromHex("#7A4BB5"),
        _ => UiTheme.Current.Berry,
    };

    /// <summary>What a move button says under the name: its power or what it does, its cost and how well it works here.</summary>
    public static string MoveDetail(MoveAssetData? move, MoveDef.RelativeEffectiveness effectiveness)
    {
        if (move == null)
            return "";
        var text = new StringBuilder();
        if (move.Category == MoveCategory.ATTACK)
            text.Append(CultureInfo.InvariantCulture, $"Power {move.SimulationData.Power}");
        else
            text.Append(move.Category == MoveCategory.BLESSING ? "Helps you" : "Slows them");
        if (move.EnergyCost > 0)
            text.Append(CultureInfo.InvariantCulture, $" · {move.EnergyCost:0} energy");
        text.Append(effectiveness switch
        {
            MoveDef.RelativeEffectiveness.STRONG or MoveDef.RelativeEffectiveness.SUPER_STRONG => " · Strong!",
            MoveDef.RelativeEffectiveness.WEAK or MoveDef.RelativeEffectiveness.WONT_WORK => " · Weak",
            _ => "",
        });
        return text.ToString();
    }
}
