using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Raylib's own log: its informational chatter and warnings stay quiet, its errors go to the engine
/// log. The system sound library (ALSA) writes its complaints straight to the console, so its handler
/// is replaced by one that says nothing: a machine without a sound device prints one plain line of
/// ours (see <see cref="RaylibAudio"/>) instead of pages of device probing.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private static int _installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Rl.SetTraceLogCallback(&Write);
        QuietAlsa();
    }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SndLibErrorSetHandler(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to quieten.
        }
    }

    // The handler is variadic in C; the fixed arguments are all it needs to read, which is none.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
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

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int SndLibErrorSetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
