using System.Security.Cryptography;

namespace Arrowsong.Encryption.Tests;

/// <summary>Independent primitive paths and file helpers for the tests.</summary>
internal static class TestSupport
{
    /// <summary>The repository root: the folder above the test output that holds Arrowsong.slnx.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Arrowsong.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("Arrowsong.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The shared link configuration shipped with the game.</summary>
    public static string ShippedLinkConfig => Path.Combine(RepositoryRoot, "src", "game", "content", "config", "link.json");

    /// <summary>
    /// Writes a whole file the way the game does (a temporary file beside it, then one rename), so
    /// that a test never leaves the code it checks a half-written file to read.
    /// </summary>
    public static void WriteFile(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
        }

        File.Move(temp, path, overwrite: true);
    }

    /// <inheritdoc cref="WriteFile(string, byte[])"/>
    public static void WriteFile(string path, string text) => WriteFile(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    /// <summary>
    /// PBKDF2-HMAC-SHA1 written out from RFC 8018 section 5.2 over the one-shot HMAC-SHA1: a primitive path
    /// separate from the library's (which calls Rfc2898DeriveBytes.Pbkdf2).
    /// </summary>
#pragma warning disable CA5350 // HMAC-SHA1 on purpose: this is the reference for the format's fixed PBKDF2-HMAC-SHA1.
    public static byte[] ReferencePbkdf2Sha1(byte[] password, byte[] salt, int iterations, int length)
    {
        var output = new byte[length];
        int blocks = (length + 19) / 20;
        for (int i = 1; i <= blocks; i++)
        {
            byte[] saltAndIndex = [.. salt, (byte)(i >> 24), (byte)(i >> 16), (byte)(i >> 8), (byte)i];
            byte[] u = HMACSHA1.HashData(password, saltAndIndex);
            byte[] t = (byte[])u.Clone();
            for (int j = 1; j < iterations; j++)
            {
                u = HMACSHA1.HashData(password, u);
                for (int k = 0; k < t.Length; k++)
                {
                    t[k] ^= u[k];
                }
            }

            int offset = (i - 1) * 20;
            Array.Copy(t, 0, output, offset, Math.Min(20, length - offset));
        }

        return output;
    }
#pragma warning restore CA5350

    /// <summary>AES-256-CBC with PKCS#7 padding built from single-block ECB: separate from the library's one-shot CBC.</summary>
    public static byte[] ReferenceCbcEncrypt(byte[] key, byte[] iv16, byte[] plain)
    {
        int pad = 16 - (plain.Length % 16);
        byte[] padded = [.. plain, .. Enumerable.Repeat((byte)pad, pad)];
        using var aes = Aes.Create();
        aes.Key = key;
        var output = new byte[padded.Length];
        byte[] previous = iv16;
        for (int offset = 0; offset < padded.Length; offset += 16)
        {
            var block = new byte[16];
            for (int k = 0; k < 16; k++)
            {
                block[k] = (byte)(padded[offset + k] ^ previous[k]);
            }

            previous = aes.EncryptEcb(block, PaddingMode.None);
            previous.CopyTo(output, offset);
        }

        return output;
    }

    /// <summary>A fresh temporary folder, removed on dispose.</summary>
    public sealed class TempDir : IDisposable
    {
        public TempDir()
        {
            Path = Directory.CreateTempSubdirectory("arrowsong-enc-tests-").FullName;
        }

        public string Path { get; }

        public string Write(string name, string text)
        {
            string file = System.IO.Path.Combine(Path, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            WriteFile(file, text);
            return file;
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
                // Best effort: a leftover temporary folder is harmless.
            }
        }
    }
}
