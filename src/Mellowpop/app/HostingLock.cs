namespace Mellowpop;

/// <summary>
/// The right to host the embedded campaign: an exclusive OS lock on a file beside its database,
/// held for the life of the hosting process. The kernel releases it when the process ends, even
/// when it is killed, so a crashed host never blocks a take-over.
/// </summary>
public sealed class HostingLock : IDisposable
{
    readonly FileStream file;

    HostingLock(FileStream file) => this.file = file;

    /// <summary>The lock, or null while another process (or another holder in this one) has it.</summary>
    public static HostingLock? TryAcquire(string path)
    {
        try
        {
            // FileShare.None takes an exclusive flock on Unix and fails at once when it is held.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new HostingLock(new FileStream(path, options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
