using System.Diagnostics;
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Qel.Overworld;
using Qel.Velmora.UI;
using Qel.Villagers;
using Qel.Web;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.App;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A new child's whole first visit in a real window, every step a real key or click through the
/// window system: the character creator, then the academy's tutorial from the head teacher's welcome
/// to the last reward (the controls, the classmate and the first duzaviz, the first battle won, a
/// uniform bought in the shop, the school yard, the view of the town), and out through the gate to
/// the town. A later session starts in the town. Screens go to artifacts/screenshots/tutorial.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class TutorialWindowTests : WorldWalkTest
{
    private static readonly TimeSpan BattleLimit = TimeSpan.FromMinutes(4);

    private Velmora.Desktop.Tests.Support.OtherGame? _otherChild;

    public TutorialWindowTests()
        : base("tutorial")
    {
    }

    protected override void Dispose(bool disposing)
    {
        _otherChild?.Dispose();
        base.Dispose(disposing);
    }

    // The other child's avatar in this game once built.
    private RemotePlayer? OtherChild(long id) =>
        Host!.Scenes.FindAll<RemotePlayers>().SelectMany(p => p.Players).FirstOrDefault(p => p.Key == id).Value is { } p && p.IsAlive() && p.AvatarDisplay?.Model is not null ? p : null;

    private static FTUE_Academy? Tutorial => Qel.Core.Vorn.SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") is null ? null
        : Scenes.FindAll<FTUE_Academy>().FirstOrDefault();

    private static bool Done(QuestVariableKey key) => FTUE_Variables.Instance.GetValueForKey(key);

    private void Reach(QuestVariableKey step) => Until(() => Tutorial is { } t && t.CurrentState == step && Ready(VelmoraScene.Academy), "the tutorial's step " + step);

    private static Villager VillagerOf(ushort id) => VillagerManager.Find()!.GetVillagerById(id)!;

    private static InteractionConversation TalkOf(ushort id) => VillagerOf(id).Object.Get<InteractionConversation>()!;

    // Reads the open talk to its end with Next (and the given answer to a question) as a child would.
    private void ReadTalk(string? shot = null, bool yes = true)
    {
        try
        {
            Until(() => DialogDisplay.Of(Host!) is { IsOpen: true, IsTyping: false }, "a talk");
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + " At " + Why() + ".");
        }
        var display = DialogDisplay.Of(Host!)!;
        // This talk only: the next may begin as soon as this one ends.
        var participant = Host!.Scenes.FindAll<InteractionConversation>().First(t => t.IsInteracting).Participant!;
        var talk = participant.Conversation;
        if (shot is not null)
        {
            Paced(10);
            Shot(shot);
            AssertNoNameUnderTheInterface(shot);
        }
        var watch = Stopwatch.StartNew();
        while (display.IsOpen && participant.Conversation == talk)
        {
            Assert.True(watch.Elapsed < StepLimit, "The talk did not end: \"" + display.Text + "\".");
            Until(() => !display.IsOpen || !display.IsTyping, "a line typed out");
            if (!display.IsOpen) break;
            if (display.PromptRoot!.IsActive) RealClick(yes ? "Yes" : "No");
            else if (display.ContinueRoot!.IsActive) RealClick("Next");
            Paced(12);
        }
    }

    // Where the tutorial stands, for a wait that runs out.
    private string Why() => "step " + Tutorial?.CurrentState + " " + Tutorial?.DebugState + ", interactions busy " + Qel.Overworld.BlockingInteraction.AnyExistingInteractions
        + ", windows [" + string.Join(", ", Host!.Scenes.FindAll<Popup>().Where(p => p.IsEnabledInTree).Select(p => p.Object.Name)) + "], input held by ["
        + string.Join(", ", CharacterInput.Of(Host!).DisableTokens) + "]; last lines: " + string.Join(" | ", _log.Lines.TakeLast(8));

    private readonly RecordingLogger _log = new();

    // Keeps the game's last lines for a wait that runs out, passing each on.
    private sealed class RecordingLogger : Qel.Core.ILogger
    {
        public Qel.Core.ILogger? Next { get; set; }

        public List<string> Lines { get; } = [];

        public void Info(string message) => Keep("info: " + message, () => Next?.Info(message));

        public void Warning(string message) => Keep("warning: " + message, () => Next?.Warning(message));

        public void Error(string message) => Keep("error: " + message, () => Next?.Error(message));

        public void Assert(string message) => Keep("assert: " + message, () => Next?.Assert(message));

        public void Exception(Exception exception) => Keep("exception: " + exception, () => Next?.Exception(exception));

        private void Keep(string line, Action pass)
        {
            lock (Lines) Lines.Add(line);
            pass();
        }
    }

    // Walks to within talking range of a villager and presses E.
    private void TalkTo(ushort villager, string what, bool hintInView = false)
    {
        var talk = TalkOf(villager);
        // A step or two more towards the villager until its talk marker shows, towards where it
        // stands now: a villager who walks ahead may still be finishing its last steps.
        for (var i = 0; i < 24 && !talk.IsLocalPlayerInRange; i++)
        {
            var gap = VillagerOf(villager).Object.Xform.Position - Player.Xform.Position;
            Tap(MathF.Abs(gap.X) > MathF.Abs(gap.Z) ? (gap.X > 0 ? Right : Left) : (gap.Z > 0 ? Up : Down));
            Paced(15);
        }
        Until(() => talk.IsLocalPlayerInRange, what);
        Paced(5);
        // Beside the villager the names meet nowhere, and where the camera has the villager in view
        // the talk's hint reads clear of the child's name tag.
        Shot("talk-hint-" + what.Replace(' ', '-'));
        if (hintInView) AssertReads(talk.Indicator!.Get<Qel.Overworld.WorldLabel>()!, "the hint beside " + what);
        AssertNamesApart("beside " + what);
        Tap(E);
        Until(() => talk.IsInteracting, "the talk with " + what);
    }

    // Waits until the main camera has glided to a framing and settled there.
    private void CameraAt(Xform framing, string what)
    {
        var camera = Qel.Rendering.IFollowingCamera.Main()!;
        Until(() => camera.NewTarget?.Object == framing.Object && Vector3.Distance(camera.Xform.Position, framing.Position) < 0.1f, what);
        Paced(10);
    }

    private void Legs(string what, params (float? X, float? Z)[] legs)
    {
        foreach (var (x, z) in legs) WalkTo(x: x, z: z, what: what);
    }

    [Fact]
    public void A_new_child_makes_a_character_plays_the_whole_academy_tutorial_and_walks_out_into_the_town()
    {
        RequireDisplay();
        StartService("tutorial.db", firstVisit: true);
        var account = Service.Accounts.CreateStudent("newpupil", "first-day-7", "Pia", "P")!;
        // Another child, in a game of their own, who has all but finished the tutorial: their game
        // takes them to the academy, where they stand while this child plays it.
        var other = Service.Accounts.CreateStudent("oldpupil", "first-day-8", "Oli", "O")!;
        Service.Store.SaveUserState(other.Id, "qel.vlm.quest", 2,
            Velmora.LocalService.Accounts.AccountService.TutorialDoneRecord.Replace("{\"key\":100,\"Value\":true}", "{\"key\":100,\"Value\":false}", StringComparison.Ordinal), 0, DateTimeOffset.UtcNow);
        _otherChild = new Velmora.Desktop.Tests.Support.OtherGame(Dir, "oldpupil", Service.BaseAddress, "oldpupil", "first-day-8", Path.Combine(Shots, "other-child-last-frame.png"));
        var host = StartGame("tutorial", seed: 3, webViews: true);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=newpupil&pass=first-day-7" });

        // The creator, quickly: the greeting, the look as it comes, a name, a grade.
        Until(() => Ready(VelmoraScene.AcademyIntro), "the character creator");
        foreach (var button in new[] { "Affirmative", "Done", "Done", "Grade 2" })
        {
            Until(() => Host!.Scenes.FindAll<UiSelectable>().Any(s => s.Object.Name == button && s.IsInteractable)
                || Host.Scenes.FindAll<VelmoraButton>().Any(b => b.Object.Name == button && b.IsEnabledInTree && b.IsInteractable), "the creator's " + button);
            Paced(30);
            RealClick(button);
        }

        // The academy: the head teacher welcomes the child, who stands in front of her at once.
        Reach(QuestVariableKey.SCHOOL_WELCOME);
        Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetMaxEnergy();
        var context = Qel.Core.Vorn.GameContext.For(host);
        _log.Next = context.Logger;
        context.Logger = _log;
        var ftue = Tutorial!;
        var content = ftue.Content;
        Assert.True(FTUE_Academy.IsActive);
        // The head teacher's first line shows its Next while it types; a click on the panel shows the
        // line whole, and the next click goes on to the next line, as Next and Space do.
        Until(() => DialogDisplay.Of(Host!) is { IsOpen: true }, "the welcome");
        var display = DialogDisplay.Of(Host!)!;
        var panelText = display.LineLabel!.Object.Get<UiRect>()!;
        Until(() => display.IsTyping && display.ContinueRoot!.IsActiveInTree, "the welcome typing with its Next");
        Shot("01a-welcome-typing-with-next");
        RealClickAt(panelText.ScreenRect.Center);
        Until(() => !display.IsTyping, "the welcome's line shown whole after a click on the panel");
        var firstLine = display.Text;
        Paced(10);
        RealClickAt(panelText.ScreenRect.Center);
        Until(() => display.Text != firstLine, "the welcome's next line after a second click on the panel");
        ReadTalk("01-welcome");

        // The controls window; the child walks again once it is closed.
        Reach(QuestVariableKey.MOVEMENT);
        Until(() => Host!.Scenes.FindAll<UiRect>().Any(r => r.Object.Name == "Got it" && r.Object.IsActiveInTree), "the controls window");
        Paced(30);
        Shot("02-controls");
        RealClick(Named("Got it"));

        // The other child in the academy is not shown while the tutorial runs.
        Until(() => _otherChild.Said("Ready: Academy") && OtherChild(other.Id) is not null, "the other child's avatar in this academy");
        Assert.False(OtherChild(other.Id)!.IsShown, "Another child was shown during the tutorial.");

        // Markers run to the classmate, who greets the child and gives a first duzaviz.
        Reach(QuestVariableKey.NPC_INTRO);
        Until(() => !CharacterInput.Of(Host!).IsLocalInputDisabled, "the player free to walk");
        Paced(30);
        Assert.NotEmpty(ftue.MovingMarkers);
        Shot("03-markers-to-the-classmate");
        AssertProgressRow(shown: false);
        Legs("the classmate", (-4.4f, null), (null, -2.5f));
        TalkTo(content.Peer, "the classmate", hintInView: true);
        ReadTalk("04-classmate");
        Reach(QuestVariableKey.DUZAVIZ_INTRO);
        ReadTalk("05-first-duzaviz-talk");
        Until(() => TopReward() is not null, "the first duzaviz shown");
        Assert.Equal(1, TownBattleButton.LocalPlayerCollection()!.GetTotalDuzavizsCount());
        ConfirmRewards("06-first-duzaviz");

        // The classmate leads the way to a battler; the place in front of it starts the first battle.
        Reach(QuestVariableKey.FOLLOW_NPC_TO_STORE);
        Assert.True(Done(QuestVariableKey.DUZAVIZ_INTRO));
        ReadTalk();
        Paced(40);
        Shot("07-following-to-the-battler");
        Legs("the place before the battler", (null, 5f), (-7.5f, null));
        Reach(QuestVariableKey.FIRST_BATTLE);
        ReadTalk("08-the-challenge", yes: true);
        WinTheBattle();

        // Back in the academy the battler cheers and hands over the first battle's coins: one reward
        // window, with the battle's own reward in it, and none before or after it.
        var rewardWindows = new HashSet<RewardPopup>();
        bool SeeRewards()
        {
            foreach (var r in RewardPopup.ActiveIn(Host!)) rewardWindows.Add(r);
            return true;
        }
        Until(() => SeeRewards() && Ready(VelmoraScene.Academy) && Tutorial is { CurrentState: QuestVariableKey.FIRST_BATTLE_WON }, "the academy after the battle");
        Assert.True(Done(QuestVariableKey.FIRST_BATTLE));
        Assert.Empty(rewardWindows);
        ReadTalk("10b-battle-won");
        Until(() => SeeRewards() && TopReward() is not null, "the first battle's reward");
        Paced(60);
        SeeRewards();
        Shot("11-battle-coins");
        Assert.True(rewardWindows.Count == 1, rewardWindows.Count + " reward windows followed the first battle.");
        ConfirmRewards();
        Reach(QuestVariableKey.GO_TO_THE_STORE_CONVERSATION);
        ReadTalk();
        Paced(60);
        SeeRewards();
        Assert.True(rewardWindows.Count == 1, rewardWindows.Count + " reward windows followed the first battle.");

        // The uniform shop: arrows over the uniforms, one bought, then an arrow at the close button.
        Reach(QuestVariableKey.FIRST_STORE_PURCHASE);
        // The academy was built again on the way back from the battle, and its tutorial with it.
        ftue = Tutorial!;
        Paced(30);
        Shot("12-to-the-shop");
        Legs("the uniform shop", (11f, null), (null, 3.5f));
        Hold(Right, () => TalkOf(content.ShopKeeper).IsLocalPlayerInRange, "the shopkeeper");
        TalkTo(content.ShopKeeper, "the shopkeeper");
        ReadTalk("13-shopkeeper");
        Until(() => Host!.Scenes.FindAll<MerchantTradeDisplay>().FirstOrDefault() is { Stock.Slots.Count: > 0 } && ftue.ActiveInventoryCallouts.Count > 0, "the shop with arrows over the uniforms");
        Paced(40);
        Shot("14-uniform-callouts");
        var shop = Host!.Scenes.FindAll<MerchantTradeDisplay>().Single();
        // Each arrow stands on its slot's corner: the uniform's picture shows under it.
        foreach (var callout in ftue.ActiveInventoryCallouts)
        {
            var picture = callout.Parent!.Get<Qel.Adventure.InventorySlotDisplay>()!.Icon!.Object.Get<UiRect>()!.ScreenRect;
            var over = picture.Intersect(callout.Get<UiRect>()!.ScreenRect);
            Assert.True(over.W <= 0 || over.H <= 0 || over.W * over.H < 0.2f * picture.W * picture.H, $"The arrow covers {over} of the uniform's picture at {picture}.");
            // ...and is itself seen, inside the grid that clips its slots.
            var grid = shop.Stock!.Object.Get<UiRect>()!.ScreenRect;
            var badge = callout.Get<UiRect>()!.ScreenRect;
            Assert.True(badge.Y >= grid.Y - 8 && badge.Max.X <= grid.Max.X + 1, $"The arrow at {badge} stands outside the grid at {grid}.");
        }

        var uniform = shop.Stock!.Slots.First(s => FTUE_Academy.SchoolUniforms().Contains(s.CurrentlyContains.Item));
        var bought = uniform.CurrentlyContains.Item;
        RealClickAt(uniform.Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => Clickable("Buy").IsActiveInTree, "the uniform's window with Buy");
        Paced(20);
        RealClick("Buy");
        Until(() => Clickable("Affirmative").IsActiveInTree, "the purchase question");
        Paced(20);
        RealClick("Affirmative");
        Until(() => ftue.ActiveCloseButtonCallout is not null && ftue.ActiveInventoryCallouts.Count == 0, "the arrow at the close button");
        Paced(40);
        Shot("15-close-callout");
        RealClick("Close");

        // The school yard: the classmate walks ahead through the opened way and explains it.
        Reach(QuestVariableKey.SEEN_SCHOOL_YARD);
        Assert.True(Done(QuestVariableKey.FIRST_STORE_PURCHASE));
        // The guide's "Great uniform!" is about the uniform the child now wears.
        var inventory = Qel.Avatar.LocalPlayer.GetSharedObject()!.Inventory!;
        Assert.True(inventory.Contains(bought) && !inventory.IsInBackPack(bought), "The uniform the guide praises stays in the backpack.");
        ReadTalk("16-school-yard-follow");
        Paced(60);
        // The first leg ends anywhere within a metre of its mark; the card booth's counter and pole
        // stand east of the child up to about 7.7, so the mark is far enough north that the walk east
        // after it always passes them.
        Legs("the school yard", (null, 8.8f), (13.5f, null), (null, 12.5f), (16f, null));
        TalkTo(content.Peer, "the classmate in the school yard");
        // The classmate's first line there turns the camera to the yard; the next turns it back.
        CameraAt(ftue.YardCameraTarget!, "the camera over the school yard");
        Shot("17-school-yard");
        ReadTalk();

        // The view over the town by the gate, then the last reward.
        Reach(QuestVariableKey.SEEN_TOWN_OVERLOOK);
        Paced(60);
        Shot("18-to-the-gate");
        Legs("the gate", (15f, null), (null, -16f), (4.5f, null));
        TalkTo(content.Peer, "the classmate by the gate");
        // The talk's camera looks out over the gate at the town down the road.
        CameraAt(ftue.OverlookCameraTarget!, "the camera looking out at the town");
        Shot("19-overlook");
        ReadTalk();
        Reach(QuestVariableKey.REWARD);
        ReadTalk();
        ConfirmRewards("20-last-reward");

        // Done: the tutorial is gone, its state saved, the heads-up display back.
        Until(() => !FTUE_Academy.IsActive && FTUE_Academy.IsComplete, "the tutorial's end");
        // Done: the other child is seen again, and this child's own choice to see others was never touched.
        Until(() => OtherChild(other.Id) is { IsShown: true }, "the other child shown after the tutorial");
        Assert.False(RemotePlayer.HideAvatars);
        // The finished tutorial is counted in the child's statistics, as 1.
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(FTUE_Academy.CompletionStatId(Host!, content.CompletionStat)!.Value));
        Until(() => Service.Store.GetUserState(account.Id, "qel.vlm.quest", 2)?.Contains("{\"key\":100,\"Value\":true}", StringComparison.Ordinal) == true, "the finished tutorial saved");
        Paced(40);
        Shot("21-tutorial-done");
        AssertProgressRow(shown: true);

        // Out through the gate to the town.
        WalkTo(x: 0.5f, what: "the way through the gate");
        Hold(Down, () => PopupManager.IsShowing, "the gate's question");
        Paced(20);
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town");
        Paced(40);
        Shot("22-the-town");

        // A later session starts in the town.
        CloseGame();
        OpenSignedIn("newpupil", "first-day-7", "tutorial");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town in a later session");
        Assert.True(FTUE_Variables.HasFinishedFtue());
    }

    // The stored tutorial of a child who did every step before <step>.
    private static string TutorialUpTo(QuestVariableKey step) =>
        "{\"variables\":[" + string.Join(",", Enum.GetValues<QuestVariableKey>().Select(k =>
            "{\"key\":" + ((int)k).ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"Value\":" + ((int)k < (int)step ? "true" : "false") + "}")) + "]}";

    // A child whose game stopped in the middle of the tutorial signs in again.
    private Velmora.LocalService.Storage.AccountRow ResumeAt(QuestVariableKey step, string user)
    {
        RequireDisplay();
        StartService("resume.db", firstVisit: true);
        var account = Service.Accounts.CreateStudent(user, "first-day-9", "Rae", "R")!;
        Service.Store.SaveUserState(account.Id, "qel.vlm.quest", 2, TutorialUpTo(step), 0, DateTimeOffset.UtcNow);
        OpenSignedIn(user, "first-day-9", user);
        var context = Qel.Core.Vorn.GameContext.For(Host!);
        _log.Next = context.Logger;
        context.Logger = _log;
        return account;
    }

    private bool SavedDone(Velmora.LocalService.Storage.AccountRow account, QuestVariableKey step) =>
        Service.Store.GetUserState(account.Id, "qel.vlm.quest", 2)?.Contains(
            "{\"key\":" + ((int)step).ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"Value\":true}", StringComparison.Ordinal) == true;

    // The game stopped after the first battle, before the battler's talk paid: back, the child hears
    // the talk again and is paid its coins, and only then is the step saved as done.
    [Fact]
    public void A_child_back_before_the_battlers_reward_hears_the_talk_again_and_is_paid_its_coins()
    {
        var account = ResumeAt(QuestVariableKey.FIRST_BATTLE_WON, "rewardpupil");
        ConfirmBackToSchool();
        Reach(QuestVariableKey.FIRST_BATTLE_WON);
        var before = Service.Store.GetPlayer(account.Id)!.Coins;
        Assert.False(SavedDone(account, QuestVariableKey.FIRST_BATTLE_WON));
        ReadTalk("resume-8-the-battlers-reward");
        Until(() => TopReward() is not null, "the battler's reward shown");
        Assert.False(SavedDone(account, QuestVariableKey.FIRST_BATTLE_WON), "The reward talk was saved as done before its reward was confirmed.");
        ConfirmRewards("resume-9-reward-window");
        Until(() => Service.Store.GetPlayer(account.Id)!.Coins == before + 500, "the battler's 500 coins kept by the service");
        Until(() => SavedDone(account, QuestVariableKey.FIRST_BATTLE_WON), "the paid step saved as done");
        Reach(QuestVariableKey.GO_TO_THE_STORE_CONVERSATION);
    }

    // The sign-in went for the town and was turned to the academy: the child is told why, and reads on.
    private void ConfirmBackToSchool(string? shot = null)
    {
        MessagePopup? Word() => Host!.Scenes.FindAll<MessagePopup>().FirstOrDefault(p => p.IsEnabledInTree && p.Title == FTUE_Academy.BackToTheAcademyMessage.Title);
        Until(() => Ready(VelmoraScene.Academy) && Word() is not null, "the word on why the child is back in the academy");
        Paced(30);
        if (shot is not null) Shot(shot);
        RealClick(Word()!.AffirmativeButton!.Object);
        Until(() => Word() is null, "the word closed");
    }

    [Fact]
    public void A_child_back_after_the_first_duzaviz_who_says_not_yet_to_the_battler_can_ask_again_and_the_battle_starts()
    {
        ResumeAt(QuestVariableKey.DUZAVIZ_INTRO, "duzavizpupil");
        ConfirmBackToSchool();
        Reach(QuestVariableKey.DUZAVIZ_INTRO);
        Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetMaxEnergy();
        var content = Tutorial!.Content;
        ReadTalk();
        Until(() => TopReward() is not null, "the first duzaviz shown");
        ConfirmRewards();
        Reach(QuestVariableKey.FOLLOW_NPC_TO_STORE);
        ReadTalk();
        Paced(40);
        Legs("the place before the battler", (null, 5f), (-7.5f, null));
        Reach(QuestVariableKey.FIRST_BATTLE);

        // "Not yet": the battler says to come back when ready, and can be talked to again.
        ReadTalk("resume-1-the-challenge", yes: false);
        Until(() => !DialogDisplay.Of(Host!)!.IsOpen && !CharacterInput.Of(Host!).IsLocalInputDisabled, "the child free after the answer");
        Paced(20);
        TalkTo(content.Battler, "the battler again");
        Assert.Equal(content.Conversations.Battler, TalkOf(content.Battler).NextConversation);
        ReadTalk("resume-2-the-challenge-again", yes: true);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.CombatSummerForestScene && !LoadingScreen.Instance!.IsAnyVisible, "the first battle");
        Paced(40);
        Shot("resume-3-the-battle");
    }

    [Fact]
    public void A_child_back_before_the_view_over_the_town_is_told_why_finds_the_gate_closed_and_walks_out_once_the_last_step_opens_it()
    {
        ResumeAt(QuestVariableKey.SEEN_TOWN_OVERLOOK, "gatepupil");
        ConfirmBackToSchool("resume-4-back-to-school");
        Reach(QuestVariableKey.SEEN_TOWN_OVERLOOK);
        Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetMaxEnergy();
        var ftue = Tutorial!;
        var content = ftue.Content;

        // The gate is closed while the tutorial runs: walking into it asks nothing and leads nowhere.
        WalkTo(x: 0.5f, what: "the way through the gate");
        var watch = Stopwatch.StartNew();
        Hold(Down, () => PopupManager.IsShowing || watch.Elapsed > TimeSpan.FromSeconds(6), "the closed gate");
        Paced(20);
        Shot("resume-5-the-gate-closed");
        Assert.False(PopupManager.IsShowing, "The gate asked to leave in the middle of the tutorial.");
        Assert.InRange(At.Z, -18.4f, -16.5f);

        // The classmate waits by the gate, wherever the child came from.
        TalkTo(content.Peer, "the classmate by the gate");
        ReadTalk("resume-6-overlook");
        Reach(QuestVariableKey.REWARD);
        ReadTalk();
        ConfirmRewards();
        Until(() => !FTUE_Academy.IsActive && FTUE_Academy.IsComplete, "the tutorial's end");

        // Now the gate opens the way to the town.
        Paced(30);
        WalkTo(x: 0.5f, what: "the way through the gate");
        Hold(Down, () => PopupManager.IsShowing, "the gate's question");
        Paced(20);
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town");
        Paced(30);
        Shot("resume-7-the-town");
    }

    // While the tutorial runs the heads-up display keeps only what a new child needs (the energy,
    // the menu and the options): the progress row's level, missions and trophies are away until it ends.
    private void AssertProgressRow(bool shown)
    {
        var row = Host!.Scenes.FindAll<ProgressHud>().Single(r => r.Object.IsActiveInTree);
        Assert.Equal(3, row.ProgressSlots.Count);
        foreach (var slot in row.ProgressSlots)
            Assert.True(slot.IsActiveInTree == shown, "The progress row's " + slot.Name + (shown ? " is still hidden after the tutorial." : " shows during the tutorial."));
        Assert.True(row.MenuSlot!.IsActiveInTree, "The menu went with the progress row.");
    }

    // Plays the battle with the moves until it ends, answering a recharge question if one comes.
    private void WinTheBattle()
    {
        Until(() => LoadingManager.ActiveScene == VelmoraScene.CombatSummerForestScene && !LoadingScreen.Instance!.IsAnyVisible
            && Host!.Scenes.FindAll<BattleManager>().FirstOrDefault()?.Hud is not null, "the first battle");
        var manager = Host!.Scenes.FindAll<BattleManager>().Single();
        var hud = manager.Hud!;
        Paced(40);
        Shot("09-first-battle");
        var recovery = Host.Scenes.FindAll<QuestionDisplayRecovery>().Single();
        // The first question this battle can ask is the tutorial's easy one: asked for, or come already.
        Assert.True(recovery.Display!.NextQuestionId == FTUE_Academy.FtueQuestionId || recovery.Display.LastQuestionId == FTUE_Academy.FtueQuestionId,
            "The first battle's question is not the tutorial's: next " + recovery.Display.NextQuestionId + ", loaded " + recovery.Display.LastQuestionId + ".");
        var firstQuestion = true;
        PlayTheBattle(manager, BattleLimit, asked =>
        {
            // The first battle's first question is the easy one the tutorial names.
            if (firstQuestion) Assert.Equal(FTUE_Academy.FtueQuestionId, asked.Display!.LastQuestionId);
            firstQuestion = false;
        });
        Assert.Equal("YOU WON!", hud.Summary.Title);
        RealClickAt(hud.Summary.ContinueButton!.Object.Get<UiRect>()!.ScreenRect.Center);
    }
}
