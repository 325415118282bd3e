/*
 * Serves the signed-in player's account data: name, display record, subject area, grade, pictures,
 * deletion, open house and parent records. The public static methods forward to ThreadGateway, and
 * the Gateway methods do the work, either reading what the session's api already holds or sending
 * a request through Call or CallOn with a CallVariant. The display record is shared state of one
 * run: DisplayRecord creates it on first use, replies fill it in later, and ForgetCallState drops
 * it so that the next use starts a new one. Reads that need the api fall back to null, false or an
 * empty string when there is none.
 */
using Qel.App;
using Qel.Core;
using Qel.TownGame.Messages;
using Qel.Zentrel;
using Qel.Zentrel.Client.Players;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Qel.Core.Vorn;
using RootApi = Qel.Zentrel.Client.Api;

namespace Qel.Velmora.Platform;

/// <summary>The signed-in player's display record: the display fields and the addresses of the full pictures.</summary>
public class UserDisplayExtended : UserDisplay
{
    /// <summary>
    /// Filled from the AVATAR_FULL slot when its reply comes; until then a reader must expect null.
    /// </summary>
    public string? avatarFullshotUrl { get; set; }
    /// <summary>
    /// Filled from the AVATAR_FULL_SMALL slot by a request of its own, so it can arrive before or
    /// after the full picture's address.
    /// </summary>
    public string? avatarHalfResFullshotUrl { get; set; }
}

