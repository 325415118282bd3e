/*
 * Runs the packer's command-line entry point in-process on throwaway folders, then checks its exit
 * codes, the key files and the bundles it leaves on disk. xUnit makes a new instance for each
 * test, so each gets its own root and Dispose clears it afterwards. The build test depends on its
 * order: the key and bundle from the first build are the baseline for the second, and the third
 * follows an edited script.
 */
using System.Security.Cryptography;
using Qel.Core.Bundles;
using Packer = Velmora.BundlePacker.Program;

namespace Velmora.Tools.Tests;

/// <summary>The bundle packer: the key pair made once per checkout, one signed bundle per folder, unchanged folders left alone.</summary>
public sealed class BundlePackerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-packer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The root exists only once a test has written under it, and a recursive delete of a
        // missing folder throws.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Sources()
    {
        var game = Path.Combine(_root, "sources", "garden");
        Directory.CreateDirectory(Path.Combine(game, "scripts"));
        File.WriteAllText(Path.Combine(game, "bundle.json"), "{\"id\":201,\"version\":1,\"scenes\":[\"scene.json\"]}");
        File.WriteAllText(Path.Combine(game, "scene.json"), "{}");
        File.WriteAllText(Path.Combine(game, "scripts", "game.lua"), "function Start() end");
        // A folder with no bundle.json next to the real one; builds are still expected to return 0
        // with it there.
        Directory.CreateDirectory(Path.Combine(_root, "sources", "notes"));
        return Path.Combine(_root, "sources");
    }

    [Fact]
    public void A_build_makes_the_key_pair_once_signs_each_folder_and_keeps_an_unchanged_bundle()
    {
        var sources = Sources();
        var keys = Path.Combine(_root, "keys");
        var output = Path.Combine(_root, "out");
        var publicFile = Path.Combine(_root, "content", "bundle-signing.pub.pem");
        Assert.Equal(0, Packer.Main(["build", sources, output, "--keys", keys, "--public", publicFile]));
        var privateKey = File.ReadAllText(Path.Combine(keys, Packer.PrivateKeyFile));
        // Unix modes can't be read on Windows. The comparison is exact, so any group or other
        // permission on the private key fails it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, Packer.PrivateKeyFile)));
        // The 201 is the id from bundle.json, not the folder's name, garden.
        var bundlePath = Path.Combine(output, "201", "linux.bundle");
        var first = File.ReadAllBytes(bundlePath);
        using (var trusted = SignedBundle.KeyFromPem(File.ReadAllText(publicFile)))
        {
            var files = SignedBundle.Open(first, trusted);
            Assert.Equal(["bundle.json", "scene.json", "scripts/game.lua"], files.Keys.Order(StringComparer.Ordinal));
        }
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(publicFile), StringComparison.Ordinal);

        // A second build: the same key, the same bundle bytes for the same folder.
        Assert.Equal(0, Packer.Main(["build", sources, output, "--keys", keys, "--public", publicFile]));
        Assert.Equal(privateKey, File.ReadAllText(Path.Combine(keys, Packer.PrivateKeyFile)));
        // ECDSA signatures made by .NET normally differ from run to run, so equal bytes point to a
        // bundle kept rather than signed again.
        Assert.Equal(first, File.ReadAllBytes(bundlePath));

        // A changed script is packed again, under the same key.
        File.WriteAllText(Path.Combine(sources, "garden", "scripts", "game.lua"), "function Start() LogInfo('hi') end");
        Assert.Equal(0, Packer.Main(["build", sources, output, "--keys", keys, "--public", publicFile]));
        using var key = SignedBundle.KeyFromPem(File.ReadAllText(publicFile));
        Assert.Contains("LogInfo", System.Text.Encoding.UTF8.GetString(SignedBundle.Open(File.ReadAllBytes(bundlePath), key)["scripts/game.lua"]), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_without_its_manifest_or_a_bad_command_fails_with_code_2()
    {
        var empty = Path.Combine(_root, "empty");
        // This creates the root too, which the key file below needs.
        Directory.CreateDirectory(empty);
        // A real key, so the missing manifest is what makes pack fail.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = Path.Combine(_root, "key.pem");
        File.WriteAllText(pem, key.ExportPkcs8PrivateKeyPem());
        Assert.Equal(2, Packer.Main(["pack", empty, Path.Combine(_root, "x.bundle"), "--key", pem]));
        Assert.Equal(2, Packer.Main(["unpack"]));
    }
}
