/*
 * Holds the store contract as a table from case name to action, and runs each case against both
 * backends. StoreCasesAttribute feeds the table's keys to the theory, which opens a fresh store,
 * migrates it, looks the case up by name and runs it. The cases therefore share no data and may
 * reuse names such as "mila". Times are handed to the store as arguments counted from T0, so
 * expiry and purging are tested without waiting.
 */
using Velmora.LocalService.Storage;
using Velmora.LocalService.Tests.Cluster;

namespace Velmora.LocalService.Tests.Storage;

/// <summary>
/// What every store must do, as one table of cases run against both stores: the SQLite file and a
/// database of the private PostgreSQL test server (skipped, saying why, only where it cannot run).
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class StoreContractTests
{
    private static readonly DateTimeOffset T0 = new(2026, 3, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>The cases, by name; each gets a new, migrated, empty store.</summary>
    private static readonly Dictionary<string, Action<IServiceStore>> Cases = new(StringComparer.Ordinal)
    {
        ["migrating again keeps the data and the version"] = store =>
        {
            // Stored before the second Migrate, so the case would notice a migration that rebuilt
            // the tables and lost their rows.
            var user = NewUser(store, "mila");
            var version = store.SchemaVersion;
            store.Migrate();
            Assert.Equal(version, store.SchemaVersion);
            Assert.Equal("mila", store.GetAccount(user.Id)!.Username);
        },
        ["a taken name, e-mail or buddy code makes no second account"] = store =>
        {
            NewUser(store, "mila");
            Assert.Null(store.CreateAccount(new NewAccount("mila", null, null, null, "student", null, null, 0, T0, "OTHER"), Player("mila")));
            // The name "other" is free here, but NewUser gave "Bmila" to the first account, so the
            // code alone causes the refusal.
            Assert.Null(store.CreateAccount(new NewAccount("other", null, null, null, "student", null, null, 0, T0, "Bmila"), Player("other")));
            // Passes only if the refused attempt before it left nothing behind, as it uses the
            // same name "other".
            Assert.NotNull(store.CreateAccount(new NewAccount("other", null, null, null, "student", [1, 2], [3], 100_000, T0, "B2"), Player("other")));
            Assert.Equal([1, 2], store.FindAccountByUsername("other")!.PasswordHash);
        },
        ["revisions refuse older and other same-revision saves"] = store =>
        {
            var user = NewUser(store, "mila");
            Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "house", 5, "{\"r\":5}", T0));
            Assert.Equal(RevisionedSaveResult.StaleRevision, store.SaveRecord(user.Id, "house", 4, "{\"r\":4}", T0));
            // The same revision with other data is refused, while the next line sends the stored
            // data again at revision 5 and passes.
            Assert.Equal(RevisionedSaveResult.StaleRevision, store.SaveRecord(user.Id, "house", 5, "{\"r\":\"5b\"}", T0));
            Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecord(user.Id, "house", 5, "{\"r\":5}", T0));
            Assert.Equal(RevisionedSaveResult.Saved, store.SaveUserState(user.Id, "camp", 0, "{\"c\":3}", 3, T0));
            // 2 is below the stored 3, so the save is refused and the read that follows still
            // finds the data of revision 3.
            Assert.Equal(RevisionedSaveResult.StaleRevision, store.SaveUserState(user.Id, "camp", 0, "{\"c\":2}", 2, T0));
            Assert.Equal("{\"c\":3}", store.GetUserState(user.Id, "camp", 0));
        },
        ["state without a revision replaces the stored row, for that version alone"] = store =>
        {
            var user = NewUser(store, "mila");
            Assert.Equal(RevisionedSaveResult.Saved, store.SaveUserState(user.Id, "settings", 1, "{\"s\":1}", null, T0));
            // The third argument is part of the row's identity: versions 1 and 2 of "settings" are
            // two rows, and later saves to 1 must leave 2 alone.
            Assert.Equal(RevisionedSaveResult.Saved, store.SaveUserState(user.Id, "settings", 2, "{\"s\":20}", null, T0));
            Assert.Equal(RevisionedSaveResult.Saved, store.SaveUserState(user.Id, "settings", 1, "{\"s\":2}", null, T0.AddMinutes(1)));
            // Sending identical data again at a later time still counts as saved.
            Assert.Equal(RevisionedSaveResult.Saved, store.SaveUserState(user.Id, "settings", 1, "{\"s\":2}", null, T0.AddMinutes(2)));
            Assert.Equal("{\"s\":2}", store.GetUserState(user.Id, "settings", 1));
            Assert.Equal("{\"s\":20}", store.GetUserState(user.Id, "settings", 2));
            // A version that was never saved reads as null and doesn't fall back to a neighbouring
            // one.
            Assert.Null(store.GetUserState(user.Id, "settings", 3));
        },
        ["a purchase that loses its revision race charges nothing"] = store =>
        {
            var user = NewUser(store, "mila");
            store.SaveRecord(user.Id, "inventory", 3, "{}", T0);
            // A changed copy in memory. The store still has 0 coins until a save with this row
            // succeeds.
            var rich = store.GetPlayer(user.Id)! with { Coins = 500 };
            // Revision 2 is below the stored 3. Record and player are written together or not at
            // all, so the 500 coins must not arrive either.
            Assert.Equal(RevisionedSaveResult.StaleRevision, store.SaveRecordWithPlayer(user.Id, "inventory", 2, "{\"x\":1}", rich, T0));
            Assert.Equal(0, store.GetPlayer(user.Id)!.Coins);
            Assert.Equal(RevisionedSaveResult.Saved, store.SaveRecordWithPlayer(user.Id, "inventory", 4, "{\"x\":1}", rich, T0));
            Assert.Equal(500, store.GetPlayer(user.Id)!.Coins);
        },
        ["a parent link is verified only where the child has it"] = store =>
        {
            var child = NewUser(store, "mila");
            var parent = NewUser(store, "mum");
            store.StoreParentLink(child.Id, "mum@example.org", T0);
            // Two near misses come first: the right child with another address, then the right
            // address with an account that has no such link. Neither may verify anything.
            Assert.False(store.VerifyParentLink(child.Id, "dad@example.org", parent.Id, T0));
            Assert.False(store.VerifyParentLink(parent.Id, "mum@example.org", parent.Id, T0));
            Assert.True(store.VerifyParentLink(child.Id, "mum@example.org", parent.Id, T0.AddDays(1)));
            // The time in the link is that of the verification, a day after T0, and the parent's
            // id is now filled in.
            Assert.Equal([("mum@example.org", (long?)parent.Id, T0.AddDays(1))], store.GetParentLinks(child.Id));
        },
        ["sessions are found by their secret, end once and are purged after retention"] = store =>
        {
            var user = NewUser(store, "mila");
            var device = Guid.NewGuid();
            var session = store.CreateSession("pub", "hash", user.Id, device, rememberMe: true, T0);
            // The lookup goes by the second argument of CreateSession, "hash", and not by "pub".
            // Records compare by value, so every field has to come back from the database
            // unchanged.
            Assert.Equal(session with { LastSeenAt = T0 }, store.FindSessionBySecretHash("hash"));
            Assert.True(store.HasSessionOnDevice(user.Id, device));
            store.TouchSessionIfOlder(session.Id, T0.AddMinutes(5));
            // Touches may arrive out of order. The one at 2 minutes is older than the stored 5 and
            // must not move the time back.
            store.TouchSessionIfOlder(session.Id, T0.AddMinutes(2));
            Assert.Equal(T0.AddMinutes(5), store.FindSessionBySecretHash("hash")!.LastSeenAt);
            // The argument is a cutoff: the session was last seen at minute 5, before minute 40,
            // so it is idle.
            Assert.Equal([session.Id], store.FindIdleSessions(T0.AddMinutes(40)));
            Assert.True(store.MarkSessionEnded(session.Id, T0.AddMinutes(40)));
            // The first call ended the session, so this one returns false, which lets a caller
            // tell whether it was the one that ended it.
            Assert.False(store.MarkSessionEnded(session.Id, T0.AddMinutes(41)));
            // The session ended at minute 40. A cutoff of 39 lies before that and removes nothing;
            // the cutoff two days later removes it.
            Assert.Equal(0, store.PurgeEndedSessions(T0.AddMinutes(39)));
            Assert.Equal(1, store.PurgeEndedSessions(T0.AddDays(2)));
            Assert.Null(store.FindSessionBySecretHash("hash"));
        },
        ["a single sign-on code is taken once and never after it expired"] = store =>
        {
            store.StoreSingleSignOnCode("c1", new SingleSignOnCodeRow("a@b.c", "Ada", null, T0.AddMinutes(5)));
            store.StoreSingleSignOnCode("c2", new SingleSignOnCodeRow("a@b.c", null, null, T0.AddMinutes(5)));
            Assert.Equal("a@b.c", store.TakeSingleSignOnCode("c1", T0)!.Email);
            // The code would still be valid at T0, so it is gone because it was taken, not because
            // it expired.
            Assert.Null(store.TakeSingleSignOnCode("c1", T0));
            // This code was never taken, but it ran out at minute 5 and is asked for at minute 6.
            Assert.Null(store.TakeSingleSignOnCode("c2", T0.AddMinutes(6)));
        },
        ["a request id keeps its first answer only"] = store =>
        {
            var user = NewUser(store, "mila");
            Assert.True(store.StoreRequestReply(user.Id, "r1", new RequestReplyRow("/p", 200, "application/json", [1, 2, 3], T0)));
            // The second answer is refused by the return value, without an exception, and the body
            // of the first stays as it was.
            Assert.False(store.StoreRequestReply(user.Id, "r1", new RequestReplyRow("/p", 200, null, [9], T0)));
            Assert.Equal([1, 2, 3], store.GetRequestReply(user.Id, "r1")!.Body);
            // The cutoff is a day after the reply was stored, so the one reply is removed.
            Assert.Equal(1, store.PurgeRequestReplies(T0.AddDays(1)));
            Assert.Null(store.GetRequestReply(user.Id, "r1"));
        },
        ["entries expire unused, crowd out the owner's least recently used and change only from the value expected"] = store =>
        {
            // An entry lives two hours from its last use, and an owner may keep two at once.
            var age = TimeSpan.FromHours(2);
            store.PutEntry("t", "1", 7, "a", T0, age, perOwner: 2);
            store.PutEntry("t", "2", 7, "b", T0, age, perOwner: 2);
            // Touching "1" leaves "2" as the least recently used. Both puts and the touch happen
            // at T0, so the order of use can't be read from the times alone.
            Assert.Equal("a", store.TouchEntry("t", "1", T0, age));
            // The third entry of owner 7 goes over the limit of two and pushes out "2".
            store.PutEntry("t", "3", 7, "c", T0, age, perOwner: 2);
            // Belongs to owner 8, whose entries are counted apart, so "1" and "3" of owner 7 stay.
            store.PutEntry("t", "9", 8, "z", T0, age, perOwner: 2);
            Assert.Null(store.TouchEntry("t", "2", T0, age));
            Assert.Equal("a", store.TouchEntry("t", "1", T0, age));
            Assert.Null(store.TouchEntry("other", "1", T0, age));
            Assert.True(store.ReplaceEntry("t", "1", "a", "a2", T0));
            // The entry now holds "a2", so the expected "a" no longer matches and nothing is
            // written.
            Assert.False(store.ReplaceEntry("t", "1", "a", "a3", T0));
            // A touch renews the two hours: used at 1.5 h, "1" lasts until 3.5 h, and "3", used at
            // 1 h, until 3 h.
            Assert.Equal("a2", store.TouchEntry("t", "1", T0.AddHours(1.5), age));
            Assert.Equal("c", store.TouchEntry("t", "3", T0.AddHours(1), age));
            // Last used at T0, "9" ran out at 2 h. The touch finds nothing but doesn't delete the
            // row, which is why the purge that follows still counts one.
            Assert.Null(store.TouchEntry("t", "9", T0.AddHours(2.5), age));
            Assert.Equal(1, store.PurgeEntries(T0.AddHours(2.5)));
            Assert.True(store.DeleteEntry("t", "1"));
            Assert.True(store.AddEntry("t", "new", 7, "first", T0, age));
            Assert.False(store.AddEntry("t", "new", 7, "second", T0, age));
            // The entry added at T0 ran out at 2 h. At 3 h its key is free again, even though no
            // purge has run in between.
            Assert.True(store.AddEntry("t", "new", 7, "after expiry", T0.AddHours(3), age));
            Assert.Equal("after expiry", store.TouchEntry("t", "new", T0.AddHours(3), age));
            Assert.NotEqual(store.NextCounter("ids"), store.NextCounter("ids"));
        },
        ["a player transaction nests and keeps its writes"] = store =>
        {
            var user = NewUser(store, "mila");
            // The inner transaction is for the same player as the outer one and must join it,
            // neither blocking nor failing. Its result is passed out through both.
            var coins = store.InPlayerTransaction(user.Id, () =>
                store.InPlayerTransaction(user.Id, () =>
                {
                    store.SavePlayer(store.GetPlayer(user.Id)! with { Coins = 42 });
                    store.StoreRequestReply(user.Id, "r", new RequestReplyRow("/p", 200, null, [1], T0));
                    // Reads inside the transaction, so it must see the save made just before it.
                    return store.GetPlayer(user.Id)!.Coins;
                }));
            Assert.Equal(42, coins);
            Assert.Equal(42, store.GetPlayer(user.Id)!.Coins);
            Assert.NotNull(store.GetRequestReply(user.Id, "r"));
        },
        ["a player transaction that fails keeps none of its writes"] = store =>
        {
            var user = NewUser(store, "mila");
            // The type argument is spelled out because the lambda only throws and gives the
            // compiler no return type to infer. The exception itself must reach the caller.
            Assert.Throws<InvalidOperationException>(() => store.InPlayerTransaction<bool>(user.Id, () =>
            {
                store.SavePlayer(store.GetPlayer(user.Id)! with { Coins = 42 });
                store.StoreRequestReply(user.Id, "r", new RequestReplyRow("/p", 200, null, [1], T0));
                throw new InvalidOperationException("the change went wrong half way");
            }));
            // Both writes came before the exception, to two different kinds of data, and both have
            // to be undone.
            Assert.Equal(0, store.GetPlayer(user.Id)!.Coins);
            Assert.Null(store.GetRequestReply(user.Id, "r"));
        },
        ["fluency data goes by prefix only, no character of it a wildcard"] = store =>
        {
            var user = NewUser(store, "mila");
            // The first trial fills the optional fields and the second leaves them out, so nulls
            // must come back as nulls and the start time as the very text that was stored.
            store.AddFluencyTrials(user.Id, [new FluencyTrialRow(0, 2, 3, "add", 5, 900, true, T0) { InputLatencyMs = 1200, StartTime = "2026-03-02T09:00:00.000Z" }, new FluencyTrialRow(0, 4, 4, "mul", null, 5000, false, T0)], T0);
            Assert.Equal([(5, 1200, "2026-03-02T09:00:00.000Z"), (null, null, null)], store.FluencyTrials(user.Id).Select(t => (t.Answer, t.InputLatencyMs, t.StartTime)));
            store.SaveUserState(user.Id, "qel.flu.prac_x", 1, "{}", 0, T0);
            // Differs from the prefix where that has dots, so it would match only if a dot stood
            // for any character.
            store.SaveUserState(user.Id, "qel_flu_prac_y", 1, "{}", 0, T0);
            // Three are the two trials and the one state row whose key begins with the prefix.
            Assert.Equal(3, store.DeleteFluencyData(user.Id, [], "qel.flu.prac_"));
            Assert.NotNull(store.GetUserState(user.Id, "qel_flu_prac_y", 1));
        },
        ["knowledge totals rank within the interval and the users asked for"] = store =>
        {
            var a = NewUser(store, "ada");
            var b = NewUser(store, "bea");
            store.AddKnowledgePoints(a.Id, 10, T0);
            store.AddKnowledgePoints(b.Id, 30, T0.AddMinutes(1));
            // Two days after T0 is outside the one-day interval asked for. If it counted, ada
            // would have 110 and rank above bea's 30.
            store.AddKnowledgePoints(a.Id, 100, T0.AddDays(2));
            Assert.Equal([(b.Id, "bea", 30L), (a.Id, "ada", 10L)], store.KnowledgePointTotals(T0, T0.AddDays(1), null, 10));
            // Naming ada leaves bea out even though her total is higher; null in the call before
            // asked for everyone.
            Assert.Equal([(a.Id, "ada", 10L)], store.KnowledgePointTotals(T0, T0.AddDays(1), [a.Id], 10));
        },
        ["quiz statistics add up per player, the best round only rises and a chance round breaks the other run"] = store =>
        {
            var a = NewUser(store, "ada");
            var b = NewUser(store, "bea");
            // A player without any statistics yet gets a row of zeros, not null.
            Assert.Equal(new QuizStatsRow(0, 0, 0, 0, 0, 0, 0, 0, 0, 0), store.GetQuizStats(a.Id));
            store.AddQuizStats(a.Id, new QuizStatsChange(1, 0, 0, 1, 1, 0, null));
            store.AddQuizStats(a.Id, new QuizStatsChange(0, 0, 0, 2, 0, 0, true));
            store.AddQuizStats(a.Id, new QuizStatsChange(0, 0, 0, 4, 0, 0, true));
            // The null at the end leaves the runs alone: after two changes with true, the run is
            // still 2 in the row checked next. The fourth value keeps the highest of 1, 2, 4 and
            // 1, which is 4, where the first adds up to 2.
            store.AddQuizStats(a.Id, new QuizStatsChange(1, 0, 0, 1, 0, 1, null));
            Assert.Equal(new QuizStatsRow(2, 0, 0, 4, 1, 1, 2, 0, 2, 0), store.GetQuizStats(a.Id));
            // The false ends the run of true at 0 and starts its own at 1, while the count of true
            // stays 2. The fourth value rises from 4 to 10.
            store.AddQuizStats(a.Id, new QuizStatsChange(0, 1, 1, 10, 0, 0, false));
            Assert.Equal(new QuizStatsRow(2, 1, 1, 10, 1, 1, 2, 1, 0, 1), store.GetQuizStats(a.Id));
            Assert.Equal(new QuizStatsRow(0, 0, 0, 0, 0, 0, 0, 0, 0, 0), store.GetQuizStats(b.Id));
            // A player whose game is wiped starts their statistics again.
            store.WipeGameData(a.Id, store.GetPlayer(a.Id)!);
            Assert.Equal(new QuizStatsRow(0, 0, 0, 0, 0, 0, 0, 0, 0, 0), store.GetQuizStats(a.Id));
        },
        ["server messages are marked applied only for their own player"] = store =>
        {
            var a = NewUser(store, "ada");
            var b = NewUser(store, "bea");
            var id = store.QueueServerMessage(a.Id, "GIFT", null, 5, b.Id, T0);
            // The message names bea, but it was queued for ada, so bea can't mark it.
            Assert.Equal(0, store.MarkServerMessagesProcessed(b.Id, [id], T0));
            Assert.Single(store.PendingServerMessages(a.Id));
            // The id is given twice but counts once, as the result is the number of messages
            // marked.
            Assert.Equal(1, store.MarkServerMessagesProcessed(a.Id, [id, id], T0));
            Assert.Empty(store.PendingServerMessages(a.Id));
        },
    };

    [Theory]
    [StoreCases("sqlite")]
    [StoreCases("postgres")]
    public void Every_store_keeps_the_contract(string backend, string name)
    {
        // In a PostgreSQL run nothing creates this folder, so the clean-up checks that it exists.
        // The store is declared inside the try and is therefore disposed before the folder is
        // deleted.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-contract-" + Guid.NewGuid().ToString("N"));
        try
        {
            using IServiceStore store = backend == "sqlite"
                ? new SqliteServiceStore(Path.Combine(folder, "s.db"))
                : new PostgresServiceStore(ClusterServers.Instance.NewDatabase());
            store.Migrate();
            Cases[name](store);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The player starts with no coins, which the purchase and transaction cases count on when they
    /// expect 0 after a refused or failed save.
    /// </summary>
    private static PlayerRow Player(string name) => new(0, name, 1, 0, 0, 0, 0, "1", false, true);

    /// <summary>
    /// The code is made from the name, so distinct names never clash by it. The case about taken
    /// names relies on "mila" giving "Bmila".
    /// </summary>
    private static AccountRow NewUser(IServiceStore store, string name) =>
        store.CreateAccount(new NewAccount(name, null, null, null, "student", null, null, 0, T0, "B" + name), Player(name))!;

    /// <summary>Every case for one backend.</summary>
    private sealed class StoreCasesAttribute(string backend) : StoreCasesAttributeBase(backend)
    {
        /// <summary>
        /// A case added to the table runs on both backends with no further change. Names must be
        /// unique: the table is filled through its indexer, so a second entry with the same name
        /// would silently replace the first.
        /// </summary>
        protected override IEnumerable<string> CaseNames => Cases.Keys;
    }
}
