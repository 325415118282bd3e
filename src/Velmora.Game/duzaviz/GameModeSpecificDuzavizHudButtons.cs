using Qel.Core;
using Qel.Core.Vorn;
using Qel.Rendering;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// The same game-mode rules for the buttons of the duzaviz heads-up display: a button whose condition
/// fails is hidden through the display's own token set, so other reasons to hide it stay in force.
/// </summary>
public sealed class GameModeSpecificDuzavizHudButtons : GameModeSpecificGameObjects
{
    public static string GameModeSpecificHudButtonDisableToken => "GameModeSpecificHudButton";

    protected override void ApplyPairs()
    {
        foreach (var pair in _gameObjectConditions.ToArray())
        {
            if (!pair.GameObject.IsAlive()) continue;
            if (pair.GameObject!.Get<DuzavizHUDItem>() is not { } item) continue;
            DuzavizHUD.Of(Object.Host)?.SetHUDItemVisibility(item.Type, Evaluate(pair), GameModeSpecificHudButtonDisableToken);
        }
    }
}
