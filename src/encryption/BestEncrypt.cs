using System.Text;

namespace Encryption;

/// <summary>
/// The combined cipher: the AES text format (<see cref="AESEncrypt"/>), then the shift cipher
/// (<see cref="FastEncrypt"/>), then Base64 of the UTF-8 bytes of the result.
/// </summary>
/// <remarks>
/// A <c>Shift</c> that moves a Base64 character into U+D800..U+DFFF does not survive the UTF-8 step
/// (a lone surrogate is encoded as U+FFFD), so decryption then fails or gives a different text.
/// </remarks>
public static class BestEncrypt
{
    /// <summary>Encrypts with AES, shifts the Base64 text by <paramref name="Shift"/>, and Base64-encodes its UTF-8 bytes.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="plainText"/> or <paramref name="password"/> is null.</exception>
    /// <exception cref="ArgumentException">The salt is shorter than 8 bytes.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The IV is not 16 to 19 bytes long.</exception>
    /// <exception cref="OverflowException">A shifted character lies outside U+0000..U+FFFF.</exception>
    public static string Encrypt(string plainText, string password, string? salt, string? initialVector, int Shift)
    {
        string a = AESEncrypt.Encrypt(plainText, password, salt, initialVector);
        string b = FastEncrypt.EncryptString(a, Shift);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(b));
    }

    /// <summary>Reverses <see cref="Encrypt"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="EncodedText"/> or <paramref name="password"/> is null.</exception>
    /// <exception cref="FormatException"><paramref name="EncodedText"/>, or the unshifted text, is not Base64.</exception>
    /// <exception cref="ArgumentException">The salt is shorter than 8 bytes.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The IV is not 16 to 19 bytes long, or the padding check failed.</exception>
    /// <exception cref="OverflowException">A shifted character lies outside U+0000..U+FFFF.</exception>
    public static string Decrypt(string EncodedText, string password, string? salt, string? initialVector, int Shift)
    {
        ArgumentNullException.ThrowIfNull(EncodedText);
        ArgumentNullException.ThrowIfNull(password);
        string b = Encoding.UTF8.GetString(Convert.FromBase64String(EncodedText));
        string a = FastEncrypt.DecryptString(b, Shift);
        return AESEncrypt.Decrypt(a, password, salt, initialVector);
    }
}
