using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Qel.Core;

/// <summary>
/// What the runtime does not say about a file on Linux: its link count and owner, and who the
/// current user is. Elsewhere each answer is null, and callers keep their other guards.
/// </summary>
public static partial class UnixFiles
{
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxNlink = 0x4;
    private const uint StatxUid = 0x8;
    private const uint StatxIno = 0x100;
    private const int InoOffset = 32;
    private const int DevMajorOffset = 136;
    private const int DevMinorOffset = 140;
    private const int StatxSize = 256;
    private const int NlinkOffset = 16;
    private const int UidOffset = 20;

    /// <summary>The effective user id of this process; null off Linux.</summary>
    public static uint? CurrentUserId => OperatingSystem.IsLinux() ? geteuid() : null;

    /// <summary>How many names the open file has (hard links); null where it cannot be told.</summary>
    public static uint? LinkCount(SafeFileHandle file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[StatxSize];
        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            if (statx((int)file.DangerousGetHandle(), "", AtEmptyPath, StatxNlink, buffer) != 0) return null;
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
        return BitConverter.ToUInt32(buffer, NlinkOffset);
    }

    /// <summary>The user id owning the file or folder at <paramref name="path"/> (links followed); null where it cannot be told.</summary>
    public static uint? OwnerOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[StatxSize];
        return statx(AtFdCwd, path, 0, StatxUid, buffer) == 0 ? BitConverter.ToUInt32(buffer, UidOffset) : null;
    }

    /// <summary>Which file the name <paramref name="path"/> stands for now (device and inode, links not followed); null where it cannot be told.</summary>
    public static (ulong Device, ulong Inode)? Identity(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux()) return null;
        const int noFollow = 0x100;
        var buffer = new byte[StatxSize];
        if (statx(AtFdCwd, path, noFollow, StatxIno, buffer) != 0) return null;
        var device = ((ulong)BitConverter.ToUInt32(buffer, DevMajorOffset) << 32) | BitConverter.ToUInt32(buffer, DevMinorOffset);
        return (device, BitConverter.ToUInt64(buffer, InoOffset));
    }

    /// <summary>The user id of the process at the other end of a connected local socket; null where it cannot be told.</summary>
    public static uint? PeerUserId(System.Net.Sockets.Socket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (!OperatingSystem.IsLinux()) return null;
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; } from SO_PEERCRED (17) at SOL_SOCKET (1).
        Span<byte> credentials = stackalloc byte[12];
        try
        {
            return socket.GetRawSocketOption(1, 17, credentials) == 12 ? BitConverter.ToUInt32(credentials[4..]) : null;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return null;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial uint geteuid();

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
