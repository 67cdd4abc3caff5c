using System.Security.Cryptography;
using System.Text;

namespace Encryption;

/// <summary>
/// The AES text format: PBKDF2-HMAC-SHA1 (1000 iterations, 32-byte key) from a password and a salt,
/// AES-256-CBC with PKCS#7 padding under a text IV, Base64 of the ciphertext.
/// </summary>
/// <remarks>
/// Stateless: every call derives its key afresh and nothing is cached. Nothing is caught: every failure
/// reaches the caller. Safe to call from any thread.
/// </remarks>
public static class AESEncrypt
{
    /// <summary>PBKDF2 iteration count of the format.</summary>
    internal const int Iterations = 1000;

    /// <summary>Key length in bytes (AES-256).</summary>
    internal const int KeyBytes = 32;

    /// <summary>The shortest salt the key derivation accepts, in bytes.</summary>
    internal const int MinimumSaltBytes = 8;

    /// <summary>AES block size in bytes: the IV bytes actually used.</summary>
    internal const int BlockBytes = 16;

    /// <summary>The longest IV accepted, in bytes; bytes past the first 16 are ignored.</summary>
    internal const int MaximumInitVectorBytes = 19;

    // Above this many bytes, temporary buffers come from the heap instead of the stack.
    private const int StackLimit = 256;

    /// <summary>Encrypts a text into the AES text format (Base64).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="plainText"/> or <paramref name="password"/> is null.</exception>
    /// <exception cref="ArgumentException">The salt is shorter than 8 bytes.</exception>
    /// <exception cref="CryptographicException">The IV is not 16 to 19 bytes long.</exception>
    public static string Encrypt(string plainText, string password, string? salt = null, string? initialVector = null)
    {
        return Convert.ToBase64String(EncryptToBytes(plainText, password, salt, initialVector));
    }

