using System.Text;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Velmora.Service.Tests.Transport;

namespace Velmora.Service.Tests.Clients;

[Collection(TransportCollection.Name)]
public sealed class RootClientTests : IClassFixture<LoopbackServerFixture>
{
    private const string SignedIn = "{\"Success\":true,\"Data\":{\"UserId\":77,\"SessionId\":\"s\",\"AuthToken\":\"t\",\"DeviceId\":\"3f2504e0-4f89-11d3-9a0c-0305e82c3301\"}}";
    private readonly LoopbackServer _server;

    public RootClientTests(LoopbackServerFixture fixture)
    {
        _server = fixture.Server;
    }

    private static JObject Body(SeenRequest seen) => JObject.Parse(Encoding.UTF8.GetString(seen.Body));

    [Fact]
    public void Apple_sign_in_decodes_token_bytes_and_leaves_names_empty_without_a_full_name()
    {
        using var rig = new ClientRig(_server);
        _server.Handler = LoopbackServer.Reply(200, SignedIn);
        bool done = false;
        var credential = new AppleIdCredential { User = "apple-user", IdentityToken = Encoding.UTF8.GetBytes("id-tok"), AuthorizationCode = Encoding.UTF8.GetBytes("code"), Email = "a@example.org" };
        rig.Api.SingleSignOn(credential, "https://example.org/cb", true, _ => done = true, e => throw e);
        rig.Wait(() => done);

        var body = Body(_server.Seen.Single());
        Assert.Equal("/api/services/auth/single_sign_on", _server.Seen.Single().Path);
        Assert.Equal("apple", body.Value<string>("Provider"));
        Assert.Equal("velmora_mobile_apple_sso", body.Value<string>("SignUpMode"));
        Assert.Equal("id-tok", body.Value<string>("IdentityToken"));
        Assert.Equal("code", body.Value<string>("AuthorizationCode"));
        Assert.Equal(JTokenType.Null, body["FirstName"]!.Type);
        Assert.Equal(77, rig.Api.GetUserId());
    }

    [Fact]
    public void Registration_nests_the_fields_and_signs_in_without_a_session_id()
    {
        using var rig = new ClientRig(_server);
        _server.Handler = LoopbackServer.Reply(200, SignedIn);
        bool done = false;
        rig.Api.RegisterStudent(new RegisterStudentFields { Username = "kid", FirstName = "K" }, () => done = true, e => throw e);
        rig.Wait(() => done);

        var body = Body(_server.Seen.Single());
        Assert.Equal("/api/services/auth/register_student", _server.Seen.Single().Path);
        Assert.Equal("kid", body["Fields"]!.Value<string>("Username"));
        Assert.False(body.Value<bool>("RememberMe"));
        Assert.True(rig.Api.HasLoggedIn());
        Assert.Null(rig.Net.Network.GetSessionId());
    }

    [Fact]
    public void Assignment_switch_and_disposal_detach_from_the_logged_out_event()
    {
        var rig = new ClientRig(_server);
        rig.Api.ForceAssignment(true);
        Assert.Equal(1, rig.Api.GetAssignmentId());
        Assert.True(rig.Api.HasAssignmentId());
        rig.Net.Shell.RaiseLoggedOut();
        Assert.False(rig.Api.HasAssignmentId());

        rig.Api.Store.PlayerName = "Robin";
        rig.Api.Dispose();
        rig.Net.Shell.RaiseLoggedOut();
        Assert.Equal("Robin", rig.Api.Store.PlayerName);
        rig.Net.Dispose();
    }
}
