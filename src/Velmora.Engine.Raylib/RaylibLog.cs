using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Raylib's own log: its informational chatter and warnings stay quiet, its errors go to the engine
/// log. The sound library below it reports through the same channel, so a machine without a sound
/// device prints one plain line of ours instead of pages of device probing.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private static int _installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Rl.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)Raylib_cs.TraceLogLevel.Error) return;
        try
        {
            EngineLog.Error("Raylib: " + Format(format, args));
        }
        catch (Exception)
        {
            // A log line must never unwind into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        var text = new string(format);
        if (!OperatingSystem.IsLinux() || !text.Contains('%')) return text;
        try
        {
            var buffer = stackalloc byte[1024];
            var n = VsnPrintf(buffer, 1024, format, args);
            return n < 0 ? text : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 1023));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return text;
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
