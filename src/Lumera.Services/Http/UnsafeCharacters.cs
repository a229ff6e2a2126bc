namespace Lumera.Services.Http;

/// <summary>
/// Characters that change how text around them is shown rather than showing themselves: control characters
/// (C0, DEL, C1), the line and paragraph separators that end a line in many viewers, and the marks that turn
/// the direction of text, which can make a line read other than it is.
/// </summary>
internal static class UnsafeCharacters
{
    public static bool IsUnsafe(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u061c' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');

    public static bool Any(string text) => text.Any(IsUnsafe);
}
