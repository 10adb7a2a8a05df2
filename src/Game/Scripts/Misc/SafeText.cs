using System.Globalization;
using System.Text;

/// <summary>Text typed by players, made safe to show in a label: it cannot break the line or the layout.</summary>
public static class SafeText
{
    public const char Replacement = '\uFFFD';

    /// <summary>
    /// The text with every control or formatting character (line breaks, tabs, direction overrides, zero-width marks),
    /// line or paragraph separator and unpaired surrogate replaced by one replacement character each.
    /// </summary>
    public static string ForLabel(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            bool unsafeChar = char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is
                UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
            if (unsafeChar)
            {
                sb ??= new StringBuilder(text.Length).Append(text, 0, i);
                sb.Append(Replacement);
            }
            else sb?.Append(c);
        }
        return sb?.ToString() ?? text;
    }
}
