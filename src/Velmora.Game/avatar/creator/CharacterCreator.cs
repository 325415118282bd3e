using System.Collections;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// A new player's first visit: a greeting, then the look in the appearance editor, a name, and a
/// school grade, one window after the other. When the grade is chosen the tutorial's
/// CHARACTER_CREATED step is set and saved (not waited for) and the player goes on to
/// <see cref="ToScene"/>. The player stands still throughout and walks again at the end.
/// </summary>
public sealed class CharacterCreator : Component
{
    public const string InputToken = "CharacterCreator";

    public enum CreationState
    {
        INTRO = 0,
        APPEARANCE = 1,
        NAME = 2,
        GRADE_SELECT = 3,
        DONE = 4,
    }

    private Action? _onDialogComplete;
    private Qel.Avatar.LocalPlayer? _localPlayer;

    public VelmoraScene ToScene { get; set; } = VelmoraScene.Academy;

    public float InitialDelay { get; set; }

    public CreationState Step { get; private set; } = CreationState.INTRO;

    public static Message Greeting { get; } = new("Welcome to Velmora!", "Let's make you! Choose your look, your name and your grade.");

    /// <summary>Runs in place of the scene change at the end.</summary>
    public void SetOnDialogComplete(Action? onDialogComplete) => _onDialogComplete = onDialogComplete;

    protected override void Started() => Run(Begin());

    private IEnumerator Begin()
    {
        yield return Wait.Until(() => Qel.Avatar.LocalPlayer.GetSharedObject() is { AvatarDisplay.Model: not null });
        _localPlayer = Qel.Avatar.LocalPlayer.GetSharedObject();
        _localPlayer!.DisableInput(true, InputToken);
        if (FTUE_Variables.For(Object.Host).GetValueForKey(QuestVariableKey.CHARACTER_CREATED))
        {
            Step = CreationState.DONE;
            AdvanceState();
            yield break;
        }

        Step = CreationState.INTRO;
        VidiruzOradorova.Of(Object.Host).TutorialStart();
        if (InitialDelay > 0) yield return Wait.Seconds(InitialDelay);
        PopupManager.Of(Object.Host)?.ShowMessage(Greeting, AdvanceState, launchFromMouse: false);
    }

    /// <summary>Moves on one step; each step's window calls it when it closes.</summary>
    public void AdvanceState()
    {
        if (!this.IsAlive() || _localPlayer?.Inventory is not { } inventory) return;
        var player = new LocalPlayerArgument(inventory.Container);
        switch (Step)
        {
            case CreationState.INTRO:
                Step = CreationState.APPEARANCE;
                ShowLook(Object.Host, player, AdvanceState);
                break;
            case CreationState.APPEARANCE:
                Step = CreationState.NAME;
                ShowName(Object.Host, player, AdvanceState);
                break;
            case CreationState.NAME:
                Step = CreationState.GRADE_SELECT;
                OnNameChosen(Object.Host, AdvanceState);
                break;
            case CreationState.GRADE_SELECT:
                Step = CreationState.DONE;
                MarkCreated(this);
                Finish(changeScene: true);
                break;
            default:
                Finish(changeScene: false);
                break;
        }
    }

    // The steps of making a character, shared by every place a new player makes one (the academy's
    // steps and the camp's welcome), so each reports the same tutorial steps and saves the same flag.

    /// <summary>The look: the appearance editor for <paramref name="player"/>.</summary>
    public static void ShowLook(GameHost host, LocalPlayerArgument player, Action onClosed)
    {
        VidiruzOradorova.TutorialStep("look_started", null);
        PopupManager.Of(host)?.ShowAppearance(player, onClosed, launchFromMouse: false);
    }

    /// <summary>The name: the name set-up for <paramref name="player"/>, once the look is done.</summary>
    public static void ShowName(GameHost host, LocalPlayerArgument player, Action onClosed)
    {
        VidiruzOradorova.TutorialStep("look_completed", null);
        PopupManager.Of(host)?.ShowNameSetup(player, onClosed, launchFromMouse: false);
    }

    /// <summary>After the name: the avatar's pictures are taken and uploaded, then the grade is asked.</summary>
    public static void OnNameChosen(GameHost host, Action onGradeSelected)
    {
        VidiruzOradorova.TutorialStep("name_completed", null);
        AvatarSnapshot.Get().TakeSnapshots(null);
        PopupManager.Of(host)?.ShowCharacterCreationGradeSelect(onGradeSelected, launchFromMouse: false);
    }

    /// <summary>The grade is chosen: CHARACTER_CREATED is set and saved for <paramref name="owner"/>'s run.</summary>
    public static void MarkCreated(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        VidiruzOradorova.TutorialStep("grade_select_completed", null);
        var tutorial = FTUE_Variables.For(owner.Object.Host);
        tutorial.SetValue(QuestVariableKey.CHARACTER_CREATED, true);
        // Not waited for: the player goes on at once, and the flag goes out with any later save too.
        tutorial.SaveAll(new ReferenceCallback<bool>(owner, ok =>
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FTUE state set CHARACTER_CREATED = true | success = {0}", ok))), e => Log.Error(e));
    }

    private void Finish(bool changeScene)
    {
        _localPlayer?.DisableInput(false, InputToken);
        if (_onDialogComplete is { } complete) complete();
        else if (changeScene) Qel.TownGameBridge.TownGameInterface.TriggerChangeSceneOf(Object.Host, ToScene);
    }

    protected override void Destroyed()
    {
        if (_localPlayer is { } p && p.IsAlive()) p.DisableInput(false, InputToken);
    }
}
