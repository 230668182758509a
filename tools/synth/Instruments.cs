/*
 * Adds synthesised notes and drum hits to a mono buffer, summing with what is there so voices can
 * overlap. Each voice turns its start time in seconds, which must not be negative, into a sample
 * index and stops at the buffer's end. Note picks a plucked string, frequency modulation or
 * filtered oscillators by wave name. Noise and random starting phases come from the caller's
 * generator, so the order of calls shapes the result.
 */
namespace Updraft.Synth;

/// <summary>Voices that add one note (or one drum hit) into a buffer.</summary>
internal static class Instruments
{
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static void Kick(float[] buf, int rate, double at, double gain, Rng rng)
    {
        int start = (int)(at * rate), n = (int)(0.32 * rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            double t = (double)i / rate;
            // Pitch drops from 172 Hz towards 52 Hz. The phase is summed step by step because
            // multiplying a changing f by t would bend the pitch further than f says.
            double f = 52 + 120 * Math.Exp(-t / 0.025);
            phase += f / rate;
            // A short body: the low end is loud on the beat and quiet between beats.
            double amp = Math.Exp(-t / 0.1) * Math.Min(1, t / 0.0015) * Math.Min(1, (0.32 - t) / 0.03);
            double click = t < 0.004 ? rng.Noise() * 0.3 * (1 - t / 0.004) : 0;
            buf[start + i] += (float)((Math.Sin(2 * Math.PI * phase) * amp + click) * gain);
        }
    }

    public static void Snare(float[] buf, int rate, double at, double gain, Rng rng)
    {
        int start = (int)(at * rate), n = (int)(0.25 * rate);
        var hp = new Svf();
        double phase = 0;
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            double t = (double)i / rate;
            phase += (185 + 60 * Math.Exp(-t / 0.01)) / rate;
            float noise = hp.High(rng.Noise(), 1200, rate);
            double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.04) * 0.5;
            double v = noise * Math.Exp(-t / 0.07) + body;
            buf[start + i] += (float)(v * gain);
        }
    }

    public static void Hat(float[] buf, int rate, double at, double gain, double length, Rng rng)
    {
        // Here length is the fade's time constant, not the duration: 0.03 s sounds for 0.12 s, by
        // which time the level is down to e^-4, about 0.018.
        int start = (int)(at * rate), n = (int)(length * 4 * rate);
        var hp = new Svf();
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            double t = (double)i / rate;
            float x = hp.High(rng.Noise(), 6000, rate);
            buf[start + i] += (float)(x * Math.Exp(-t / length) * gain);
        }
    }

    /// <summary>A pitched note in one of the recipe's timbres.</summary>
    public static void Note(float[] buf, int rate, MusicRecipe.Part part, double midi, double at, double length, double gain, Rng rng)
    {
        double f = Hz(midi);
        switch (part.wave)
        {
            case "pluck": Pluck(buf, rate, f, at, length, gain, part.cutoff, rng); return;
            case "bell": Fm(buf, rate, f, at, length, gain, 3.5, 2.2, 0.9, part); return;
            case "epiano": Fm(buf, rate, f, at, length, gain, 1.0, 1.6, 0.5, part); return;
        }
        int start = (int)(at * rate);
        int n = (int)((length + part.release) * rate);
        // A detune of 0.1 gives three voices at -0.1, 0 and +0.1 semitones; random starting phases
        // keep them from lining up at the onset.
        int voices = part.detune > 0 ? 3 : 1;
        Span<double> phases = stackalloc double[3];
        for (int v = 0; v < voices; v++) phases[v] = rng.Float();
        var filter = new Svf();
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            double t = (double)i / rate;
            double env = Env.Adsr(t, length, part.attack, 0.15, 0.7, part.release);
            // Vibrato depth is in semitones, at 5.5 Hz, and grows over the first 0.3 s of the
            // note.
            double vib = part.vibrato > 0 ? Math.Pow(2, part.vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3) / 12) : 1;
            double x = 0;
            for (int v = 0; v < voices; v++)
            {
                double det = voices == 1 ? 1 : Math.Pow(2, (v - 1) * part.detune / 12);
                double dt = f * det * vib / rate;
                phases[v] = (phases[v] + dt) % 1;
                x += Osc.Sample(part.wave, phases[v], dt);
            }
            x /= voices;
            // The filter opens with the envelope, a little brighter at the start of each note.
            float cut = (float)(part.cutoff * (0.6 + 0.8 * env));
            // At full envelope the cut-off is 1.4 times the recipe's, at the 0.7 sustain 1.16
            // times: 840 and 696 Hz for a cut-off of 600.
            float y = filter.Low((float)x, cut, (float)part.resonance, rate);
            buf[start + i] += (float)(y * env * gain);
        }
    }

    private static void Pluck(float[] buf, int rate, double f, double at, double length, double gain, double cutoff, Rng rng)
    {
        // One cycle in whole samples: 440 Hz at a rate of 22050 gives a loop of 50. The minimum of
        // 2 keeps cur and next in different slots.
        int period = Math.Max(2, (int)Math.Round(rate / f));
        var line = new float[period];
        var lp = new Svf();
        for (int i = 0; i < period; i++) line[i] = lp.Low(rng.Noise(), (float)cutoff, 0.7f, rate);
        // No offset in the excitation: the string's averaging would hold it for seconds.
        float mean = line.Average();
        for (int i = 0; i < period; i++) line[i] -= mean;
        int start = (int)(at * rate), n = (int)((length + 0.4) * rate);
        int p = 0;
        float last = 0;
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            double t = (double)i / rate;
            float cur = line[p];
            float next = line[(p + 1) % period];
            // Averaging neighbours on each trip round the loop wears down high partials faster
            // than low ones, and 0.996 makes the whole string fade.
            float avg = 0.5f * (cur + next) * 0.996f;
            line[p] = avg;
            p = (p + 1) % period;
            double damp = t > length ? Math.Exp(-(t - length) / 0.08) : 1;
            last = cur;
            buf[start + i] += (float)(last * gain * damp);
        }
    }

    private static void Fm(float[] buf, int rate, double f, double at, double length, double gain, double ratio, double index, double decay, MusicRecipe.Part part)
    {
        int start = (int)(at * rate), n = (int)((length + part.release + 0.3) * rate);
        double pc = 0, pm = 0;
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            double t = (double)i / rate;
            pm += f * ratio / rate;
            pc += f / rate;
            // The modulation fades faster than the loudness, so a note starts bright and settles
            // towards a plain sine: for the bell the time constants are 0.315 s and 0.9 s.
            double modEnv = index * Math.Exp(-t / (decay * 0.35));
            // The 1 ms floor lets a recipe give an attack of zero without a division by zero.
            double amp = Math.Min(1, t / Math.Max(0.001, part.attack)) * Math.Exp(-t / decay);
            if (t > length) amp *= Math.Exp(-(t - length) / Math.Max(0.02, part.release));
            double x = Math.Sin(2 * Math.PI * pc + modEnv * Math.Sin(2 * Math.PI * pm));
            buf[start + i] += (float)(x * amp * gain);
        }
    }
}
