namespace Brimvale.Framework.Localization;

/// <summary>
/// The languages written from right to left: their screens align their texts from the right. The letters
/// themselves are put in drawing order by the text layout (<see cref="Brimvale.Engine.UI.BidiText"/>).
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
}
