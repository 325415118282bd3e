/*
 * Turns reports from gameplay and screens into analytics events. A Reporter method takes the hub
 * from Live and does nothing when there is none or when the setting for its area is off; otherwise
 * it builds parameters on that hub and hands them to SendCustomEvent or SendScreenVisit. Screens
 * that are timed work in steps: a start call stores the time and empties the queues the screen
 * uses, change calls fill those queues, and the end call packs them into one "data_blob" and sends
 * the visit. The screens share the single _timerStartTime, so one must end before the next starts;
 * the ingredient hunt and questions keep start times of their own.
 */
using Qel.App;
using Qel.Core;
using Qel.Duzaviz.Simulation;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Zentrel.Models.Inventory;
using static Qel.Duzaviz.VidiruzOradorovaSettingsData;

namespace Qel.Duzaviz;

// The event operations of teacher and classroom customization, the house, duzavizs, options, the
// ingredient hunt, eggs, questions, buddies, learning, player-against-player, energy and assignments.
public sealed partial class VidiruzOradorova
{
    /// <summary>
    /// Stands for "no species" in the egg events: DuzavizEggCustomEvent leaves the "duzaviz" key
    /// out when it gets this value. The id 65535 can therefore not be reported as a hatched
    /// species.
    /// </summary>
    public const ushort NoDuzaviz = ushort.MaxValue;

    // ---- duzavizs ----

    // Inspected, added, removed (count, then species and level each), then the move changes as pairs.
    private string CollectionBlob()
    {
        // The buffer is borrowed until the method returns. The Base64 text is made before the
        // scope is disposed, so the result does not depend on the buffer afterwards.
        using var scope = CollectionCache.AcquireByteBufferScoped();
        var buffer = scope.Value;
        // A cached buffer may still hold what an earlier user wrote, and that would end up at the
        // front of this blob.
        buffer.Clear();
        // The sections carry no tag, so a reader can tell them apart only by this order. With two
        // inspected, none added and one removed, the values are 2, species, level, species, level,
        // then 0, then 1, species, level.
        foreach (var queue in (Queue<(ushort Species, byte Level)>[])[_duzavizsInspected, _duzavizsAdded, _duzavizsRemoved])
        {
            // The count goes out as a single byte, so it is capped before the cast; a larger
            // number would wrap and no longer match the entries that follow it.
            var count = Math.Min(queue.Count, MaxByteCount);
            buffer.WriteByte((byte)count);
            for (var i = 0; i < count; i++)
            {
                // Dequeuing takes the oldest entries first, so when there are more than the cap
                // the earliest ones are kept. It also means that building the blob uses the queues
                // up.
                var (species, level) = queue.Dequeue();
                buffer.WriteUShort(species).WriteByte(level);
            }

            // Drops what the cap left behind, so that it cannot show up in a later visit's blob.
            queue.Clear();
        }

        // Two pairs make one change, so the count stops at the largest even number a byte holds.
        var pairs = Math.Min(_duzavizMoveChanges.Count, MaxByteCount - 1);
        // This counts pairs, not move changes: a single change is written as 2, because
        // DuzavizChangeMove enqueues two pairs for it.
        buffer.WriteByte((byte)pairs);
        for (var i = 0; i < pairs; i++)
        {
            // The pairs are written flat, in queue order, so a reader must take them two at a
            // time: species and session seconds first, then old move and new move.
            var (first, second) = _duzavizMoveChanges.Dequeue();
            buffer.WriteUShort(first).WriteUShort(second);
        }

        _duzavizMoveChanges.Clear();
        return buffer.ToBase64String();
    }

    // ---- player against player and energy ----

    private EventParameters PvPParameters(long remoteUserId, string state, Guid? gameId, PvPInviteType inviteType)
    {
        // Builds the part shared by the player-against-player events and returns the builder, so
        // that PvPSessionEnded can add its own keys to the same event.
        var p = Parameters().Add("remote_user_id", remoteUserId).Add("state", state);
        // An invite has no game yet and passes null, which leaves "game_id" out instead of sending
        // an empty id. Add returns the same builder, so its result can be ignored here.
        if (gameId is { } id) p.Add("game_id", GuidText(id));
        return p.Add("session_type", inviteType.ToString());
    }

    // ---- assignments ----

    // An id that is none is reported as the text "None"; an empty one stays empty.
    private static string Id(string? id) => id ?? "None";

