using System.Text;

namespace Encryption;

/// <summary>
/// The library's default salt and initialisation-vector texts: what <see cref="AESEncrypt"/> uses
/// when a call passes an empty or missing <c>salt</c> or <c>initialVector</c>.
/// </summary>
/// <remarks>
/// The defaults can be replaced once, with <see cref="Configure"/>, before the first encryption or
/// decryption; from then on they are fixed and only read, so any thread may use the ciphers.
/// The shipped default IV text is 25 characters long, which is not a valid IV length (16 to 19 bytes):
/// a call with an empty <c>initialVector</c> therefore fails with a
/// <see cref="System.Security.Cryptography.CryptographicException"/>, as the AES text format documents.
/// </remarks>
public static class AESDefaults
{
    /// <summary>The shipped default salt text: 28 ASCII letters and digits.</summary>
    public const string ShippedSalt = "N6s0QUTCM7BlcldXBTHBjdpGnijR";

    /// <summary>The shipped default IV text: 25 ASCII letters and digits (deliberately not a valid IV length).</summary>
    public const string ShippedInitialVector = "ZSkzUDYt2Ce4PIW9jQrCfFRTG";

    private static readonly Lock Gate = new();
    private static string _salt = ShippedSalt;
    private static string _initialVector = ShippedInitialVector;
    private static Snapshot? _inUse;

    /// <summary>The current default salt text.</summary>
    public static string Salt
    {
        get { lock (Gate) { return _salt; } }
    }

    /// <summary>The current default IV text.</summary>
    public static string InitialVector
    {
        get { lock (Gate) { return _initialVector; } }
    }

    /// <summary>Whether the defaults have been used (and are therefore fixed).</summary>
    public static bool IsFixed => Volatile.Read(ref _inUse) is not null;

    /// <summary>
    /// Replaces the default salt and IV texts. Allowed only before the first call of the ciphers.
    /// </summary>
    /// <exception cref="ArgumentNullException">A text is null.</exception>
    /// <exception cref="InvalidOperationException">The defaults are already in use.</exception>
    public static void Configure(string salt, string initialVector)
    {
        ArgumentNullException.ThrowIfNull(salt);
        ArgumentNullException.ThrowIfNull(initialVector);
        lock (Gate)
        {
            if (_inUse is not null)
            {
                throw new InvalidOperationException("The default salt and IV are already in use; configure them before the first encryption or decryption.");
            }

            _salt = salt;
            _initialVector = initialVector;
        }
    }

    /// <summary>The default bytes, fixed on first use.</summary>
    internal static Snapshot Current => Volatile.Read(ref _inUse) ?? Fix();

    private static Snapshot Fix()
    {
        lock (Gate)
        {
            _inUse ??= new Snapshot(Encoding.UTF8.GetBytes(_salt), Encoding.UTF8.GetBytes(_initialVector));
            return _inUse;
        }
    }

    /// <summary>The UTF-8 bytes of the default texts. Never handed out of the library; only read.</summary>
    internal sealed class Snapshot(byte[] saltBytes, byte[] initVectorBytes)
    {
        internal byte[] SaltBytes { get; } = saltBytes;

        internal byte[] InitVectorBytes { get; } = initVectorBytes;
    }
}