    /// <summary>Encrypts a text (as UTF-8) and returns the ciphertext bytes.</summary>
    /// <inheritdoc cref="Encrypt(string, string, string?, string?)" path="/exception"/>
    public static byte[] EncryptToBytes(string plainText, string password, string? salt = null, string? initialVector = null)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(password);
        return EncryptToBytes(Encoding.UTF8.GetBytes(plainText), password, salt, initialVector);
    }

    /// <summary>Encrypts bytes and returns the ciphertext bytes.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="plainTextBytes"/> or <paramref name="password"/> is null.</exception>
    /// <exception cref="ArgumentException">The salt is shorter than 8 bytes.</exception>
    /// <exception cref="CryptographicException">The IV is not 16 to 19 bytes long.</exception>
    public static byte[] EncryptToBytes(byte[] plainTextBytes, string password, string? salt = null, string? initialVector = null)
    {
        ArgumentNullException.ThrowIfNull(plainTextBytes);
        ArgumentNullException.ThrowIfNull(password);
        return Cipher(plainTextBytes, password, salt, initialVector, encrypt: true);
    }

    /// <summary>
    /// Decrypts a text in the AES text format. Blanks are read as "+", tabs and line breaks are skipped,
    /// and trailing U+0000 characters are removed from the result.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="cipherText"/> or <paramref name="password"/> is null.</exception>
    /// <exception cref="FormatException"><paramref name="cipherText"/> is not Base64.</exception>
    /// <exception cref="ArgumentException">The salt is shorter than 8 bytes.</exception>
    /// <exception cref="CryptographicException">The IV is not 16 to 19 bytes long, or the padding check failed (wrong password or salt, or damaged data). A wrong IV garbles only the first 16 bytes of the plain text, so it fails the check only for a text shorter than 16 bytes; otherwise the result comes back with its first block garbled.</exception>
    public static string Decrypt(string cipherText, string password, string? salt = null, string? initialVector = null)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        ArgumentNullException.ThrowIfNull(password);
        byte[] cipherTextBytes = Convert.FromBase64String(cipherText.Replace(' ', '+'));
        return Decrypt(cipherTextBytes, password, salt, initialVector).TrimEnd('\0');
    }

    /// <summary>Decrypts ciphertext bytes and decodes the plain bytes as UTF-8.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="cipherTextBytes"/> or <paramref name="password"/> is null.</exception>
    /// <exception cref="ArgumentException">The salt is shorter than 8 bytes.</exception>
    /// <exception cref="CryptographicException">The IV is not 16 to 19 bytes long, or the padding check failed.</exception>
    public static string Decrypt(byte[] cipherTextBytes, string password, string? salt = null, string? initialVector = null)
    {
        ArgumentNullException.ThrowIfNull(cipherTextBytes);
        ArgumentNullException.ThrowIfNull(password);
        return Encoding.UTF8.GetString(Cipher(cipherTextBytes, password, salt, initialVector, encrypt: false));
    }

    /// <summary>Steps 1 to 4 in either direction; the derived key never outlives the call.</summary>
    private static byte[] Cipher(byte[] data, string password, string? salt, string? initialVector, bool encrypt)
    {
        byte[] iv = InitVectorBytesFor(initialVector);
        byte[] saltBytes = SaltBytesFor(salt);
        Span<byte> key = stackalloc byte[KeyBytes];
        try
        {
            DeriveKey(password, saltBytes, key);
            return encrypt ? EncryptCbc(key, iv, data) : DecryptCbc(key, iv, data);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>Step 1: the IV bytes of a call (the default when the text is empty or missing).</summary>
    internal static byte[] InitVectorBytesFor(string? initialVector)
    {
        return string.IsNullOrEmpty(initialVector) ? AESDefaults.Current.InitVectorBytes : Encoding.UTF8.GetBytes(initialVector);
    }

    /// <summary>Step 2: the salt bytes of a call (the default when the text is empty or missing).</summary>
    internal static byte[] SaltBytesFor(string? salt)
    {
        return string.IsNullOrEmpty(salt) ? AESDefaults.Current.SaltBytes : Encoding.UTF8.GetBytes(salt);
    }

    /// <summary>Step 3: the format's key, PBKDF2-HMAC-SHA1 of the UTF-8 password, 1000 iterations, 32 bytes.</summary>
    /// <exception cref="ArgumentException">The salt is shorter than 8 bytes.</exception>
    internal static void DeriveKey(string password, ReadOnlySpan<byte> salt, Span<byte> key)
    {
        if (salt.Length < MinimumSaltBytes)
        {
            // The one-shot PBKDF2 accepts any salt; the format requires at least 8 bytes.
            throw new ArgumentException("The salt must be at least 8 bytes long.", nameof(salt));
        }

        if (key.Length != KeyBytes)
        {
            throw new ArgumentException("The key buffer must be 32 bytes long.", nameof(key));
        }

        int maxBytes = Encoding.UTF8.GetMaxByteCount(password.Length);
        byte[]? rented = maxBytes > StackLimit ? new byte[maxBytes] : null;
        Span<byte> buffer = rented ?? stackalloc byte[StackLimit];
        int length = Encoding.UTF8.GetBytes(password, buffer);
        try
        {
            Pbkdf2Sha1(buffer[..length], salt, Iterations, key);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(buffer[..length]);
        }
    }

    /// <summary>Plain PBKDF2-HMAC-SHA1 (RFC 2898), any salt, iteration count and output length.</summary>
    internal static void Pbkdf2Sha1(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int iterations, Span<byte> destination)
    {
        // SHA-1 and 1000 iterations are weak by today's measure, but they are fixed by the AES text format
        // in which the server texts are stored; changing them would break every stored text.
        Rfc2898DeriveBytes.Pbkdf2(password, salt, destination, iterations, HashAlgorithmName.SHA1);
    }

    /// <summary>Step 4: AES-256-CBC with PKCS#7 padding under the first 16 of 16 to 19 IV bytes.</summary>
    /// <exception cref="CryptographicException">The IV is not 16 to 19 bytes long.</exception>
    internal static byte[] EncryptCbc(ReadOnlySpan<byte> key, ReadOnlySpan<byte> initVectorBytes, ReadOnlySpan<byte> plainBytes)
    {
        using Aes aes = AesUnder(key);
        return aes.EncryptCbc(plainBytes, UsableInitVector(initVectorBytes), PaddingMode.PKCS7);
    }

    /// <summary>Decryption step: AES-256-CBC, PKCS#7 padding removed.</summary>
    /// <exception cref="CryptographicException">The IV is not 16 to 19 bytes long, or the padding is invalid.</exception>
    internal static byte[] DecryptCbc(ReadOnlySpan<byte> key, ReadOnlySpan<byte> initVectorBytes, ReadOnlySpan<byte> cipherBytes)
    {
        using Aes aes = AesUnder(key);
        var initVector = UsableInitVector(initVectorBytes);
        try
        {
            return aes.DecryptCbc(cipherBytes, initVector, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            // "Padding is invalid and cannot be removed" is what a wrong key looks like from inside.
            throw new CryptographicException("the text does not decrypt: a wrong key or a damaged text", e);
        }
    }

    private static Aes AesUnder(ReadOnlySpan<byte> key)
    {
        Aes aes = Aes.Create();
        aes.SetKey(key);
        return aes;
    }

    private static ReadOnlySpan<byte> UsableInitVector(ReadOnlySpan<byte> initVectorBytes)
    {
        if (initVectorBytes.Length < BlockBytes || initVectorBytes.Length > MaximumInitVectorBytes)
        {
            throw new CryptographicException("Specified initialization vector (IV) does not match the block size for this algorithm: it must be 16 to 19 bytes long.");
        }

        return initVectorBytes[..BlockBytes];
    }
}
