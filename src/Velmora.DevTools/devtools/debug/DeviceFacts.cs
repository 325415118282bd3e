using System.Globalization;
using Qel.Core;
using Velmora.Engine;

namespace Qel.Debug;

/// <summary>What the debug window says about the machine: the engine, the device, its graphics, memory and battery.</summary>
public sealed record DeviceFacts(
    string EngineVersion, string DeviceModel, string DeviceName, string GraphicsName, string GraphicsType,
    int ShaderLevel, long GraphicsMemoryMb, long SystemMemoryMb, float BatteryLevel, string BatteryStatus)
{
    /// <summary>The battery level a machine without a battery, or one that cannot say, reports.</summary>
    public const float UnknownBattery = -1f;

    /// <summary>One line each, in the order the log and the window show them.</summary>
    public string Describe()
    {
        using var scope = CollectionCache.AcquireStringBuilderScoped();
        var b = scope.Value;
        b.Append("Vorn: ").Append(EngineVersion).Append('\n');
        b.Append("DeviceModel: ").Append(DeviceModel).Append('\n');
        b.Append("DeviceName: ").Append(DeviceName).Append('\n');
        b.Append("GraphicsName: ").Append(GraphicsName).Append('\n');
        b.Append("GraphicsType: ").Append(GraphicsType).Append('\n');
        b.Append("ShaderLevel: ").Append(ShaderLevel.ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append("GraphicsMemory: ").Append(StringUtils.FormatBytes(GraphicsMemoryMb * 1048576L)).Append('\n');
        b.Append("SystemMemory: ").Append(StringUtils.FormatBytes(SystemMemoryMb * 1048576L)).Append('\n');
        b.Append("BatteryLevel: ");
        // A level below zero means the machine cannot say: "n/a", never a made-up full battery.
        if (BatteryLevel < 0) b.Append("n/a");
        else StringUtils.AppendFast(b, MathF.Abs(BatteryLevel * 100f), 1, 1).Append('%');
        b.Append(" (").Append(BatteryStatus).Append(')');
        return b.ToString();
    }

    /// <summary>The facts of this machine as the running host sees them.</summary>
    public static DeviceFacts OfMachine(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var device = host.Renderer.Device;
        var (level, status) = Battery("/sys/class/power_supply");
        var memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576L;
        return new DeviceFacts(
            Engine(), ReadLine("/sys/devices/virtual/dmi/id/product_name") ?? "PC", Environment.MachineName,
            device.Renderer.Length > 0 ? device.Renderer : "none",
            device.Renderer.Length > 0 ? (device.IsSoftware ? "OpenGL (software)" : "OpenGL") : "Null",
            // The window draws with OpenGL 3.3 shaders.
            device.Renderer.Length > 0 ? 33 : 0, 0, memory, level, status);
    }

    private static string Engine() => BuildInfo.Informational(typeof(GameHost).Assembly) is { } v ? v.Split('+')[0] : "unknown";

    private static string? ReadLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() is { Length: > 0 } s ? s : null : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The first battery the kernel lists: its charge in [0, 1] and its state; none gives -1, "Unknown".
    internal static (float Level, string Status) Battery(string supplies)
    {
        try
        {
            if (!Directory.Exists(supplies)) return (UnknownBattery, "Unknown");
            foreach (var dir in Directory.GetDirectories(supplies).Order(StringComparer.Ordinal))
            {
                if (ReadLine(Path.Combine(dir, "type")) != "Battery") continue;
                if (!int.TryParse(ReadLine(Path.Combine(dir, "capacity")), NumberStyles.None, CultureInfo.InvariantCulture, out var percent)) continue;
                return (Math.Clamp(percent, 0, 100) / 100f, ReadLine(Path.Combine(dir, "status")) ?? "Unknown");
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return (UnknownBattery, "Unknown");
    }
}
