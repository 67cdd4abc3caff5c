using System.Security.Cryptography;
using System.Text;

namespace Arrowsong.Platform.Crypto;

/// <summary>
/// A small AES package of the platform: a fresh random 16-byte vector per message, AES-256-CBC with
/// PKCS#7 padding under a fixed key, UTF-8 texts in, Base64 out. The key comes from a setting of its
/// own (32 bytes, given as Base64), never from code.
/// </summary>
public sealed class VectorCipher
{
    public const int VectorLength = 16;
    public const int KeyLength = 32;

    private readonly byte[] _key;

    public VectorCipher(string base64Key)
    {
        ArgumentNullException.ThrowIfNull(base64Key);
        byte[] key;
        try
        {
            key = Convert.FromBase64String(base64Key);
        }
        catch (FormatException e)
        {
            throw new ArgumentException("the vector cipher's key setting is not Base64", nameof(base64Key), e);
        }

        _key = key.Length == KeyLength ? key : throw new ArgumentException($"the vector cipher's key must be {KeyLength} bytes, the setting holds {key.Length}", nameof(base64Key));
    }

    /// <summary>A new vector from the system's cryptographic random source.</summary>
    public static byte[] NewVector() => RandomNumberGenerator.GetBytes(VectorLength);

    public string Encrypt(string text, byte[] vector)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), Checked(vector)));
    }

    public string Decrypt(string cipherText, byte[] vector)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        using var aes = Aes.Create();
        aes.Key = _key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(cipherText), Checked(vector)));
    }

    private static byte[] Checked(byte[] vector)
    {
        ArgumentNullException.ThrowIfNull(vector);
        return vector.Length == VectorLength ? vector : throw new ArgumentException($"a vector is {VectorLength} bytes, got {vector.Length}", nameof(vector));
    }
}
