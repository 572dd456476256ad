using static SoundGen.Synth;

namespace SoundGen;

/// <summary>The one-shot effects. Each returns raw samples; the caller fades and normalises them.</summary>
static class Effects
{
    public static double[] Click()
    {
        var buf = Buffer(0.065);
        var noise = new Noise(11);
        var soften = new OnePole(2500);
        double phase = 0;
        Mix(buf, 0, 0.065, 1, t =>
        {
            // A quick fall in pitch from the knock into the hollow body tone is what makes it sound wooden.
            phase += Tau * (520 + 380 * Math.Exp(-t / 0.006)) / Rate;
            double body = Pluck(t, 0.0008, 0.011) * (Math.Sin(phase) + 0.3 * Math.Exp(-t / 0.004) * Math.Sin(2.3 * phase));
            double knock = soften.Low(noise.Next()) * Pluck(t, 0.0004, 0.0015);
            return body + 0.6 * knock;
        });
        return buf;
    }

    /// <summary>The scan's step: a tiny, soft tick, higher and far shorter than the click, so a child hears
    /// the ring go on without taking it for a tap.</summary>
    public static double[] Tick()
    {
        var buf = Buffer(0.045);
        var noise = new Noise(71);
        var knock = new Svf();
        double phase = 0;
        Mix(buf, 0, 0.045, 1, t =>
        {
            // A small drop in pitch gives it a body, like a music box's wheel clicking on a tooth.
            phase += Tau * (1760 + 240 * Math.Exp(-t / 0.002)) / Rate;
            double ring = Pluck(t, 0.0005, 0.007) * (Math.Sin(phase) + 0.25 * Math.Exp(-t / 0.002) * Math.Sin(2 * phase));
            double tap = knock.Run(noise.Next(), 3800, 1.4).Band * Pluck(t, 0.0003, 0.0012);
            return ring + 0.8 * tap;
        });
        return buf;
    }

    public static double[] PopupArrive()
    {
        var buf = Buffer(0.3);
        var noise = new Noise(23);
        var filter = new Svf();
        var soften = new Svf();
        const double sweep = 0.26;
        Mix(buf, 0, sweep, 1.6, t =>
        {
            double p = t / sweep;
            double cutoff = 450 * Math.Pow(3400 / 450.0, p);
            // Peaks just as the bubble pops, then falls away quickly.
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(p, 1.3)), 2);
            return env * filter.Run(soften.Run(noise.Next(), 6000, 0.7).Low, cutoff, 1.3).Band;
        });
        Bubble(buf, 0.14, 420, 1150, 0.8);
        Bubble(buf, 0.195, 720, 1700, 0.35);
        return buf;
    }

    /// <summary>A bubble is a sine whose pitch rises as it closes up.</summary>
    static void Bubble(double[] buf, double start, double from, double to, double gain)
    {
        double phase = 0;
        Mix(buf, start, 0.1, gain, t =>
        {
            phase += Tau * from * Math.Pow(to / from, Math.Min(t / 0.06, 1)) / Rate;
            return Pluck(t, 0.004, 0.022) * Math.Sin(phase);
        });
    }

    public static double[] Unlock()
    {
        var buf = Buffer(0.6);
        int[] arpeggio = [84, 88, 91, 96]; // C6 E6 G6 C7
        for (int i = 0; i < arpeggio.Length; i++)
        {
            bool last = i == arpeggio.Length - 1;
            Mix(buf, i * 0.075, 0.6, last ? 0.6 : 0.45, Bell(Hz(arpeggio[i]), last ? 0.17 : 0.14));
        }

        // Sparkles: tiny high pings on a pentatonic scale, thinning out as the chime rings on.
        int[] sparkle = [96, 98, 100, 103, 105, 108];
        var rng = new Noise(37);
        for (int k = 0; k < 11; k++)
        {
            double at = 0.12 + 0.037 * k + 0.012 * rng.Next();
            int note = sparkle[(int)((rng.Next() + 1) / 2 * sparkle.Length) % sparkle.Length];
            Mix(buf, at, 0.15, 0.14 * (1 - k / 13.0), Bell(Hz(note), 0.035));
        }
        return buf;
    }

    public static double[] Done()
    {
        var buf = Buffer(1.2);
        // "Ta-da-da-daaa": a quick run up the C major chord into a held top C over E and G.
        (int Note, double At, double Hold, double Gain)[] horn =
            [(72, 0, 0.07, 0.7), (76, 0.1, 0.07, 0.7), (79, 0.2, 0.08, 0.75),
             (84, 0.32, 0.62, 0.9), (79, 0.32, 0.62, 0.4), (76, 0.32, 0.62, 0.35)];
        foreach (var (note, at, hold, gain) in horn)
            Mix(buf, at, hold + 0.2, gain, Horn(Hz(note), hold));
        Mix(buf, 0.32, 0.85, 0.35, Bell(Hz(96), 0.25));
        Mix(buf, 0.40, 0.75, 0.2, Bell(Hz(100), 0.2));
        Mix(buf, 0.48, 0.7, 0.15, Bell(Hz(103), 0.18));
        return buf;
    }

    /// <summary>A toy horn: few harmonics, which open up as it gets louder, with a late gentle vibrato.</summary>
    static Func<double, double> Horn(double freq, double hold) => t =>
    {
        double env = Swell(t, 0.018, hold, 0.12);
        double phi = Tau * freq * t + 0.002 * freq / 5.5 * Math.Sin(Tau * 5.5 * t) * Math.Min(t / 0.4, 1);
        double bright = 0.2 + 0.4 * env, s = 0, level = 1;
        for (int n = 1; n <= 8; n++, level *= bright)
            s += level / n * Math.Sin(n * phi);
        return env * s;
    };

    public static double[] DollIn()
    {
        var buf = Buffer(0.7);
        var rng = new Noise(53);
        const int steps = 7;
        for (int step = 0; step < steps; step++)
        {
            double at = 0.015 + step * 0.092 + 0.006 * rng.Next();
            bool left = step % 2 == 0;
            double gain = (left ? 0.85 : 1.0) * (0.7 + 0.3 * Math.Sin(Math.PI * (step + 0.5) / steps));
            Footstep(buf, at, left ? 1.0 : 1.12, gain, new Noise((uint)(100 + step)));
        }
        return buf;
    }

    /// <summary>A light heel-and-toe pat: a short burst of filtered noise over a soft low thump.</summary>
    static void Footstep(double[] buf, double at, double pitch, double gain, Noise noise)
    {
        foreach (var (offset, level) in new[] { (0.0, 1.0), (0.016, 0.45) })
        {
            var filter = new Svf();
            var soften = new Svf();
            Mix(buf, at + offset, 0.06, gain * level, t =>
            {
                double pat = filter.Run(soften.Run(noise.Next(), 2500, 0.7).Low, 1300 * pitch, 1.1).Band * Pluck(t, 0.0015, 0.009);
                double thump = Math.Sin(Tau * 190 * pitch * t) * Pluck(t, 0.002, 0.014);
                return 3.0 * pat + 0.5 * thump;
            });
        }
    }
}
