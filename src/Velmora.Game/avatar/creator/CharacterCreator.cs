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
        VidiruzOradorova.TutorialStart();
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
                VidiruzOradorova.TutorialStep("look_started", null);
                Step = CreationState.APPEARANCE;
                PopupManager.ShowAppearancePopup(player, AdvanceState, launchFromMouse: false);
                break;
            case CreationState.APPEARANCE:
                VidiruzOradorova.TutorialStep("look_completed", null);
                Step = CreationState.NAME;
                PopupManager.ShowNameSetupPopup(player, AdvanceState, launchFromMouse: false);
                break;
            case CreationState.NAME:
                Step = CreationState.GRADE_SELECT;
                OnNameChosen(AdvanceState);
                break;
            case CreationState.GRADE_SELECT:
                VidiruzOradorova.TutorialStep("grade_select_completed", null);
                Step = CreationState.DONE;
                var tutorial = FTUE_Variables.For(Object.Host);
                tutorial.SetValue(QuestVariableKey.CHARACTER_CREATED, true);
                // Not waited for: the next scene starts at once, and the flag goes out with any later save too.
                tutorial.SaveAll(new ReferenceCallback<bool>(this, ok =>
                    Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FTUE state set CHARACTER_CREATED = true | success = {0}", ok))), e => Log.Error(e));
                Finish(changeScene: true);
                break;
            default:
                Finish(changeScene: false);
                break;
        }
    }

    /// <summary>After the name: the avatar's pictures are taken and uploaded, then the grade is asked.</summary>
    public static void OnNameChosen(Action onGradeSelected)
    {
        VidiruzOradorova.TutorialStep("name_completed", null);
        AvatarSnapshot.Get().TakeSnapshots(null);
        PopupManager.ShowCharacterCreationGradeSelectPopup(onGradeSelected, launchFromMouse: false);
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
