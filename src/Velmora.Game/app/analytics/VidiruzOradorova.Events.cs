/*
 * Turns what the game reports about the player's progress into analytics events and screen visits.
 * An operation reads Live once, tests its switch, builds parameters through Parameters, Session or
 * Timed, and hands them to SendCustomEvent or SendScreenVisit. Start operations store a time on
 * the hub and the matching end operations measure from it; login, conversations, fast travel,
 * minigame details, merchants, inventory, activities and focus share _timerStartTime, so the
 * latest start is the one measured. Conversation branches and used items wait in queues on the hub
 * until Blob drains them. LoginComplete, SceneStartLoad and SceneCompleteLoad do part of their
 * work before the switch test.
 */
using System.Globalization;
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Minigame;
using static Qel.Duzaviz.VidiruzOradorovaSettingsData;

namespace Qel.Duzaviz;

// The event operations of login, tutorial, world, minigames, battles, merchants and inventory,
// session and scenes, activities and achievements. Each finds the live hub and tests its area's
// switch first: with the switch off it builds nothing, keeps no timer and logs nothing.
public sealed partial class VidiruzOradorova
{
    /// <summary>
    /// Takes the start time of a timer, not a duration: pass the field that the matching start
    /// operation set from Seconds. The session time is added as well, so callers must not add it
    /// again.
    /// </summary>
    private EventParameters Timed(float timer) => Parameters().AddSecondsElapsed(timer).AddSessionTime(_sessionStart);

    /// <summary>
    /// For events that have no start to measure from, or that add their elapsed time themselves
    /// after the session time.
    /// </summary>
    private EventParameters Session() => Parameters().AddSessionTime(_sessionStart);

    // ---- blobs ----

    /// <summary>Drains <paramref name="queue"/> into a pooled buffer, after a one-byte count when asked (stopping at 255 entries), as Base64 text.</summary>
    private static string Blob<T>(Queue<T> queue, bool counted, Action<ByteBuffer, T> write)
    {
        // The buffer goes back to the pool when the method returns, so write must not keep a
        // reference to it.
        using var scope = CollectionCache.AcquireByteBufferScoped();
        var buffer = scope.Value;
        buffer.Clear();
        // The count is fixed before the loop because Dequeue shrinks queue.Count as it goes. With
        // 300 entries and a count asked for, the first byte is 255, the 255 oldest entries are
        // written and the other 45 are discarded below. An empty queue still gives its single zero
        // byte, "AA==" as text.
        var count = counted ? Math.Min(queue.Count, MaxByteCount) : queue.Count;
        if (counted) buffer.WriteByte((byte)count);
        for (var i = 0; i < count; i++) write(buffer, queue.Dequeue());
        // Entries past what the count can say are not sent, and not kept for the next visit either.
        queue.Clear();
        // The text is made while the scope still holds the buffer; after that nothing refers to
        // pooled memory.
        return buffer.ToBase64String();
    }

    /// <summary>An identifier as 32 lower-case hexadecimal digits in groups of 8, 4, 4, 4 and 12.</summary>
    public static string GuidText(Guid id) => id.ToString("D", CultureInfo.InvariantCulture);

    public sealed partial class Reporter
    {
        // ---- login and session start ----

        public void LoginStart()
        {
            if (Live is not { } a || !a.Settings.TrackLoginEvents) return;
            // The start that LoginComplete measures SESSION_START from; with login events switched
            // off it is not set.
            a._timerStartTime = a.Seconds;
            a.SendScreenVisit(TrackedScreens.LOGIN, a.Parameters());
        }

        public void LoginQelAccount()
        {
            if (Live is { } a && a.Settings.TrackLoginEvents) a.SendScreenVisit(TrackedScreens.LOGIN_QEL, a.Parameters());
        }

        public void LoginGoogleSSO()
        {
            if (Live is { } a && a.Settings.TrackLoginEvents) a.SendScreenVisit(TrackedScreens.LOGIN_GOOGLE, a.Parameters());
        }

        public void LoginNewAccount()
        {
            if (Live is { } a && a.Settings.TrackLoginEvents) a.SendScreenVisit(TrackedScreens.LOGIN_CREATE_QEL, a.Parameters());
        }

