namespace Arrowsong.Platform.Core;

/// <summary>
/// Reads an enum value from outside text (scene files, scripted input) by its declared name only.
/// <see cref="Enum.TryParse(Type, string?, bool, out object?)"/> also takes numbers ("42", even when
/// no member has that value), comma-separated combinations ("Left,Right") and blanks around a name,
/// none of which a designer or a script means.
/// </summary>
public static class EnumNames
{
    public static bool TryParse<T>(string text, bool ignoreCase, out T value)
        where T : struct, Enum
    {
        if (TryParse(typeof(T), text, ignoreCase, out var boxed))
        {
            value = (T)boxed;
            return true;
        }

        value = default;
        return false;
    }

    public static bool TryParse(Type enumType, string text, bool ignoreCase, out object value)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        ArgumentNullException.ThrowIfNull(text);
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string? found = null;
        foreach (var name in Enum.GetNames(enumType))
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                found = name;
                break;
            }

            if (found is null && string.Equals(name, text, comparison))
            {
                found = name;
            }
        }

        value = found is null ? null! : Enum.Parse(enumType, found);
        return found is not null;
    }
}
