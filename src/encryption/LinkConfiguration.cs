using System.Globalization;
using System.Text.Json;

namespace Encryption;

/// <summary>
/// The shared link configuration: the password, salt and IV texts under which every server text
/// (the community link, the cross-promotion entries) is stored in the AES text format.
/// </summary>
/// <remarks>
/// A setting of the game: a JSON file shipped with the game (<c>content/config/link.json</c>), which a
/// file in the user's config folder may override field by field. The values are secrets:
/// <see cref="ToString"/> never prints them and no error message of this type contains them.
/// Callers must not log or show them either.
/// </remarks>
public sealed record LinkConfiguration
{
    /// <summary>Length of the password text.</summary>
    public const int PasswordLength = 15;

    /// <summary>Length of the salt text.</summary>
    public const int SaltLength = 20;

    /// <summary>Length of the IV text.</summary>
    public const int InitialVectorLength = 16;

    private const string PasswordKey = "password";
    private const string SaltKey = "salt";
    private const string InitialVectorKey = "iv";

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>Creates a configuration, checking every value's length and characters.</summary>
    /// <exception cref="LinkConfigurationException">A value is missing, of the wrong length, or not only ASCII letters and digits.</exception>
    public LinkConfiguration(string password, string salt, string initialVector)
    {
        Password = Checked(password, PasswordKey, PasswordLength, "link configuration");
        Salt = Checked(salt, SaltKey, SaltLength, "link configuration");
        InitialVector = Checked(initialVector, InitialVectorKey, InitialVectorLength, "link configuration");
    }

    /// <summary>The password text: 15 ASCII letters and digits.</summary>
    public string Password { get; }

    /// <summary>The salt text: 20 ASCII letters and digits.</summary>
    public string Salt { get; }

    /// <summary>The IV text: 16 ASCII letters and digits.</summary>
    public string InitialVector { get; }

    /// <summary>
    /// Loads the shipped file and, when <paramref name="overridePath"/> names a file that exists, lays its
    /// fields over the shipped ones. Every field of the override is optional; the result is checked whole.
    /// </summary>
    /// <param name="shippedPath">The configuration shipped with the game; must exist and hold all three fields.</param>
    /// <param name="overridePath">The user's override file, or null; a path to no file is ignored.</param>
    /// <exception cref="LinkConfigurationException">A file cannot be read, is not the expected JSON, or a value is invalid. The message names the file and field, never a value.</exception>
    /// <param name="readFile">Reads a whole file; the game's own reader refuses pipes, devices and oversized files.</param>
    public static LinkConfiguration Load(string shippedPath, string? overridePath = null, Func<string, byte[]>? readFile = null)
    {
        ArgumentNullException.ThrowIfNull(shippedPath);
        readFile ??= File.ReadAllBytes;
        var fields = ReadFields(shippedPath, readFile);
        foreach (string key in new[] { PasswordKey, SaltKey, InitialVectorKey })
        {
            if (!fields.ContainsKey(key))
            {
                throw new LinkConfigurationException($"{shippedPath}: the field \"{key}\" is missing.");
            }
        }

        string source = shippedPath;
        if (!string.IsNullOrEmpty(overridePath) && File.Exists(overridePath))
        {
            foreach (var (key, value) in ReadFields(overridePath, readFile))
            {
                fields[key] = value;
            }

            source = $"{shippedPath} with {overridePath}";
        }

        return new LinkConfiguration(
            Checked(fields[PasswordKey], PasswordKey, PasswordLength, source),
            Checked(fields[SaltKey], SaltKey, SaltLength, source),
            Checked(fields[InitialVectorKey], InitialVectorKey, InitialVectorLength, source));
    }

    /// <summary>A description without the secret values.</summary>
    public override string ToString()
    {
        return "LinkConfiguration { Password = (hidden), Salt = (hidden), InitialVector = (hidden) }";
    }

    private static Dictionary<string, string> ReadFields(string path, Func<string, byte[]> readFile)
    {
        byte[] bytes;
        try
        {
            bytes = readFile(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new LinkConfigurationException($"{path}: the file does not exist.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new LinkConfigurationException($"{path}: cannot read the file ({e.GetType().Name}).", e);
        }

        // UTF-8 only; its byte-order mark is allowed.
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Utf8ByteOrderMark))
        {
            json = json[Utf8ByteOrderMark.Length..];
        }

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new LinkConfigurationException($"{path}: expected a JSON object with the fields \"password\", \"salt\" and \"iv\".");
            }

            int position = 0;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                position++;

                // A field is named by its position until it is known to be one of ours: a secret typed
                // where a field name belongs must not reach an error message.
                string at = $"field {position.ToString(CultureInfo.InvariantCulture)} of the object";
                string name = Decoded(() => property.Name, path, $"the name of {at}");
                if (name is not (PasswordKey or SaltKey or InitialVectorKey))
                {
                    throw new LinkConfigurationException($"{path}: {at} is not one of \"password\", \"salt\" and \"iv\".");
                }

                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    throw new LinkConfigurationException($"{path}: the field \"{name}\" must be a JSON string.");
                }

                if (!fields.TryAdd(name, Decoded(() => property.Value.GetString()!, path, $"the field \"{name}\"")))
                {
                    throw new LinkConfigurationException($"{path}: the field \"{name}\" appears twice.");
                }
            }
        }
        catch (JsonException e)
        {
            // JsonException's own message quotes the offending character, which may belong to a secret.
            throw new LinkConfigurationException($"{path}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}).");
        }

        return fields;
    }

    /// <summary>
    /// A text of the document: System.Text.Json decodes texts only when they are read, and throws
    /// InvalidOperationException for invalid UTF-8 or an unpaired surrogate escape ("\ud800").
    /// </summary>
    private static string Decoded(Func<string> read, string path, string what)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException e)
        {
            throw new LinkConfigurationException($"{path}: {what} is not valid text: invalid UTF-8 or an unpaired surrogate escape.", e);
        }
    }

    private static string Checked(string value, string key, int length, string source)
    {
        if (value is null)
        {
            throw new LinkConfigurationException($"{source}: the field \"{key}\" is missing.");
        }

        if (value.Length != length || !value.All(char.IsAsciiLetterOrDigit))
        {
            throw new LinkConfigurationException($"{source}: the field \"{key}\" must be exactly {length} ASCII letters and digits.");
        }

        return value;
    }
}

/// <summary>The shared link configuration cannot be loaded; the message never contains a secret value.</summary>
public sealed class LinkConfigurationException : Exception
{
    /// <summary>Creates the exception with a default message.</summary>
    public LinkConfigurationException()
        : base("The link configuration is invalid.")
    {
    }

    /// <summary>Creates the exception with a message.</summary>
    public LinkConfigurationException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and its cause.</summary>
    public LinkConfigurationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
