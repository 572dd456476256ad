namespace Snowbell.Tools;

/// <summary>
/// Loudness as ITU-R BS.1770 measures it: each channel K-weighted (a high shelf of about +4 dB above 1.7 kHz,
/// then a high pass at 38 Hz), the mean square of the weighted signal summed over the channels, in LUFS
/// (-0.691 + 10 log10). A mono sound is measured as it is heard, on both channels of a stereo output.
/// The generator masters the sounds with it and the listening tests measure the game's output with it.
/// </summary>
public static class Loudness
{
    /// <summary>Loudness over the whole of a sound, ungated: for short effects, their loudness while they play.</summary>
    public static double OverAll(float[] left, float[] right, int rate, int from = 0, int to = int.MaxValue)
    {
        to = Math.Min(to, left.Length);
        if (to <= from) return double.NegativeInfinity;
        double sum = 0;
        foreach (var channel in new[] { left, right })
        {
            var z = Weighted(channel, rate, from, to);
            double square = 0;
            foreach (var v in z) square += v * v;
            sum += square / z.Length;
        }
        return Lufs(sum);
    }

    /// <summary>Integrated loudness of a longer programme (the music): 400 ms blocks overlapping by three
    /// quarters, gated at -70 LUFS and then at 10 LU under the mean of the blocks that passed.</summary>
    public static double Integrated(float[] left, float[] right, int rate, int from = 0, int to = int.MaxValue)
    {
        to = Math.Min(to, left.Length);
        int block = (int)(0.4 * rate), step = block / 4;
        if (to - from < block) return OverAll(left, right, rate, from, to);
        var zl = Weighted(left, rate, from, to);
        var zr = Weighted(right, rate, from, to);
        var blocks = new List<double>();
        for (int start = 0; start + block <= zl.Length; start += step)
        {
            double s = 0;
            for (int i = start; i < start + block; i++) s += zl[i] * zl[i] + zr[i] * zr[i];
            blocks.Add(s / block);
        }
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = Lufs(loud.Average()) - 10;
        var kept = loud.Where(b => Lufs(b) > relative).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>Loudness of a mono sound heard on both channels.</summary>
    public static double OverAll(float[] mono, int rate) => OverAll(mono, mono, rate);

    public static double Integrated(float[] mono, int rate) => Integrated(mono, mono, rate);

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>The K-weighting of one channel, as two biquads whose coefficients follow from the filters'
    /// centre frequencies, gains and Qs, so that any sample rate gets the same curve.</summary>
    private static double[] Weighted(float[] x, int rate, int from, int to)
    {
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var z = new double[to - from];
        for (int i = 0; i < z.Length; i++) z[i] = highPass.Run(shelf.Run(x[from + i]));
        return z;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Run(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}
