/*
 * Exercises saved settings, profile names, command-line options and URL opening, using real files
 * under a temporary folder. A restart is played by disposing one host and building another over
 * the same root, so whatever survives must have come from disk. The static Settings, DeviceInfo
 * and App calls need a host built first, while tests that construct DeviceSettings on a path work
 * without one. Dispose removes the folder after each case.
 */
namespace Velmora.Engine.Tests.Platform;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so each case gets its own folder name. Nothing is
    /// created on disk here.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some cases never create the folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Fact]
    public void Values_and_device_id_survive_a_restart()
    {
        string id;
        using (var host = new TestHost(configRoot: _root, profile: "alice"))
        {
            Settings.SetInt("level", 7);
            Settings.SetFloat("volume", 0.25f);
            Settings.SetString("name", "Ünïcode \"quoted\"");
            Settings.Save();
            id = DeviceInfo.UniqueId;
            Assert.True(Guid.TryParse(id, out _));
        }
        using (var host = new TestHost(configRoot: _root, profile: "alice"))
        {
            Assert.Equal(7, Settings.GetInt("level"));
            Assert.Equal(0.25f, Settings.GetFloat("volume"));
            Assert.Equal("Ünïcode \"quoted\"", Settings.GetString("name"));
            Assert.True(Settings.Has("level"));
            Assert.False(Settings.Has("missing"));
            Assert.Equal(id, DeviceInfo.UniqueId);
        }
        // Same root, different profile: both the values and the device id belong to the profile.
        using (var other = new TestHost(configRoot: _root, profile: "bob"))
        {
            Assert.False(Settings.Has("level"));
            Assert.NotEqual(id, DeviceInfo.UniqueId);
        }
    }

    /// <summary>
    /// In order: malformed JSON, valid JSON whose root is an array, text where an integer belongs,
    /// and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_with_a_warning_and_replaced(string damaged)
    {
        var file = ConfigPaths.SettingsFile(_root, "p");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, damaged);

        // The damaged file must be in place before this line, because the host loads it while
        // being built.
        using var host = new TestHost(configRoot: _root, profile: "p");

        var copy = host.Settings.DamagedCopy;
        Assert.NotNull(copy);
        Assert.Equal(damaged, File.ReadAllText(copy!));
        Assert.Contains(host.Logs.Entries, e => e.Kind == Diagnostics.LogKind.Warning && e.Message.Contains(copy!));
        Settings.SetInt("fresh", 1);
        Settings.Save();
        using var again = new TestHost(configRoot: _root, profile: "p");
        Assert.Equal(1, Settings.GetInt("fresh"));
        // A null DamagedCopy shows that the saved replacement loaded cleanly.
        Assert.Null(again.Settings.DamagedCopy);
    }

    [Fact]
    public void The_settings_file_is_its_owners_only_whether_new_or_found_open_to_others()
    {
        // Unix file modes are unsupported on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var file = Velmora.Engine.ConfigPaths.SettingsFile(_root, "alice");
        using (new TestHost(configRoot: _root, profile: "alice"))
        {
            Settings.SetInt("level", 7);
            Settings.Save();
        }
        // Read before the next line loosens the mode from 0600 to 0644, or the mode of the new
        // file would be lost.
        var created = File.GetUnixFileMode(file);
        File.SetUnixFileMode(file, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The test does not call Save under this host, so opening the existing file has to be
        // enough to tighten it again.
        using (new TestHost(configRoot: _root, profile: "alice"))
        {
            Assert.Equal(7, Settings.GetInt("level"));
        }

        Assert.Equal(ownerOnly, created);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_copy()
    {
        var file = ConfigPaths.SettingsFile(_root, "p");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "first");
        // Constructing the object is enough to load the file and set the damaged text aside.
        _ = new DeviceSettings(file);
        File.WriteAllText(file, "second");
        var s = new DeviceSettings(file);
        Assert.Equal("first", File.ReadAllText(file + ".damaged-1"));
        Assert.Equal("second", File.ReadAllText(s.DamagedCopy!));
    }

    [Fact]
    public void Setting_a_key_as_another_type_replaces_it_and_delete_removes_it()
    {
        var s = new DeviceSettings(Path.Combine(_root, "s.json"));
        s.SetInt("k", 3);
        s.SetString("k", "x");
        // A key holds one type at a time, so after SetString the integer lookup falls back to 0.
        Assert.Equal(0, s.GetInt("k"));
        Assert.Equal("x", s.GetString("k"));
        s.Delete("k");
        Assert.False(s.Has("k"));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("f", float.NaN));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("has space")]
    public void Profile_names_that_could_leave_the_config_folder_are_refused(string profile)
    {
        Assert.False(ConfigPaths.IsValidProfile(profile));
        // The command line applies the same rule and throws instead of returning false.
        Assert.Throws<ArgumentException>(() => HostOptions.FromArgs(new[] { "--profile", profile }));
    }

    [Fact]
    public void Command_line_options_are_read()
    {
        var o = HostOptions.FromArgs(new[] { "--profile", "two", "--dev", "--frames", "12", "--screenshot", "/tmp/x.png" });
        Assert.Equal("two", o.Profile);
        Assert.True(o.IsDevelopment);
        Assert.Equal(12, o.FrameLimit);
        Assert.Equal("/tmp/x.png", o.ScreenshotPath);
        // -3 parses as an integer, so the refusal depends on its range.
        Assert.Throws<ArgumentException>(() => HostOptions.FromArgs(new[] { "--frames", "-3" }));
    }

    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string address, bool opened)
    {
        // Records addresses instead of launching a browser.
        var opener = new RecordingUrlOpener();
        using var host = new GameHost(new HostOptions { ConfigRoot = _root, UrlOpener = opener });
        Assert.Equal(opened, App.OpenUrl(address));
        // The count proves that a refused address never reaches the opener and an accepted one
        // reaches it exactly once.
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
    }
}