        public void LoginAccountCreated(string username)
        {
            if (Live is { } a && a.Settings.TrackLoginEvents) a.SendCustomEvent(CustomEvents.ACCOUNT_CREATED, a.Parameters().Add("username", username));
        }

        public void LoginError(string error)
        {
            // Errors have a switch of their own, so they can be reported while the other login
            // events are off, and the other way round.
            if (Live is { } a && a.Settings.TrackLoginErrors) a.SendCustomEvent(CustomEvents.LOGIN_ERROR, a.Parameters().Add("error", error));
        }

        /// <summary>The session has started after a sign-in: the reported id becomes the player's, then "SESSION_START".</summary>
        public void LoginComplete(long userID)
        {
            if (Live is not { } a) return;
            // Set before the switch is tested, so the id changes even when login events are not
            // tracked.
            a.OwnRun.ReportedID = UserIdText(userID);
            if (!a.Settings.TrackLoginEvents) return;
            var p = a.Parameters().AddSecondsElapsed(a._timerStartTime);
            AddSpatialFilter(p);
            a.SendCustomEvent(CustomEvents.SESSION_START, p);
        }

        /// <summary>
        /// Reports <see cref="LoginComplete"/> with the player's id once the session has started (the
        /// id is not known before, and nothing is sent before the session starts). A session start that
        /// fails ends in a logout, which drops the report.
        /// </summary>
        public void LoginCompleteOnceStarted()
        {
            // The session that starts is the run's that asked, whichever thread raises the start.
            if (_run is not { } run) return;
            // The events are taken from this run rather than looked up again later, so both
            // handlers are added to and removed from the same object.
            var session = Qel.Velmora.Platform.PlatformConnection.EventsIn(run);
            // Declared empty first because Forget and the two handlers refer to one another; both
            // are assigned before either is subscribed.
            Action? started = null;
            Action? dropped = null;
            // Removes both handlers whichever event came first, so one call of this method gives
            // at most one report and leaves nothing subscribed afterwards.
            void Forget()
            {
                session.OnVelmoraStarted -= started;
                session.OnLoggedOut -= dropped;
            }

            started = () =>
            {
                // Unsubscribes before reporting, so a second start raised during or after the
                // report does not reach this handler. Whether the hub still takes events is tested
                // inside LoginComplete, at this moment and not at the time of subscribing.
                Forget();
                LoginComplete(AnalyticsWorld.Of(run).GetUserId());
            };
            // A logout before the start only unsubscribes; a later sign-in needs a new call to be
            // reported.
            dropped = Forget;
            session.OnVelmoraStarted += started;
            session.OnLoggedOut += dropped;
        }

        // ---- tutorial ----

        public void TutorialStart()
        {
            if (Live is not { } a || !a.Settings.TrackOnboarding) return;
            // The tutorial has its own timer, so screens opened while it runs do not move its
            // start.
            a._tutorialTimerStartTime = a.Seconds;
            a.SendCustomEvent(CustomEvents.TUTORIAL_START, a.Parameters());
        }

        public void TutorialStep(string stepName, string? data)
        {
            if (Live is not { } a || !a.Settings.TrackOnboarding) return;
            // The time runs from the start of the tutorial, not from the step before. With a start
            // at 10 s and steps at 14 s and 20 s, the steps report 4 and 10.
            var p = a.Timed(a._tutorialTimerStartTime).Add("activity_name", stepName);
            // The key is left out altogether when there is no data, rather than sent empty.
            if (!string.IsNullOrEmpty(data)) p.Add("data_blob", data);
            a.SendCustomEvent(CustomEvents.TUTORIAL_STEP, p);
        }

        public void TutorialComplete()
        {
            // The timer is read but not reset, so completion reports the length of the whole
            // tutorial.
            if (Live is { } a && a.Settings.TrackOnboarding) a.SendCustomEvent(CustomEvents.TUTORIAL_COMPLETE, a.Timed(a._tutorialTimerStartTime));
        }

        // ---- world ----

        public void WorldConversationStart(ushort conversationID, ushort speaker)
        {
            if (Live is not { } a || !a.Settings.TrackConversations) return;
            // Drops branches left by a conversation whose end was not reported, which would
            // otherwise be sent with this one. Nothing is sent at the start; the ids that are
            // reported are those given to the end operation.
            a._conversationBranches.Clear();
            a._timerStartTime = a.Seconds;
        }