// The player's name and display record, account data (pictures, subject area, grade, deletion, open
// house, the player-detail cache) and the parent records.
public sealed partial class PlatformConnection
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class AccountRunState
    {
        /// <summary>
        /// Null means that filling has not begun; a non-null record may still lack values whose
        /// replies are outstanding.
        /// </summary>
        public UserDisplayExtended? _cachedUserDisplayData;
        /// <summary>
        /// Holds the handlers added through the static event of the same name; GetParentsData
        /// invokes it when a reply arrives.
        /// </summary>
        public Action? OnParentDataChanged;
    }

    /// <summary>
    /// Looked up again at each use, so it gives the state of whichever run is current at that
    /// moment. Code that holds a Side goes through side.Run instead and stays with the run it was
    /// asked for.
    /// </summary>
    private static AccountRunState AccountRun => GameContext.Current.Get<AccountRunState>();

    /// <summary>
    /// A variant joins a gate, a guard and a failure mode. The Pass variants serve methods whose
    /// onError takes an Exception, and the Report variant serves those whose onError takes a
    /// string, so a new call must pick the one that fits its error callback.
    /// </summary>
    private static readonly CallVariant OpenNone = new(CallGate.Open, CallGuard.None, CallFailure.Pass);
    private static readonly CallVariant ReadyNonePass = new(CallGate.ReadyReply, CallGuard.None, CallFailure.Pass);
    private static readonly CallVariant ReadyLogReportPass = new(CallGate.ReadyReply, CallGuard.LogReport, CallFailure.Pass);
    private static readonly CallVariant ReadyNoneReport = new(CallGate.ReadyReply, CallGuard.None, CallFailure.Report);
    private static readonly CallVariant AliveSilentPass = new(CallGate.AliveReadySilent, CallGuard.None, CallFailure.Pass);

    /// <summary>
    /// Handlers are stored in the run that is current when they are added. Removal looks in the run
    /// current at that time, so it finds the handler only if that is the same run.
    /// </summary>
    public static event Action? OnParentDataChanged
    {
        add => AccountRun.OnParentDataChanged += value;
        remove => AccountRun.OnParentDataChanged -= value;
    }

    public static string? Username => ThreadGateway.Username;

    public static string? GetUsername() => ThreadGateway.GetUsername();

    public static void GetUsername(ReferenceCallback<GetUsernameResponseData?>? onComplete, Action<Exception>? onError) => ThreadGateway.GetUsername(onComplete, onError);

    /// <summary>
    /// Shared by Gateway.GetUsername and DisplayRecord. It takes the Side explicitly, so that the
    /// request and its reply belong to the asker's run.
    /// </summary>
    private static void AskUsername(Side side, ReferenceCallback<GetUsernameResponseData?>? onComplete, Action<Exception>? onError)
    {
        // An empty stored name counts as not known and leads to a request, just as null does.
        var cached = side.Api?.Store.Username;
        if (!string.IsNullOrEmpty(cached))
        {
            // Runs before the method returns, so callers must be ready for onComplete to fire
            // inside their own call.
            onComplete?.Invoke(new GetUsernameResponseData { Username = cached });
            return;
        }

        // Captured now so that the reply writes to the state of the side that asked.
        var run = side.State;
        CallOn(side, OpenNone, CallErrorSink.Failure(onError), (api, fail) => api.VelmoraApi.GetUsername(ServiceCallbacks.Owned<GetUsernameResponseData?>(side.Gateway, reply =>
        {
            // If _api is null by the time the reply comes, the assignment is skipped, yet
            // onComplete still receives the reply. A null reply stores a null name, so the next
            // ask goes to the service again.
            run._api?.Store.Username = reply?.Username;
            onComplete?.Invoke(reply);
        }), fail));
    }

    public static UserDisplay GetUserDisplayData(bool includeUsername = false, bool includeHeadshot = false) => ThreadGateway.GetUserDisplayData(includeUsername, includeHeadshot);

    // The run's cached display record; the first use starts filling it.
    private static UserDisplayExtended DisplayRecord(Side side)
    {
        // Found through the side's run, the same place ForgetCallState clears.
        var account = side.Run.Get<AccountRunState>();
        if (account._cachedUserDisplayData is null)
        {
            var record = new UserDisplayExtended();
            // Stored before any request starts, so a second use while replies are outstanding gets
            // this same record and sends no second set of requests.
            account._cachedUserDisplayData = record;
            var owner = side.Gateway;
            // The callback holds the record itself, not the cache field. A reply that comes after
            // ForgetCallState therefore fills the dropped record and cannot put an old player's
            // name into a new one.
            AskUsername(side, new ReferenceCallback<GetUsernameResponseData?>(owner, reply => record.Username = reply?.Username), null);
            void Picture(ImageSlotType slot, Action<string?> store)
            {
                // The picture's address is learned by asking for upload credentials for its slot
                // and keeping only their PublicUrl; nothing is uploaded. A null reply stores null,
                // and a failure passed to the handler is only logged.
                UploadCredentialsOn(side, slot, ImageContentType.PNG, new ReferenceCallback<UserImageUploadCredentials?>(owner, reply => store(reply?.PublicUrl)), e => Log.Error(e.Message));
            }
            try
            {
                // The three requests start in this order, and an ApiException thrown by one skips
                // those after it.
                Picture(ImageSlotType.AVATAR_HEADSHOT, url => record.AvatarHeadshotUrl = url);
                Picture(ImageSlotType.AVATAR_FULL, url => record.avatarFullshotUrl = url);
                Picture(ImageSlotType.AVATAR_FULL_SMALL, url => record.avatarHalfResFullshotUrl = url);
            }
            catch (ApiException e)
            {
                // Not signed in yet: the record stays empty until it is dropped at logout.
                Log.Error(e.Message);
            }
        }

        return account._cachedUserDisplayData;
    }

    public static UserDisplayExtended GetExtendedUserDisplayData() => ThreadGateway.GetExtendedUserDisplayData();

    // No throw guard: a call before sign-in reaches the caller as the players client's exception.
    public static void GetUserImageUploadCredentials(ImageSlotType slotType, ImageContentType contentType, ReferenceCallback<UserImageUploadCredentials?>? onComplete, Action<Exception>? onError = null) => ThreadGateway.GetUserImageUploadCredentials(slotType, contentType, onComplete, onError);

    /// <summary>
    /// Takes a Side so that DisplayRecord and the Gateway method can share it.
    /// </summary>
    private static void UploadCredentialsOn(Side side, ImageSlotType slotType, ImageContentType contentType, ReferenceCallback<UserImageUploadCredentials?>? onComplete, Action<Exception>? onError) =>
        CallOn(side, OpenNone, CallErrorSink.Failure(onError), (api, fail) => api.PlayersApi.GetUserImageUploadCredentials(slotType, contentType, Svc(onComplete), fail));

    public static void SetPlayerAvatarData(string name, Dictionary<ImageSlotType, string>? imageUrls, ReferenceCallback<PlayerAvatarUpdateResponse?>? onComplete, Action<Exception>? onError = null) => ThreadGateway.SetPlayerAvatarData(name, imageUrls, onComplete, onError);

    public static void GetSubjectArea(ReferenceCallback<SubjectAreaSelection[]?>? onComplete, Action<Exception>? onError = null) => ThreadGateway.GetSubjectArea(onComplete, onError);

    public static void SetSubjectArea(string standardId, ReferenceCallback<SubjectAreaSelection[]?>? onComplete, Action<Exception>? onError = null) => ThreadGateway.SetSubjectArea(standardId, onComplete, onError);

    public static void SetGradeLevel(string gradeLevel, ReferenceCallback<SetGradeLevelResponseData?>? callback, Action<Exception>? onError) => ThreadGateway.SetGradeLevel(gradeLevel, callback, onError);

    public static void GetGradeLevel(ReferenceCallback<GetGradeLevelResponseData?>? callback, Action<Exception>? onError) => ThreadGateway.GetGradeLevel(callback, onError);

    /// <summary>
    /// Without an api the player record is dropped silently; nothing is kept for a later session.
    /// </summary>
    public static void SetPlayerDetail(Player? player) => ThreadGateway.SetPlayerDetail(player);

    /// <summary>
    /// The logout that follows a successful deletion is given the same failure callback, so an
    /// error reaching onError may come from either step.
    /// </summary>
    public static void DeleteVelmoraPlayer(string code, Action<string>? onError) => ThreadGateway.DeleteVelmoraPlayer(code, onError);

    public static void SetOpenedHouse(bool openHouse, ReferenceCallback? onComplete, Action<string>? onError) => ThreadGateway.SetOpenedHouse(openHouse, onComplete, onError);

    public static bool HasUnverifiedParent() => ThreadGateway.HasUnverifiedParent();

    public static bool HasUnverifiedParentOverXDays(int days = 7) => ThreadGateway.HasUnverifiedParentOverXDays(days);

    public static bool HasVerifiedParent() => ThreadGateway.HasVerifiedParent();

    /// <summary>
    /// False also covers having no api, so it does not prove that the parent is verified or that
    /// the limit has not passed.
    /// </summary>
    private static bool ParentUnverifiedOver(RootApi? api, int days) => api?.VelmoraApi.HasUnverifiedParentOverXDays(days) ?? false;

    /// <summary>
    /// False can mean either no verified parent or no api to ask.
    /// </summary>
    private static bool ParentVerified(RootApi? api) => api?.VelmoraApi.HasVerifiedParent() ?? false;

    public static (string? Email, bool OverDays) GetUnverifiedParentEmail(int days = 7) => ThreadGateway.GetUnverifiedParentEmail(days);

    public static string GetVerifiedParentEmail() => ThreadGateway.GetVerifiedParentEmail();

    public static void GetParentsData(ReferenceCallback<ParentData[]?>? onComplete, Action<Exception>? onError) => ThreadGateway.GetParentsData(onComplete, onError);

    public static void SendParentLinkRequest(string email, Action? onComplete, Action<Exception>? onError) => ThreadGateway.SendParentLinkRequest(email, onComplete, onError);

    /// <summary>Drops what the wrappers cached of the signed-in player.</summary>
    private static void ForgetCallState(GameContext run) => run.Get<AccountRunState>()._cachedUserDisplayData = null;

    public sealed partial class Gateway
    {
        /// <summary>
        /// A display record of the player. The first use starts filling the cached record (name and the
        /// three picture addresses), so its values may still be empty; later uses read the filled record.
        /// </summary>
        public UserDisplay GetUserDisplayData(bool includeUsername = false, bool includeHeadshot = false)
        {
            // Starts the filling even when both flags are false. The values are copied into a new
            // UserDisplay, so replies that arrive later do not change it: if a first call with
            // includeUsername true returns a null name, the caller must call again after the reply
            // to see it.
            var record = DisplayRecord(Side);
            return new UserDisplay(
                includeUsername ? record.Username : null,
                StartUpWorld.Of(_run).LocalAvatarName,
                includeHeadshot ? record.AvatarHeadshotUrl : null);
        }

        public void GetSubjectArea(ReferenceCallback<SubjectAreaSelection[]?>? onComplete, Action<Exception>? onError = null) =>
            Call(ReadyNonePass, onError, (api, fail) => api.PlayersApi.GetSubjectArea(Svc(onComplete), fail));

        public void SetSubjectArea(string standardId, ReferenceCallback<SubjectAreaSelection[]?>? onComplete, Action<Exception>? onError = null) =>
            Call(ReadyNonePass, onError, (api, fail) => api.PlayersApi.SelectSubjectArea(standardId, Svc(onComplete), fail));

        /// <summary>Copies a player record of the session start into the session cache.</summary>
        public void SetPlayerDetail(Player? player) => Run._api?.PlayersApi.SetPlayerDetails(player);

        public bool HasUnverifiedParentOverXDays(int days = 7) => ParentUnverifiedOver(Run._api, days);

        /// <summary>The signed-in player's user name in the session cache.</summary>
        public string? Username => Run._api?.Store.Username;

        /// <summary>
        /// Stricter than the Username property: it gives null when Live is null, even if the store
        /// still holds a name.
        /// </summary>
        public string? GetUsername() => Live is null ? null : Username;

        /// <summary>The cached name at once without a request; otherwise asks the service and keeps the answer.</summary>
        public void GetUsername(ReferenceCallback<GetUsernameResponseData?>? onComplete, Action<Exception>? onError) =>
            AskUsername(Side, onComplete, onError);

        /// <summary>The cached record itself (shared, not a copy), with the avatar name brought up to date.</summary>
        public UserDisplayExtended GetExtendedUserDisplayData()
        {
            var record = DisplayRecord(Side);
            // DisplayRecord does not fill the avatar name, so it is set here on each call. Because
            // the record is shared, earlier holders see the new name too, and a change made by one
            // caller reaches the others.
            record.AvatarName = StartUpWorld.Of(_run).LocalAvatarName;
            return record;
        }

        public void GetUserImageUploadCredentials(ImageSlotType slotType, ImageContentType contentType, ReferenceCallback<UserImageUploadCredentials?>? onComplete, Action<Exception>? onError = null) =>
            UploadCredentialsOn(Side, slotType, contentType, onComplete, onError);

        /// <summary>
        /// Leaves the cached display record alone; its picture addresses stay as first fetched
        /// until the record is dropped.
        /// </summary>
        public void SetPlayerAvatarData(string name, Dictionary<ImageSlotType, string>? imageUrls, ReferenceCallback<PlayerAvatarUpdateResponse?>? onComplete, Action<Exception>? onError = null) =>
            Call(OpenNone, onError, (api, fail) => api.PlayersApi.SetPlayerAvatarData(name, imageUrls, Svc(onComplete), fail));

        public void SetGradeLevel(string gradeLevel, ReferenceCallback<SetGradeLevelResponseData?>? callback, Action<Exception>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.PlayersApi.SetGradeLevel(gradeLevel, Svc(callback), fail));

        public void GetGradeLevel(ReferenceCallback<GetGradeLevelResponseData?>? callback, Action<Exception>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.PlayersApi.GetGradeLevel(Svc(callback), fail));

        /// <summary>Deletes the player's game data, then logs out; success shows only as the logout.</summary>
        public void DeleteVelmoraPlayer(string code, Action<string>? onError) =>
            Call(ReadyNoneReport, onError, (api, fail) => api.PlayersApi.DeleteVelmoraPlayer(code, OnGateway<AckResponseData?>(_ => Logout(fail)), fail));

        public void SetOpenedHouse(bool openHouse, ReferenceCallback? onComplete, Action<string>? onError) =>
            Call(ReadyNoneReport, onError, (api, fail) => api.PlayersApi.SetOpenedHouse(openHouse, Svc(onComplete), fail));

        public bool HasUnverifiedParent() => Run._api?.VelmoraApi.HasUnverifiedParent() ?? false;

        public bool HasVerifiedParent() => ParentVerified(Run._api);

        /// <summary>
        /// Without an api the address is null, whereas GetVerifiedParentEmail gives an empty
        /// string, so callers must test the two differently.
        /// </summary>
        public (string? Email, bool OverDays) GetUnverifiedParentEmail(int days = 7) => Run._api?.VelmoraApi.GetUnverifiedParentEmail(days) ?? (null, false);

        public string GetVerifiedParentEmail() => Run._api?.VelmoraApi.GetVerifiedParentEmail() ?? "";

        public void GetParentsData(ReferenceCallback<ParentData[]?>? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.GetParentsData(OnGateway<GetParentsDataResponseData?>(reply =>
            {
                // Listeners run before onComplete, so an exception from one of them would keep the
                // caller from being answered.
                AccountRun.OnParentDataChanged?.Invoke();
                // The caller gets the list held in the store rather than the reply, which is not
                // read here.
                onComplete?.Invoke(api.Store.ParentsData);
            }), fail));

        /// <summary>
        /// A missing onComplete is passed on as null, not wrapped in a callback around a null
        /// delegate.
        /// </summary>
        public void SendParentLinkRequest(string email, Action? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.SendParentLinkRequest(email, onComplete is null ? null : new Qel.Zentrel.Client.ReferenceCallback(onComplete), fail));
    }
}
