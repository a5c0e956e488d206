namespace TunnelSwing.Desktop.Text;

/// <summary>Finds a system TrueType font for the interface text.</summary>
public static class FontFinder
{
    /// <summary>Preferred file names, best first: DejaVu on Debian, then fonts every desktop has.</summary>
    public static IReadOnlyList<string> FileNames(bool bold) => bold
        ? ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "arialbd.ttf", "Arial Bold.ttf", "NotoSans-Bold.ttf"]
        : ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "arial.ttf", "Arial.ttf", "NotoSans-Regular.ttf"];

    /// <summary>Standard font folders of Linux, Windows and macOS that exist on this machine.</summary>
    public static IReadOnlyList<string> StandardFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        string[] all =
        [
            "/usr/share/fonts/truetype/dejavu",
            "/usr/share/fonts/dejavu",
            "/usr/share/fonts/TTF",
            "/usr/share/fonts/truetype",
            "/usr/share/fonts",
            "/usr/local/share/fonts",
            Path.Combine(home, ".local/share/fonts"),
            Path.Combine(home, ".fonts"),
            windows,
            "/Library/Fonts",
            "/System/Library/Fonts/Supplemental",
        ];
        return [.. all.Where(d => d.Length > 0 && Directory.Exists(d))];
    }

    /// <summary>
    /// The first of the preferred files found in the folders (a file name ranks above a folder, and
    /// each folder is searched with its subfolders); null when there is none.
    /// </summary>
    public static string? Find(bool bold, IEnumerable<string>? folders = null)
    {
        var dirs = (folders ?? StandardFolders()).ToList();
        foreach (string name in FileNames(bold))
            foreach (string dir in dirs)
            {
                string? hit = FindIn(dir, name);
                if (hit != null) return hit;
            }
        return null;
    }

    static string? FindIn(string dir, string name)
    {
        try
        {
            string direct = Path.Combine(dir, name);
            if (File.Exists(direct)) return direct;
            var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true };
            return Directory.EnumerateFiles(dir, name, options).FirstOrDefault();
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
