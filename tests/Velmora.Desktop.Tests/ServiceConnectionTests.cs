
/*
 * Checks how the desktop client picks its service host and opens its embedded service. The host
 * and message tests call pure string functions, while the embedded service test works on a real
 * database file. That file lives in a temporary folder made for each test case, so cases cannot
 * lock each other's data.
 */
namespace Velmora.Desktop.Tests;

public sealed class ServiceConnectionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-svc-" + Guid.NewGuid().ToString("N"));

    public ServiceConnectionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted, say because a file is still in use, is left behind
        // rather than failing the test.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The option wins over the environment, a trailing slash is dropped, and a blank environment
    /// value counts as unset, giving null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--service-host", "http://127.0.0.1:5380/" }, null, "http://127.0.0.1:5380")]
    [InlineData(new[] { "--profile", "a" }, "https://play.example.org", "https://play.example.org")]
    [InlineData(new[] { "--service-host", "http://localhost:7000" }, "https://play.example.org", "http://localhost:7000")]
    [InlineData(new[] { "--profile", "a" }, "  ", null)]
    [InlineData(new string[0], null, null)]
    public void The_service_host_comes_from_the_option_then_the_environment(string[] args, string? environment, string? expected) =>
        Assert.Equal(expected, ServiceSettings.ResolveHost(args, environment));

    /// <summary>
    /// Plain http is refused for example.org though accepted above for localhost; a missing scheme
    /// or a query also throws, from either source.
    /// </summary>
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
    public void A_second_embedded_service_on_the_same_database_says_why_naming_the_profile_and_no_path()
    {
        var database = Path.Combine(_dir, "profiles", "p", "localservice.db");
        using var first = ServiceConnection.Open(null, database, "p");
        Assert.True(first.IsLocal);
        Assert.Null(first.Error);
        Assert.True(File.Exists(database));

        // The first connection stays open until the method ends, so this one meets a held database
        // and reports an error instead of throwing.
        using var second = ServiceConnection.Open(null, database, "p");
        Assert.False(second.IsLocal);
        Assert.Null(second.Host);
        Assert.Equal("Velmora is already open for the profile \"p\". Close the other Velmora window, or start this one with another profile.", second.Error);
    }

    /// <summary>
    /// The database path and its folder both become the profile's name; a path elsewhere, like
    /// /tmp/x/y.lock, becomes "(a file)".
    /// </summary>
    [Theory]
    [InlineData("/home/ada/.local/share/velmora/profiles/p/localservice.db is locked", "the data of profile \"p\" is locked")]
    [InlineData("Cannot open /home/ada/.local/share/velmora/profiles/p: in use", "Cannot open the data of profile \"p\": in use")]
    [InlineData("Lock held by /tmp/x/y.lock", "Lock held by (a file)")]
    public void Failure_texts_name_the_profile_instead_of_its_folder(string message, string expected) =>
        Assert.Equal(expected, ServiceConnection.WithoutPaths(message, "/home/ada/.local/share/velmora/profiles/p/localservice.db", "p"));
}
