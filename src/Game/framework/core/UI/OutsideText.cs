using System.Globalization;
using System.Text;

namespace Brimvale.Framework.Core;

/// <summary>
/// Texts that come from outside the game (store titles and descriptions, display names, backend fields) made fit
/// to lay out: formatting characters (a reversed-direction mark) go, a control character becomes a space (line
/// breaks stay where they are allowed), and the text is cut at a bound with an ellipsis, between whole
/// characters. Any length then draws in its box without stalling the layout.
/// </summary>
public static class OutsideText
{
    /// <summary>A title: one line's worth.</summary>
    public const int TitleChars = 120;

    /// <summary>A message: a few lines of a sheet.</summary>
    public const int MessageChars = 600;

    public static string Clean(string? text, int maxChars, bool keepLineBreaks = false)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var builder = new StringBuilder(Math.Min(text.Length, maxChars + 1));
        var elements = StringInfo.GetTextElementEnumerator(text);
        var count = 0;
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            var first = element[0];
            if (char.IsControl(first) && !(keepLineBreaks && first == '\n')) element = " ";
            else if (CharUnicodeInfo.GetUnicodeCategory(element, 0) is UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) continue;
            // A control character stands for a space; a run of them is one.
            if (element == " " && char.IsControl(first) && builder.Length > 0 && builder[^1] == ' ') continue;
            if (count == maxChars)
            {
                TrimEnd(builder);
                return builder.Append('…').ToString();
            }
            builder.Append(element);
            count++;
        }
        return builder.ToString();
    }

    private static void TrimEnd(StringBuilder builder)
    {
        while (builder.Length > 0 && builder[^1] == ' ') builder.Length--;
    }
}
