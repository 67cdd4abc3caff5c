/*
 * Turns plain promotion values into the indented JSON text of a descriptor. The record holds the
 * values; the builder copies its flags, colours and title as they are, while the app entry's two
 * addresses and two ids go through AES with the password, salt and initial vector of the link
 * configuration. Only null arguments are checked here, so the form of addresses, ids and colours
 * is for the caller to check first.
 */
using System.Text.Json;
using Encryption;

namespace Arrowsong.Content;

/// <summary>The plain values of a cross-promotion descriptor, before its app entries are encrypted.</summary>
public sealed record DescriptorValues
{
    public bool IsEnabled { get; init; } = true;

    public bool DiscordIsEnabled { get; init; }

    public string? AppTitle { get; init; }

    public required string IconUrl { get; init; }

    public required string IconUrl1 { get; init; }

    public required string Id { get; init; }

    public required string Id1 { get; init; }

    public string FrameColor { get; init; } = "#FFB347";

    public string NewTextColor { get; init; } = "#3DDC84";

    public string PlayBtnColor { get; init; } = "#F28C28";

    public string PlayBtnTextColor { get; init; } = "#1A0F29";
}

/// <summary>Builds the descriptor document the game downloads: plain flags and colours, and the app entry's addresses and ids in the AES text format.</summary>
public static class Descriptor
{
    public static string Build(DescriptorValues values, LinkConfiguration link)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(link);
        string Encrypt(string plain) => AESEncrypt.Encrypt(plain, link.Password, link.Salt, link.InitialVector);
        using var buffer = new MemoryStream();
        // The writer keeps output in a buffer of its own until it is flushed or disposed, so this
        // block must end before the bytes are read below.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteBoolean("IsEnabled", values.IsEnabled);
            writer.WriteBoolean("discordIsEnabled", values.DiscordIsEnabled);
            writer.WriteStartObject("App-Android");
            // A null title leaves the property out of the JSON; an empty one is still written, as
            // an empty string.
            if (values.AppTitle is not null)
            {
                writer.WriteString("AppTitle", values.AppTitle);
            }

            writer.WriteString("IconUrl", Encrypt(values.IconUrl));
            writer.WriteString("IconUrl1", Encrypt(values.IconUrl1));
            writer.WriteString("Id", Encrypt(values.Id));
            writer.WriteString("Id1", Encrypt(values.Id1));
            writer.WriteEndObject();
            writer.WriteString("FrameColor", values.FrameColor);
            writer.WriteString("NewTextColor", values.NewTextColor);
            writer.WriteString("PlayBtnColor", values.PlayBtnColor);
            writer.WriteString("PlayBtnTextColor", values.PlayBtnTextColor);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