    public sealed partial class Reporter
    {
        // ---- teacher and classroom customization ----

        public void TeacherCustomizationStart(int classroomLevel)
        {
            // The visit is sent on entry and carries no elapsed time; no timer is started for this
            // screen.
            if (Live is { } a && a.Settings.TrackTeacherCustomization) a.SendScreenVisit(TrackedScreens.TEACHER_CUSTOMIZATION_SCREEN, a.Parameters().Add("classroom_level", classroomLevel));
        }

        /// <summary>
        /// No single item was picked, so EMPTY fills the slot: "item_id" is still sent, with that
        /// member's number.
        /// </summary>
        public void TeacherAppearanceRandomizedByUser() => TeacherAppearanceChanged("randomized_by_user", ItemType.EMPTY);

        public void TeacherAppearanceChanged(ItemType item, bool selected) => TeacherAppearanceChanged(selected ? "selected" : "deselected", item);

        private void TeacherAppearanceChanged(string type, ItemType item)
        {
            // The cast is needed because the builder has no overload for ItemType; the item is
            // reported by its number and not by its name.
            if (Live is { } a && a.Settings.TrackTeacherCustomization) a.SendCustomEvent(CustomEvents.TEACHER_APPEARANCE_CHANGED, a.Parameters().Add("type", type).Add("item_id", (int)item));
        }

        public void TeacherAppearanceSaved() => Unbuilt(CustomEvents.TEACHER_APPEARANCE_SAVED);

        public void TeacherAppearanceSnapshotDownloaded() => Unbuilt(CustomEvents.TEACHER_APPEARANCE_SNAPSHOT_DOWNLOADED);

        public void ClassroomThemeSelected(int themeID)
        {
            if (Live is { } a && a.Settings.TrackTeacherCustomization) a.SendCustomEvent(CustomEvents.CLASSROOM_THEME_SELECTED, a.Parameters().Add("theme_id", themeID));
        }

        public void ClassroomMottoSelected(int mottoID)
        {
            if (Live is { } a && a.Settings.TrackTeacherCustomization) a.SendCustomEvent(CustomEvents.CLASSROOM_MOTTO_SELECTED, a.Parameters().Add("motto_id", mottoID));
        }

        public void ClassroomCustomizationSaved() => Unbuilt(CustomEvents.CLASSROOM_CUSTOMIZATION_SAVED);

        // Sent without any parameters at all, not even the player id.
        private void Unbuilt(CustomEvents kind)
        {
            // Passes null because a builder could not express "no parameters": its constructor
            // already puts "player_id" in.
            if (Live is { } a && a.Settings.TrackTeacherCustomization) a.SendCustomEvent(kind, null);
        }

        // ---- house customization ----

        public void HouseCustomizationFloorPlanEditModeEnter() => HouseCustomizationModeEnter("floor_plan");

        public void HouseCustomizationInteriorEditModeEnter() => HouseCustomizationModeEnter("interior_design");

        public void HouseCustomizationExteriorEditModeEnter() => HouseCustomizationModeEnter("exterior_design");

        public void HouseCustomizationFloorPlanEditModeExit() => HouseCustomizationModeExit("floor_plan");

        public void HouseCustomizationInteriorEditModeExit() => HouseCustomizationModeExit("interior_design");

        public void HouseCustomizationExteriorEditModeExit() => HouseCustomizationModeExit("exterior_design");

        private void HouseCustomizationModeEnter(string mode)
        {
            if (Live is not { } a || !a.Settings.TrackHouseCustomization) return;
            // Stored for the matching exit call. Another timed screen that starts in between
            // overwrites it, and the exit would then count from that later start.
            a._timerStartTime = a.Seconds;
            a.SendScreenVisit(TrackedScreens.HOUSE_CUSTOMIZATION, a.Parameters().Add("event", "mode_enter").Add("mode", mode));
        }

        private void HouseCustomizationModeExit(string mode)
        {
            // The mode texts must match those of the enter calls, since "mode" is what ties the
            // two visits together. The stored start is read but not cleared.
            if (Live is { } a && a.Settings.TrackHouseCustomization) a.SendScreenVisit(TrackedScreens.HOUSE_CUSTOMIZATION, a.Timed(a._timerStartTime).Add("event", "mode_exit").Add("mode", mode));
        }

