namespace Lumera.Data;

/// <summary>Reads the plain decimals that coordinates are written in without the general float parser, which costs a dataset read a third of its time.</summary>
/// <remarks>
/// Up to 15 digits fit a double exactly, and so does a power of ten up to 10^15, so their quotient
/// is the correctly rounded double. Rounding that double to a float again gives the correctly
/// rounded float unless it sits exactly halfway between two floats; such numbers, and everything
/// with an exponent or more digits, are left to the general parser.
/// </remarks>
internal static class CoordinateNumber
{
    private const int maxDigits = 15;

    // The double's fraction bits below a float's, and the one that marks exactly half a float step.
    private const long belowFloat = (1L << 29) - 1;
    private const long halfFloatStep = 1L << 28;

    private static readonly double[] powersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
    ];

    /// <summary>Parses a JSON number token of the form -?digits(.digits)?; false when it has another form or needs the general parser.</summary>
    public static bool TryParse(ReadOnlySpan<byte> token, out float value)
    {
        value = 0;
        var negative = token.Length > 0 && token[0] == (byte)'-';
        ulong mantissa = 0;
        var digits = 0;
        var decimals = 0;
        var afterPoint = false;
        for (var i = negative ? 1 : 0; i < token.Length; i++)
        {
            var digit = (uint)(token[i] - '0');
            if (digit <= 9)
            {
                if (++digits > maxDigits)
                {
                    return false;
                }
                mantissa = (mantissa * 10) + digit;
                decimals += afterPoint ? 1 : 0;
            }
            else if (token[i] == (byte)'.' && !afterPoint)
            {
                afterPoint = true;
            }
            else
            {
                return false;
            }
        }
        if (digits == 0)
        {
            return false;
        }
        var exact = mantissa / powersOfTen[decimals];
        if ((BitConverter.DoubleToInt64Bits(exact) & belowFloat) == halfFloatStep)
        {
            return false;
        }
        value = (float)(negative ? -exact : exact);
        return true;
    }
}
