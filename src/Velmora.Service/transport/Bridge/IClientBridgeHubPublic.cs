using Qel.ClientBridges.Models;

namespace Qel.ClientBridges;

/// <summary>The long-lived face of the client bridge that area clients use.</summary>
public interface IClientBridgeHubPublic
{
    Guid GetClientBridgeId();
    void RegisterHandler(string handlerTypeId, Action<Message> callback);
    void UnregisterHandler(string typeId, Action<Message> callback);
    void SendUserMessage<T>(T data, DeliveryType deliveryType, bool isBackground, NodeRef? sender, NodeRef? receiver, NodeRef? returnAddress, bool? enableTrace = null, Guid? traceId = null);
}
