/*
 * Pins down how AESEncrypt turns text or bytes into ciphertext and back, and where it refuses. The
 * tests call its static methods with one fixed password, salt and IV and change a single part at a
 * time, so a failure points to that part. They cover lengths and padding, what is tolerated in the
 * Base64 text, the limits of salt and IV with their defaults from AESDefaults, and the kind of
 * exception for each bad input. The defaults are shared by the whole process and become fixed on
 * first use, so no test here may count on changing them.
 */
using System.Security.Cryptography;
using System.Text;
using Encryption;

namespace Arrowsong.Encryption.Tests;

/// <summary>The edge cases of the AES text format.</summary>
public class AesEdgeCaseTests
{
    private const string Password = "Tq8vW2mYpL4zX9a";
    private const string Salt = "c7Hn2Kq9Wm4Rt6Yb1Zx3";
    /// <summary>
    /// Exactly 16 ASCII characters, so 16 bytes, the shortest IV that is accepted. The tests on IV
    /// length build on this value.
    /// </summary>
    private const string Iv = "Fj5Lp8Qs2Vw4Xy7A";

    [Fact]
    public void Empty_text_gives_24_characters_ending_in_padding()
    {
        string encrypted = AESEncrypt.Encrypt(string.Empty, Password, Salt, Iv);
        Assert.Equal(24, encrypted.Length);
        Assert.EndsWith("==", encrypted, StringComparison.Ordinal);
        Assert.Equal(16, AESEncrypt.EncryptToBytes(string.Empty, Password, Salt, Iv).Length);
        Assert.Equal(string.Empty, AESEncrypt.Decrypt(encrypted, Password, Salt, Iv));
    }

    /// <summary>
    /// Padding adds between 1 and 16 bytes, never none. So 15 plain bytes give 16, but 16 give 16 *
    /// (16 / 16 + 1) = 32: a text that fills its last block gets another whole block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(100)]
    public void Ciphertext_length_is_the_next_whole_block(int plainBytes)
    {
        byte[] cipher = AESEncrypt.EncryptToBytes(new byte[plainBytes], Password, Salt, Iv);
        Assert.Equal(16 * ((plainBytes / 16) + 1), cipher.Length);
    }

    /// <summary>
    /// The last row has NUL characters at the start and in the middle, which survive; only those at
    /// the end are lost, as Trailing_NULs_are_lost_on_text_decryption shows.
    /// </summary>
    [Theory]
    [InlineData("testing")]
    [InlineData("https://example.org/x")]
    [InlineData("line one\nline two\r\n")]
    [InlineData("Đàn gõ 🎵 ∑")]
    [InlineData("\0inside\0text")]
    public void Round_trip(string text)
    {
        string encrypted = AESEncrypt.Encrypt(text, Password, Salt, Iv);
        Assert.Equal(text, AESEncrypt.Decrypt(encrypted, Password, Salt, Iv));
    }

    /// <summary>
    /// Nothing random goes into the result. Comparing ciphertexts for equality, as many tests do,
    /// depends on this.
    /// </summary>
    [Fact]
    public void Same_inputs_give_the_same_result()
    {
        Assert.Equal(AESEncrypt.Encrypt("same", Password, Salt, Iv), AESEncrypt.Encrypt("same", Password, Salt, Iv));
    }

    [Fact]
    public void Text_and_bytes_overloads_agree()
    {
        const string text = "https://example.org/x";
        byte[] fromText = AESEncrypt.EncryptToBytes(text, Password, Salt, Iv);
        Assert.Equal(fromText, AESEncrypt.EncryptToBytes(Encoding.UTF8.GetBytes(text), Password, Salt, Iv));
        Assert.Equal(Convert.ToBase64String(fromText), AESEncrypt.Encrypt(text, Password, Salt, Iv));
        Assert.Equal(text, AESEncrypt.Decrypt(fromText, Password, Salt, Iv));
    }

