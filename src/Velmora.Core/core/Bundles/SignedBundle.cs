using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Qel.Core.Bundles;

/// <summary>
/// The archive a scripted minigame is downloaded as: "VLMB", a format byte, a 64-byte ECDsa P-256
/// signature (r and s) of the SHA-256 of the rest, then a zip of the minigame's files (its
/// "bundle.json", scene, scripts and assets). The signature is checked before a byte of the zip is
/// read; the zip is read in memory, and an entry whose path leaves the bundle's folder, a too large
/// entry or bundle, or too many entries refuse the whole bundle.
/// </summary>
public static class SignedBundle
{
    public const byte FormatVersion = 1;
    public const int SignatureLength = 64;
    public const int MaxBundleBytes = 16 << 20;
    public const int MaxEntryBytes = 4 << 20;
    public const int MaxEntries = 256;

    private static ReadOnlySpan<byte> Magic => "VLMB"u8;

    private static int HeaderLength => Magic.Length + 1 + SignatureLength;

    /// <summary>Zips <paramref name="files"/> (path inside the bundle → bytes) and signs the zip with <paramref name="key"/>.</summary>
    public static byte[] Pack(IReadOnlyDictionary<string, byte[]> files, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(key);
        using var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            // A fixed order and time, so the same folder always packs to the same bytes.
            foreach (var (path, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var entry = archive.CreateEntry(CheckPath(path), CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        var payload = zip.ToArray();
        var signature = key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var result = new byte[HeaderLength + payload.Length];
        Magic.CopyTo(result);
        result[Magic.Length] = FormatVersion;
        signature.CopyTo(result, Magic.Length + 1);
        payload.CopyTo(result, HeaderLength);
        return result;
    }

    /// <summary>
    /// The files of a bundle signed by the holder of <paramref name="trusted"/>; a bundle that is not
    /// (no header, a wrong signature, a changed byte) or that breaks a rule above throws
    /// <see cref="InvalidDataException"/> with the reason.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> Open(ReadOnlySpan<byte> bundle, ECDsa trusted)
    {
        ArgumentNullException.ThrowIfNull(trusted);
        if (bundle.Length > MaxBundleBytes) throw new InvalidDataException("The bundle is too large");
        if (bundle.Length < HeaderLength || !bundle[..Magic.Length].SequenceEqual(Magic)) throw new InvalidDataException("The bundle is not signed");
        if (bundle[Magic.Length] != FormatVersion) throw new InvalidDataException("The bundle's format is unknown");
        var signature = bundle.Slice(Magic.Length + 1, SignatureLength);
        var payload = bundle[HeaderLength..];
        if (!trusted.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new InvalidDataException("The bundle's signature does not match");

        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var archive = new ZipArchive(new MemoryStream(payload.ToArray()), ZipArchiveMode.Read);
            if (archive.Entries.Count > MaxEntries) throw new InvalidDataException("The bundle has too many files");
            long total = 0;
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                var path = CheckPath(entry.FullName);
                if (entry.Length > MaxEntryBytes) throw new InvalidDataException("The bundle's file " + path + " is too large");
                total += entry.Length;
                if (total > MaxBundleBytes) throw new InvalidDataException("The bundle unpacks too large");
                using var s = entry.Open();
                var bytes = ReadAtMost(s, MaxEntryBytes);
                if (!files.TryAdd(path, bytes)) throw new InvalidDataException("The bundle holds " + path + " twice");
            }
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("The bundle is damaged: " + e.Message, e);
        }
        return files;
    }

    /// <summary>A path inside a bundle: relative, forward slashes, no "." or ".." part, nothing absolute.</summary>
    public static string CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length is 0 or > 200 || path.Contains('\\', StringComparison.Ordinal) || path.StartsWith('/') || path.Contains(':', StringComparison.Ordinal)
            || path.Any(char.IsControl) || path.Split('/').Any(p => p is "" or "." or ".."))
            throw new InvalidDataException("The bundle's path \"" + Printable(path) + "\" leaves its folder");
        return path;
    }

    private static string Printable(string path) => new([.. path.Take(80).Select(c => char.IsControl(c) ? '?' : c)]);

    private static byte[] ReadAtMost(Stream s, int limit)
    {
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer)) > 0)
        {
            copy.Write(buffer, 0, n);
            if (copy.Length > limit) throw new InvalidDataException("A file of the bundle unpacks too large");
        }
        return copy.ToArray();
    }

    /// <summary>The key a PEM text holds (public or private).</summary>
    public static ECDsa KeyFromPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new InvalidDataException("The key is not a PEM key: " + e.Message, e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new InvalidDataException("The key is not a P-256 key");
        }
        return key;
    }

    /// <summary>A text file of the bundle (UTF-8).</summary>
    public static string Text(IReadOnlyDictionary<string, byte[]> files, string path)
    {
        ArgumentNullException.ThrowIfNull(files);
        return files.TryGetValue(path, out var bytes) ? Encoding.UTF8.GetString(bytes) : throw new InvalidDataException("The bundle has no " + path);
    }
}
