using Qel.Zentrel.Models.MessageQueue;

namespace Qel.Velmora.Platform;

/// <summary>
/// Who takes the server messages of the session start: a narrow hook of the shell that the game fills
/// on the host's services with progress's message processor (<c>host.Services.Add&lt;ServerMessageHandler&gt;(...)</c>).
/// </summary>
public delegate void ServerMessageHandler(MessageModel[]? messages, bool autoProcess);