        public void WorldConversationBranch(ushort conversationID, Qel.Villagers.Conversation.BranchTypes branch, int linkFollowed)
        {
            // Only the low eight bits of the link are kept, without an overflow error: 3 stays 3,
            // -1 becomes 255 and 256 becomes 0.
            if (Live is { } a && a.Settings.TrackConversations) a._conversationBranches.Enqueue((branch, unchecked((byte)linkFollowed)));
        }

        public void WorldConversationEnd(ushort conversationID, ushort speaker, bool outcome)
        {
            if (Live is not { } a || !a.Settings.TrackConversations) return;
            var p = a.Timed(a._timerStartTime).Add("conversation", (int)conversationID).Add("speaker", (int)speaker).Add("outcome", outcome);
            // Two bytes per branch after the count byte, in the order followed: two branches make
            // five bytes. Blob also empties the queue, so the conversation's branches are sent
            // once.
            p.Add("branches", Blob(a._conversationBranches, true, (b, e) => b.WriteByte((byte)e.Branch).WriteByte(e.Link)));
            a.SendCustomEvent(CustomEvents.CONVERSATION, p);
        }

        public void WorldFastTravelStart()
        {
            if (Live is { } a && a.Settings.TrackFastTravel) a._timerStartTime = a.Seconds;
        }

        public void WorldFastTravelUsed(VelmoraScene destination)
        {
            if (Live is not { } a || !a.Settings.TrackFastTravel) return;
            // The same screen is sent by WorldFastTravelEnd; the outcome tells a journey from a
            // screen closed without one.
            a.SendScreenVisit(TrackedScreens.FAST_TRAVEL, a.Timed(a._timerStartTime).Add("outcome", true).Add("to_scene", destination));
        }

        public void WorldFastTravelEnd()
        {
            if (Live is not { } a || !a.Settings.TrackFastTravel) return;
            // The destination is sent as empty text so that both outcomes carry the same keys.
            a.SendScreenVisit(TrackedScreens.FAST_TRAVEL, a.Timed(a._timerStartTime).Add("outcome", false).Add("to_scene", ""));
        }

        /// <summary>Counts one use of an emote; the batch leaves at the next scene load or logout. The position is not used.</summary>
        public void WorldEmote(Vector3 position, ItemType emote)
        {
            if (Live is { } a && a.Settings.TrackEmotes) a.CountEmote(emote);
        }

        // ---- minigames ----

        public void MinigameDetailsStart(int minigameID)
        {
            // The id is not kept here; the one sent is the one given to MinigameDetailsEnd.
            if (Live is { } a && a.Settings.TrackArcadeGames) a._timerStartTime = a.Seconds;
        }

        public void MinigameDetailsEnd(int minigameID, bool outcome)
        {
            if (Live is not { } a || !a.Settings.TrackArcadeGames) return;
            a.SendScreenVisit(TrackedScreens.MINIGAME_DETAILS, a.Timed(a._timerStartTime).Add("minigame_id", minigameID).Add("outcome", outcome));
        }

        public void MinigameListStart(MinigameTopic topic, int[]? minigames)
        {
            if (Live is not { } a || !a.Settings.TrackArcadeGames) return;
            // A null list is treated as an empty one and gives empty text. Ids 3 and 12 give "3,
            // 12", and the invariant culture keeps the digits and sign the same on every machine.
            var ids = string.Join(", ", (minigames ?? []).Select(id => id.ToString(CultureInfo.InvariantCulture)));
            a.SendScreenVisit(TrackedScreens.MINIGAME_LIST, a.Session().Add("context", topic.ToString()).Add("data_blob", ids));
        }

        public void MinigameStart(int minigameID)
        {
            if (Live is not { } a || !a.Settings.TrackArcadeGames) return;
            // Kept apart from the shared timer, so a screen opened during the minigame does not
            // change its measured length.
            a._minigameTimerStartTime = a.Seconds;
            a.SendCustomEvent(CustomEvents.MINIGAME_START, a.Session().Add("minigame_id", minigameID));
        }