        public void HouseCustomizationFurniturePlaced(ItemType furniture) => HouseEdit("furniture_placed", "furniture_id", furniture);

        public void HouseCustomizationFurnitureRemoved(ItemType furniture) => HouseEdit("furniture_removed", "furniture_id", furniture);

        public void HouseCustomizationMaterialApplied(ItemType material) => HouseEdit("material_applied", "material_id", material);

        private void HouseEdit(string what, string key, ItemType item)
        {
            // The key differs by kind of edit ("furniture_id" or "material_id"), so a reader has
            // to look at "event" before it knows which key to expect.
            if (Live is { } a && a.Settings.TrackHouseCustomization) a.SendCustomEvent(CustomEvents.HOUSE_CUSTOMIZATION, a.Parameters().Add("event", what).Add(key, (int)item));
        }

        // ---- duzavizs ----

        public void DuzavizAdded(Simulation.Duzaviz duzaviz)
        {
            // Checked before Live, so a null argument throws even when tracking is off or no hub
            // is there.
            ArgumentNullException.ThrowIfNull(duzaviz);
            if (Live is not { } a || !a.Settings.TrackDuzavizCollection) return;
            var p = a.Parameters().Add("duzaviz", (int)duzaviz.DuzavizID).Add("level", (int)duzaviz.Level)
                .Add("inner_power", (int)duzaviz.InnerPower).Add("inner_defense", (int)duzaviz.InnerDefense).Add("inner_speed", (int)duzaviz.InnerSpeed).Add("inner_hp", (int)duzaviz.InnerHP);
            a.SendCustomEvent(CustomEvents.DUZAVIZ_ACQUIRED, p);
        }

        public void DuzavizSquadHealed()
        {
            if (Live is { } a && a.Settings.TrackDuzavizCollection) a.SendCustomEvent(CustomEvents.DUZAVIZ_HEALS, a.Session());
        }

        public void DuzavizCollectionStart()
        {
            if (Live is not { } a || !a.Settings.TrackDuzavizCollection) return;
            a._timerStartTime = a.Seconds;
            // The queueing methods do not check whether the collection screen is open. Emptying
            // the queues here keeps anything queued before the visit out of its blob.
            a._duzavizsInspected.Clear();
            a._duzavizsAdded.Clear();
            a._duzavizsRemoved.Clear();
            a._duzavizMoveChanges.Clear();
        }

        public void DuzavizInspected(Simulation.Duzaviz duzaviz) => QueueDuzaviz(a => a._duzavizsInspected, duzaviz);

        public void DuzavizAddedToSquad(Simulation.Duzaviz duzaviz, int squadCount) => QueueDuzaviz(a => a._duzavizsAdded, duzaviz);

        public void DuzavizRemovedFromSquad(Simulation.Duzaviz duzaviz, int squadCount) => QueueDuzaviz(a => a._duzavizsRemoved, duzaviz);

        /// <summary>
        /// Takes a selector instead of a queue because the queues belong to the hub, which is known
        /// only once Live has given one.
        /// </summary>
        private void QueueDuzaviz(Func<VidiruzOradorova, Queue<(ushort, byte)>> queue, Simulation.Duzaviz duzaviz)
        {
            ArgumentNullException.ThrowIfNull(duzaviz);
            if (Live is { } a && a.Settings.TrackDuzavizCollection) queue(a).Enqueue((duzaviz.DuzavizID, duzaviz.Level));
        }

        public void DuzavizChangeMove(Simulation.Duzaviz duzaviz, ushort oldMove, ushort newMove)
        {
            ArgumentNullException.ThrowIfNull(duzaviz);
            if (Live is not { } a || !a.Settings.TrackDuzavizCollection) return;
            // One change takes two entries, and they must stay next to each other in this order.
            // For species 12 changing move 5 to 9 at session second 340, the queue gets (12, 340)
            // and then (5, 9).
            a._duzavizMoveChanges.Enqueue((duzaviz.DuzavizID, a.GetSessionSeconds()));
            a._duzavizMoveChanges.Enqueue((oldMove, newMove));
        }

        public void DuzavizReleaseDuzaviz(Simulation.Duzaviz duzaviz) => DuzavizGone(CustomEvents.DUZAVIZ_RELEASED, duzaviz);

        public void DuzavizSellDuzaviz(Simulation.Duzaviz duzaviz) => DuzavizGone(CustomEvents.DUZAVIZ_SOLD, duzaviz);

