using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public sealed class ServiceConnectionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-svc-" + Guid.NewGuid().ToString("N"));

    public ServiceConnectionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(new[] { "--service-host", "http://127.0.0.1:5380/" }, null, "http://127.0.0.1:5380")]
    [InlineData(new[] { "--profile", "a" }, "https://play.example.org", "https://play.example.org")]
    [InlineData(new[] { "--service-host", "http://localhost:7000" }, "https://play.example.org", "http://localhost:7000")]
    [InlineData(new[] { "--profile", "a" }, "  ", null)]
    [InlineData(new string[0], null, null)]
    public void The_service_host_comes_from_the_option_then_the_environment(string[] args, string? environment, string? expected) =>
        Assert.Equal(expected, ServiceSettings.ResolveHost(args, environment));

    [Theory]
    [InlineData("http://example.org")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("127.0.0.1:5380")]
    [InlineData("http://127.0.0.1:5380/?x=1")]
    public void An_unusable_service_host_is_refused(string value)
    {
        Assert.Throws<ArgumentException>(() => ServiceSettings.ResolveHost(Array.Empty<string>(), value));
        Assert.Throws<ArgumentException>(() => ServiceSettings.ResolveHost(new[] { "--service-host", value }, null));
    }

    [Fact]
    public void The_embedded_service_answers_the_ping_and_a_second_one_on_the_same_database_reports_why_it_cannot_start()
    {
        var database = Path.Combine(_dir, "profiles", "p", "localservice.db");
        using var host = new TestHost();
        using var first = ServiceConnection.Open(null, database);
        Assert.True(first.IsLocal);
        first.Attach(host, TimeSpan.FromSeconds(5));
        Assert.Equal("Local service ready", first.Caption);
        Assert.True(File.Exists(database));

        using var second = ServiceConnection.Open(null, database);
        Assert.False(second.IsLocal);
        Assert.Null(second.Host);
        Assert.StartsWith("Local service failed to start: ", second.Caption);
    }

    [Fact]
    public void A_configured_host_that_does_not_answer_says_so_in_the_caption()
    {
        // A port nobody listens on: bound and released at once.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var host = new TestHost();
        using var service = ServiceConnection.Open("http://127.0.0.1:" + port, Path.Combine(_dir, "unused.db"));
        service.Attach(host, TimeSpan.FromSeconds(5));
        Assert.False(service.IsLocal);
        Assert.Equal("Service at http://127.0.0.1:" + port + " not answering", service.Caption);
        Assert.False(File.Exists(Path.Combine(_dir, "unused.db")));
    }
}
