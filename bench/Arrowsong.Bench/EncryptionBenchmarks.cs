using BenchmarkDotNet.Attributes;
using Encryption;

namespace Arrowsong.Bench;

/// <summary>
/// One <see cref="AESEncrypt.Encrypt"/> + <see cref="AESEncrypt.Decrypt(string, string, string?, string?)"/>
/// round trip of a 40-character link: two key derivations (PBKDF2-HMAC-SHA1, 1000 iterations) and two
/// AES-256-CBC operations. bench/openssl_roundtrip.py times the same round trip through OpenSSL.
/// </summary>
/// <remarks>
/// The key material is benchmark-only with the shape of the shared link configuration (15, 20 and 16
/// ASCII letters and digits); the cost depends only on those lengths, and the real values stay in the
/// game's settings. The same inputs give the Base64 that the script prints and the tests hold.
/// </remarks>
[MemoryDiagnoser]
[ShortRunJob]
public class EncryptionBenchmarks
{
    private const string Password = "BenchPassword15";
    private const string Salt = "BenchSaltTwentyChars";
    private const string InitialVector = "BenchIVSixteen16";
    private const string Link = "https://arrowsong.example/community/join";

    /// <summary>Encrypt then decrypt the link; returns the decrypted text.</summary>
    [Benchmark]
    public string AesRoundTrip()
    {
        string cipherText = AESEncrypt.Encrypt(Link, Password, Salt, InitialVector);
        return AESEncrypt.Decrypt(cipherText, Password, Salt, InitialVector);
    }

    /// <summary>Encryption alone: one key derivation and one cipher.</summary>
    [Benchmark]
    public string AesEncrypt()
    {
        return AESEncrypt.Encrypt(Link, Password, Salt, InitialVector);
    }
}
