namespace Velmora.Engine;

/// <summary>The current host's application facts (see <see cref="AppInfo"/>).</summary>
public static class App
{
    private static AppInfo A => EngineContext.Require().App;

    public static string Version => A.Version;

    public static string Platform => A.Platform;

    public static bool IsDevelopment => A.IsDevelopment;

    public static bool IsEditor => false;

    public static bool HasFocus => A.HasFocus;

    public static bool OpenUrl(string address) => A.OpenUrl(address);

    public static void Quit() => A.Quit();
}

/// <summary>The device id: a GUID made on first run and kept in settings.</summary>
public static class DeviceInfo
{
    public static string UniqueId => EngineContext.Require().DeviceId;
}

/// <summary>The current host's stored settings (see <see cref="DeviceSettings"/>).</summary>
public static class Settings
{
    private static DeviceSettings S => EngineContext.Require().Settings;

    public static bool Has(string key) => S.Has(key);

    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);

    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static void Delete(string key) => S.Delete(key);

    /// <summary>Why the settings cannot be written, or null while they can.</summary>
    public static string? SaveError => S.SaveError;

    /// <summary>False when the disk refused (the settings stay in memory; see <see cref="DeviceSettings.SaveError"/>).</summary>
    public static bool Save() => S.Save();
}