        public void MinigameEnd(int minigameID, float progress)
        {
            if (Live is not { } a || !a.Settings.TrackArcadeGames) return;
            // Adds the same two times as Timed, with the session time first. The event is sent
            // whatever the progress is, so the progress value has to tell a finished game from an
            // abandoned one.
            var p = a.Session().AddSecondsElapsed(a._minigameTimerStartTime).Add("minigame_id", minigameID).Add("progress", progress);
            a.SendCustomEvent(CustomEvents.MINIGAME_COMPLETE, p);
        }

        // ---- battles ----

        public void CombatStart(Simulation.BattleSpec battle)
        {
            // Tested before the hub and the switch, so a null battle throws even when combat is
            // not tracked.
            ArgumentNullException.ThrowIfNull(battle);
            if (Live is not { } a || !a.Settings.TrackCombat) return;
            a._combatTimerStartTime = a.Seconds;
            // Kept because CombatEnd is not given the battle; the stored id is what ties the two
            // events together.
            a._battleID = battle.BattleID;
            a.SendCustomEvent(CustomEvents.BATTLE_START, a.Session().Add("battle_id", GuidText(battle.BattleID)).Add("is_pvp", battle.IsPvP));
        }

        public void CombatEnd(bool playerWon, int totalQuestionCount, int correctQuestionCount, bool ranAway, bool isPvP)
        {
            if (Live is not { } a || !a.Settings.TrackCombat) return;
            // Relies on CombatStart having run for this battle with tracking on, since both the
            // start time and the id come from there.
            var p = a.Timed(a._combatTimerStartTime).Add("battle_id", GuidText(a._battleID)).Add("outcome", playerWon)
                .Add("question_total", totalQuestionCount).Add("question_correct", correctQuestionCount).Add("ran_away", ranAway).Add("is_pvp", isPvP);
            a.SendCustomEvent(CustomEvents.BATTLE_END, p);
        }

        // ---- merchants, coins and inventory ----

        public void MerchantStart()
        {
            if (Live is { } a && a.Settings.TrackMerchants) a._timerStartTime = a.Seconds;
        }

        public void MerchantItemExamined(ItemType item)
        {
            if (Live is not { } a || !a.Settings.TrackMerchants) return;
            // Carries no times, unlike a trade. The title is looked up only once the switch has
            // let the event through.
            a.SendCustomEvent(CustomEvents.MERCHANT_ITEM_CLICK, a.Parameters().Add("item_id", ItemKey(item)).Add("item_name", a.World.ItemTitle(item)));
        }

        public void MerchantItemSold(ItemType item, uint amount, int totalPrice) => MerchantTrade(CustomEvents.MERCHANT_ITEM_SOLD, item, amount, totalPrice);

        public void MerchantItemPurchased(ItemType item, uint amount, int totalPrice) => MerchantTrade(CustomEvents.MERCHANT_ITEM_PURCHASED, item, amount, totalPrice);

        /// <summary>
        /// Shared by sales and purchases, which differ only in the event kind. The time is measured
        /// from MerchantStart and the timer is not restarted, so trades 5 s and 9 s into a visit
        /// report 5 and 9.
        /// </summary>
        private void MerchantTrade(CustomEvents kind, ItemType item, uint amount, int totalPrice)
        {
            if (Live is not { } a || !a.Settings.TrackMerchants) return;
            // The amount is widened to long, which holds the whole range of uint without changing
            // sign.
            a.SendCustomEvent(kind, a.Timed(a._timerStartTime).Add("amount", (long)amount).Add("total_price", totalPrice).Add("item_id", ItemKey(item)));
        }

        public void MerchantEnd()
        {
            if (Live is { } a && a.Settings.TrackMerchants) a.SendScreenVisit(TrackedScreens.MERCHANT, a.Timed(a._timerStartTime));
        }

        public void InventoryCoinsAwarded(int amount, int newTotal, TransactionContexts context)
        {
            if (Live is not { } a || !a.Settings.TrackInventory) return;
            // The balance is the total after the coins were added, as the caller gives it; it is
            // not computed or checked here.
            a.SendCustomEvent(CustomEvents.COINS_ADDED, a.Session().Add("balance", newTotal).Add("context", context.ToString()).Add("amount", amount));
        }

        public void InventoryCoinsSpent(int amount, int newTotal)
        {
            if (Live is not { } a || !a.Settings.TrackInventory) return;
            // This operation takes no context, so spending is reported as a merchant's; nameof
            // gives the member's name as text, in the form InventoryCoinsAwarded sends.
            a.SendCustomEvent(CustomEvents.COINS_SPENT, a.Session().Add("balance", newTotal).Add("context", nameof(TransactionContexts.MERCHANT)).Add("amount", amount));
        }

