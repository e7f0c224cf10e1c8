using System.Text;

namespace Brimvale.Engine.UI;

/// <summary>
/// Puts a line of text in the order its characters are drawn, for a renderer that lays every line out from the
/// left. A paragraph reads in the direction of its first letter (Hebrew or Arabic: right to left; any other
/// letter: left to right), so a source-language text shown in a right-to-left language stays as written. In a
/// right-to-left line, runs that read left to right (numbers, "4/12", Latin words) keep their own order, the
/// spaces and signs between two of them go with them, and mirrored brackets turn round.
/// </summary>
public static class BidiText
{
    /// <summary>Whether any character of <paramref name="text"/> is of a right-to-left script.</summary>
    public static bool HasRightToLeft(string text)
    {
        foreach (var c in text)
            if (IsRightToLeft(c)) return true;
        return false;
    }

    /// <summary>Whether the paragraph's first letter is of a right-to-left script.</summary>
    public static bool ReadsRightToLeft(string paragraph)
    {
        foreach (var c in paragraph)
        {
            if (IsRightToLeft(c)) return true;
            if (char.IsLetter(c)) return false;
        }
        return false;
    }

    /// <summary>One line (logical order) in visual order, in a paragraph of the given direction.</summary>
    public static string Visual(string line, bool rightToLeft)
    {
        if (line.Length == 0 || !HasRightToLeft(line)) return line;
        // Each character's direction: right to left, left to right, or neutral (spaces, signs), resolved from its neighbours.
        var rtl = new bool?[line.Length];
        for (var i = 0; i < line.Length; i++)
            rtl[i] = IsRightToLeft(line[i]) ? true : char.IsLetterOrDigit(line[i]) ? false : null;
        for (var i = 0; i < line.Length;)
        {
            if (rtl[i] is not null) { i++; continue; }
            var end = i;
            while (end < line.Length && rtl[end] is null) end++;
            var before = i > 0 ? rtl[i - 1]!.Value : rightToLeft;
            var after = end < line.Length ? rtl[end]!.Value : rightToLeft;
            var resolved = before == after ? before : rightToLeft;
            for (var k = i; k < end; k++) rtl[k] = resolved;
            i = end;
        }
        var runs = new List<(int Start, int End, bool Rtl)>();
        for (var i = 0; i < line.Length;)
        {
            var end = i;
            while (end < line.Length && rtl[end] == rtl[i]) end++;
            runs.Add((i, end, rtl[i]!.Value));
            i = end;
        }
        if (rightToLeft) runs.Reverse();
        var text = new StringBuilder(line.Length);
        foreach (var (start, end, isRtl) in runs)
        {
            if (!isRtl) text.Append(line, start, end - start);
            else
                for (var c = end - 1; c >= start; c--) text.Append(Mirror(line[c]));
        }
        return text.ToString();
    }

    // Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms.
    private static bool IsRightToLeft(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '<' => '>', '>' => '<', '«' => '»', '»' => '«', '{' => '}', '}' => '{',
        _ => c,
    };
}