        private void DuzavizGone(CustomEvents kind, Simulation.Duzaviz duzaviz)
        {
            ArgumentNullException.ThrowIfNull(duzaviz);
            if (Live is { } a && a.Settings.TrackDuzavizCollection) a.SendCustomEvent(kind, a.Parameters().Add("duzaviz", (int)duzaviz.DuzavizID).Add("level", (int)duzaviz.Level));
        }

        public void DuzavizCollectionEnd()
        {
            if (Live is not { } a || !a.Settings.TrackDuzavizCollection) return;
            // CollectionBlob empties the queues as it reads them, so it is called only after the
            // checks above have passed. A visit without any changes is still sent, with a blob of
            // four zero counts.
            a.SendScreenVisit(TrackedScreens.DUZAVIZ_COLLECTION, a.Timed(a._timerStartTime).Add("data_blob", a.CollectionBlob()));
        }

        // ---- options ----

        public void GameOptionsStart()
        {
            if (Live is not { } a || !a.Settings.TrackGameOptions) return;
            a._timerStartTime = a.Seconds;
            // Leaves only the changes made from here on for GameOptionsEnd to report.
            a._options.Clear();
        }

        public void GameOptionsChanged(OptionsKeys key, bool value)
        {
            // Records each change and not the final state: switching an option on and off again
            // queues two entries, oldest first.
            if (Live is { } a && a.Settings.TrackGameOptions) a._options.Enqueue((key, value));
        }

        public void GameOptionsEnd()
        {
            if (Live is not { } a || !a.Settings.TrackGameOptions) return;
            // The lambda sets the layout of one entry, the key as a byte and then the value. A
            // reader of the blob relies on that order.
            var p = a.Timed(a._timerStartTime).Add("data_blob", Blob(a._options, false, (b, e) => b.WriteByte((byte)e.Key).WriteBool(e.Value)));
            a.SendScreenVisit(TrackedScreens.GAME_OPTIONS, p);
        }

        public void PlayerOptionsStart()
        {
            if (Live is not { } a || !a.Settings.TrackPlayerOptions) return;
            a._timerStartTime = a.Seconds;
            a._playerOptions.Clear();
        }

        public void PlayerOptionsChanged(PlayerOptions key, int value)
        {
            if (Live is { } a && a.Settings.TrackPlayerOptions) a._playerOptions.Enqueue((key, value));
        }

        public void PlayerOptionsEnd()
        {
            if (Live is not { } a || !a.Settings.TrackPlayerOptions) return;
            // PlayerOptions is a byte enum, so the cast loses nothing. The value is written as an
            // int here, unlike the bool of the game options, so the two blobs need different
            // readers.
            var p = a.Timed(a._timerStartTime).Add("data_blob", Blob(a._playerOptions, false, (b, e) => b.WriteByte((byte)e.Key).WriteInt(e.Value)));
            a.SendScreenVisit(TrackedScreens.PLAYER_OPTIONS, p);
        }

        // ---- ingredient hunt ----

        public void VevodUvezStart(Guid? lobbyId, Guid gameId)
        {
            if (Live is not { } a || !a.Settings.TrackVevodUvez) return;
            // Kept apart from _timerStartTime so that a screen opened during the hunt does not
            // disturb the hunt's elapsed time.
            a._vevodUvezTimerStartTime = a.Seconds;
            // A missing lobby is sent as Guid.Empty, so the "lobby_id" key is present either way.
            a.SendCustomEvent(CustomEvents.PIZZA_HUNT_START, a.Session().Add("lobby_id", GuidText(lobbyId ?? Guid.Empty)).Add("game_id", GuidText(gameId)));
        }

        public void VevodUvezEnd(Guid? lobbyId, Guid gameId)
        {
            if (Live is not { } a || !a.Settings.TrackVevodUvez) return;
            // Measured from the time VevodUvezStart stored: a start at 100 and an end at 460 give
            // a "seconds_elapsed" of 360.
            var p = a.Session().AddSecondsElapsed(a._vevodUvezTimerStartTime).Add("lobby_id", GuidText(lobbyId ?? Guid.Empty)).Add("game_id", GuidText(gameId));
            a.SendCustomEvent(CustomEvents.PIZZA_HUNT_END, p);
        }

