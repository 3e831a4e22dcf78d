namespace Twinhand.analysis;

/// <summary>
/// An in-place radix-2 complex FFT of one fixed size. The analysis needs a single size thousands of times,
/// so the twiddles and the bit-reversal order are worked out once; this is all a package would add.
/// </summary>
internal sealed class fft
{
    public readonly int size;
    readonly float[] cos, sin;
    readonly int[] reversed;

    public fft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentException("the FFT size must be a power of two", nameof(size));
        this.size = size;
        cos = new float[size / 2];
        sin = new float[size / 2];
        for (int i = 0; i < size / 2; i++)
        {
            cos[i] = (float)Math.Cos(-2 * Math.PI * i / size);
            sin[i] = (float)Math.Sin(-2 * Math.PI * i / size);
        }
        reversed = new int[size];
        int bits = System.Numerics.BitOperations.Log2((uint)size);
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            reversed[i] = r;
        }
    }

    /// <summary>The forward transform of (re, im), in place.</summary>
    public void Forward(float[] re, float[] im)
    {
        int n = size;
        for (int i = 0; i < n; i++)
        {
            int j = reversed[i];
            if (j > i) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            int half = len >> 1, step = n / len;
            for (int start = 0; start < n; start += len)
            {
                for (int k = 0, w = 0; k < half; k++, w += step)
                {
                    int a = start + k, b = a + half;
                    float wr = cos[w], wi = sin[w];
                    float xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
            }
        }
    }

    /// <summary>
    /// The power spectra (bins 0..size/2) of two real frames at once: one transform of a + ib, parted by the
    /// symmetry of real signals' spectra. Half the work of transforming each frame alone.
    /// </summary>
    public void PowerOfTwoFrames(float[] a, float[] b, float[] powerA, float[] powerB)
    {
        Forward(a, b);
        int n = size;
        for (int k = 0; k <= n / 2; k++)
        {
            int m = (n - k) & (n - 1);
            float xr = a[k], xi = b[k], yr = a[m], yi = b[m];
            // A = (X[k] + conj X[n-k]) / 2, B = (X[k] - conj X[n-k]) / 2i
            float ar = 0.5f * (xr + yr), ai = 0.5f * (xi - yi);
            float br = 0.5f * (xi + yi), bi = 0.5f * (yr - xr);
            powerA[k] = ar * ar + ai * ai;
            powerB[k] = br * br + bi * bi;
        }
    }
}
