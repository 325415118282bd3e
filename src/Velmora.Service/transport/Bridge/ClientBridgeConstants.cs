/*
 * Names the two system endpoints and the system-message keys. The keys are constants, so
 * ClientBridgeHub can use them as case labels; each reference property builds a new NodeRef per
 * read, and the hub compares the type id string.
 */
using Qel.ClientBridges.Models;

namespace Qel.ClientBridges;

/// <summary>Well-known node references and system-message keys of the client bridge.</summary>
public static class ClientBridgeConstants
{
    public const string ServerSystemMessageRefTypeIdStr = "srvr_sys_msg";
    public const string ClientSystemMessageRefTypeIdStr = "clnt_sys_msg";
    public const string SuppressBackgroundMsgsKey = "suppress_background_messages";
    public const string RelocateClientBridgeMsgKey = "relocate_client_bridge";

    public static NodeRef ServerSystemMessageRef => new(1, ServerSystemMessageRefTypeIdStr, Guid.Empty);

    public static NodeRef ClientSystemMessageRef => new(1, ClientSystemMessageRefTypeIdStr, Guid.Empty);
}
