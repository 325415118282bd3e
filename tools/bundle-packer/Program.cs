using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Qel.Core.Bundles;

namespace Velmora.BundlePacker;

/// <summary>
/// Builds the signed bundles of the scripted minigames from their folders.
///   bundle-packer keys DIR                     makes the signing key pair in DIR unless it is there
///   bundle-packer pack FOLDER OUT --key PEM     packs one folder (it must hold "bundle.json")
///   bundle-packer build SOURCES OUT --keys DIR --public FILE
///                                              packs every folder of SOURCES to OUT/ID/linux.bundle with
///                                              the key pair of DIR (made on first use) and writes its public
///                                              half to FILE, the only key the game trusts; the files of
///                                              SOURCES/shared go into every bundle under "scripts/"
/// Exit code 0 when done, 2 with one line on the error stream when not.
/// </summary>
public static class Program
{
    public const string PrivateKeyFile = "bundle-signing.pem";
    public const string PublicKeyFile = "bundle-signing.pub.pem";
    public const string Manifest = "bundle.json";

    /// <summary>The folder of SOURCES whose files (its "lib" folder) every bundle gets under "scripts/".</summary>
    public const string SharedFolder = "shared";

    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["keys", var dir]:
                    EnsureKeys(dir);
                    return 0;
                case ["pack", var folder, var output, "--key", var key]:
                    using (var signer = SignedBundle.KeyFromPem(File.ReadAllText(key)))
                        WriteIfChanged(output, Pack(folder, signer));
                    return 0;
                case ["build", var sources, var output, "--keys", var dir, "--public", var publicFile]:
                    Build(sources, output, dir, publicFile);
                    return 0;
                default:
                    Console.Error.WriteLine("usage: bundle-packer keys DIR | pack FOLDER OUT --key PEM | build SOURCES OUT --keys DIR --public FILE");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or Newtonsoft.Json.JsonException or CryptographicException)
        {
            Console.Error.WriteLine("bundle-packer: " + e.Message);
            return 2;
        }
    }

    /// <summary>Makes the key pair in <paramref name="dir"/> unless it is there; the private half is readable by its owner only.</summary>
    public static void EnsureKeys(string dir)
    {
        Directory.CreateDirectory(dir);
        var privatePath = Path.Combine(dir, PrivateKeyFile);
        var publicPath = Path.Combine(dir, PublicKeyFile);
        if (!File.Exists(privatePath))
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var temp = privatePath + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(temp, key.ExportPkcs8PrivateKeyPem());
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            try
            {
                // Two builds at once: the first key written stays.
                File.Move(temp, privatePath, overwrite: false);
            }
            catch (IOException)
            {
                File.Delete(temp);
            }
        }
        using var signer = SignedBundle.KeyFromPem(File.ReadAllText(privatePath));
        WriteIfChanged(publicPath, Encoding.ASCII.GetBytes(signer.ExportSubjectPublicKeyInfoPem() + "\n"));
    }

    /// <summary>The signed bundle of one folder: every file under it, by its path inside the folder.</summary>
    public static byte[] Pack(string folder, ECDsa key, string? shared = null)
    {
        var root = Path.GetFullPath(folder);
        if (!File.Exists(Path.Combine(root, Manifest))) throw new InvalidDataException(folder + " has no " + Manifest);
        var files = Read(root, "");
        // The shared Lua files go into every bundle beside its own scripts; a game's own file of the same name wins.
        if (shared is not null && Directory.Exists(shared))
            foreach (var (path, bytes) in Read(Path.GetFullPath(shared), "scripts/")) files.TryAdd(path, bytes);
        return SignedBundle.Pack(files, key);
    }

    private static Dictionary<string, byte[]> Read(string root, string prefix) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => prefix + Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes, StringComparer.Ordinal);

    public static void Build(string sources, string output, string keyDir, string publicFile)
    {
        EnsureKeys(keyDir);
        using var key = SignedBundle.KeyFromPem(File.ReadAllText(Path.Combine(keyDir, PrivateKeyFile)));
        foreach (var folder in Directory.EnumerateDirectories(sources).Order(StringComparer.Ordinal))
        {
            var manifest = Path.Combine(folder, Manifest);
            if (!File.Exists(manifest)) continue;
            var id = JObject.Parse(File.ReadAllText(manifest)).Value<int?>("id") ?? throw new InvalidDataException(manifest + " has no id");
            var target = Path.Combine(output, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "linux.bundle");
            var bundle = Pack(folder, key, Path.Combine(sources, SharedFolder));
            // A signature differs each time: an unchanged folder keeps the bundle already there.
            if (File.Exists(target) && SamePayload(File.ReadAllBytes(target), bundle) && SignedBy(File.ReadAllBytes(target), key)) continue;
            WriteIfChanged(target, bundle);
        }
        WriteIfChanged(publicFile, File.ReadAllBytes(Path.Combine(keyDir, PublicKeyFile)));
    }

    private static bool SignedBy(byte[] bundle, ECDsa key)
    {
        try
        {
            SignedBundle.Open(bundle, key);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static bool SamePayload(byte[] a, byte[] b)
    {
        const int header = 5 + SignedBundle.SignatureLength;
        return a.Length == b.Length && a.Length > header && a.AsSpan(header).SequenceEqual(b.AsSpan(header));
    }

    // The same bytes leave the file (and its time) alone, so a build without changes copies nothing again.
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, bytes);
    }
}
