namespace Qel.Fluency;

/// <summary>Where the kit writes its log lines (the host's console).</summary>
public interface IFluencyLog
{
    void Info(string text);

    void Warning(string text);

    void Error(string text);
}

/// <summary>
/// What the kit needs of the program it runs in: timers in game time, the device's stored settings,
/// the build's names and its read-only data. The kit uses nothing else, so any host can give it these.
/// </summary>
public interface IFluencyPlatform : IFluencyLog
{
    /// <summary>Runs the action once after the given seconds of game time; disposing the handle cancels it.</summary>
    IDisposable After(double seconds, Action action);

    string? GetStoredString(string key);

    /// <summary>Stores a text; throws when the settings cannot take it.</summary>
    void SetStoredString(string key, string value);

    string ProductName { get; }

    string CompanyName { get; }

    /// <summary>The text of a file in the build's read-only data folder, or null when it has none.</summary>
    string? ReadDataFile(string name);

    /// <summary>A number from 0 (inclusive) to 1 (exclusive), for the test host's reply delays.</summary>
    double NextRandom();
}

/// <summary>The two operations the kit calls on its host.</summary>
public interface IFluencyHost
{
    void GameIsReady(string gameKey, string objectName, string methodName, string sdkVersion, string options);

    void PostMessage(string key, string payload);
}
