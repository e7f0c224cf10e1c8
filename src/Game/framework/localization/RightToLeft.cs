using System.Text;

namespace Brimvale.Framework.Localization;

/// <summary>
/// The fix that lets a right-to-left language read right on a renderer that lays every line out from the left:
/// each line's characters are put in visual order (the last letter first), while runs that read left to right
/// in any language (numbers, "{0}" places, Latin words) keep their own order, and mirrored brackets turn round.
/// </summary>
public static class RightToLeft
{
    /// <summary>The language codes written from right to left (the first part of a code, "ar" of "ar-EG").</summary>
    public static readonly string[] Codes = ["ar", "he", "fa", "ur", "yi", "ps", "dv", "sd", "ug", "ckb"];

    public static bool IsRightToLeftCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        var primary = code.Split('-')[0];
        return Codes.Contains(primary, StringComparer.OrdinalIgnoreCase);
    }

    public static string Fix(string text)
    {
        if (text.Length == 0) return text;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++) lines[i] = FixLine(lines[i]);
        return string.Join('\n', lines);
    }

    private static string FixLine(string line)
    {
        // Runs in logical order; the line is then written from its last run to its first.
        var runs = new List<(string Text, bool KeepOrder)>();
        var i = 0;
        while (i < line.Length)
        {
            var start = i;
            if (line[i] == '{' && line.IndexOf('}', i) is var close and > 0)
            {
                i = close + 1;
                runs.Add((line[start..i], true));
                continue;
            }
            if (IsLeftToRight(line[i]))
            {
                while (i < line.Length && (IsLeftToRight(line[i]) || (IsJoiner(line[i]) && i + 1 < line.Length && IsLeftToRight(line[i + 1])))) i++;
                runs.Add((line[start..i], true));
                continue;
            }
            while (i < line.Length && !IsLeftToRight(line[i]) && line[i] != '{') i++;
            runs.Add((line[start..i], false));
        }
        var text = new StringBuilder(line.Length);
        for (var r = runs.Count - 1; r >= 0; r--)
        {
            var (run, keep) = runs[r];
            if (keep) text.Append(run);
            else
                for (var c = run.Length - 1; c >= 0; c--) text.Append(Mirror(run[c]));
        }
        return text.ToString();
    }

    private static bool IsLeftToRight(char c) => char.IsAsciiDigit(c) || char.IsAsciiLetter(c);

    // Inside a number or a Latin word: "1.5", "3,000", "e-mail".
    private static bool IsJoiner(char c) => c is '.' or ',' or ':' or '-' or '/' or '\'';

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => c,
    };
}
