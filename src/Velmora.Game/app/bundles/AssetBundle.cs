using System.IO.Compression;

namespace Qel.App;

/// <summary>A bundle that could not be used: damaged, too large, or naming entries it may not hold.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string message)
        : base(message)
    {
    }

    public AssetBundleException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public AssetBundleException()
    {
    }
}

/// <summary>
/// A bundle of content: a zip archive whose entries are content addresses ("hop/script.lua",
/// "hop/icon.png"). It is read in memory and never unpacked onto the disk; an archive that is
/// damaged, or names an entry with "..", a backslash or an absolute form, is refused whole.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    /// <summary>The largest entry a bundle may hold.</summary>
    public const long MaxEntryBytes = 32L * 1024 * 1024;

    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);

    private AssetBundle(string key, ZipArchive zip)
    {
        Key = key;
        _zip = zip;
    }

    /// <summary>The bundle's key in the catalogue.</summary>
    public string Key { get; }

    /// <summary>Where it was loaded from: "shipped", "cache" or "remote".</summary>
    public string Source { get; private init; } = "";

    public IReadOnlyCollection<string> Addresses => _entries.Keys;

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens and checks a bundle from its bytes; refuses it with <see cref="AssetBundleException"/>.</summary>
    public static AssetBundle Open(string key, byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new AssetBundleException("The bundle \"" + key + "\" is damaged: " + e.Message, e);
        }

        var bundle = new AssetBundle(key, zip) { Source = source };
        try
        {
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/') && entry.Length == 0)
                {
                    continue;
                }

                if (CheckAddress(entry.FullName) is { } why)
                {
                    throw new AssetBundleException("The bundle \"" + key + "\" is refused: its entry \"" + entry.FullName + "\" " + why + ".");
                }

                if (entry.Length > MaxEntryBytes)
                {
                    throw new AssetBundleException("The bundle \"" + key + "\" is refused: its entry \"" + entry.FullName + "\" is larger than a bundle entry may be.");
                }

                if (!bundle._entries.TryAdd(entry.FullName, entry))
                {
                    throw new AssetBundleException("The bundle \"" + key + "\" is refused: it holds \"" + entry.FullName + "\" twice.");
                }
            }
        }
        catch (InvalidDataException e)
        {
            zip.Dispose();
            throw new AssetBundleException("The bundle \"" + key + "\" is damaged: " + e.Message, e);
        }
        catch
        {
            zip.Dispose();
            throw;
        }

        return bundle;
    }

    /// <summary>Why <paramref name="address"/> cannot be an entry of a bundle, or null when it can.</summary>
    public static string? CheckAddress(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return "is empty";
        }

        if (address.Length > 260)
        {
            return "is too long";
        }

        if (address.Contains('\\', StringComparison.Ordinal))
        {
            return "holds a backslash";
        }

        if (address[0] == '/' || (address.Length >= 2 && address[1] == ':') || Path.IsPathRooted(address))
        {
            return "is an absolute path";
        }

        if (address.Any(char.IsControl))
        {
            return "holds a control character";
        }

        foreach (var part in address.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                return "holds an empty, \".\" or \"..\" part";
            }
        }

        return null;
    }

    public bool Contains(string address) => _entries.ContainsKey(address);

    /// <summary>The bytes of one entry; null when the bundle has no such address.</summary>
    public byte[]? LoadBytes(string address)
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        if (!_entries.TryGetValue(address, out var entry))
        {
            return null;
        }

        try
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream((int)Math.Min(entry.Length, MaxEntryBytes));
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                // The header's size is not trusted: a stream that runs past the cap is refused.
                if (copy.Length + n > MaxEntryBytes)
                {
                    throw new AssetBundleException("The entry \"" + address + "\" of the bundle \"" + Key + "\" is larger than a bundle entry may be.");
                }

                copy.Write(buffer, 0, n);
            }

            return copy.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new AssetBundleException("The entry \"" + address + "\" of the bundle \"" + Key + "\" is damaged: " + e.Message, e);
        }
    }

    /// <summary>Unloads the bundle together with what was read from it.</summary>
    public void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        _zip.Dispose();
    }

    public void Dispose() => Unload();
}
