namespace Velmora.LocalService.Storage;

/// <summary>
/// The service cannot use its data: the database file is damaged (or is no database), or its folder
/// cannot be written. The message is one line that names the file and the reason.
/// </summary>
public sealed class DataUnusableException : InvalidOperationException
{
    public DataUnusableException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>What went wrong opening <paramref name="databasePath"/>, in one line.</summary>
    public static DataUnusableException For(string databasePath, Exception e) => new(e switch
    {
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 26 or 11 } =>
            $"The database {databasePath} is damaged or is not a Velmora database ({OneLine(e.Message)}).",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 8 or 13 or 14 } or IOException or UnauthorizedAccessException =>
            $"The data folder of {databasePath} cannot be written ({OneLine(e.Message)}).",
        _ => $"The database {databasePath} cannot be used ({OneLine(e.Message)}).",
    }, e);

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)).Trim().TrimEnd('.');
}
