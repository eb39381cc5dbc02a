namespace Mellowpop.CampaignServer.Storage;

/// <summary>
/// Keeps the campaign's files to their owner: user ids in the database are login credentials.
/// SQLite gives its -wal and -shm files the mode of the database file, so the database file is
/// made owner-only before SQLite opens it.
/// </summary>
internal static class OwnerOnly
{
    private const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Folder = File | UnixFileMode.UserExecute;

    public static void Prepare(string databasePath)
    {
        var folder = Path.GetDirectoryName(databasePath)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, Folder);
        if (!System.IO.File.Exists(databasePath))
            using (new FileStream(databasePath, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = File })) { }
        foreach (var path in new[] { databasePath, databasePath + "-wal", databasePath + "-shm" })
            if (System.IO.File.Exists(path) && (System.IO.File.GetUnixFileMode(path) & ~File) != 0)
                System.IO.File.SetUnixFileMode(path, File);
    }
}
