using System.Security.Cryptography;
using System.Text;

namespace Tessel.Services;

/// <summary>
/// This installation's session token for one services address, in a file only the user can read
/// (mode 0600 in a 0700 folder on Unix; the per-user profile on Windows). Never in the stored
/// settings and never logged.
/// </summary>
public sealed class SessionTokenStore
{
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public SessionTokenStore(string directory, Uri serviceAddress)
    {
        Directory = directory;
        string name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(serviceAddress.AbsoluteUri)))[..16];
        FilePath = Path.Combine(directory, $"session-{name}.token");
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>The user's config folder for Tessel (XDG config home on Linux).</summary>
    public static string DefaultDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Tessel");

    public string? Load()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }

            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~FileMode) != 0)
            {
                File.SetUnixFileMode(FilePath, FileMode);
            }

            string token = File.ReadAllText(FilePath).Trim();
            return SessionTokens.IsWellFormed(token) ? token : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the token atomically; the temporary file is private from its creation.</summary>
    public void Save(string token)
    {
        if (OperatingSystem.IsWindows())
        {
            System.IO.Directory.CreateDirectory(Directory);
        }
        else
        {
            System.IO.Directory.CreateDirectory(Directory, FolderMode);
        }

        string temporary = FilePath + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".tmp";
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(token));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, FilePath, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
