namespace Qel.Core;

/// <summary>Folder helpers that log errors and answer false instead of throwing.</summary>
public static class FileUtils
{
    public static bool IsExistingFolder(string path)
    {
        try
        {
            return Directory.Exists(path);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>True when the folder (with any missing parents) was created; false when it existed or on error.</summary>
    public static bool CreateFolderIfNecessary(string path)
    {
        try
        {
            if (Directory.Exists(path))
                return false;
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
