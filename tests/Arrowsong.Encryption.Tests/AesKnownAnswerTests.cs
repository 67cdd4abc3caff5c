/*
 * Checks AESEncrypt from the inside out: key derivation alone, the CBC step with a raw key, then
 * the text calls that chain both. Expected values come from published vectors, one OpenSSL result,
 * or the ReferencePbkdf2Sha1 and ReferenceCbcEncrypt helpers in TestSupport. The reference PBKDF2
 * is held to the same RFC table as the library, so tests with other inputs can lean on it. The
 * tests share only constants and can run in any order.
 */
using System.Security.Cryptography;
using System.Text;
using Encryption;
using static Arrowsong.Encryption.Tests.TestSupport;

namespace Arrowsong.Encryption.Tests;

/// <summary>Known answers from the standards, through the library's own calls.</summary>
public class AesKnownAnswerTests
{
    // Benchmark-only inputs shared with bench/openssl_roundtrip.py and bench/Arrowsong.Bench/EncryptionBenchmarks.cs.
    private const string BenchPassword = "BenchPassword15";
    private const string BenchSalt = "BenchSaltTwentyChars";
    private const string BenchIv = "BenchIVSixteen16";
    /// <summary>
    /// 40 ASCII bytes, which PKCS#7 pads to 48, so the Base64 text below has 64 characters and no
    /// "=". That text holds only for this link with the password, salt and IV above; a change to
    /// one of the four means computing it again.
    /// </summary>
    private const string BenchLink = "https://arrowsong.example/community/join";

    // Computed by bench/openssl_roundtrip.py through OpenSSL (Python cryptography: PBKDF2HMAC + AES-CBC).
    private const string OpenSslBase64 = "QFutD5M2nxFe7d+l2iQus4DudTw5X0O9M4cIL0QgFlnG4OTTC/SJHJ/wINR5Zx6W";

    // NIST SP 800-38A, F.2.5 CBC-AES256.Encrypt.
    private const string NistKey = "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4";
    private const string NistIv = "000102030405060708090a0b0c0d0e0f";
    /// <summary>
    /// Blanks separate the four 16-byte blocks, so Hex has to skip them to yield 64 bytes.
    /// </summary>
    private const string NistPlain = "6bc1bee22e409f96e93d7e117393172a ae2d8a571e03ac9c9eb76fac45af8e51 30c81c46a35ce411e5fbc1191a0a52ef f69f2445df4f9b17ad2b417be66c3710";
    private const string NistCipher = "f58c4c04d6e5f1ba779eabfb5f7bfbd6 9cfc4e967edb808d679f777bc6702c7d 39f23369a9d9bacfa530e26304231461 b2eb05e2c39be9fcda6c19078c6a9d1b";

    /// <summary>
    /// The length of the expected hex sets how many bytes are derived. 40 digits ask for 20 bytes,
    /// one SHA-1 output; 50 digits ask for 25, which needs a second PBKDF2 block; 32 digits ask for
    /// 16, a shortened first block. The last row catches code that stops at a zero byte.
    /// </summary>
    public static TheoryData<string, string, int, string> Rfc6070 => new()
    {
        { "password", "salt", 1, "0c0420aeb2698345cf5eac70bf2d83c965ad8ee6" },
        { "password", "salt", 2, "ea600e44311f192490414fa62d3027f05da0c066" },
        { "password", "salt", 4096, "4b26e5f19ecd8cad1b1bff6b7839d8b12183b633" },
        { "passwordPASSWORDpassword", "saltSALTsaltSALTsaltSALTsaltSALTsalt", 4096, "3dd9f6e373395ee4ea7f7ca2e34d7c5ec6114032301f108abc" },
        { "pass\0word", "sa\0lt", 4096, "56fa6aa75548099dcc37d7f03425e0c3" },
    };

    [Theory]
    [MemberData(nameof(Rfc6070))]
    public void PBKDF2_helper_matches_RFC_6070(string password, string salt, int iterations, string expectedHex)
    {
        byte[] expected = Hex(expectedHex);
        var derived = new byte[expected.Length];
        AESEncrypt.Pbkdf2Sha1(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(salt), iterations, derived);
        Assert.Equal(expected, derived);
    }

    [Theory]
    [MemberData(nameof(Rfc6070))]
    public void Reference_PBKDF2_matches_RFC_6070(string password, string salt, int iterations, string expectedHex)
    {
        // The test's own PBKDF2 is trusted below only because it meets the RFC as well.
        Assert.Equal(Hex(expectedHex), ReferencePbkdf2Sha1(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(salt), iterations, expectedHex.Length / 2));
    }

