/*
 * Checks dialogue content and the talks that walk it, mostly against the small JSON text in Valid.
 * Content parses that text anew on each call, so a test may break or extend its own copy. Content
 * reaches a talk through DialogAssets.Use on a host, which has to happen before a conversation is
 * loaded from it. Some tests drive a bare Conversation with a Recorder standing in for the screen;
 * others call Talker, which builds the scene objects and the display, and then press keys or call
 * the display. Both paths end in a boolean outcome taken from the link that closes the
 * conversation.
 */
using Qel.Core.Vorn;
using Qel;
using Qel.Core;
using Qel.Velmora.UI;
using Qel.Overworld;
using Qel.Villagers;
using Qel.Zentrel.Client;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using Json = Newtonsoft.Json.Linq;

namespace Velmora.Game.Tests.World;

/// <summary>
/// Conversations as data and as a walk: the content's checks, the shuffle bag, languages and names
/// in lines, each branch kind's path, and the talk's interaction (an unknown conversation, a chain).
/// </summary>
public sealed class ConversationTests : VornTestBase
{
    // A small valid file: conversation 1 asks (node 0) and ends well on yes, badly on no; 2 and 3 are small talk.
    private const string Valid = """
    {
      "emotions": [ { "id": 1, "name": "Happy", "sounds": [ "chime" ] } ],
      "conversations": [
        { "id": 1, "type": 2, "nodes": [
          { "id": 0, "line": 10, "emotion": 1, "branch": 1, "next": [ { "to": 2 }, { "to": 1 } ] },
          { "id": 1, "line": 11, "next": [ { "link": 1, "to": 1 } ] },
          { "id": 2, "line": 12, "next": [ { "link": 1, "to": 0 } ] } ] },
        { "id": 2, "type": 0, "nodes": [ { "id": 0, "line": 20, "next": [ { "link": 1, "to": 5 } ] } ] },
        { "id": 3, "type": 0, "nodes": [ { "id": 0, "line": 20, "next": [ { "link": 1, "to": 0 } ] } ] }
      ],
      "translations": [
        { "language": "en_US", "lines": [ { "id": 10, "line": "Battle, <<AVATAR_NAME>>?" }, { "id": 11, "line": "Go!" }, { "id": 12, "line": "Bye!" }, { "id": 20, "line": "Hi <<NPC_NAME=7>>." } ] },
        { "language": "es_US", "lines": [ { "id": 10, "line": "¿Luchamos, <<AVATAR_NAME>>?" }, { "id": 11, "line": "¡Vamos!" }, { "id": 12, "line": "¡Adiós!" }, { "id": 20, "line": "Hola <<NPC_NAME=7>>." } ] }
      ]
    }
    """;

    /// <summary>
    /// The change is made on the JSON tree before parsing, so a test can edit by path. Validate is
    /// left to the caller: a broken document still comes back as an object, and its fault shows
    /// only when Validate runs.
    /// </summary>
    private static ConversationContent Content(Action<Json.JObject>? change = null)
    {
        var o = Json.JObject.Parse(Valid);
        change?.Invoke(o);
        return ConversationContent.Parse(o.ToString());
    }

