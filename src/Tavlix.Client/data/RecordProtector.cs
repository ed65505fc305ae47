using System.Security.Cryptography;
using System.Text;

namespace Tavlix;

/// <summary>
/// Keeps stored records encrypted at rest with AES-GCM under a random key kept in
/// a file of its own beside the preferences, readable only by the current user.
/// Text stored before encryption was switched on is still read.
/// </summary>
public sealed class FileKeyRecordProtector : IRecordProtector
{
    public const string KEY_FILE_NAME = "record.key";
    private const string PREFIX = "enc1:";
    private const int NONCE = 12;
    private const int TAG = 16;

    private readonly byte[] _key;

    private FileKeyRecordProtector(byte[] key) => _key = key;

    /// <summary>Loads the key from <paramref name="folder"/>, creating it on first use.</summary>
    public static FileKeyRecordProtector LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, KEY_FILE_NAME);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == 32)
            {
                return new FileKeyRecordProtector(existing);
            }
        }
        var key = NewKey();
        var temporary = path + ".tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temporary, fileOptions))
        {
            stream.Write(key);
        }
        File.Move(temporary, path, overwrite: true);
        return new FileKeyRecordProtector(key);
    }

    // Out of line: the cryptography library loads only when a key is made or a record is sealed or opened.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static byte[] NewKey() => RandomNumberGenerator.GetBytes(32);

    /// <summary>A protector with a given key (tests).</summary>
    public static FileKeyRecordProtector FromKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 32)
        {
            throw new ArgumentException("The key must be 32 bytes.", nameof(key));
        }
        return new FileKeyRecordProtector((byte[])key.Clone());
    }

    public string Protect(string plainText)
    {
        var plain = Encoding.UTF8.GetBytes(plainText ?? "");
        var output = new byte[NONCE + TAG + plain.Length];
        var nonce = output.AsSpan(0, NONCE);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TAG);
        aes.Encrypt(nonce, plain, output.AsSpan(NONCE + TAG), output.AsSpan(NONCE, TAG));
        return PREFIX + Convert.ToBase64String(output);
    }

    public string? Unprotect(string storedText)
    {
        if (string.IsNullOrEmpty(storedText))
        {
            return storedText;
        }
        if (!storedText.StartsWith(PREFIX, StringComparison.Ordinal))
        {
            return storedText;
        }
        try
        {
            var input = Convert.FromBase64String(storedText[PREFIX.Length..]);
            if (input.Length < NONCE + TAG)
            {
                return null;
            }
            var plain = new byte[input.Length - NONCE - TAG];
            using var aes = new AesGcm(_key, TAG);
            aes.Decrypt(input.AsSpan(0, NONCE), input.AsSpan(NONCE + TAG), input.AsSpan(NONCE, TAG), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }
}
