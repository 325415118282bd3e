using Microsoft.AspNetCore.SignalR;

namespace Velmora.LocalService.Hub;

/// <summary>A hub connection and the signed-in identity it was accepted with.</summary>
public sealed record BoundConnection(string ConnectionId, long UserId, long SessionId, Guid DeviceId, HubCallerContext Context);
