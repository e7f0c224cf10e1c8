/*
 * Lets formatting and the emptiness tests be called on a null string as extension methods.
 */
namespace Brimvale.Framework.Core;

public static class StringExtension
{
    /// <summary>
    /// Only {0} can be filled; a format naming {1} throws FormatException.
    /// </summary>
    public static string? FormatWith(this string? format, object? argument) =>
        format is null ? null : string.Format(format, argument);

    public static bool IsNullOrWhiteSpace(this string? data) => string.IsNullOrWhiteSpace(data);

    public static bool IsNullOrEmpty(this string? data) => string.IsNullOrEmpty(data);

    public static string ArrayToString(this char[] chars, int startIndex, int length) => new(chars, startIndex, length);
}
