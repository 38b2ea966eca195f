/*
 * Reorders the samples by bit-reversed index, then combines them in stages of doubling length,
 * which leaves the spectrum in natural order and unscaled.
 */
namespace Lumio.Voice.Converter.Measure;

/// <summary>In-place radix-2 complex FFT for the analysis side of the quality meter.</summary>
public static class Fft
{
    /// <summary>Transforms (re, im) in place; the length must be a power of two.</summary>
    public static void Forward(Span<double> re, Span<double> im)
    {
        var n = re.Length;
        // Lengths 0 and 1 pass this test and come back unchanged.
        if (n != im.Length || (n & (n - 1)) != 0) throw new ArgumentException("length must be a power of two and equal for both parts");
        for (int i = 1, j = 0; i < n; i++)
        {
            // Adds one to j from the top bit down, so j stays the bit reversal of i: for n = 8, i
            // = 1, 2, 3 give j = 4, 2, 6.
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            // Each pair comes up twice; swapping only at i < j keeps the second visit from undoing
            // the first.
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    var a = i + k;
                    var b = a + len / 2;
                    var tr = re[b] * cr - im[b] * ci;
                    var ti = re[b] * ci + im[b] * cr;
                    // The b half is written first because it needs re[a] and im[a] before the sums
                    // overwrite them.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }
}
