namespace Tavlix.LocalServer.Data;

/// <summary>
/// The data folder holds mobiles, device ids and push tokens: the folder is
/// made readable by its owner only (700) and every file in it 600.
/// </summary>
internal static class OwnerOnly
{
    private const UnixFileMode FILE_MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode FOLDER_MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OTHERS = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Creates the data folder owner-only, or takes group and other rights away
    /// from an existing one that is empty or already holds the server's files
    /// (a shared folder given by mistake is left as it is, with a warning).
    /// </summary>
    public static void PrepareFolder(string m_path, IEnumerable<string> m_ownFiles, Action<string> m_warn)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(m_path);
            return;
        }
        if (!Directory.Exists(m_path))
        {
            Directory.CreateDirectory(m_path, FOLDER_MODE);
            return;
        }
        UnixFileMode mode = File.GetUnixFileMode(m_path);
        if ((mode & OTHERS) == 0) return;
        bool ours = !Directory.EnumerateFileSystemEntries(m_path).Any() || m_ownFiles.Any(f => File.Exists(Path.Combine(m_path, f)));
        if (!ours)
        {
            m_warn($"The data folder {m_path} holds other files and is readable by other users; it was left as it is.");
            return;
        }
        try
        {
            File.SetUnixFileMode(m_path, mode & ~OTHERS);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            m_warn($"The data folder {m_path} could not be made owner-only: {e.Message}");
        }
    }

    /// <summary>Takes group and other rights away from an existing file.</summary>
    public static void Tighten(string m_path, Action<string> m_warn)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(m_path)) return;
        try
        {
            UnixFileMode mode = File.GetUnixFileMode(m_path);
            if ((mode & OTHERS) != 0) File.SetUnixFileMode(m_path, mode & ~OTHERS);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            m_warn($"The file {m_path} could not be made owner-only: {e.Message}");
        }
    }

    /// <summary>Writes a file that is owner-only from the moment it exists.</summary>
    public static void WriteAllText(string m_path, string m_text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FILE_MODE;
        using (var stream = new FileStream(m_path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(m_text);
        }
        Tighten(m_path, _ => { });
    }

    /// <summary>Creates an empty owner-only file when it does not exist (so that SQLite's companions inherit the rights).</summary>
    public static void Touch(string m_path)
    {
        if (File.Exists(m_path)) return;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FILE_MODE;
        try
        {
            using var stream = new FileStream(m_path, options);
        }
        catch (IOException) when (File.Exists(m_path))
        {
            // Made by someone else in the meantime: fine.
        }
    }
}
