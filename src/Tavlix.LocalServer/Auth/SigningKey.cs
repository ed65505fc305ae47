using System.Security.Cryptography;

namespace Tavlix.LocalServer.Auth;

/// <summary>
/// The HMAC key that signs login tokens and OTP hashes. Made at first start
/// and kept in the data folder, readable by the owner only.
/// </summary>
internal static class SigningKey
{
    public const string FILE_NAME = "signing.key";
    private const int KEY_BYTES = 32;

    public static byte[] LoadOrCreate(string m_path)
    {
        if (File.Exists(m_path))
        {
            string text = File.ReadAllText(m_path).Trim();
            byte[] existing;
            try
            {
                existing = Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                throw new ServerStartException(
                    $"The signing key {m_path} is damaged (it is not base64 text). Restore it from a backup, or delete it to make a new one (every login then ends).");
            }
            if (existing.Length < KEY_BYTES)
            {
                throw new ServerStartException(
                    $"The signing key {m_path} is too short. Restore it from a backup, or delete it to make a new one (every login then ends).");
            }
            return existing;
        }

        byte[] key = RandomNumberGenerator.GetBytes(KEY_BYTES);
        string? folder = Path.GetDirectoryName(m_path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Created with owner-only rights, so the key is never readable by others, not even briefly.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(m_path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(key));
        }
        return key;
    }
}