        public void VevodUvezEvent(Guid? lobbyId, Guid gameId, string eventName, int? round = null, long? questionId = null, bool? outcome = null)
        {
            if (Live is not { } a || !a.Settings.TrackVevodUvez) return;
            var p = a.Session().AddSecondsElapsed(a._vevodUvezTimerStartTime).Add("event_name", eventName)
                .Add("lobby_id", GuidText(lobbyId ?? Guid.Empty)).Add("game_id", GuidText(gameId));
            // The three optional values are tested for null, not for zero or false. Round 0 and
            // outcome false are therefore sent, while an omitted argument leaves its key out.
            if (round is { } r) p.Add("game_round", r);
            if (questionId is { } q) p.Add("question_id", q);
            if (outcome is { } o) p.Add("outcome", o);
            a.SendCustomEvent(CustomEvents.PIZZA_HUNT_EVENT, p);
        }

        // ---- eggs ----

        public void DuzavizEggAcquiredFromBattle(string eggType) => DuzavizEggCustomEvent("Acquired", eggType, "battle", null, NoDuzaviz);

        public void DuzavizEggAcquiredFromInScene(string eggType) => DuzavizEggCustomEvent("Acquired", eggType, "in_scene", null, NoDuzaviz);

        public void DuzavizEggNested(string eggType, string nestType) => DuzavizEggCustomEvent("Nested", eggType, null, nestType, NoDuzaviz);

        public void DuzavizEggHatched(string eggType, string nestType, ushort duzavizID) => DuzavizEggCustomEvent("Hatched", eggType, null, nestType, duzavizID);

        public void DuzavizEggSold(string eggType) => DuzavizEggCustomEvent("Sold", eggType, null, null, NoDuzaviz);

        private void DuzavizEggCustomEvent(string eventName, string eggType, string? rewardType, string? nestType, ushort duzavizID)
        {
            if (Live is not { } a || !a.Settings.TrackDuzavizEggs) return;
            var p = a.Parameters().Add("event_name", eventName).Add("egg_type", eggType).Add("scene", a._currentScene);
            // Adding a null text would log a warning each time, so the keys that do not apply are
            // skipped here. Only acquired eggs have a reward type, and only nested or hatched ones
            // a nest type.
            if (rewardType is not null) p.Add("reward_type", rewardType);
            if (nestType is not null) p.Add("nest_type", nestType);
            if (duzavizID != NoDuzaviz) p.Add("duzaviz", (int)duzavizID);
            a.SendCustomEvent(CustomEvents.DUZAVIZ_EGG, p);
        }

        // ---- questions, buddies and learning ----

        public void ShowQuestion()
        {
            // Sends nothing; it only marks the moment from which AnswerQuestion measures. Showing
            // another question moves that mark.
            if (Live is { } a && a.Settings.TrackQuestions) a._questionTimerStartTime = a.Seconds;
        }

        public void AnswerQuestion(long questionID, bool isCorrect, bool forcedCorrect)
        {
            if (Live is not { } a || !a.Settings.TrackQuestions) return;
            // Does not reset the mark, so a second answer to the same question is also timed from
            // when it was shown.
            var p = a.Session().Add("question_id", questionID).Add("is_correct", isCorrect).Add("forced_correct", forcedCorrect).AddSecondsElapsed(a._questionTimerStartTime);
            a.SendCustomEvent(CustomEvents.QUESTION, p);
        }

        /// <summary>
        /// The start and end calls of a screen must name the same setting, or a visit could be sent
        /// without its own start time.
        /// </summary>
        public void FriendsListStart() => ScreenStart(s => s.TrackFriendsList);

        public void FriendsListEnd() => ScreenEnd(s => s.TrackFriendsList, TrackedScreens.FRIENDS_LIST);

        public void LearningProgressionStart() => ScreenStart(s => s.TrackLearningProgression);

        public void LearningProgressionEnd() => ScreenEnd(s => s.TrackLearningProgression, TrackedScreens.LEARNING_PROGRESS);

        public void LearningCertificateStart() => ScreenStart(s => s.TrackLearningCertificate);

        public void LearningCertificateEnd() => ScreenEnd(s => s.TrackLearningCertificate, TrackedScreens.LEARNING_CERTIFICATE);

