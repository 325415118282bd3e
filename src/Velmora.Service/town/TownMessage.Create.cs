namespace Qel.TownGame.Messages;

public abstract partial class TownMessage
{
    // The keys that can be created from the wire. "spatl_brdcst_msg" is deliberately absent: its
    // class is only a base of area broadcasts.
    private static readonly Dictionary<string, Func<bool, TownMessage>> Factories = new(StringComparer.Ordinal)
    {
        [JoinTownRequest.KEY] = d => new JoinTownRequest(d),
        [JoinedTownAreaRequest.KEY] = d => new JoinedTownAreaRequest(d),
        [ChangeTownAreaRequest.KEY] = d => new ChangeTownAreaRequest(d),
        [LeaveTownRequest.KEY] = d => new LeaveTownRequest(d),
        [LeftTownRequest.KEY] = d => new LeftTownRequest(d),
        [JoinTownAreaMessage.KEY] = d => new JoinTownAreaMessage(d),
        [AckJoinedTownAreaMessage.KEY] = d => new AckJoinedTownAreaMessage(d),
        [LeaveTownMessage.KEY] = d => new LeaveTownMessage(d),
        [PlayerJoinedTownAreaMessage.KEY] = d => new PlayerJoinedTownAreaMessage(d),
        [PlayerLeftTownAreaMessage.KEY] = d => new PlayerLeftTownAreaMessage(d),
        [TranslatePlayerRequest.KEY] = d => new TranslatePlayerRequest(d),
        [TranslatePlayerWithFilterRequest.KEY] = d => new TranslatePlayerWithFilterRequest(d),
        [TranslatePlayerRequestV2.KEY] = d => new TranslatePlayerRequestV2(d),
        [TranslatePlayerMessage.KEY] = d => new TranslatePlayerMessage(d),
        [TranslatePlayerWithFilterMessage.KEY] = d => new TranslatePlayerWithFilterMessage(d),
        [TranslatePlayerV2Message.KEY] = d => new TranslatePlayerV2Message(d),
        [PlayerPositionRequest.KEY] = d => new PlayerPositionRequest(d),
        [PlayerPositionMessage.KEY] = d => new PlayerPositionMessage(d),
        [FindRemotePlayerMessage.KEY] = d => new FindRemotePlayerMessage(d),
        [PlayerInventoryUpdatedRequest.KEY] = d => new PlayerInventoryUpdatedRequest(d),
        [PlayerInventoryRevisionRequest.KEY] = d => new PlayerInventoryRevisionRequest(d),
        [RemotePlayerInventoryRequest.KEY] = d => new RemotePlayerInventoryRequest(d),
        [UpdatePlayerInventoryMessage.KEY] = d => new UpdatePlayerInventoryMessage(d),
        [PlayerInventoryRevisionMessage.KEY] = d => new PlayerInventoryRevisionMessage(d),
        [SendPlayerInventory.KEY] = d => new SendPlayerInventory(d),
        [RemotePlayerDataRequest.KEY] = d => new RemotePlayerDataRequest(d),
        [PlayerDataUpdatedRequest.KEY] = d => new PlayerDataUpdatedRequest(d),
        [UpdatePlayerDataMessage.KEY] = d => new UpdatePlayerDataMessage(d),
        [SendPlayerData.KEY] = d => new SendPlayerData(d),
        [PlayAnimationRequest.KEY] = d => new PlayAnimationRequest(d),
        [PlayAnimationMessage.KEY] = d => new PlayAnimationMessage(d),
        [MovePhysicsObjectRequest.KEY] = d => new MovePhysicsObjectRequest(d),
        [MovePhysicsObjectMessage.KEY] = d => new MovePhysicsObjectMessage(d),
        [BroadcastMessage.KEY] = d => new BroadcastMessage(d),
        [UserBroadcastRequest.KEY] = d => new UserBroadcastRequest(d),
        [VevodUvezStartBroadcast.KEY] = d => new VevodUvezStartBroadcast(d),
        [LobbyNotificationRequest.KEY] = d => new LobbyNotificationRequest(d),
        [LobbyNotificationVevodUvezRequest.KEY] = d => new LobbyNotificationVevodUvezRequest(d),
        [LobbyNotificationVevodUvezRequest_V2.KEY] = d => new LobbyNotificationVevodUvezRequest_V2(d),
        [LobbyNotificationMessage.KEY] = d => new LobbyNotificationMessage(d),
        [RorezedaPlayerStateRequest.KEY] = d => new RorezedaPlayerStateRequest(d),
        [RorezedaDebugSinglePlayerRemoteSessionRequest.KEY] = d => new RorezedaDebugSinglePlayerRemoteSessionRequest(d),
        [RorezedaGameStateMessage.KEY] = d => new RorezedaGameStateMessage(d),
        [RorezedaRemotePlayerStateMessage.KEY] = d => new RorezedaRemotePlayerStateMessage(d),
        [VevodUvezLocationRequest.KEY] = d => new VevodUvezLocationRequest(d),
        [VevodUvezPlayerStateRequest.KEY] = d => new VevodUvezPlayerStateRequest(d),
        [VevodUvezGameStateMessage.KEY] = d => new VevodUvezGameStateMessage(d),
        [VevodUvezRemotePlayerStateMessage.KEY] = d => new VevodUvezRemotePlayerStateMessage(d),
        [VevodUvezErrorMessage.KEY] = d => new VevodUvezErrorMessage(d),
        [VevodUvezRewardMessage.KEY] = d => new VevodUvezRewardMessage(d),
        [PvPInviteStatusRequest.KEY] = d => new PvPInviteStatusRequest(d),
        [PvPInviteStatusRequestMessage.KEY] = d => new PvPInviteStatusRequestMessage(d),
        [PvPInviteStatusResponseRequest.KEY] = d => new PvPInviteStatusResponseRequest(d),
        [PvPInviteStatusResponseRequestV2.KEY] = d => new PvPInviteStatusResponseRequestV2(d),
        [PvPInviteStatusResponseMessage.KEY] = d => new PvPInviteStatusResponseMessage(d),
        [PvPInviteStatusResponseMessageV2.KEY] = d => new PvPInviteStatusResponseMessageV2(d),
        [PvPInviteRequest.KEY] = d => new PvPInviteRequest(d),
        [PvPInviteMessage.KEY] = d => new PvPInviteMessage(d),
        [PvPInviteResponseRequest.KEY] = d => new PvPInviteResponseRequest(d),
        [PvPInviteResponseMessage.KEY] = d => new PvPInviteResponseMessage(d),
        [PvPStateRequest.KEY] = d => new PvPStateRequest(d),
        [PvPStateMessage.KEY] = d => new PvPStateMessage(d),
        [PvPLeaveRequest.KEY] = d => new PvPLeaveRequest(d),
        [PvPLeaveMessage.KEY] = d => new PvPLeaveMessage(d),
    };

    /// <summary>Every key that <see cref="Create"/> knows.</summary>
    public static IReadOnlyCollection<string> CreatableKeys => Factories.Keys;

    /// <summary>A new message of the class whose key equals <paramref name="key"/> exactly; null for any other key.</summary>
    public static TownMessage? Create(string key, bool debug) =>
        Factories.TryGetValue(key, out Func<bool, TownMessage>? make) ? make(debug) : null;
}
