/*
 * Checks signed minigame bundles from packing to acceptance, and two neighbouring parts: the
 * address and platform rules, and the maths manager's payload limits. Files supplies the contents
 * of a good bundle and SignedBundle.Pack signs them, while SignedZip builds the same format by
 * hand for entries that Pack refuses. MinigameBundle.Read reports a bad bundle by throwing
 * InvalidDataException; EmbeddedMinigameLoader.Accept returns null with a reason instead. All
 * signing and checking in a test shares one key pair, which is made for that test and disposed
 * after it.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Qel.Core.Bundles;
using Qel.Velmora.EmbeddedMinigame;

namespace Velmora.Game.Tests.Scripting;

/// <summary>The signed bundles: what the loader takes, what it refuses, and the address and platform rules.</summary>
public sealed class MinigameBundleTests : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose() => _key.Dispose();

    /// <summary>
    /// The scenes argument is raw JSON pasted into the manifest, so it must be a complete array,
    /// such as [] for a bundle without scenes.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string scenes = "[\"scene.json\"]", int id = 201) => new(StringComparer.Ordinal)
    {
        ["bundle.json"] = Encoding.UTF8.GetBytes("{\"id\":" + id + ",\"version\":3,\"name\":\"Test\",\"scenes\":" + scenes + "}"),
        ["scene.json"] = Encoding.UTF8.GetBytes("{\"objects\":[]}"),
        ["scripts/game.lua"] = Encoding.UTF8.GetBytes("function Start() end"),
    };

    // A bundle whose zip is made by hand, so it may hold what the packer never writes.
    private byte[] SignedZip(params (string Name, string Text)[] entries)
    {
        using var zip = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this inner block must
        // end before the bytes are taken; leaveOpen keeps the memory stream usable after that.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                using var s = archive.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        var payload = zip.ToArray();
        var signature = _key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        // The layout is four letters, one version byte, the signature, then the zip. The signature
        // covers the zip alone, and its fixed-field form always has the same length for this
        // curve, so a reader can find the payload without a length field.
        return [.. "VLMB"u8.ToArray(), SignedBundle.FormatVersion, .. signature, .. payload];
    }

    [Fact]
    public void A_signed_bundle_is_read_with_its_manifest_and_files()
    {
        var bundle = MinigameBundle.Read(SignedBundle.Pack(Files(), _key), _key);
        Assert.Equal((201, 3, "Test"), (bundle.Id, bundle.Version, bundle.Name));
        Assert.Equal(["scene.json"], bundle.Scenes);
        Assert.Equal("function Start() end", Encoding.UTF8.GetString(bundle.Files["scripts/game.lua"]));
    }

    [Fact]
    public void A_tampered_unsigned_or_foreign_bundle_is_refused()
    {
        var good = SignedBundle.Pack(Files(), _key);
        // Works on a copy because the untouched bundle is needed again below. The changed byte
        // lies near the end, inside the zip, and XOR with a nonzero value is certain to alter it.
        var tampered = (byte[])good.Clone();
        tampered[^10] ^= 0x55;
        Assert.Contains("signature", Assert.Throws<InvalidDataException>(() => MinigameBundle.Read(tampered, _key)).Message, StringComparison.Ordinal);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Throws<InvalidDataException>(() => MinigameBundle.Read(good, other));
        // A plain zip, without the signed header.
        Assert.Contains("not signed", Assert.Throws<InvalidDataException>(() => MinigameBundle.Read(good[(5 + SignedBundle.SignatureLength)..], _key)).Message, StringComparison.Ordinal);
        // Input too short to hold even the header must give the same exception type as any other
        // bad bundle, not an index error.
        Assert.Throws<InvalidDataException>(() => MinigameBundle.Read([], _key));
    }

    [Theory]
    [InlineData("../evil.lua")]
    [InlineData("scripts/../../evil.lua")]
    [InlineData("/etc/evil.lua")]
    [InlineData("C:/evil.lua")]
    [InlineData("scripts\\evil.lua")]
    [InlineData("./scene.json")]
    public void An_entry_whose_path_leaves_the_bundles_folder_refuses_the_whole_bundle(string path)
    {
        // The bundle carries a valid signature and a proper manifest and scene, so only the path
        // can be the cause of the refusal. Even ./scene.json is refused, although it would resolve
        // to a place inside the folder.
        var bundle = SignedZip(("bundle.json", "{\"id\":201,\"scenes\":[\"scene.json\"]}"), ("scene.json", "{}"), (path, "os.execute('rm -rf /')"));
        Assert.Contains("leaves its folder", Assert.Throws<InvalidDataException>(() => MinigameBundle.Read(bundle, _key)).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => SignedBundle.Pack(new Dictionary<string, byte[]> { [path] = [1] }, _key));
    }

    [Fact]
    public void A_missing_download_a_bundle_without_scenes_or_of_another_game_falls_back_and_nothing_is_kept()
    {
        Assert.Null(EmbeddedMinigameLoader.Accept(404, null, _key, 201, out var missing));
        Assert.Equal("Launching fallback. Failed to load AssetBundle! 404", missing);
        Assert.Null(EmbeddedMinigameLoader.Accept(200, SignedBundle.Pack(Files(scenes: "[]"), _key), _key, 201, out var empty));
        Assert.Equal("Launching fallback. No scenes in the bundle!", empty);
        // The manifest says 202 while the caller asks for 201, so a correctly signed bundle is
        // still turned down.
        Assert.Null(EmbeddedMinigameLoader.Accept(200, SignedBundle.Pack(Files(id: 202), _key), _key, 201, out var foreign));
        Assert.Contains("another minigame", foreign, StringComparison.Ordinal);
        // Without a key nothing can be verified, so a good bundle is refused too and is not
        // accepted unchecked.
        Assert.Null(EmbeddedMinigameLoader.Accept(200, SignedBundle.Pack(Files(), _key), null, 201, out var keyless));
        Assert.Contains("no key", keyless, StringComparison.Ordinal);
        // The control case: the same contents with the right status, key and id are accepted, so
        // each refusal above comes from the one thing it changed.
        Assert.NotNull(EmbeddedMinigameLoader.Accept(200, SignedBundle.Pack(Files(), _key), _key, 201, out _));
    }

    /// <summary>
    /// Ten is the length of index.html, so cutting it leaves the folder with its slash. A text of
    /// exactly ten characters leaves an empty prefix and gives just the name; a shorter one, or
    /// null, gives null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5380/content/minigames/201/index.html", "linux", "http://127.0.0.1:5380/content/minigames/201/linux")]
    [InlineData("https://games.example/m/7/index.html", "android", "https://games.example/m/7/android")]
    [InlineData("https://games.example/m/7/index.html", "", "https://games.example/m/7/")]
    [InlineData("index.html", "linux", "linux")]
    [InlineData("short", "linux", null)]
    [InlineData(null, "linux", null)]
    public void The_bundle_address_is_the_game_address_less_ten_characters_then_the_bundle_name(string? gameUrl, string name, string? expected) =>
        Assert.Equal(expected, EmbeddedMinigameLoader.BundleAddress(gameUrl, name));

    /// <summary>
    /// A number without a bundle, here 2, gives an empty name and not null or an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "macos")]
    [InlineData(7, "windows")]
    [InlineData(8, "ios")]
    [InlineData(11, "android")]
    [InlineData(16, "linux")]
    [InlineData(17, "webgl")]
    [InlineData(2, "")]
    public void Each_platform_has_its_bundle_name_and_the_desktop_takes_the_linux_one(int platform, string name)
    {
        Assert.Equal(name, EmbeddedMinigameLoader.GetBundleName(platform));
        Assert.Equal("linux", EmbeddedMinigameLoader.GetBundleName(EmbeddedMinigameLoader.DesktopPlatform));
    }

    [Fact]
    public void The_maths_manager_counts_a_result_of_its_own_rules_only()
    {
        using var host = new Velmora.Engine.TestHost();
        var manager = new Velmora.Engine.SceneObject("Manager").Add<LuaMathsManager>();
        manager.SetVelmoraPayload("{\"RightAnswers\":50,\"Questions\":5}");
        // 50 right answers out of 5 questions are cut to 5, and the coins follow the cut number: 5
        // answers ask for 500.
        Assert.Equal((5, 5, 500), (manager.RightAnswers, manager.Questions, manager.CoinsAsked));
        manager.SetVelmoraPayload("{\"RightAnswers\":3,\"Questions\":1000}");
        Assert.Equal((3, LuaMathsManager.MaxQuestions), (manager.RightAnswers, manager.Questions));
        manager.SetVelmoraPayload("not json");
        // Unreadable text neither throws nor resets anything: the 3 from the payload before it
        // remains.
        Assert.Equal(3, manager.RightAnswers);
        manager.SetVelmoraPayload("{\"RightAnswers\":-4,\"Questions\":0}");
        Assert.Equal(0, manager.CoinsAsked);
        // Zero questions must not lead to a division by zero, so progress is plainly 0.
        Assert.Equal(0, manager.Progress);
    }
}