    /// <summary>
    /// Each row pairs a JSON path into Valid with a piece of the expected message. The piece is
    /// also the key of the switch in the test below, so rewording one means rewording the other, or
    /// the row drops into the default case and makes the wrong edit.
    /// </summary>
    public static TheoryData<string, string> BrokenContent => new()
    {
        { "$.conversations[0].nodes[0].next[0].to", "links to missing node" },
        { "$.conversations[0].nodes[2].next[0]", "can come back to a node it passed" },
        { "$.conversations[0].nodes[0].next[1]", "needs 2 links for its branch" },
        { "$.translations[1].lines[3]", "has no es_US translation" },
        { "$.conversations[0].nodes[0].emotion", "names unknown emotion" },
        { "$.conversations[2].id", "is defined twice" },
        { "$.conversations[1].nodes[0].line", "does not have" },
        { "$.conversations[0].nodes[1].id", "uses a node id twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Content_that_a_talk_could_walk_into_trouble_with_is_refused_at_load_with_the_fault_named(string path, string fault)
    {
        // The path has to match something in Valid: SelectToken gives null otherwise and the edit
        // throws before anything is checked. Renumbering or reordering Valid therefore means
        // revisiting the paths.
        var content = Content(o =>
        {
            var token = o.SelectToken(path)!;
            switch (fault)
            {
                // Conversation 1 has nodes 0, 1 and 2, so 9 leads nowhere.
                case "links to missing node": ((Json.JValue)token).Value = 9; break;
                // Node 2 loses its closing link and points back to node 0, whose first link leads
                // to node 2: the walk 0, 2, 0 would not end.
                case "can come back to a node it passed": token.Replace(Json.JToken.Parse("""{ "to": 0 }""")); break;
                // Node 0 has branch 1, which picks between two links; one is left.
                case "needs 2 links for its branch": token.Remove(); break;
                case "has no es_US translation": token.Remove(); break;
                // The emotions list defines id 1 alone.
                case "names unknown emotion": ((Json.JValue)token).Value = 4; break;
                // The third conversation's id turns from 3 into 2, which the second already has.
                case "is defined twice": ((Json.JValue)token).Value = 2; break;
                case "does not have": ((Json.JValue)token).Value = 99; break;
                // Node 1 becomes a second node 0. That also leaves node 0's link to 1 without a
                // target, so the message must name the repeated id whatever else it reports.
                default: ((Json.JValue)token).Value = 0; break;
            }
        });
        // Parsing has already succeeded here, so the exception can come only from Validate.
        var e = Assert.Throws<InvalidDataException>(content.Validate);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_conversations_and_villagers_pass_their_checks_and_cover_every_type_a_job_draws()
    {
        // The content is read from beside the test binaries, so the build has to copy it there.
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "world");
        var conversations = ConversationContent.Parse(File.ReadAllText(Path.Combine(dir, "conversations.json")));
        DialogAssets.Of(Host).Use(conversations);
        VillagerAssets.Of(Host).Use(VillagerContent.Parse(File.ReadAllText(Path.Combine(dir, "villagers.json"))), null, null);
        Assert.InRange(conversations.Conversations.Count, 60, 120);
        // A type without conversations answers null, so this list has to follow the types that
        // villager jobs ask for.
        foreach (var type in new[] { Conversation.ConversationType.SmallTalk, Conversation.ConversationType.ScienceTalk, Conversation.ConversationType.DuzavizHeal,
            Conversation.ConversationType.Battle, Conversation.ConversationType.BattleMedium, Conversation.ConversationType.BattleHard, Conversation.ConversationType.BattleWinner,
            Conversation.ConversationType.BattleLoser, Conversation.ConversationType.FormerBattler, Conversation.ConversationType.BattleRanAwayFrom })
            Assert.NotNull(DialogAssetManager.GetRandomConversation(type));
        // Ids 1 to 20 are looked up one by one and 18 must be known, so two ids in that range
        // answer null. Adding or removing a villager there changes this count.
        Assert.Equal(18, Enumerable.Range(1, 20).Count(i => VillagerAssetManager.GetVillager((ushort)i) is not null));
    }

    [Fact]
    public void A_type_hands_out_each_conversation_once_per_cycle_a_type_without_any_answers_none_and_a_repeated_id_finds_the_later()
    {
        var a = Content().Conversations;
        // Shares id 3 with a[2] but is an object of its own, so a draw can return either while a
        // lookup by id has to choose one.
        var later = new ConversationData { ConversationID = 3, ConversationType = Conversation.ConversationType.SmallTalk, Nodes = a[2].Nodes };
        // The null entry must be passed over by both the draws and the lookups. Conversation 1 is
        // of another type and must not turn up among the small talk.
        var collection = new ConversationDataCollection([a[0], null, a[1], a[2], later]);
        // A fixed seed keeps the order of the draws the same from run to run.
        var random = new Random(4);
        // The callback gets a count n and answers an index from 0 to n - 1. ToList makes the six
        // draws once; left lazy, each Take and Skip below would draw again and move the cycle on.
        var draws = Enumerable.Range(0, 6).Select(_ => collection.GetRandomConversation(Conversation.ConversationType.SmallTalk, n => random.Next(n))!).ToList();
        // Small talk holds 2, 3 and the later 3: each cycle of three gives all three.
        Assert.Equal(3, draws.Take(3).Distinct().Count());
        // Draws four to six are the second cycle, which must be full again and owe nothing to the
        // first.
        Assert.Equal(3, draws.Skip(3).Distinct().Count());
        Assert.Null(collection.GetRandomConversation(Conversation.ConversationType.Merchant, n => random.Next(n)));
        Assert.Same(later, collection.GetConversation(3));
        Assert.Null(collection.GetConversation(40));
        // An unknown id gives null and also leaves an error in the log, unlike a type without
        // conversations, for which only the null is checked.
        Assert.True(Logger.Has("error", "Conversation 40 was not found in the cache!"));
    }

    [Fact]
    public void Lines_come_in_the_players_language_with_their_names_filled_and_the_answers_in_that_language()
    {
        var content = Content();
        content.Validate();
        // The language is a function, asked by the GetLine overload that takes no language.
        var dialog = new DialogDataCollection(content.Translations) { UserLanguage = () => Language.es_US };
        var names = new StringDictionary();
        names.SetString("AVATAR_NAME", "Iko");
        Assert.Equal("¿Luchamos, Iko?", dialog.GetLine(10, true, names));
        Assert.Equal(Language.es_US, dialog.GetSelectedLanguage());
        Assert.Equal("Battle, Iko?", dialog.GetLine(Language.en_US, 10, true, names));
        // Reading one line in English must not change the selected language, which is still
        // Spanish.
        Assert.Equal(Language.es_US, dialog.GetSelectedLanguage());
        // With false as the third argument the tags stay as written, so no names are needed.
        Assert.Equal("Battle, <<AVATAR_NAME>>?", dialog.GetLine(Language.en_US, 10, false, null));
        // A missing line or language answers with a readable text in place of the line, so a talk
        // has something to show.
        Assert.Equal("Line 77 isn't in the es_US translation", dialog.GetLine(77, true, null));
        Assert.Equal("The language INVALID is not currently supported!", dialog.GetLine(Language.INVALID, 10, true, null));

        // Installed for the run: the player's language is English without a session, and villager 7 is named.
        DialogAssets.Of(Host).Use(content);
        // The answers stand in the order of a question's links: index 0 is No and takes the first
        // link, index 1 is Yes and takes the second. In Valid that sends No to node 2, "Bye!", and
        // Yes to node 1, "Go!".
        Assert.Equal(["No", "Yes"], DialogAssetManager.GetPrompts(0));
        GameContext.Current.Get<DialogueNameSources>().Villagers = new OneVillager();
        Assert.Equal("Hi Pebble.", DialogAssetManager.GetLine(20, true, null));
        Assert.Equal("Hola Pebble.", DialogAssetManager.GetLineWithTextToSpeech(Language.es_US, 20, true, null)!.Line);
    }

    [Fact]
    public void A_talk_reads_the_dialogue_it_was_handed_while_another_run_is_the_threads_own()
    {
        DialogAssets.Of(Host).Use(Content());
        using var other = new TestHost();
        var otherContent = Content();
        foreach (var t in otherContent.Translations) t.Lines.First(l => l.ID == 10).Line = "Other run " + t.LanguageCode + ".";
        var otherDialogue = DialogAssets.Of(other);
        otherDialogue.Use(otherContent);
        // Puts the first host back as the thread's own. A talk that looked its lines up through
        // the current context, and not through the assets it was given, would now read "Battle"
        // and fail below.
        Host.MakeCurrent();
        Assert.Same(GameContext.For(Host), GameContext.Current);

        var talk = new Conversation(otherDialogue, null, null);
        talk.LoadConversation(1);
        var r = new Recorder();
        talk.StartConversation(r.Reactions(talk));
        // Entry 2 is the first line shown: entering a node reports its emotion and then its
        // transition before the question.
        Assert.Equal("prompt Other run en_US. No/Yes", r.Calls[2]);
        Assert.Equal("Other run es_US.", talk.GetLineIn(Language.es_US)!.Line);
        // The talk is remembered by the assets it was made with, not by those of the current run.
        Assert.Same(talk, otherDialogue.LastConversation);
        // The class-wide line is that of the thread's own run, which has no talk.
        Assert.Null(DialogAssets.Of(Host).LastConversation);
        Assert.Null(Conversation.GetCurrentLine(Language.es_US));
    }

    private sealed class OneVillager : IVillagerNameSource
    {
        public string? GetVillagerName(ushort villagerId) => villagerId == 7 ? "Pebble" : null;
    }

    [Fact]
    public void Speech_text_loses_its_tags_and_curly_apostrophes()
    {
        // The expected side works out to "Don't stop, you're great". The input covers a plain tag,
        // a tag with a value and two curly apostrophes, which must become straight ones.
        Assert.Equal("Don't stop, you're <great>".Replace("<great>", "great", StringComparison.Ordinal),
            Qel.Audio.TextToSpeechUtility.CleanForSpeech("<b>Don\u2019t</b> stop, you\u2019re <color=#FF0000>great</color>"));
    }

    // Every call the walk makes, in order, with the answers a test gives to its questions.
    private sealed class Recorder
    {
        public readonly List<string> Calls = [];
        public bool? Outcome;
        /// <summary>
        /// Set when a node pauses for a continue, so it is null until then; calling it advances the
        /// talk.
        /// </summary>
        public Action? Continue;
        /// <summary>
        /// Set by item, duzaviz and custom nodes. It keeps the last callback even after use, which
        /// lets a test answer a second time. A prompt leaves it null, since it is answered through
        /// AdvanceChoice.
        /// </summary>
        public Action<bool>? Answer;

        /// <summary>
        /// The outcome goes to its own field and not into Calls, so the last entry in Calls stays
        /// the last thing reported before or around the end.
        /// </summary>
        public Conversation.Reactions Reactions(Conversation c) => new()
        {
            OnPause = l => { Calls.Add("pause " + l.Line); Continue = () => c.Advance(); },
            OnPrompt = (l, o) => Calls.Add("prompt " + l.Line + " " + string.Join("/", o)),
            OnItem = (l, d, a) => { Calls.Add("item " + d); Answer = a; },
            OnDuzaviz = (l, d, a) => { Calls.Add("duzaviz " + d); Answer = a; },
            OnCustom = (l, d, a) => { Calls.Add("custom " + l.Line); Answer = a; },
            OnEmotion = id => Calls.Add("emotion " + id),
            OnComplete = ok => Outcome = ok,
            OnTransition = d => Calls.Add("transition " + d),
        };
    }

    /// <summary>
    /// The outcome is read from the closing link: 1 or 5 ends well, 0 ends badly. Answer 1 takes
    /// the second link, whose NextID is 1, hence true; answer 0 takes the first, whose NextID is 0,
    /// hence false.
    /// </summary>
    public static TheoryData<int, int, bool?, bool, string> Branches => new()
    {
        // branch kind, answer (-1: continue), expected outcome, whether the node's line is shown, expected last call
        { 0, -1, true, true, "emotion 0" },
        { 1, 1, true, true, "emotion 0" },
        { 1, 0, false, true, "emotion 0" },
        { 2, 1, true, false, "emotion 0" },
        { 2, 0, false, false, "emotion 0" },
        { 3, 1, true, false, "emotion 0" },
        { 4, 1, true, true, "emotion 0" },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void Each_branch_kind_follows_the_link_its_answer_selects_and_shows_its_line_only_where_the_player_reads_it(int branch, int answer, bool? outcome, bool shown, string last)
    {
        // Kind 0 needs one link, the others two. Every link terminates, so a single answer ends
        // the talk, and Data 42 is what the transition must report.
        var node = new ConversationData.ConversationNode
        {
            DialogID = 10, EmotionID = 1, BranchType = (Conversation.BranchTypes)branch, Data = 42,
            NextNodes = branch == 0 ? [new() { Link = Conversation.LinkTypes.TERMINATE, NextID = 5 }]
                : [new() { Link = Conversation.LinkTypes.TERMINATE, NextID = 0 }, new() { Link = Conversation.LinkTypes.TERMINATE, NextID = 1 }],
        };
        var content = Content();
        // Conversation 9 is added after parsing and Validate is not run, so the node reaches the
        // talk just as built here.
        content.Conversations.Add(new ConversationData { ConversationID = 9, Nodes = [node] });
        DialogAssets.Of(Host).Use(content);
        var talk = new Conversation(DialogAssets.Of(Host), null, null);
        talk.LoadConversation(9);
        var r = new Recorder();
        talk.StartConversation(r.Reactions(talk));
        Assert.Equal(["emotion 1", "transition 42"], r.Calls.Take(2));
        // Advance is called only for kinds that wait for an answer. On kind 0 it would finish the
        // talk here, before the step the row is about.
        Assert.False(branch != 0 && talk.Advance(), "A continue moved a node that waits for an answer.");
        // Three ways to answer: the stored continue, the index of a prompt's choice, or the yes or
        // no given to an item, duzaviz or custom callback.
        if (answer < 0) r.Continue!();
        else if (branch == 1) Assert.True(talk.AdvanceChoice(answer));
        else r.Answer!(answer == 1);
        // A second, late answer changes nothing.
        r.Answer?.Invoke(false);
        Assert.Equal(outcome, r.Outcome);
        // Kinds 2 and 3 record "item" and "duzaviz" without the line, so they do not count as
        // shown.
        Assert.Equal(shown, r.Calls.Any(c => c.StartsWith("pause", StringComparison.Ordinal) || c.StartsWith("prompt", StringComparison.Ordinal) || c.StartsWith("custom", StringComparison.Ordinal)));
        Assert.Equal(last, r.Calls[^1]);
        // The talk resets the emotion to 0 when it ends, and once only: a late answer that ended
        // it again would add a second entry.
        Assert.Single(r.Calls, c => c == "emotion 0");
    }

    /// <summary>
    /// Builds what a player-facing talk needs: installed content, a participant and an interaction
    /// on one object, and the display. A frame is stepped before returning, so tests start from
    /// objects that have been through an update.
    /// </summary>
    private InteractionConversation Talker()
    {
        DialogAssets.Of(Host).Use(Content());
        var o = new SceneObject("Talker");
        o.Add<ConversationParticipant>();
        var talk = o.Add<InteractionConversation>();
        // Makes the talk hold the player's input while it runs, which the chained talk's test
        // reads as its sign of being busy.
        talk.DisablePlayerDuringInteraction = true;
        DialogDisplay.Build(new SceneObject("Dialogue"));
        Host.Step();
        return talk;
    }

    [Fact]
    public void An_unknown_conversation_ends_the_talk_at_once_and_frees_the_interaction_for_the_next()
    {
        var talk = Talker();
        talk.NextConversation = 77;
        talk.Interact(true);
        // The two flags are joined so that both must be false: the talk's own and the one that
        // would block other interactions.
        Assert.False(talk.IsInteracting || BlockingInteraction.AnyExistingInteractions);
        Assert.False(DialogDisplay.Of(Host)!.IsOpen);
        Assert.True(Logger.Has("error", "cannot start conversation 77"));
        // The same object is used again, so a state left over from the failed start would show
        // here.
        talk.NextConversation = 2;
        talk.Interact(true);
        Assert.True(talk.IsInteracting && DialogDisplay.Of(Host)!.IsOpen);
    }

    [Fact]
    public void A_chained_talk_starts_the_next_conversation_on_the_next_frame_and_the_interaction_stays_busy_in_between()
    {
        var talk = Talker();
        var ends = new List<bool>();
        talk.OnConversationEnd += ok =>
        {
            ends.Add(ok);
            // Only the first end chains. Without this test the second end would start conversation
            // 3 again, and so on without stopping.
            if (ends.Count == 1)
            {
                talk.NextConversation = 3;
                talk.ChainConversation();
            }
        };
        talk.NextConversation = 2;
        talk.Interact(true);
        var display = DialogDisplay.Of(Host)!;
        // Typing is finished first so that Continue meets a whole line and moves on.
        display.StopTyping();
        display.Continue();
        // Conversation 2 closes with 5, which counts as a good end.
        Assert.Equal([true], ends);
        Assert.True(talk.IsInteracting && CharacterInput.Of(Host).IsLocalInputDisabled, "The interaction let go between the chained talks.");
        // The chained conversation starts on this frame; before it the participant does not yet
        // hold conversation 3.
        Host.Step();
        Assert.Equal((ushort)3, talk.Participant!.Conversation!.ID);
        display.StopTyping();
        display.Continue();
        // Conversation 3 closes with 0, hence the false. Nothing is chained after it, so the input
        // comes back at once.
        Assert.Equal([true, false], ends);
        Assert.False(talk.IsInteracting || CharacterInput.Of(Host).IsLocalInputDisabled);
    }

    [Fact]
    public void A_key_finishes_the_typing_a_second_goes_on_from_a_statement_but_not_from_a_question_and_a_double_continue_counts_once()
    {
        var talk = Talker();
        talk.NextConversation = 1;
        talk.Interact(true);
        var display = DialogDisplay.Of(Host)!;
        // A tenth of a second is long enough for some letters and too short for the whole line.
        Host.Step(0.1f);
        Assert.True(display.IsTyping && display.ShownText.Length is > 0 and < 16, "Typing showed \"" + display.ShownText + "\".");
        Host.PressKey(Key.Space);
        Host.Step();
        Assert.False(display.IsTyping);
        Assert.Equal("Battle, Player?", display.ShownText);
        Assert.True(display.PromptRoot!.IsActive && !display.ContinueRoot!.IsActive);
        // The typing is over, so this key would move a statement on; a question must ignore it.
        Host.PressKey(Key.Space);
        Host.StepFrames(2);
        Assert.True(display.PromptRoot.IsActive, "A key answered the question.");

        // Shown in Spanish and back, typed anew each time, the answers staying.
        display.RuntimeTranslate();
        // RuntimeTranslate switches between the two languages and starts the typing over, keeping
        // the talk at the same node.
        Assert.Equal((Language.es_US, "¿Luchamos, Player?", true), (display.DisplayedLanguage, display.Text, display.IsTyping));
        display.RuntimeTranslate();
        Assert.Equal((Language.en_US, "Battle, Player?"), (display.DisplayedLanguage, display.Text));
        display.StopTyping();

        // The second yes must find nothing to answer. The key then only finishes the typing of
        // "Go!", so the talk must still stand on that line.
        display.RespondYes();
        display.RespondYes();
        Host.PressKey(Key.Space);
        Host.Step();
        Assert.Equal("Go!", display.Text);
        var ended = 0;
        talk.OnConversationEnd += _ => ended++;
        // The first call ends the talk from its last node; the second comes after the end and must
        // not report it again.
        display.Continue();
        display.Continue();
        Assert.Equal(1, ended);
        Assert.False(display.IsOpen);
    }

    /// <summary>
    /// The columns are the distance, the forced warp, the walk's seconds and whether the talk
    /// starts at once. Four units take 0.8 s, a pace of 5 a second; seven would take 1.4 s at that
    /// pace but take 1. At 0.05 there is nothing to walk, and at 12, or when forced, the player is
    /// placed without a walk.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, 0f, true)]
    [InlineData(4f, false, 0.8f, false)]
    [InlineData(7f, false, 1f, false)]
    [InlineData(12f, false, 0f, true)]
    [InlineData(4f, true, 0f, true)]
    public void The_player_is_walked_to_the_talking_spot_when_near_put_there_when_far_and_the_talk_starts_once_the_player_stands_there(float away, bool warp, float seconds, bool startsAtOnce)
    {
        var talk = Talker();
        var spot = new SceneObject("Spot");
        spot.Xform.Position = new System.Numerics.Vector3(3, 0, 3);
        talk.PlayerPositionOverride = spot.Xform;
        talk.ForceWarpPlayer = warp;
        var player = new SceneObject("Player");
        player.Xform.Position = spot.Xform.Position + new System.Numerics.Vector3(away, 0, 0);
        // The talk finds the player under this shared name, so it has to be set before Interact.
        Qel.Core.Vorn.SharedObjectManager.SetSharedObject("LocalPlayer", player);
        talk.NextConversation = 2;
        talk.Interact(true);
        var display = DialogDisplay.Of(Host)!;
        Assert.Equal(seconds, display.LastWalkSeconds, 3);
        Assert.Equal(startsAtOnce, talk.Participant!.Conversation is { } c && display.IsOpen && display.Text.Length > 0);
        if (!startsAtOnce)
        {
            Assert.True(CharacterInput.Of(Host).DisableTokens.Contains("DialogDisplay"), "The player could walk away during the walk to the spot.");
            // The walk's length in frames at 60 a second, plus five to spare: 0.8 s gives 48 + 5 =
            // 53.
            Host.StepFrames((int)(seconds * 60) + 5);
            Assert.True(display.IsOpen && display.Text.Length > 0, "The talk did not start once the player stood there.");
            // The walk's hold on the input must go once the talk begins.
            Assert.DoesNotContain("DialogDisplay", CharacterInput.Of(Host).DisableTokens);
        }
        Assert.True(System.Numerics.Vector3.Distance(player.Xform.Position, spot.Xform.Position) < 0.1f || away < 0.1f, "The player stands at " + player.Xform.Position + ".");
    }

    [Fact]
    public void A_simple_character_plays_its_conversations_in_order_repeats_the_last_and_a_script_can_play_another_without_moving_its_place()
    {
        var talk = Talker();
        var npc = talk.Object.Add<SimpleNPC>();
        npc.Name = "Guide";
        npc.Conversations.AddRange([3, 1, 2]);
        var done = 0;
        var played = new List<ushort>();
        // Notes the conversation's id before ending it, while the participant still holds it.
        void Finish()
        {
            played.Add(talk.Participant!.Conversation!.ID);
            Talks.ToTheEnd(talk, false);
        }
        npc.StartConversation(null, null, () => done++);
        Assert.Equal("Guide", DialogDisplay.Of(Host)!.NameLabel!.Text);
        Finish();
        // The fourth argument plays conversation 2 out of turn; the place in the list stays after
        // the first entry.
        npc.StartConversation(null, null, () => done++, 2);
        Finish();
        foreach (var _ in Enumerable.Range(0, 3))
        {
            npc.StartConversation(null, null, null);
            Finish();
        }
        // 3 is the first entry and 2 the one asked for. The loop then goes on with 1 and 2 and,
        // the list being used up, repeats 2.
        Assert.Equal([3, 2, 1, 2, 2], played);
        // Only the first two starts passed a callback, and each ran once.
        Assert.Equal(2, done);
    }
}
