using System.Text;
using Encryption;

namespace Arrowsong.Encryption.Tests;

/// <summary>The combined cipher.</summary>
public class BestEncryptTests
{
    // Shaped like the combined-cipher demo configuration: 18, 19 and 16 ASCII letters and digits.
    private const string Password = "Kd83mQv1Zr7Tx2Lp9W";
    private const string Salt = "n4Bc8Hq2Xs6Vm1Jt5Ry";
    private const string Iv = "Gw7Ek3Pz9Ua2Dn6F";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1000)]
    [InlineData(-43)] // "+" (U+002B) moves down to U+0000
    [InlineData(0xD7FF - 'z')] // "z" lands just below the surrogates
    [InlineData(0xE000 - '+')] // "+" lands just above them
    [InlineData(0xFFFF - 'z')] // "z" lands on U+FFFF
    public void Round_trip(int shift)
    {
        string encrypted = BestEncrypt.Encrypt("Your text to encrypt", Password, Salt, Iv, shift);
        Assert.Equal("Your text to encrypt", BestEncrypt.Decrypt(encrypted, Password, Salt, Iv, shift));
    }

    [Fact]
    public void Encrypt_is_Base64_of_the_shifted_AES_text()
    {
        string aes = AESEncrypt.Encrypt("Your text to encrypt", Password, Salt, Iv);
        string expected = Convert.ToBase64String(Encoding.UTF8.GetBytes(FastEncrypt.EncryptString(aes, 5)));
        Assert.Equal(expected, BestEncrypt.Encrypt("Your text to encrypt", Password, Salt, Iv, 5));
    }

    [Fact]
    public void Decrypt_turns_blanks_into_plus_signs()
    {
        // The AES text after the shift goes through AESEncrypt.Decrypt, which reads blanks as "+".
        string aes = Enumerable.Range(0, 200).Select(i => AESEncrypt.Encrypt("t" + i, Password, Salt, Iv)).First(a => a.Contains('+', StringComparison.Ordinal));
        string plain = AESEncrypt.Decrypt(aes, Password, Salt, Iv);
        string withBlanks = Convert.ToBase64String(Encoding.UTF8.GetBytes(FastEncrypt.EncryptString(aes.Replace('+', ' '), 3)));
        Assert.Equal(plain, BestEncrypt.Decrypt(withBlanks, Password, Salt, Iv, 3));
    }

    [Theory]
    [InlineData(0xD800 - '+')] // every Base64 character becomes a lone high surrogate
    [InlineData(0xDC00 - '+')] // every Base64 character becomes a lone low surrogate
    public void Shift_into_the_surrogates_does_not_survive(int shift)
    {
        string encrypted = BestEncrypt.Encrypt("Your text to encrypt", Password, Salt, Iv, shift);

        // Each lone surrogate became U+FFFD on the way to UTF-8; the shifted-back text is no longer Base64.
        Assert.All(Encoding.UTF8.GetString(Convert.FromBase64String(encrypted)), c => Assert.Equal('\uFFFD', c));
        Assert.Throws<FormatException>(() => BestEncrypt.Decrypt(encrypted, Password, Salt, Iv, shift));
    }

    [Fact]
    public void Shift_past_UFFFF_overflows()
    {
        Assert.Throws<OverflowException>(() => BestEncrypt.Encrypt("x", Password, Salt, Iv, 0xFFFF - '+' + 1));
    }

    [Fact]
    public void Invalid_Base64_is_a_format_error()
    {
        Assert.Throws<FormatException>(() => BestEncrypt.Decrypt("not base64!", Password, Salt, Iv, 1));
    }

    [Fact]
    public void Wrong_shift_fails()
    {
        string encrypted = BestEncrypt.Encrypt("Your text to encrypt", Password, Salt, Iv, 4);
        Assert.ThrowsAny<Exception>(() => BestEncrypt.Decrypt(encrypted, Password, Salt, Iv, 5));
    }

    [Fact]
    public void AES_failures_reach_the_caller()
    {
        Assert.Throws<ArgumentException>(() => BestEncrypt.Encrypt("x", Password, "short", Iv, 1));
        Assert.Throws<System.Security.Cryptography.CryptographicException>(() => BestEncrypt.Encrypt("x", Password, Salt, "short", 1));
        Assert.Throws<ArgumentNullException>(() => BestEncrypt.Encrypt(null!, Password, Salt, Iv, 1));
        Assert.Throws<ArgumentNullException>(() => BestEncrypt.Decrypt(null!, Password, Salt, Iv, 1));
    }
}
