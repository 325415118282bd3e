using Qel.Velmora.Platform;
using Qel.Zentrel.Client.Players;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>
/// One row per wrapper: its gate, the path its client posts, the failure text its caller hears
/// before the service's message, and how to call it. <see cref="Failures"/> marks callers whose error
/// callback takes the failure itself; <see cref="LoggedOnly"/> wrappers tell their caller nothing and
/// log the failure instead.
/// </summary>
public sealed record WrapperRow(string Name, CallGate Gate, string Path, string FailureText, Action<Heard> Invoke)
{
    public Action? Arrange { get; init; }

    public string NotReady { get; init; } = PC.NotInitialized;

    public bool Failures { get; init; }

    public bool LoggedOnly { get; init; }

    public override string ToString() => Name;
}

public static class WrapperTable
{
    private static Qel.ReferenceCallback<T> Cb<T>() => new(PC.Instance, _ => { });

    private static Qel.ReferenceCallback Cb() => new(PC.Instance, () => { });

    private static Qel.Zentrel.Client.UserDataStore Store => PC.Api!.Store;

    public static IReadOnlyList<WrapperRow> Rows { get; } =
    [
        // Session areas, name and account.
        new("OnVelmoraHeartbeat", CallGate.LoggedIn, "/zentrel/velmora/on_heartbeat", "OnVelmoraHeartbeat failed. Message: ",
            _ => PC.OnVelmoraHeartbeat(1, 1000, Cb<VelmoraHeartbeatResponseData?>())) { LoggedOnly = true },
        new("GetUsername", CallGate.Open, "/zentrel/velmora/get_username", "GetUsername failed. Message: ",
            h => PC.GetUsername(Cb<GetUsernameResponseData?>(), h.Failure)) { Failures = true, Arrange = () => Store.Username = null },
        new("GetUserImageUploadCredentials", CallGate.Open, "/zentrel/player/get_user_image_upload_credentials", "GetUserImageUploadCredentials failed. Message: ",
            h => PC.GetUserImageUploadCredentials(ImageSlotType.AVATAR_FULL, ImageContentType.PNG, Cb<UserImageUploadCredentials?>(), h.Failure)) { Failures = true },
        new("SetPlayerAvatarData", CallGate.Open, "/zentrel/player/set_player_avatar_data", "SetPlayerAvatarData failed. Message: ",
            h => PC.SetPlayerAvatarData("Zed", new Dictionary<ImageSlotType, string>(), Cb<PlayerAvatarUpdateResponse?>(), h.Failure)) { Failures = true },
        new("GetSubjectArea", CallGate.ReadyReply, "/zentrel/player/get_subject_area", "Player GetSubjectArea failed. Message: ",
            h => PC.GetSubjectArea(Cb<SubjectAreaSelection[]?>(), h.Failure)) { Failures = true, Arrange = () => Store.SubjectAreas = null },
        new("SetSubjectArea", CallGate.ReadyReply, "/zentrel/player/select_subject_area", "Player SelectSubjectArea failed. Message: ",
            h => PC.SetSubjectArea("math", Cb<SubjectAreaSelection[]?>(), h.Failure)) { Failures = true },
        new("SetGradeLevel", CallGate.ReadyReply, "/zentrel/player/set_grade_level", "Player SetGradeLevel failed. Message: ",
            h => PC.SetGradeLevel("3", Cb<SetGradeLevelResponseData?>(), h.Failure)) { Failures = true },
        new("GetGradeLevel", CallGate.ReadyReply, "/zentrel/player/get_grade_level", "Player GetGradeLevel failed. Message: ",
            h => PC.GetGradeLevel(Cb<GetGradeLevelResponseData?>(), h.Failure)) { Failures = true, Arrange = () => Store.GradeLevelData = null },
        new("DeleteVelmoraPlayer", CallGate.ReadyReply, "/zentrel/player/delete_velmora_player", "Player DeleteVelmoraPlayer failed. Message: ",
            h => PC.DeleteVelmoraPlayer("DELETE", h.Text)),
        new("SetOpenedHouse", CallGate.ReadyReply, "/zentrel/player/set_opened_house", "Player SetOpenHouse failed. Message: ",
            h => PC.SetOpenedHouse(true, Cb(), h.Text)),
        new("GetParentsData", CallGate.AliveReadySilent, "/zentrel/velmora/get_parents_data", "Get Parents Data failed. Message: ",
            h => PC.GetParentsData(Cb<ParentData[]?>(), h.Failure)) { Failures = true },
        new("SendParentLinkRequest", CallGate.AliveReadySilent, "/zentrel/velmora/send_parent_link", "Send Parent Link failed. Message: ",
            h => PC.SendParentLinkRequest("parent@example.org", null, h.Failure)) { Failures = true },

        // Coins, experience and level.
        new("AdjustCoins (owned)", CallGate.ReadyReply, "/zentrel/player/adjust_currency2", "AdjustCurrency (COINS) failed. Message: ",
            h => PC.AdjustCoins(5, Cb<int>(), h.Text)) { NotReady = PC.TownGameSessionNotInitialized },
        new("AdjustCoins (plain)", CallGate.ReadyReply, "/zentrel/player/adjust_currency2", "AdjustCurrency (COINS) failed. Message: ",
            h => PC.AdjustCoins(5, (Action<int>)(_ => { }), h.Text)) { NotReady = PC.TownGameSessionNotInitialized },
        new("AdjustCoins (none)", CallGate.ReadyReply, "/zentrel/player/adjust_currency2", "AdjustCurrency (COINS) failed. Message: ",
            h => PC.AdjustCoins(5, h.Text)) { NotReady = PC.TownGameSessionNotInitialized },
        new("SetXp", CallGate.ReadyReply, "/zentrel/player/add_xp2", "AddXp failed. Message: ",
            h => PC.SetXp((Store.Xp ?? 0) + 5, Cb(), h.Text)),
        new("SetLevel", CallGate.ReadyReply, "/zentrel/player/set_level2", "SetLevel failed. Message: ",
            h => PC.SetLevel((Store.Level ?? 1) + 1, Cb(), h.Text)),
    ];
}
