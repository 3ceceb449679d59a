using System.Security.Cryptography;

namespace Tessel.Services.Server.Auth;

/// <summary>
/// The server's signing secret in a key file only its user can read: made on first start, read on
/// every later one, so tokens outlive restarts. Never logged.
/// </summary>
public static class ServerSecret
{
    public const int Length = 32;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode FolderMode = FileMode | UnixFileMode.UserExecute;

    /// <summary>Reads the key file, creating it with a new random secret when it does not exist.</summary>
    public static byte[] LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            return Read(path);
        }

        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, FolderMode);
            }
        }

        byte[] secret = RandomNumberGenerator.GetBytes(Length);
        string temporary = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".tmp";
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(secret);
                stream.Flush(flushToDisk: true);
            }

            // Whole or absent: a second process starting at the same moment reads the winner's file.
            File.Move(temporary, path, overwrite: false);
            return secret;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Read(path);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static byte[] Read(string path)
    {
        var info = new FileInfo(path);
        if (info.Length != Length)
        {
            throw new InvalidDataException($"The key file {path} does not hold a {Length}-byte secret.");
        }

        return File.ReadAllBytes(path);
    }
}
