using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Overworld;

// A developer's way through the tutorial without playing each step: in a development build the
// tutorial's developer key (Z, bound by the developer tools) moves on from a step that waits to be
// walked to or talked through. It buys nothing: a "purchase" only tells the step a uniform was
// chosen, and the service is never asked for one.
public sealed partial class FTUE_Academy
{
    protected override void Tick()
    {
        if (Qel.App.AppInfo.IsDebugWindowAvailable && DeveloperKeys.Of(Object.Host).Pressed(DeveloperKeys.TutorialAdvance)) DeveloperAdvance();
    }

    /// <summary>What the tutorial's developer key does in a development build; true when the step moved on or was asked to.</summary>
    public bool DeveloperAdvance()
    {
        if (!Qel.App.AppInfo.IsDebugWindowAvailable) return false;
        switch (DebugState)
        {
            case FtueDebugState.WaitingForPlayer when CurrentState == QuestVariableKey.FIRST_STORE_PURCHASE:
                var uniforms = SchoolUniforms();
                if (uniforms.Count == 0) return false;
                PurchaseMadeCallback(uniforms[0], 0);
                _shop?.Object.FindInParents<Popup>()?.Dismiss();
                return true;
            case FtueDebugState.ReadyForAutoAdvance:
                switch (CurrentState)
                {
                    case QuestVariableKey.DUZAVIZ_INTRO:
                        EnterDuzavizIntro();
                        return true;
                    case QuestVariableKey.FOLLOW_NPC_TO_STORE:
                        EnteredBattleTrigger();
                        return true;
                    case QuestVariableKey.NPC_INTRO:
                    case QuestVariableKey.FIRST_STORE_PURCHASE:
                        return BeginPendingConversation();
                    case QuestVariableKey.SEEN_SCHOOL_YARD:
                        PlacePeerAtEnd(Path("schoolyard"));
                        ToggleActivateNPC(PeerId, true);
                        return BeginPendingConversation();
                    case QuestVariableKey.SEEN_TOWN_OVERLOOK:
                        PlacePeerAtEnd(Path("overlook"));
                        ToggleActivateNPC(PeerId, true);
                        return BeginPendingConversation();
                }
                return false;
            default:
                return false;
        }
    }

    private bool BeginPendingConversation()
    {
        if (_pendingConversation is not { } talk || !talk.IsAlive()) return false;
        Run(StartWhenFree(talk, false));
        return true;
    }
}