        private void ScreenStart(Func<VidiruzOradorovaSettingsData, bool> tracked)
        {
            // The selector is run on the live hub's settings at the time of the call, so no
            // setting is read when there is no hub.
            if (Live is { } a && tracked(a.Settings)) a._timerStartTime = a.Seconds;
        }

        private void ScreenEnd(Func<VidiruzOradorovaSettingsData, bool> tracked, TrackedScreens screen)
        {
            if (Live is { } a && tracked(a.Settings)) a.SendScreenVisit(screen, a.Timed(a._timerStartTime));
        }

        // ---- player against player and energy ----

        public void PvPInviteSent(long remoteUserId, PvPInviteType inviteType) => PvP(remoteUserId, "invite_sent", null, inviteType);

        public void PvPInviteAccepted(long remoteUserId, PvPInviteType inviteType) => PvP(remoteUserId, "invite_accepted", null, inviteType);

        public void PvPSessionStarted(long remoteUserId, Guid gameId, PvPInviteType inviteType) => PvP(remoteUserId, "session_started", gameId, inviteType);

        public void PvPSessionEnded(long remoteUserId, long winnerUserId, Guid gameId, PvPInviteType inviteType, PvPBase.SessionCompleteReason sessionCompleteReason)
        {
            if (Live is not { } a || !a.Settings.TrackPvP) return;
            // Does not go through PvP, because the winner and the reason must be added before the
            // event is sent.
            var p = a.PvPParameters(remoteUserId, "session_ended", gameId, inviteType).Add("winner", winnerUserId).Add("reason", sessionCompleteReason.ToString());
            a.SendCustomEvent(CustomEvents.PVP, p);
        }

        private void PvP(long remoteUserId, string state, Guid? gameId, PvPInviteType inviteType)
        {
            if (Live is { } a && a.Settings.TrackPvP) a.SendCustomEvent(CustomEvents.PVP, a.PvPParameters(remoteUserId, state, gameId, inviteType));
        }

        public void EnergyQuestionShow(string? source)
        {
            // Checked up front because a null source would otherwise be dropped by the builder
            // with a warning, and the event would go out without the one fact it reports.
            if (Live is not { } a || !a.Settings.TrackEnergy || string.IsNullOrEmpty(source)) return;
            a.SendCustomEvent(CustomEvents.ENERGY_SYSTEM, a.Parameters().Add("question_shown_source", source));
        }

        // ---- assignments ----

        public void AssignmentTeacherSelection(string? teacherId, bool onStartup)
        {
            // Id turns a null teacher into the text "None"; given a plain null, the builder would
            // log a warning and leave "teacher_id" out.
            if (Live is { } a && a.Settings.TrackAssignments) a.SendCustomEvent(CustomEvents.ASSIGNMENTS_TEACHER_SELECTION, a.Parameters().Add("teacher_id", Id(teacherId)).Add("on_startup", onStartup));
        }

        public void AssignmentJoinedTeacher(string? teacherCode)
        {
            // There is no "None" here: without a code nothing was joined that could be reported,
            // so the event is not sent.
            if (Live is not { } a || !a.Settings.TrackAssignments || string.IsNullOrEmpty(teacherCode)) return;
            a.SendCustomEvent(CustomEvents.ASSIGNMENTS_TEACHER_JOINED, a.Parameters().Add("teacher_code", teacherCode));
        }

        public void AssignmentSelection(string? teacherId, string? assignmentId, bool isMathTollard, bool onStartup)
        {
            if (Live is not { } a || !a.Settings.TrackAssignments) return;
            var p = a.Parameters().Add("teacher_id", Id(teacherId)).Add("assignment_id", Id(assignmentId)).Add("is_math_tollard", isMathTollard).Add("on_startup", onStartup);
            a.SendCustomEvent(CustomEvents.ASSIGNMENT_SELECTION, p);
        }

        public void AssignmentActivityPlay(string? teacherId, string? assignmentId, string? stepId, bool onStartup)
        {
            if (Live is not { } a || !a.Settings.TrackAssignments) return;
            // Each id is replaced on its own: with a teacher but no assignment or step, the event
            // carries the teacher's id and "None" for the other two.
            var p = a.Parameters().Add("teacher_id", Id(teacherId)).Add("assignment_id", Id(assignmentId)).Add("step_id", Id(stepId)).Add("on_startup", onStartup);
            a.SendCustomEvent(CustomEvents.ASSIGNMENT_ACTIVITY_STEP, p);
        }
    }
}
