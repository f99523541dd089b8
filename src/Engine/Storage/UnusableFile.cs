using System.Globalization;

namespace Airvantorix.Engine.Storage;

/// <summary>A data file the game cannot use is kept, not destroyed: it is renamed next to itself so a person can look at it.</summary>
public static class UnusableFile
{
    /// <summary>
    /// Renames <paramref name="path"/> to "&lt;path&gt;.corrupt-&lt;UTC time&gt;" (with "-1", "-2" ... when that name is
    /// taken; an earlier kept file is never overwritten). False with the reason when the file cannot be moved.
    /// </summary>
    public static bool TryMoveAside(string path, DateTime utcNow, out string target, out string? error)
    {
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = $"{path}.corrupt-{stamp}";
        error = null;
        for (var n = 0; n < 1000; n++)
        {
            target = n == 0 ? baseName : $"{baseName}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return true;
            }
            catch (Exception e)
            {
                // Someone took the name between our check and the move: try the next one.
                if (File.Exists(target) && File.Exists(path)) continue;
                error = e.Message;
                return false;
            }
        }
        target = baseName;
        error ??= "every corrupt-file name for this second is taken";
        return false;
    }
}
