/*
 * Builds one sound in a buffer sized from its layers: Layer adds each pass, then Render scales the
 * sum to the recipe's level and fades the end. One generator serves the layers in turn, so an
 * added noise layer changes the noise of those after it.
 */
namespace Updraft.Synth;

/// <summary>Renders a sound-effect recipe to mono samples.</summary>
internal static class SfxRenderer
{
    public static float[] Render(SfxRecipe r, int rate, ulong seed)
    {
        double end = 0;
        // Three notes with a step of 0.08 and a duration of 0.2 end at 0.36 s; Max covers an empty
        // list, which plays once.
        foreach (var l in r.layers)
            end = Math.Max(end, l.start + l.duration + Math.Max(0, l.notes.Length - 1) * l.step);
        int n = (int)Math.Ceiling((end + 0.01) * rate);
        var buf = new float[n];
        var rng = new Rng(seed);
        foreach (var l in r.layers)
        {
            if (l.notes.Length == 0) Layer(buf, rate, l, l.start, 0, rng);
            else for (int i = 0; i < l.notes.Length; i++) Layer(buf, rate, l, l.start + i * l.step, l.notes[i], rng);
        }
        float peak = 0;
        foreach (var x in buf) peak = Math.Max(peak, Math.Abs(x));
        // Scaling by the peak makes layer gains matter relative to one another. A silent buffer is
        // skipped, as it would divide by zero.
        if (peak > 0) for (int i = 0; i < n; i++) buf[i] *= (float)(r.level / peak);
        // A short fade at the very end so nothing clicks when the clip stops.
        int fade = Math.Min(n, rate / 200);
        for (int i = 0; i < fade; i++) buf[n - 1 - i] *= (float)i / fade;
        return buf;
    }

    private static void Layer(float[] buf, int rate, SfxRecipe.Layer l, double at, double semitones, Rng rng)
    {
        int start = (int)(at * rate), len = (int)(l.duration * rate);
        double transpose = Math.Pow(2, semitones / 12);
        double f0 = l.from * transpose, f1 = (l.to > 0 ? l.to : l.from) * transpose;
        double phase = 0, mod = 0;
        var lp = new Svf();
        var hp = new Svf();
        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            double t = (double)i / rate, u = (double)i / Math.Max(1, len);
            // Equal times cover equal musical intervals: a sweep from 880 to 220 Hz passes 440 at
            // half-way. This needs a from above zero.
            double f = f0 * Math.Pow(f1 / f0, u);
            if (l.vibratoHz > 0) f *= Math.Pow(2, l.vibratoSemitones * Math.Sin(2 * Math.PI * l.vibratoHz * t) / 12);
            double dt = f / rate;
            phase = (phase + dt) % 1;
            float x;
            switch (l.wave)
            {
                case "noise": x = rng.Noise(); break;
                case "bell":
                    mod = (mod + dt * 3.5) % 1;
                    x = (float)Math.Sin(2 * Math.PI * phase + 2.0 * Math.Exp(-t / 0.08) * Math.Sin(2 * Math.PI * mod));
                    break;
                default: x = Osc.Sample(l.wave, phase, dt); break;
            }
            if (l.lowpass > 0) x = lp.Low(x, (float)(l.wave == "noise" ? l.lowpass * f / f0 : l.lowpass), 0.9f, rate); // a noise sweep moves its cut-off
            if (l.highpass > 0) x = hp.High(x, (float)l.highpass, rate);
            double env = Math.Min(1, t / Math.Max(1e-4, l.attack));
            if (l.decay > 0) env *= Math.Exp(-t / l.decay);
            // Every layer closes with a 5 ms release so it never ends on a step.
            double tail = (len - i) / (0.005 * rate);
            // At 22050 Hz the release covers the last 110 samples; a layer shorter than that is
            // scaled down throughout.
            if (tail < 1) env *= tail;
            buf[start + i] += (float)(x * env * l.gain);
        }
    }
}
