using Microsoft.AspNetCore.SignalR;

namespace Velmora.LocalService.Hub;

/// <summary>
/// A hub connection and the signed-in identity it was accepted with. <see cref="Context"/> is null for a
/// connection of another service process, known from the town directory and reached through the backplane.
/// </summary>
public sealed record BoundConnection(string ConnectionId, long UserId, long SessionId, Guid DeviceId, HubCallerContext? Context);
