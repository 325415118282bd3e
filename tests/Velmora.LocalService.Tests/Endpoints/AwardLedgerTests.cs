/*
 * Runs scripted players against a real service and compares what the award ledger pays with the
 * limits in AwardRules and AwardLedger. Cases maps a test name to a script; LedgerCasesAttribute
 * turns the names into theory rows for each store, and the theory starts a service, registers a
 * player and runs the named script. Scripts work through Player, which earns a source by playing,
 * claims coins or XP for it, and remembers the last balance the service returned. A separate fact
 * repeats large claims that name no source.
 */
using Velmora.LocalService.Endpoints;
using Velmora.LocalService.Tests.Cluster;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// The award ledger at the service's surface, as one table of cases run on both stores (the SQLite
/// file and a database of the private PostgreSQL server): each kind of source at its cap, the same
/// source twice, a source that does not exist, the daily bound, the allowance of gains that name
/// no source, and a restart in between.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class AwardLedgerTests
{
    private sealed class Player(ServiceFixture service, ServiceClient client)
    {
        /// <summary>
        /// Exposed because scripts need the fixture itself, to move its clock and to restart it.
        /// </summary>
        public ServiceFixture Service { get; } = service;

        /// <summary>
        /// The balance from the service's last reply, never a local sum. It starts at 0, which
        /// matches a newly registered player.
        /// </summary>
        public int Coins { get; private set; }

        public int Xp { get; private set; }

        /// <summary>Asks for coins as the game does (the balance it expects after), naming the source; returns the reply.</summary>
        public async Task<Reply> Earn(int delta, string? source)
        {
            // Each request carries a fresh random value, so two equal claims still differ and a
            // refusal comes from the ledger, not from a repeated request.
            var reply = await client.PostAsync("/zentrel/player/adjust_currency2",
                new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = Coins + delta, DeltaValue = delta }, Guid.NewGuid().ToString("N"), source);
            // Runs for refusals too, so a refused reply must also carry Data with the unchanged
            // balance.
            Coins = reply.Data!.Value<int>("NewValue");
            return reply;
        }

        /// <summary>The coins paid by one request (0 when refused).</summary>
        public async Task<int> Paid(int delta, string? source)
        {
            // Measures the change in balance, so a spend comes back negative: Paid(-200, null)
            // gives -200 when it is accepted.
            var before = Coins;
            await Earn(delta, source);
            return Coins - before;
        }

        public async Task<int> PaidXp(int delta, string? source)
        {
            var before = Xp;
            // Unlike the coin call, this one sends the XP held before the gain, not the total
            // expected after it.
            var reply = await client.PostAsync("/zentrel/player/add_xp2", new { ApiRequirement = "0.2", CurrentXp = Xp, DeltaXp = delta }, Guid.NewGuid().ToString("N"), source);
            Xp = reply.Data!.Value<int>("CurrentXp");
            return Xp - before;
        }

        public Task<Reply> Post(string path, object body) => client.PostAsync(path, body);

        /// <summary>Lets time pass on the service's clock; the child signs in again, as after a long pause.</summary>
        public async Task Later(TimeSpan by)
        {
            Service.Clock.Advance(by);
            Assert.True((await client.LoginAsync("mila")).Success);
        }

        public async Task<long> StartBattle() => (await Post("/zentrel/duzaviz/start_battle", new { ApiRequirement = "0.1" })).Data!.Value<long>("DuzavizGameId");

        /// <summary>A question block with <paramref name="right"/> answers graded right and one wrong.</summary>
        public async Task<long> QuestionBlock(int right)
        {
            // The block's source is named by the battle's id, which is why game is returned and
            // the challenge id stays local.
            var game = await StartBattle();
            var challenge = (await Post("/zentrel/duzaviz/start_challenge", new { ApiRequirement = "0.1", DuzavizGameId = game })).Data!.Value<long>("ChallengeId");
            // Runs right + 1 times, and the pass where i equals right answers wrongly. With right
            // at 0 there is one question, answered wrongly.
            for (var i = 0; i <= right; i++)
            {
                var asked = (await Post("/zentrel/duzaviz/ask_challenge_question", new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge })).Data!;
                var question = asked["Question"]!;
                // A typed question is answered with its number, a choice by its id; the last answer is wrong.
                var correctId = question.Value<long>("correctAnswerId");
                // The wrong choice is the next id, wrapping after 4: 2 becomes 3 and 4 becomes 1,
                // so for ids 1 to 4 it never equals the correct one. A question without a positive
                // correctAnswerId is treated as typed and gets "-1".
                var wrong = i == right;
                object body = correctId > 0
                    ? new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge, ChallengeQuestionId = asked.Value<long>("ChallengeQuestionId"), AnswerId = wrong ? (correctId % 4) + 1 : correctId }
                    : new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge, ChallengeQuestionId = asked.Value<long>("ChallengeQuestionId"), AnswersList = new[] { new { Key = "answer", Value = wrong ? "-1" : Solve(question.Value<string>("question")!) } } };
                // Checks the grading at once, so a question Solve misreads fails here and not
                // later as a puzzling payout.
                Assert.Equal(!wrong, (await Post("/zentrel/duzaviz/answer_challenge_question", body)).Data!.Value<bool>("IsCorrect"));
            }

            return game;
        }

        /// <summary>A one-activity assignment of the player's own, played with <paramref name="right"/> answers graded right and one wrong.</summary>
        public async Task<string> AssignmentPlay(int right)
        {
            var id = (await Post("/zentrel/assignment/create_assignment", new
            {
                ApiRequirement = "0.0.1", Mode = "vlm_generated", AutoStart = true, InitialLearningObjectiveId = 4093,
                StartTime = new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc), EndTime = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc),
                Activities = new[] { new { Type = "questions", MiniGameId = (long?)null, Order = 1, LearningObjectiveId = 4093 } },
            })).Data!["CreateAssignment"]!.Value<string>("Id")!;
            // The token from registering has to go with both the play and the answer requests
            // below.
            var token = (await Post("/zentrel/assignment/register_client", new { ApiRequirement = "0.0.1", AssignmentId = id })).Data!.Value<string>("RegisterClient");
            for (var i = 0; i <= right; i++)
            {
                // Fetched again on each pass, because the step names the question to answer next
                // and the activity it belongs to.
                var step = (await Post("/zentrel/assignment/assignment_play", new { ApiRequirement = "0.0.1", AssignmentId = id, Velmora = true, RegisteredClient = token })).Data!["AssignmentPlay"]!["CurrentStep"]!;
                var question = step["NextQuestion"]!;
                var answer = i == right ? "-1" : Solve(question["Question"]!.Value<string>("question")!);
                var graded = await Post("/zentrel/assignment/answer_question", new
                {
                    ApiRequirement = "0.0.1", PlayerActivityId = step.Value<string>("PlayerActivityId"), ActivityQuestionId = question.Value<string>("Id"),
                    AnswerId = (string?)null, AnswersMap = new[] { new { K = "answer", V = answer } }, RegisteredClient = token,
                });
                Assert.Equal(i != right, graded.Data!.Value<bool>("IsCorrect"));
            }

            return id;
        }

        /// <summary>
        /// The caller picks the path, and with it the kind of source: play_minigame ids are claimed
        /// as "minigame:", create_and_activate_activity ids as "activity:".
        /// </summary>
        public async Task<long> StartActivity(string path, string type = "mini_game") =>
            (await Post(path, new { ApiRequirement = "0.1", Type = type, GameId = 103 })).Data!.Value<long>("PlayerActivityId");
    }

    // "7 + 5 = ?", "12 ÷ 3", "6 × 4": the generated questions' two numbers and one operation.
    private static string Solve(string text)
    {
        // Only digits are matched, so signs are dropped and the first two numbers in the text are
        // the operands.
        var numbers = System.Text.RegularExpressions.Regex.Matches(text, "[0-9]+").Select(m => int.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var (a, b) = (numbers[0], numbers[1]);
        // Subtraction is the fallback, so it works whichever minus character the text uses: 9 and
        // 4 without +, ×, x or ÷ give 5. For "12 ÷ 3" the third test matches and gives 4.
        var value = text.Contains('+', StringComparison.Ordinal) ? a + b
            : text.Contains('×', StringComparison.Ordinal) || text.Contains('x', StringComparison.Ordinal) ? a * b
            : text.Contains('÷', StringComparison.Ordinal) ? a / b
            : a - b;
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Taken from the rules so that the scripts follow a changed cap, and cast to int to match what
    /// Paid returns.
    /// </summary>
    private static readonly int BattleCoins = AwardRules.Battle(0).Coins is var c ? (int)c : 0;

    /// <summary>
    /// The keys double as test names, so adding an entry adds one test per store. Each script gets
    /// a new player on a new service, so none depends on another.
    /// </summary>
    private static readonly Dictionary<string, Func<Player, Task>> Cases = new(StringComparer.Ordinal)
    {
        ["a battle pays up to its cap, once"] = async p =>
        {
            var battle = "battle:" + (await p.StartBattle()).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Asks for 1,000 more than the cap: a claim that is too large is cut to what is left,
            // not refused.
            Assert.Equal(BattleCoins, await p.Paid(BattleCoins + 1_000, battle));
            var again = await p.Earn(500, battle);
            // The refusal still reports the balance, which must stand at exactly the one payment.
            Assert.Equal((AwardLedger.SourceSpent, BattleCoins), (again.Error, again.Data!.Value<int>("NewValue")));
            // Coins and XP have separate limits, so the battle still pays XP after its coins are
            // used up.
            Assert.Equal(AwardRules.XpBoost * AwardRules.BattleActionXp, await p.PaidXp(5_000, battle));
        },
        ["a question block pays only for the answers the service graded right"] = async p =>
        {
            var block = "question:" + (await p.QuestionBlock(right: 2)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(AwardRules.QuestionBlock(2).Coins, await p.Paid(5_000, block));
            Assert.Equal(AwardRules.QuestionBlock(2).Xp, await p.PaidXp(5_000, block));
            var none = "question:" + (await p.QuestionBlock(right: 0)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A block with no right answer is a known source with nothing to pay, so the error is
            // SourceSpent and not UnknownSource.
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(10, none)).Error);
        },
        ["an assignment play pays only for the answers the service graded right"] = async p =>
        {
            // Three right and one wrong: three answers' coins (and a finished game's), whatever the page claims.
            var play = "assignment:" + await p.AssignmentPlay(right: 3);
            Assert.Equal(3 * AwardRules.CoinsPerAssignmentAnswer + AwardRules.MinigameCompletedCoins, await p.Paid(750, play));
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(1, play)).Error);
            // Four questions were played above and only three paid; here the single answer is
            // wrong, so even the finished-game coins are withheld.
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(10, "assignment:" + await p.AssignmentPlay(right: 0))).Error);
        },
        ["a minigame play pays by the time the service measured, not what the page says"] = async p =>
        {
            var play = "minigame:" + (await p.StartActivity("/zentrel/minigame/play_minigame")).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Three right answers take a child at least nine seconds: what a page claims sooner is cut.
            await p.Later(TimeSpan.FromSeconds(9));
            // At three seconds an answer, nine seconds allow three answers, so the claim of 750 is
            // cut to three answers' coins.
            Assert.Equal(3 * AwardRules.CoinsPerAssignmentAnswer, await p.Paid(750, play));
            await p.Later(TimeSpan.FromMinutes(30));
            // The same play pays again as more time is measured, until its cap. The 300 is what
            // the first claim paid, so it has to change together with CoinsPerAssignmentAnswer.
            Assert.Equal(AwardRules.MinigameCoinCap - 300, await p.Paid(5_000, play));
        },
        ["an activity pays only once its end is recorded and it lasted long enough"] = async p =>
        {
            var quick = await p.StartActivity("/zentrel/velmora/create_and_activate_activity");
            Assert.True((await p.Post("/zentrel/velmora/complete_activity", new { ApiRequirement = "0.1", PlayerActivityId = quick })).Success);
            // The end is recorded but no time has passed on the clock, so the source is known and
            // worth nothing.
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(10, "activity:" + quick.ToString(System.Globalization.CultureInfo.InvariantCulture))).Error);
            var id = await p.StartActivity("/zentrel/velmora/create_and_activate_activity");
            var activity = "activity:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Until complete_activity has been called, the ledger treats the activity as not
            // existing.
            Assert.Equal(AwardLedger.UnknownSource, (await p.Earn(10, activity)).Error);
            await p.Later(TimeSpan.FromSeconds(40));
            Assert.True((await p.Post("/zentrel/velmora/complete_activity", new { ApiRequirement = "0.1", PlayerActivityId = id })).Success);
            // A late claim is still honoured: the hour after the end neither voids the award nor
            // lifts it above the cap.
            await p.Later(TimeSpan.FromHours(1));
            Assert.Equal(AwardRules.ActivityCoinCap, await p.Paid(1_000, activity));
        },
        ["an academy activity pays for the puzzles its recorded time allows, once"] = async p =>
        {
            var id = await p.StartActivity("/zentrel/velmora/create_and_activate_activity", AwardRules.AcademyActivityType);
            var activity = "activity:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await p.Later(TimeSpan.FromSeconds(20));
            // Twenty seconds have already been played, but without a recorded end there is still
            // nothing to claim.
            Assert.Equal(AwardLedger.UnknownSource, (await p.Earn(300, activity)).Error);
            Assert.True((await p.Post("/zentrel/velmora/complete_activity", new { ApiRequirement = "0.1", PlayerActivityId = id })).Success);
            // Twenty seconds hold two puzzles at most, whatever the game asks; the time after the end does not count.
            await p.Later(TimeSpan.FromHours(1));
            Assert.Equal(2 * AwardRules.AcademyCoinsPerPuzzle, await p.Paid(2_000, activity));
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(100, activity)).Error);
            var quick = await p.StartActivity("/zentrel/velmora/create_and_activate_activity", AwardRules.AcademyActivityType);
            await p.Later(TimeSpan.FromSeconds(5));
            Assert.True((await p.Post("/zentrel/velmora/complete_activity", new { ApiRequirement = "0.1", PlayerActivityId = quick })).Success);
            // Five seconds are too short for even one puzzle, so the completed activity has
            // nothing to pay.
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(100, "activity:" + quick.ToString(System.Globalization.CultureInfo.InvariantCulture))).Error);
        },
        ["a reward pays what the game's table says, once"] = async p =>
        {
            // The level reward exists only once the service has recorded level 2, so the same
            // claim fails here and pays after set_level2.
            Assert.Equal(AwardLedger.UnknownSource, (await p.Earn(25, "reward:level-2")).Error);
            Assert.True((await p.Post("/zentrel/player/set_level2", new { ApiRequirement = "0.2", CurrentLevel = 1, NewLevel = 2 })).Success);
            // Asking for 100 pays the table's 25.
            Assert.Equal(25, await p.Paid(100, "reward:level-2"));
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(25, "reward:level-2")).Error);
            Assert.Equal(20, await p.Paid(20, "reward:achievement-1-1"));
            // The name has the right form but the ledger knows no such reward, so it is unknown
            // rather than spent.
            Assert.Equal(AwardLedger.UnknownSource, (await p.Earn(20, "reward:achievement-1-9")).Error);
            Assert.Equal(15, await p.Paid(15, "reward:mission-3"));
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(15, "reward:mission-3")).Error);
            // The mission reward can be earned again on another day, so the same name pays 15 once
            // more after the clock moves.
            await p.Later(TimeSpan.FromDays(1));
            Assert.Equal(15, await p.Paid(15, "reward:mission-3"));
        },
        ["a sale pays the trainer's price for a duzaviz or an egg the stored records hold, once"] = async p =>
        {
            // No collection has been saved yet, so there is no record of anything to sell.
            Assert.Equal(AwardLedger.UnknownSource, (await p.Earn(750, "sale:duzaviz-0")).Error);
            // The saved CollectionID 0 is what "duzaviz-0" refers to, and the saved level is what
            // sets the price.
            Assert.True((await p.Post("/zentrel/duzaviz/save", """{"ApiRequirement":"0.1","Version":1,"DuzavizCollectionData":{"ActiveSquad":0,"Squads":[{"Members":[{"DuzavizID":1,"CollectionID":0}]}],"Collection":{"Duzavizs":[{"DuzavizID":1,"CollectionID":0,"EquippedMoveIDs":[1],"Level":5,"MaxLevel":10}]},"Revision":1}}""")).Success);
            // A level 5 first-stage common duzaviz: (5 / 10 + 1) × 500.
            Assert.Equal(750, await p.Paid(5_000, "sale:duzaviz-0"));
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(750, "sale:duzaviz-0")).Error);

            Assert.Equal(AwardLedger.UnknownSource, (await p.Earn(450, "sale:egg-2")).Error);
            // Saves a whole list of count eggs of type 2 under one key. Calling it with 2 and then
            // 1 plays the part of a game that removes the sold egg.
            Task<Reply> SaveEggs(int count) => p.Post("/zentrel/dynamic_state/save_user_state",
                new { ApiRequirement = "0.0.1", Key = "qel.vlm.bst.eggs", Version = 1, Data = new { Eggs = Enumerable.Repeat(new { TypeID = 2 }, count).ToArray() } });
            Assert.True((await SaveEggs(2)).Success);
            Assert.Equal(450, await p.Paid(450, "sale:egg-2"));
            // The second egg of the type is paid once the first one's sale has been saved.
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(450, "sale:egg-2")).Error);
            Assert.True((await SaveEggs(1)).Success);
            Assert.Equal(450, await p.Paid(450, "sale:egg-2"));
        },
        ["a source that does not exist, is another player's or has no records yet pays nothing"] = async p =>
        {
            foreach (var source in new[] { "battle:987654", "question:1", "minigame:424242", "assignment:abc", "reward:nothing", "fluency:1", "quiz:1", "hunt:1", "snowball:1", "pvp:1", "trade:1", "gold:1" })
            {
                // Compares the error and the balance together, so a source that is refused yet
                // still pays would fail.
                Assert.Equal((AwardLedger.UnknownSource, 0), ((await p.Earn(100, source)).Error, p.Coins));
            }

            // Text that is not a well-formed source is rejected as a bad request, before the
            // question of whether it exists.
            Assert.Equal("bad_request", (await p.Earn(100, "battle 12; drop")).Error);
        },
        ["each kind is bounded for the day, and the next day pays again"] = async p =>
        {
            var daily = AwardRules.Daily["battle"].Coins;
            var paid = 0L;
            // Each pass starts a new battle, so no battle's own cap gets in the way. The loop ends
            // only because each battle pays something until the day's bound is reached.
            while (paid < daily)
            {
                paid += await p.Paid(BattleCoins, "battle:" + (await p.StartBattle()).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            // Equality, not just "at least", shows that the last payment was cut to fit the bound.
            Assert.Equal(daily, paid);
            // This battle is unused, so only the day's bound can be the reason for the refusal.
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(10, "battle:" + (await p.StartBattle()).ToString(System.Globalization.CultureInfo.InvariantCulture))).Error);
            await p.Later(TimeSpan.FromDays(1));
            Assert.Equal(10, await p.Paid(10, "battle:" + (await p.StartBattle()).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        },
        ["gains that name no source get a small daily allowance; spending is checked against the balance"] = async p =>
        {
            Assert.Equal(150, await p.Paid(150, null));
            // Asks for more than is left, so the reply is the remainder: with an allowance of 200,
            // 150 is paid first and then 50 of the 100.
            Assert.Equal(AwardLedger.UnsourcedDaily.Coins - 150, await p.Paid(100, null));
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(1, null)).Error);
            // Spends the whole balance: 150 + 50 - 200 = 0, so one more coin is refused just
            // below. Both lines hold only while the allowance is exactly 200. Spending needs no
            // source and is not blocked by the used-up allowance.
            Assert.Equal(-200, await p.Paid(-200, null));
            Assert.Equal("insufficent_balance", (await p.Earn(-1, null)).Error);
            // A gain of zero is accepted and uses none of the allowance, which is then paid in
            // full.
            Assert.Equal(0, await p.PaidXp(0, null));
            Assert.Equal((int)AwardLedger.UnsourcedDaily.Xp, await p.PaidXp(5_000, null));
            await p.Later(TimeSpan.FromDays(1));
            Assert.Equal(100, await p.Paid(100, null));
        },
        ["a restart forgets nothing the ledger paid"] = async p =>
        {
            var battle = "battle:" + (await p.StartBattle()).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Takes only part of the battle's cap, so the restart has both a part-paid source and
            // a used-up allowance to remember.
            Assert.Equal(1_000, await p.Paid(1_000, battle));
            Assert.Equal(AwardLedger.UnsourcedDaily.Coins, await p.Paid(5_000, null));
            await p.Service.RestartAsync();
            // Only the unpaid remainder is due. If the ledger had lost its entry, the full cap
            // would be paid here.
            Assert.Equal(BattleCoins - 1_000, await p.Paid(BattleCoins, battle));
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(1, null)).Error);
            Assert.Equal(AwardLedger.SourceSpent, (await p.Earn(1, battle)).Error);
        },
    };

    [Theory]
    [LedgerCases("sqlite")]
    [LedgerCases("postgres")]
    public async Task The_ledger_pays_each_source_at_most_what_it_allows(string backend, string name)
    {
        // Each PostgreSQL case gets a new database, so no earlier awards count against its limits.
        // Null leaves the service on its SQLite file.
        var connection = backend == "postgres" ? ClusterServers.Instance.NewDatabase() : null;
        await using var service = await ServiceFixture.StartAsync(o => o.StoreConnectionString = connection);
        var client = service.NewClient();
        // The name must match the one Player.Later signs in with.
        Assert.True((await client.RegisterAsync("mila")).Success);
        await Cases[name](new Player(service, client));
    }

    [Fact]
    public async Task Twenty_requests_of_fifty_thousand_no_longer_mint_a_million()
    {
        await using var service = await ServiceFixture.StartAsync();
        var client = service.NewClient();
        await client.RegisterAsync("mila");
        // Currency 2 is coins and 1 is gems. Both run against the same player, with the believed
        // balance starting again from 0.
        foreach (var currency in new[] { 2, 1 })
        {
            var believed = 0;
            for (var i = 0; i < 20; i++)
            {
                // No source is named, so the unsourced allowance applies. The text built from
                // currency and pass differs for each of the forty requests, so none counts as a
                // repeat; per currency they ask for 20 × 50,000 = 1,000,000.
                var reply = await client.PostAsync("/zentrel/player/adjust_currency2",
                    new { ApiRequirement = "0.2", CurrencyType = currency, CurrentValue = believed + 50_000, DeltaValue = 50_000 }, "mint-" + currency + "-" + i);
                // Adopts the service's balance, so each next claim starts from a correct figure
                // and is not refused merely for a stale one.
                believed = reply.Data!.Value<int>("NewValue");
            }

            // Coins: the day's small allowance and nothing more; gems: none at all.
            Assert.Equal(currency == 2 ? AwardLedger.UnsourcedDaily.Coins : 0, believed);
        }
    }

    /// <summary>Every case for one store.</summary>
    private sealed class LedgerCasesAttribute(string backend) : StoreCasesAttributeBase(backend)
    {
        /// <summary>
        /// Read straight from the dictionary, so each name handed to the theory is certain to be
        /// found there.
        /// </summary>
        protected override IEnumerable<string> CaseNames => Cases.Keys;
    }
}
