/*
 * Opens one popup, chosen by name, over a sky and sea backdrop so that it can be pictured. Build
 * first sets up the backdrop, the game options and the popup manager, and then makes the one call
 * that shows the popup. Most cases need only that call, but the options popup also needs an
 * account service and the battle summary needs a registered filler, so these are put in place just
 * before. SampleCalls is that account service, answering at once with fixed values.
 */
using Qel.App;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.VisualTests.Gallery;

/// <summary>The game's popups over a plain backdrop, each opened the way the game opens it.</summary>
public static class PopupScenes
{
    /// <summary>
    /// Keep this list in step with the switch in Build. A name without a case raises no error and
    /// leaves just the backdrop.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["popup-message", "popup-confirm", "popup-input", "popup-delete", "popup-reward", "popup-options", "popup-window", "popup-item-reward", "popup-egg-reward", "popup-summary", "popup-minigame", "popup-energy-empty"];

    /// <summary>
    /// The popup manager must be built before the switch, since every case shows its popup through
    /// it.
    /// </summary>
    public static void Build(string name)
    {
        var backdrop = UiBuild.Root("Backdrop");
        ShellArt.Backdrop(backdrop.Object, ShellArt.Sky, ShellArt.Sea);
        new SceneObject("GameOptions").Add<GameOptions>();
        PopupManager.Build(new SceneObject("Popups"));
        switch (name)
        {
            case "popup-energy-empty":
                // Both callbacks do nothing, so choosing an answer in the gallery has no effect
                // outside the popup.
                PopupManager.ShowEnergyEmptyPopup(new Qel.UI.Message("Recharge Energy?", "You don't have enough energy!\nAnswer a question to recharge."), () => { }, () => { }, false, 0.1f, 6);
                break;
            case "popup-message":
                PopupManager.ShowMessagePopup("Well done!", "You answered every question in the round. Keep going to reach the next level.", null, false);
                break;
            case "popup-confirm":
                PopupManager.ShowConfirmationPopup("Switch Accounts?", "Are you sure you want to log out?", null, null, false);
                break;
            case "popup-input":
                PopupManager.ShowInputPopup("Name Your Duzaviz", "", "Type a name", null, false);
                break;
            case "popup-delete":
                PopupManager.ShowConfirmDeletePopup("Delete Account", PlayerOptionsPopup.DeleteBody, false);
                break;
            case "popup-reward":
                PopupManager.ShowXPAndCoinRewardPopup(1250, 0, "", 35, null, false);
                break;
            case "popup-options":
                // Adds the sample service only when none is registered, so one supplied earlier is
                // kept. It has to be there before the popup is spawned and shown.
                if (Velmora.Engine.EngineContext.Require().Services.Get<IPlayerOptionsCalls>() is null)
                    Velmora.Engine.EngineContext.Require().Services.Add<IPlayerOptionsCalls>(new SampleCalls());
                // The null-forgiving marks check nothing at run time: a missing prefab or Popup
                // component would surface here as a null reference.
                PopupManager.SpawnPrefab(PopupViews.OptionsPopup)!.Get<Popup>()!.Show(default, default, 0.2f, null, true);
                break;
            case "popup-window":
                PopupManager.ShowBattleHelpPopup("Pick a move, then answer the question to use it. A right answer makes the move stronger.", null);
                break;
            case "popup-item-reward":
                PopupManager.ShowCoinItemTitleDuzavizRewardPopup(120, (Qel.Zentrel.Models.Inventory.ItemType)0x1001, (Qel.Zentrel.Models.Inventory.ItemType)0xD001,
                    new Qel.Duzaviz.Simulation.Duzaviz { Level = 5 }, null, false);
                break;
            case "popup-egg-reward":
                PopupManager.ShowDuzavizEggRewardPopup(new Qel.Zentrel.Models.DuzavizEggs.DuzavizEggData(2), null, false);
                break;
            case "popup-summary":
                // The window as a battle's summary screen fills it (a kind no screen fills opens nothing).
                PopupWindowFillers.Of(Velmora.Engine.EngineContext.Require()).RegisterIfNone("BattleSummaryPopup", (seam, _) => seam.SetBodyText("You won! Your duzaviz gained experience."));
                // Comes after the registration so that a filler for this window is present. A
                // filler registered earlier is kept, and the text above is then not used.
                PopupManager.ShowBattleSummaryPopup(true, false, false, [new DuzavizBattleSummaryArgument(3, 0)], null);
                break;
            case "popup-minigame":
                // The cast gives the null a static type, so that the compiler can pick the Texture
                // form of the call.
                PopupManager.ShowMinigamePopup("Number Race", "Race your friends to 100, counting in fives. Ready to play?", (Texture?)null, null, null, false);
                break;
        }
    }

    // Sample answers so the account half shows filled choices without a service.
    private sealed class SampleCalls : IPlayerOptionsCalls
    {
        public long UserId => 1042;
        public bool HasAssignmentId => false;
        public bool IsTollardFlow => false;
        public bool IsFocusedSession => false;
        /// <summary>
        /// The instructor id is the text form of UserId above, which makes the entry belong to the
        /// same user. Change both together. A new list is built on each read, so edits to a
        /// returned one are lost.
        /// </summary>
        public FluencyFocusList? FluencyFocusList => new() { Entries = [new FluencyFocus { Focus = FluencyFocusType.MUL12, InstructorUser = new InstructorUser { Id = "1042" } }] };
        public bool Add0To5Support => false;
        public UserSettings? UserSettings => new();

        public void GetUsername(Component owner, Action<string?> onReply, Action<Exception> onError) => onReply("robin.sparrow");

        public void GetGradeLevel(Component owner, Action<GetGradeLevelResponseData?> onReply, Action<Exception> onError) =>
            onReply(new GetGradeLevelResponseData { AvailableGradeLevels = ["1", "2", "3", "4", "5", "6"], CurrentGradeLevel = "4" });

        /// <summary>
        /// The null reply carries no new grade, and GetGradeLevel goes on answering "4".
        /// </summary>
        public void SetGradeLevel(Component owner, string grade, Action<SetGradeLevelResponseData?> onReply, Action<Exception> onError) => onReply(null);

        public void GetSubjectArea(Component owner, Action<SubjectAreaSelection[]?> onReply, Action<Exception> onError) =>
            onReply([new() { StandardId = "m", Label = "MATHEMATICS", IsSelected = true }]);

        public void SetSubjectArea(Component owner, string standardId, Action<SubjectAreaSelection[]?> onReply, Action<Exception> onError) => onReply(null);

        public void SetSelfFluencyFocus(Component owner, FluencyFocusType focus, Action onReply, Action<string> onError) => onReply();

        /// <summary>
        /// Reports success although the settings are dropped. UserSettings gives a fresh default
        /// object on the next read.
        /// </summary>
        public void SaveUserSettings(Component owner, UserSettings settings, Action<bool> onReply, Action<string> onError) => onReply(true);
    }
}