        public void InventoryXPAwarded(int amount)
        {
            if (Live is { } a && a.Settings.TrackInventory) a.SendCustomEvent(CustomEvents.XP_ADDED, a.Session().Add("amount", amount));
        }

        public void InventoryLevelUp(int newLevel)
        {
            if (Live is { } a && a.Settings.TrackInventory) a.SendCustomEvent(CustomEvents.LEVEL_UP, a.Session().Add("level", newLevel));
        }

        public void InventorySalonVisit()
        {
            if (Live is { } a && a.Settings.TrackSalon) a.SendScreenVisit(TrackedScreens.SALON, a.Session());
        }

        public void InventoryStart()
        {
            if (Live is not { } a || !a.Settings.TrackInventory) return;
            a._timerStartTime = a.Seconds;
            // Changes made outside the inventory are queued too, so the queue is emptied here to
            // let a visit report only its own.
            a._itemsUsed.Clear();
        }

        /// <summary>Clicking an item in the inventory is not reported.</summary>
        public void InventoryItemInspected(ItemType item) { }

        public void InventoryItemWorn(ItemType item) => QueueItemUsed(item);

        public void InventoryAppearanceChanged(ItemType item) => QueueItemUsed(item);

        public void InventoryNameChange(ItemType item) => QueueItemUsed(item);

        public void InventoryEmoteChange(ItemType item) => QueueItemUsed(item);

        /// <summary>
        /// The one path for worn items and for appearance, name and emote changes. The record holds
        /// the item and the second of the session, not which kind of change it was.
        /// </summary>
        private void QueueItemUsed(ItemType item)
        {
            if (Live is { } a && a.Settings.TrackInventory) a._itemsUsed.Enqueue((item, a.GetSessionSeconds()));
        }

        public void InventoryEnd()
        {
            if (Live is not { } a || !a.Settings.TrackInventory) return;
            // Four bytes per entry after the count byte, the item and then its second: three items
            // make thirteen bytes. The enum value is cut to its low sixteen bits.
            var p = a.Timed(a._timerStartTime).Add("data_blob", Blob(a._itemsUsed, true, (b, e) => b.WriteUShort((ushort)e.Item).WriteUShort(e.Second)));
            a.SendScreenVisit(TrackedScreens.INVENTORY, p);
        }

        // ---- session, scenes and school ----

        public void EnteredFromAssignment(string? assignmentId)
        {
            if (Live is not { } a || !a.Settings.TrackEnteredFromAssignment) return;
            var p = a.Timed(a._timerStartTime);
            if (!string.IsNullOrEmpty(assignmentId)) p.Add("assignment_id", assignmentId);
            // Sent in both cases, so a missing assignment_id is stated outright and need not be
            // inferred from the absent key.
            p.Add("from_assignment", !string.IsNullOrEmpty(assignmentId));
            AddSpatialFilter(p);
            a.SendCustomEvent(CustomEvents.ENTERED_FROM_ASSIGNMENT, p);
        }

        public void ParentEmailPopup()
        {
            if (Live is { } a && a.Settings.TrackParentEmail) a.SendScreenVisit(TrackedScreens.PARENT_EMAIL, a.Session());
        }

        public void ParentEmailSubmitted()
        {
            if (Live is { } a && a.Settings.TrackParentEmail) a.SendCustomEvent(CustomEvents.PARENT_EMAIL_SUBMITTED, a.Session());
        }

        public void ParentEmailVerified()
        {
            if (Live is { } a && a.Settings.TrackParentEmail) a.SendCustomEvent(CustomEvents.PARENT_EMAIL_VERIFIED, a.Session());
        }

        public void HomeSchoolModeSelected(string? mode)
        {
            // A null or empty mode means there is no choice to report, and the event is dropped.
            if (Live is not { } a || !a.Settings.TrackSchoolHomeMode || string.IsNullOrEmpty(mode)) return;
            a.SendCustomEvent(CustomEvents.HOME_SCHOOL_MODE, a.Parameters().Add("selected_game_mode", mode).Add("home_option_enabled", HomeOptionEnabled()));
        }

