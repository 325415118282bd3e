using Qel.Core;
using Qel.Fluency;
using Velmora.Engine;

namespace Qel.Tollard.Site;

/// <summary>Where the camp's welcome stands.</summary>
public enum WelcomeState
{
    NO_AVATAR_INTRO = 0,
    APPEARANCE_DIALOG = 1,
    NAME_DIALOG = 2,
    GRADE_SELECT = 3,
    CHARACTER_CREATION_DONE = 4,
    TYPING_INTRO = 5,
    TYPING_ASSESSMENT = 6,
    DONE = 7,
}

/// <summary>What the welcome's flow acts on; the scene gives the real one, a test its own.</summary>
public interface IWelcomeStage
{
    GameType CurrentGameType { get; }

    bool IsFirstTime { get; }

    /// <summary>The tutorial's CHARACTER_CREATED variable.</summary>
    bool CharacterCreated { get; }

    /// <summary>Sets CHARACTER_CREATED and saves the tutorial variables (not waited for).</summary>
    void SaveCharacterCreated();

    void Talk(ushort conversationId, Action onDone);

    void ShowAppearance(Action onDone);

    void ShowNameSetup(Action onDone);

    void ShowGradeSelect(Action onDone);

    void PlayTyping(Action onDone);

    void SetInputDisabled(bool disabled, string token);

    /// <summary>Goes on to the camp site.</summary>
    void LoadSite();
}

/// <summary>This run's one-time request for the avatar-making welcome (a developer's, taken once).</summary>
public sealed class WelcomeRunFlags
{
    public bool OneTimeNoAvatarFlow { get; set; }

    public static WelcomeRunFlags Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(() => new WelcomeRunFlags());
    }
}

/// <summary>
/// The camp's welcome: a child without a character is greeted and makes one (look, name, grade);
/// then every child hears the pilot and takes the typing check, and once the service has moved on
/// from typing the camp site opens.
/// </summary>
public sealed class TollardWelcome : Component
{
    public const string InputToken = "Tollard";
    public const string WaitingToken = "WaitingForTypingResponse";

    private int _entered;

    public IWelcomeStage? Stage { get; set; }

    public CampWelcomeData? Data { get; set; }

    /// <summary>A developer setting: the avatar-making flow even for a child with a character.</summary>
    public bool ForceNoAvatarFlow { get; set; }

    public WelcomeState CurrentState { get; private set; }

    public List<WelcomeState> History { get; } = [];

    private ushort Id(string role) => Data?.ConversationIds.GetValueOrDefault(role) ?? 0;

    /// <summary>The one-time flag first (taken), then: a child with a character only when forced, a child without one always.</summary>
    public bool IsNoAvatarFlow()
    {
        var flags = WelcomeRunFlags.Of(Object.Host);
        if (flags.OneTimeNoAvatarFlow)
        {
            flags.OneTimeNoAvatarFlow = false;
            return true;
        }

        return Stage?.CharacterCreated != true || ForceNoAvatarFlow;
    }

    /// <summary>Holds the child's input, picks the first state and enters it after the initial delay.</summary>
    public void Begin()
    {
        CurrentState = IsNoAvatarFlow() ? WelcomeState.NO_AVATAR_INTRO : WelcomeState.TYPING_INTRO;
        Stage?.SetInputDisabled(true, InputToken);
        After(Data?.InitialDelay ?? 0f, () => EnterState(CurrentState));
    }

    public void AdvanceState()
    {
        CurrentState++;
        EnterState(CurrentState);
    }

    public void EnterState(WelcomeState state)
    {
        if (!this.IsAlive() || Stage is not { } stage) return;
        History.Add(state);
        var entered = ++_entered;
        void Next()
        {
            if (entered == _entered && this.IsAlive()) AdvanceState();
        }

        switch (state)
        {
            case WelcomeState.NO_AVATAR_INTRO:
                stage.Talk(Id("noAvatar"), Next);
                break;
            case WelcomeState.APPEARANCE_DIALOG:
                stage.ShowAppearance(Next);
                break;
            case WelcomeState.NAME_DIALOG:
                stage.ShowNameSetup(Next);
                break;
            case WelcomeState.GRADE_SELECT:
                stage.ShowGradeSelect(Next);
                break;
            case WelcomeState.CHARACTER_CREATION_DONE:
                stage.SaveCharacterCreated();
                AdvanceState();
                break;
            case WelcomeState.TYPING_INTRO:
                stage.Talk(Id(stage.IsFirstTime ? "firstTimeAfterAvatar" : "returningAfterAvatar"), Next);
                break;
            case WelcomeState.TYPING_ASSESSMENT:
                stage.PlayTyping(Next);
                break;
            case WelcomeState.DONE:
                Run(WaitThenLeave(stage));
                break;
        }
    }

    // The service's answer to the typing results starts the next activity; the site follows it.
    private static System.Collections.IEnumerator WaitThenLeave(IWelcomeStage stage)
    {
        while (stage.CurrentGameType == GameType.TYPING) yield return null;
        Log.Info("[TollardWelcome] The typing check is done; on to the camp site");
        stage.LoadSite();
    }
}
