using Tolvi.Engine.Diagnostics;

namespace Tolvi.Startup;

/// <summary>File operations that report failure as a value instead of raising.</summary>
public static class FileHelper
{
    /// <summary>Deletes the file at <paramref name="fullPath"/>; true only when a file was deleted. Never raises.</summary>
    public static bool RemoveFile(string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath))
        {
            Log.Info("file path is null");
            return false;
        }
        if (!File.Exists(fullPath))
        {
            Log.Info("file not exist");
            return false;
        }
        try
        {
            File.Delete(fullPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("delete file " + fullPath + " exception: " + e.Message);
            return false;
        }
    }
}