        /// <summary>A scene load begins: the emote batch always leaves; the load timer starts when scene loads are tracked.</summary>
        public void SceneStartLoad(VelmoraScene scene)
        {
            if (Live is not { } a) return;
            // Runs before the switch is tested and while _currentScene still names the scene being
            // left, which changes only in SceneCompleteLoad.
            a.FlushEmoteData();
            if (a.Settings.TrackSceneLoads) a._sceneLoadTimerStartTime = a.Seconds;
        }

        /// <summary>A scene load completed: it becomes the current scene whatever the switch says.</summary>
        public void SceneCompleteLoad(VelmoraScene scene)
        {
            if (Live is not { } a) return;
            // Read before the assignment below overwrites it; otherwise from_scene and to_scene
            // would be the same. The assignment comes before the switch test so that tracking
            // turned on later starts from the right scene.
            var from = a._currentScene;
            a._currentScene = scene;
            if (!a.Settings.TrackSceneLoads) return;
            a.SendCustomEvent(CustomEvents.SCENE_LOAD, a.Timed(a._sceneLoadTimerStartTime).Add("from_scene", from).Add("to_scene", scene));
        }

        public void InitialLoadTime(long engineMS, long sceneMS, VelmoraScene scene)
        {
            if (Live is not { } a || !a.Settings.TrackInitialLoadTime) return;
            // The total is the plain sum of the two parts: 1200 and 800 give 2000. The elapsed
            // time beside them comes from the shared timer and is measured separately.
            var p = a.Timed(a._timerStartTime).Add("to_scene", scene).Add("engine_ms", engineMS).Add("scene_ms", sceneMS).Add("total_ms", engineMS + sceneMS);
            a.SendCustomEvent(CustomEvents.INITIAL_LOAD_TIME, p);
        }

        public void ApplicationFocusEvent(bool isFocused)
        {
            // No switch is tested here; a live hub is enough for the event to be sent.
            if (Live is not { } a) return;
            var p = a.Parameters().Add("is_focused", isFocused);
            // Losing focus starts the timer and reports no elapsed time; regaining it reports the
            // time away. Focus lost at 100 s and regained at 130 s gives 30.
            if (isFocused) p.AddSecondsElapsed(a._timerStartTime);
            else a._timerStartTime = a.Seconds;
            p.AddSessionTime(a._sessionStart);
            a.SendCustomEvent(CustomEvents.APPLICATION_FOCUS, p);
        }

        /// <summary>Sent with every heartbeat; the record carries the player's position.</summary>
        public void PositionalMarker() => Live?.SendCustomEvent(CustomEvents.POSITIONAL, null);

        // ---- activities and achievements ----

        public void ActivityStart(string activityName)
        {
            if (Live is not { } a || !a.Settings.TrackSchoolActivities) return;
            // Both the end and the custom events of the activity measure from this moment, since
            // neither restarts the timer.
            a._timerStartTime = a.Seconds;
            a.SendCustomEvent(CustomEvents.ACTIVITY_START, a.Session().Add("activity_name", activityName));
        }

        public void ActivityEnd(string activityName)
        {
            if (Live is { } a && a.Settings.TrackSchoolActivities) a.SendCustomEvent(CustomEvents.ACTIVITY_END, a.Timed(a._timerStartTime).Add("activity_name", activityName));
        }

        public void ActivityCustomEvent(string activityName, string eventName, string? message)
        {
            if (Live is not { } a || !a.Settings.TrackSchoolActivities) return;
            // The message is added even when it is null, unlike the optional values of other
            // events, which are left out.
            a.SendCustomEvent(CustomEvents.ACTIVITY_CUSTOM_EVENT, a.Timed(a._timerStartTime).Add("activity_name", activityName).Add("event_name", eventName).Add("message", message));
        }

        public void AchievementClaimed(AchievementId id, string name, int tier)
        {
            if (Live is not { } a || !a.Settings.TrackAchievements) return;
            // The tier travels under the key "level" and the achievement's id under "item_id",
            // keys that level-ups and merchant events also use.
            a.SendCustomEvent(CustomEvents.ACHIEVEMENT_CLAIMED, a.Session().Add("item_id", id.ToString()).Add("item_name", name).Add("level", tier));
        }

        // ---- blobs ----
    }
}