    [Fact]
    public void Library_key_is_PBKDF2_SHA1_with_1000_iterations_and_32_bytes()
    {
        // The buffer length is the requested key length. 32 bytes exceed one SHA-1 output, so 20
        // bytes come from the first PBKDF2 block and 12 from the second.
        var key = new byte[32];
        AESEncrypt.DeriveKey("passwordPASSWORDpassword", Encoding.UTF8.GetBytes("saltSALTsaltSALTsaltSALTsaltSALTsalt"), key);
        Assert.Equal(ReferencePbkdf2Sha1(Encoding.UTF8.GetBytes("passwordPASSWORDpassword"), Encoding.UTF8.GetBytes("saltSALTsaltSALTsaltSALTsaltSALTsalt"), 1000, 32), key);
    }

    [Fact]
    public void Cipher_step_matches_NIST_CBC_AES_256()
    {
        byte[] cipher = AESEncrypt.EncryptCbc(Hex(NistKey), Hex(NistIv), Hex(NistPlain));

        // PKCS#7 adds a whole block of 0x10 after the four NIST blocks; the four blocks are the standard's.
        Assert.Equal(80, cipher.Length);
        Assert.Equal(Hex(NistCipher), cipher[..64]);
        Assert.Equal(ReferenceCbcEncrypt(Hex(NistKey), Hex(NistIv), Hex(NistPlain)), cipher);
    }

    [Fact]
    public void Decryption_step_matches_NIST_CBC_AES_256()
    {
        // The NIST ciphertext carries no padding, which DecryptCbc needs to find at the end.
        // Encrypting nothing gives one padding block, and taking the last NIST block, bytes 48 to
        // 63, as its IV chains it as CBC would: 64 + 16 = 80 bytes.
        byte[] cipher = [.. Hex(NistCipher), .. ReferenceCbcEncrypt(Hex(NistKey), Hex(NistCipher)[48..64], Array.Empty<byte>())];
        Assert.Equal(Hex(NistPlain), AESEncrypt.DecryptCbc(Hex(NistKey), Hex(NistIv), cipher));
    }

    [Fact]
    public void Cipher_step_uses_only_the_first_16_IV_bytes()
    {
        byte[] iv19 = [.. Hex(NistIv), 0xAA, 0xBB, 0xCC];
        Assert.Equal(Hex(NistCipher), AESEncrypt.EncryptCbc(Hex(NistKey), iv19, Hex(NistPlain))[..64]);
    }

    [Fact]
    public void Encrypt_matches_an_independent_PBKDF2_and_CBC()
    {
        const string plain = "https://example.org/some/link?id=42";
        const string password = "vYrG0B7uAq3XkPz";
        const string salt = "2hK9mZ7QxR4tW8bN1cVd";
        const string iv = "p3Lm8XwQ2zR7tY5u";

        byte[] key = ReferencePbkdf2Sha1(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(salt), 1000, 32);
        byte[] expected = ReferenceCbcEncrypt(key, Encoding.UTF8.GetBytes(iv), Encoding.UTF8.GetBytes(plain));

        Assert.Equal(expected, AESEncrypt.EncryptToBytes(plain, password, salt, iv));
        Assert.Equal(Convert.ToBase64String(expected), AESEncrypt.Encrypt(plain, password, salt, iv));
        Assert.Equal(plain, AESEncrypt.Decrypt(Convert.ToBase64String(expected), password, salt, iv));
    }

    [Fact]
    public void Encrypt_matches_OpenSSL()
    {
        Assert.Equal(OpenSslBase64, AESEncrypt.Encrypt(BenchLink, BenchPassword, BenchSalt, BenchIv));
        Assert.Equal(BenchLink, AESEncrypt.Decrypt(OpenSslBase64, BenchPassword, BenchSalt, BenchIv));
    }

    [Fact]
    public void Non_ASCII_texts_are_UTF8_encoded()
    {
        const string plain = "Mũi tên 🎵 ca";
        const string password = "mật khẩu";
        const string salt = "muối-ßalt";
        const string iv = "vecteur-é-16bytes"; // 17 characters, 18 UTF-8 bytes: the first 16 bytes are used

        byte[] key = ReferencePbkdf2Sha1(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(salt), 1000, 32);
        // The cut is made on bytes: "vecteur-é-16byt" is 15 characters but 16 bytes. Cutting at 16
        // characters would give 17 bytes.
        byte[] expected = ReferenceCbcEncrypt(key, Encoding.UTF8.GetBytes(iv)[..16], Encoding.UTF8.GetBytes(plain));
        Assert.Equal(expected, AESEncrypt.EncryptToBytes(plain, password, salt, iv));
        Assert.Equal(plain, AESEncrypt.Decrypt(Convert.ToBase64String(expected), password, salt, iv));
    }

    [Fact]
    public void Wrong_password_fails_the_padding_check()
    {
        string cipher = AESEncrypt.Encrypt(BenchLink, BenchPassword, BenchSalt, BenchIv);
        // A wrong key turns the last block into noise, which still ends in valid padding about
        // once in 256 tries. The inputs are fixed, so the outcome is too, but other values here
        // could hit such a case.
        Assert.Throws<CryptographicException>(() => AESEncrypt.Decrypt(cipher, "BenchPassword16", BenchSalt, BenchIv));
    }
}