    /// <summary>
    /// A text that really ends in NUL characters cannot be restored through the string overload. A
    /// caller that needs them has to decode the Base64 and pass the bytes.
    /// </summary>
    [Fact]
    public void Trailing_NULs_are_lost_on_text_decryption()
    {
        string encrypted = AESEncrypt.Encrypt("text\0\0", Password, Salt, Iv);
        Assert.Equal("text", AESEncrypt.Decrypt(encrypted, Password, Salt, Iv));

        // Only the text overload trims; the bytes overload returns the plain bytes as they are.
        Assert.Equal("text\0\0", AESEncrypt.Decrypt(Convert.FromBase64String(encrypted), Password, Salt, Iv));
    }

    [Fact]
    public void Blanks_stand_for_plus_signs()
    {
        // Find a text whose encryption contains "+", as a URL-form-decoded Base64 text would have lost it.
        string encrypted = Enumerable.Range(0, 200)
            .Select(i => AESEncrypt.Encrypt("link " + i, Password, Salt, Iv))
            .First(e => e.Contains('+', StringComparison.Ordinal));
        // First throws if none of the 200 texts encrypts to something with a "+", so the test
        // cannot pass without having replaced anything.
        string plain = AESEncrypt.Decrypt(encrypted, Password, Salt, Iv);
        Assert.Equal(plain, AESEncrypt.Decrypt(encrypted.Replace('+', ' '), Password, Salt, Iv));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\t")]
    public void Trailing_line_break_is_skipped(string suffix)
    {
        string encrypted = AESEncrypt.Encrypt("https://example.org/x", Password, Salt, Iv);
        Assert.Equal("https://example.org/x", AESEncrypt.Decrypt(encrypted + suffix, Password, Salt, Iv));
    }

    [Fact]
    public void Line_breaks_inside_the_Base64_are_skipped()
    {
        // 42 bytes of text become 48 bytes of ciphertext and so 64 Base64 characters, which puts
        // the cuts at 20 and 40 well inside.
        string encrypted = AESEncrypt.Encrypt("a text long enough for two lines of Base64", Password, Salt, Iv);
        string wrapped = encrypted[..20] + "\r\n" + encrypted[20..40] + "\n\t" + encrypted[40..];
        Assert.Equal("a text long enough for two lines of Base64", AESEncrypt.Decrypt(wrapped, Password, Salt, Iv));
    }

    /// <summary>
    /// The first row has a character outside the Base64 alphabet, the second is one character short
    /// of a group of four, and the third has "=" in front of a data character.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    [InlineData("ab=c")]
    public void Text_that_is_not_Base64_is_a_format_error(string cipherText)
    {
        Assert.Throws<FormatException>(() => AESEncrypt.Decrypt(cipherText, Password, Salt, Iv));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(20)]
    [InlineData(1)]
    public void IV_of_wrong_length_is_a_cryptographic_error(int length)
    {
        string iv = new('v', length);
        Assert.Throws<CryptographicException>(() => AESEncrypt.Encrypt("x", Password, Salt, iv));
        // The inner call uses the valid IV, so the exception can only come from Decrypt.
        Assert.Throws<CryptographicException>(() => AESEncrypt.Decrypt(AESEncrypt.Encrypt("x", Password, Salt, Iv), Password, Salt, iv));
    }

    /// <summary>
    /// Anything after the 16th character is ignored: the result equals that of the plain Iv, and
    /// decryption works with a different tail. With 15 or 20 characters the IV is refused instead.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    public void IV_of_16_to_19_characters_uses_the_first_16(int length)
    {
        string iv = Iv + new string('Z', length - 16);
        string encrypted = AESEncrypt.Encrypt("https://example.org/x", Password, Salt, iv);
        Assert.Equal(AESEncrypt.Encrypt("https://example.org/x", Password, Salt, Iv), encrypted);
        Assert.Equal("https://example.org/x", AESEncrypt.Decrypt(encrypted, Password, Salt, Iv + "abc"));
    }

    /// <summary>
    /// "é" takes two bytes in UTF-8. One of them and 14 letters make 2 + 14 = 16 bytes; four of
    /// them and 12 letters make 8 + 12 = 20, which is over the limit of 19.
    /// </summary>
    [Fact]
    public void IV_length_counts_UTF8_bytes()
    {
        // 15 characters but 16 UTF-8 bytes: valid. 16 characters and 20 bytes: invalid.
        Assert.Equal(24, AESEncrypt.Encrypt(string.Empty, Password, Salt, "é" + new string('v', 14)).Length);
        Assert.Throws<CryptographicException>(() => AESEncrypt.Encrypt(string.Empty, Password, Salt, "éééé" + new string('v', 12)));
    }

    [Fact]
    public void Different_IV_gives_different_ciphertext()
    {
        Assert.NotEqual(AESEncrypt.Encrypt("x", Password, Salt, Iv), AESEncrypt.Encrypt("x", Password, Salt, "0000000000000000"));
    }

    /// <summary>
    /// Empty, null and omitted all lead to the default, whose 25 characters are more than the 19
    /// allowed. In effect the caller must supply an IV, unlike the salt, whose default is usable.
    /// </summary>
    [Fact]
    public void Empty_or_missing_IV_selects_the_default_which_is_not_a_valid_length()
    {
        Assert.Equal(25, AESDefaults.InitialVector.Length);
        Assert.Throws<CryptographicException>(() => AESEncrypt.Encrypt("x", Password, Salt, string.Empty));
        Assert.Throws<CryptographicException>(() => AESEncrypt.Encrypt("x", Password, Salt, null));
        Assert.Throws<CryptographicException>(() => AESEncrypt.Encrypt("x", Password, Salt));
    }

    [Fact]
    public void Salt_of_seven_characters_fails_in_the_key_derivation()
    {
        var e = Assert.Throws<ArgumentException>(() => AESEncrypt.Encrypt("x", Password, "1234567", Iv));
        Assert.Equal("salt", e.ParamName);
        // The ciphertext is well-formed Base64, so decoding succeeds and the salt is what fails.
        Assert.Throws<ArgumentException>(() => AESEncrypt.Decrypt("AAAAAAAAAAAAAAAAAAAAAA==", Password, "1234567", Iv));
        Assert.Throws<ArgumentException>(() => AESEncrypt.EncryptToBytes(new byte[1], Password, "1234567", Iv));
    }

    [Fact]
    public void Salt_is_checked_before_the_IV()
    {
        // Key derivation (step 3) comes before the cipher (step 4): a short salt wins over a bad IV.
        Assert.Throws<ArgumentException>(() => AESEncrypt.Encrypt("x", Password, "1234567", "short"));
    }

    [Fact]
    public void Salt_of_eight_bytes_works()
    {
        Assert.Equal("x", AESEncrypt.Decrypt(AESEncrypt.Encrypt("x", Password, "12345678", Iv), Password, "12345678", Iv));
        // Four characters, eight UTF-8 bytes.
        Assert.Equal("x", AESEncrypt.Decrypt(AESEncrypt.Encrypt("x", Password, "éééé", Iv), Password, "éééé", Iv));
    }

    /// <summary>
    /// The explicit default, an empty salt and null must all give the same ciphertext, and text
    /// made with one of them can be decrypted with another.
    /// </summary>
    [Fact]
    public void Empty_or_missing_salt_selects_the_default_salt()
    {
        Assert.Equal(28, AESDefaults.Salt.Length);
        string withDefault = AESEncrypt.Encrypt("x", Password, AESDefaults.Salt, Iv);
        Assert.Equal(withDefault, AESEncrypt.Encrypt("x", Password, string.Empty, Iv));
        Assert.Equal(withDefault, AESEncrypt.Encrypt("x", Password, null, Iv));
        Assert.Equal("x", AESEncrypt.Decrypt(withDefault, Password, string.Empty, Iv));
    }

    [Fact]
    public void Shipped_defaults_are_letters_and_digits()
    {
        Assert.Equal(28, AESDefaults.ShippedSalt.Length);
        Assert.Equal(25, AESDefaults.ShippedInitialVector.Length);
        Assert.All(AESDefaults.ShippedSalt + AESDefaults.ShippedInitialVector, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
    }

    [Fact]
    public void Defaults_cannot_change_after_first_use()
    {
        // The null salt makes this call use the defaults, which fixes them. The test therefore
        // does not depend on another test having run before it.
        AESEncrypt.Encrypt("x", Password, null, Iv);
        Assert.True(AESDefaults.IsFixed);
        Assert.Throws<InvalidOperationException>(() => AESDefaults.Configure("abcdefghabcdefgh", "abcdefghabcdefgh"));
    }

    /// <summary>
    /// An empty password is a valid key input; only null is refused, as
    /// Missing_arguments_are_errors shows.
    /// </summary>
    [Fact]
    public void Empty_password_is_allowed()
    {
        Assert.Equal("x", AESEncrypt.Decrypt(AESEncrypt.Encrypt("x", string.Empty, Salt, Iv), string.Empty, Salt, Iv));
    }

    [Fact]
    public void Long_password_works()
    {
        string password = new('p', 5000);
        Assert.Equal("x", AESEncrypt.Decrypt(AESEncrypt.Encrypt("x", password, Salt, Iv), password, Salt, Iv));
        // The two passwords differ only in the character after the 5000th, so equal results would
        // mean that long passwords are cut off.
        Assert.NotEqual(AESEncrypt.Encrypt("x", password, Salt, Iv), AESEncrypt.Encrypt("x", password + "q", Salt, Iv));
    }

    /// <summary>
    /// The casts choose between the string and the byte overloads, since a bare null would fit
    /// both. In the last call "AAAA" is valid Base64, so the null password is the only thing wrong.
    /// </summary>
    [Fact]
    public void Missing_arguments_are_errors()
    {
        Assert.Throws<ArgumentNullException>(() => AESEncrypt.Encrypt(null!, Password, Salt, Iv));
        Assert.Throws<ArgumentNullException>(() => AESEncrypt.Encrypt("x", null!, Salt, Iv));
        Assert.Throws<ArgumentNullException>(() => AESEncrypt.EncryptToBytes((string)null!, Password, Salt, Iv));
        Assert.Throws<ArgumentNullException>(() => AESEncrypt.EncryptToBytes((byte[])null!, Password, Salt, Iv));
        Assert.Throws<ArgumentNullException>(() => AESEncrypt.Decrypt((string)null!, Password, Salt, Iv));
        Assert.Throws<ArgumentNullException>(() => AESEncrypt.Decrypt((byte[])null!, Password, Salt, Iv));
        Assert.Throws<ArgumentNullException>(() => AESEncrypt.Decrypt("AAAA", null!, Salt, Iv));
    }

    /// <summary>
    /// Each row changes one final character, of the password or of the salt. A wrong key can by
    /// chance leave padding that looks valid, but these inputs are fixed, so the outcome is the
    /// same on each run.
    /// </summary>
    [Theory]
    [InlineData("Tq8vW2mYpL4zX9b", Salt, Iv)]
    [InlineData(Password, "c7Wt9Rv5Um3Ly9Ue9Ht3", Iv)]
    public void Wrong_key_material_fails_the_padding_check(string password, string salt, string iv)
    {
        string encrypted = AESEncrypt.Encrypt("https://example.org/x", Password, Salt, Iv);
        // Said as what it means to the reader of a log, not as "Padding is invalid and cannot be removed".
        var error = Assert.Throws<CryptographicException>(() => AESEncrypt.Decrypt(encrypted, password, salt, iv));
        Assert.Equal("the text does not decrypt: a wrong key or a damaged text", error.Message);
    }

    /// <summary>
    /// Ciphertext comes in whole blocks of 16 bytes and has at least one, even for empty text. So
    /// 15 bytes and no bytes at all are both refused.
    /// </summary>
    [Fact]
    public void Damaged_data_fails()
    {
        Assert.Throws<CryptographicException>(() => AESEncrypt.Decrypt(new byte[15], Password, Salt, Iv));
        Assert.Throws<CryptographicException>(() => AESEncrypt.Decrypt(Array.Empty<byte>(), Password, Salt, Iv));
    }

    [Fact]
    public void Calls_from_many_threads_agree()
    {
        string expected = AESEncrypt.Encrypt("https://example.org/x", Password, Salt, Iv);
        var results = new string[32];
        // Each iteration writes only to its own element, so the array needs no lock. Joining the
        // decrypted and the encrypted text lets one comparison cover both directions.
        Parallel.For(0, results.Length, i => results[i] = AESEncrypt.Decrypt(AESEncrypt.Encrypt("https://example.org/x", Password, Salt, Iv), Password, Salt, Iv) + "|" + AESEncrypt.Encrypt("https://example.org/x", Password, Salt, Iv));
        Assert.All(results, r => Assert.Equal("https://example.org/x|" + expected, r));
    }
}
