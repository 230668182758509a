/*
 * Turns a music recipe and a sample rate into one loop of mono samples. Render lays notes into
 * five buffers of equal length, one per part, at absolute times in seconds, then applies echo,
 * ducking, reverb and a high-pass before folding the tail back and setting the level. Pitches stay
 * scale degrees, with 0 as the root, until Midi turns them into note numbers, so chords, bass and
 * lead share one arithmetic. One generator is handed to the instrument calls in order, while the
 * melody draws from its own generators seeded from the recipe.
 */
namespace Updraft.Synth;

/// <summary>Composes and renders one looping track from a music recipe: drums with a kick on every beat,
/// a bass line, a pad on the chords, an optional arpeggio and a lead that states a motif, answers it
/// over the next chords, varies it and closes each eight-bar phrase on a cadence. The tail of the
/// last bar (reverb, delay, releases) is folded onto the start so the loop joins without a seam.</summary>
internal static class Arranger
{
    /// <summary>
    /// Semitones above the root for each scale step. Midi divides degrees by 7, so every row needs
    /// seven entries.
    /// </summary>
    private static readonly Dictionary<string, int[]> Modes = new()
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["lydian"] = [0, 2, 4, 6, 7, 9, 11],
    };

    /// <summary>
    /// Returns exactly the loop's samples, peaking at 0.9 unless the track is silent. An unknown
    /// mode or an empty progressionA throws InvalidDataException before anything is rendered.
    /// </summary>
    public static float[] Render(MusicRecipe r, int rate)
    {
        if (!Modes.TryGetValue(r.mode, out var scale)) throw new InvalidDataException($"{r.name}: unknown mode '{r.mode}'");
        if (r.progressionA.Length == 0) throw new InvalidDataException($"{r.name}: progressionA is empty");
        double beat = 60.0 / r.bpm, bar = 4 * beat;
        // At 120 bpm a bar lasts 2 s, so 8 bars at 44100 Hz give 705600 samples.
        int loop = (int)Math.Round(r.bars * bar * rate);
        // Four extra seconds let notes and effects ring past the loop end; the fold at the end
        // adds them to the start.
        int total = loop + 4 * rate;
        var drums = new float[total];
        var bass = new float[total];
        var pad = new float[total];
        var lead = new float[total];
        var arp = new float[total];
        var rng = new Rng(r.seed);

        // Degrees may be negative or above 6. With a major root of 60, degree 7 gives 72, and
        // degree -1 gives 60 - 12 + 11 = 59.
        int Midi(int degree) => r.root + 12 * FloorDiv(degree, 7) + scale[Mod(degree, 7)];
        int[] ChordDegrees(int b)
        {
            // The third eight-bar block of every 32 bars uses progressionB, or progressionA if B
            // is empty. The lead's sectionB test picks the same bars, so the two must change
            // together.
            var prog = (b / 8) % 4 == 2 && r.progressionB.Length > 0 ? r.progressionB : r.progressionA;
            // Recipe chords count from 1, degrees from 0. The index is the absolute bar, so a
            // three-chord progression enters bar 16 on its second chord.
            int d = prog[b % prog.Length] - 1;
            return r.sevenths ? [d, d + 2, d + 4, d + 6] : [d, d + 2, d + 4];
        }

        // Drums.
        for (int b = 0; b < r.bars; b++)
        {
            bool fillBar = b % 8 == 7;
            for (int q = 0; q < 4; q++)
            {
                double t = b * bar + q * beat;
                Instruments.Kick(drums, rate, t, r.drums.kick, rng);
                // Counting beats from 0, "half" puts one snare on beat 2; any other value puts
                // snares on beats 1 and 3.
                bool snare = r.drums.snare == "half" ? q == 2 : q % 2 == 1;
                if (snare) Instruments.Snare(drums, rate, t, r.drums.snareGain, rng);
                // The last beat of each eighth bar gets three more sixteenth hits, rising through
                // 0.55, 0.75 and 0.95 of the snare gain.
                if (fillBar && q == 3)
                    for (int s = 1; s < 4; s++) Instruments.Snare(drums, rate, t + s * beat / 4, r.drums.snareGain * (0.35 + 0.2 * s), rng);
                for (int s = 0; s < 4; s++)
                {
                    double ht = t + s * beat / 4;
                    double g = r.drums.hatGain;
                    switch (r.drums.hats)
                    {
                        case "sixteenths": Instruments.Hat(drums, rate, ht, g * (s == 2 ? 1.2 : s == 0 ? 0.7 : 0.5), 0.025, rng); break;
                        case "offbeats": if (s == 2) Instruments.Hat(drums, rate, ht, g * 1.2, 0.07, rng); break;
                        // Any other hats value plays eighths, with the offbeat one louder.
                        default: if (s % 2 == 0) Instruments.Hat(drums, rate, ht, g * (s == 2 ? 1.1 : 0.6), 0.03, rng); break;
                    }
                }
            }
        }

        // Bass, pad, arpeggio.
        var sixteenth = beat / 4;
        for (int b = 0; b < r.bars; b++)
        {
            var chord = ChordDegrees(b);
            double t0 = b * bar;
            // The range 40..51 spans exactly twelve semitones, so each pitch class has one place
            // in it. The octave shift comes afterwards, or Place would undo it.
            int rootMidi = Place(Midi(chord[0]), 40, 51) + 12 * r.bass.octave;
            // The fifth is placed from the shifted root, so it lands less than an octave above it:
            // root 48 and fifth 67 give 55.
            int fifth = Place(Midi(chord[2]), rootMidi, rootMidi + 11);
            void BassNote(int slot, int midi, int len, double g)
                => Instruments.Note(bass, rate, r.bass, midi, t0 + slot * sixteenth, len * sixteenth * 0.9, r.bass.gain * g, rng);
            switch (r.bass.pattern)
            {
                case "pulse":
                    for (int s = 0; s < 16; s += 2) BassNote(s, s == 12 && b % 2 == 1 ? fifth : rootMidi, 2, s % 8 == 0 ? 1 : 0.75);
                    break;
                case "rootfifth":
                    int[] walk = [rootMidi, fifth, rootMidi + 12, fifth];
                    for (int q = 0; q < 4; q++) BassNote(q * 4, walk[q], 4, q == 0 ? 1 : 0.8);
                    break;
                case "syncopated":
                    int[] slots = [0, 3, 6, 10, 12, 14];
                    // Slots are sixteenths. The third note, on slot 6, is twice as long and fills
                    // the gap up to slot 10.
                    for (int i = 0; i < slots.Length; i++) BassNote(slots[i], i == 4 ? fifth : rootMidi, i == 2 ? 4 : 2, i == 0 ? 1 : 0.8);
                    break;
                default: // offbeat
                    for (int q = 0; q < 4; q++) BassNote(q * 4 + 2, q == 3 && b % 2 == 1 ? fifth : rootMidi, 2, 1);
                    break;
            }

            // Folding each chord tone into one octave keeps successive chords close together. C,
            // E, G becomes 55, 60, 64; the arpeggio relies on the lowest note being first.
            var voicing = chord.Select(d => Place(Midi(d), 55, 66) + 12 * r.pad.octave).OrderBy(m => m).ToArray();
            // Dividing the gain by the number of voices keeps a seventh chord's summed gain equal
            // to a triad's.
            foreach (var m in voicing) Instruments.Note(pad, rate, r.pad, m, t0, bar * 0.98, r.pad.gain / voicing.Length * 2, rng);

            if (r.arp != null)
            {
                var tones = voicing.Select(m => m + 12).ToList();
                tones.Add(voicing[0] + 24);
                // "updown" leaves out both end notes on the way back, so they don't sound twice:
                // four tones give the order 0 1 2 3 2 1.
                var order = r.arp.pattern == "updown" ? tones.Concat(tones.Skip(1).Take(tones.Count - 2).Reverse()).ToArray() : tones.ToArray();
                for (int s = 0; s < 16; s++)
                    Instruments.Note(arp, rate, r.arp, order[s % order.Length], t0 + s * sixteenth, sixteenth * 0.8, r.arp.gain * (s % 4 == 0 ? 1 : 0.7), rng);
            }
        }

        // Lead.
        int center = 7 * (1 + r.lead.octave); // in scale degrees above the root: an octave up
        // Separate generators keep the melody independent of how many draws the instruments make.
        var motifA = Motif(new Rng(r.seed * 31 + 7), r.lead.density);
        var motifB = Motif(new Rng(r.seed * 31 + 11), r.lead.density * 0.8);
        // Contours are built to the motif's note count, because steps[i] below is read for each
        // note i.
        var contourA = Contour(new Rng(r.seed * 17 + 3), motifA.Count);
        var contourB = Contour(new Rng(r.seed * 17 + 5), motifB.Count);
        // Carries the last degree played from pair to pair and phrase to phrase, so each entry
        // starts near where the line stopped.
        int last = center;
        var eighth = beat / 2;
        for (int phrase = 0; phrase * 8 < r.bars; phrase++)
        {
            bool sectionB = phrase % 4 == 2;
            var motif = sectionB ? motifB : motifA;
            var contour = sectionB ? contourB : contourA;
            var vary = new Rng(r.seed * 101 + (ulong)phrase);
            for (int pair = 0; pair < 4; pair++)
            {
                int b0 = phrase * 8 + pair * 2;
                if (b0 >= r.bars) break;
                // The first half-phrase of the loop leaves room for the groove.
                if (phrase == 0 && pair < 2 && r.bars >= 24) continue;
                List<(int slot, int len)> rhythm;
                List<int> steps;
                // The fourth pair is the cadence: three notes in the first bar, then one held
                // through the whole second bar.
                if (pair == 3) { rhythm = [(0, 2), (2, 2), (4, 4), (8, 8)]; steps = [1, -1, -1, 0]; }
                else
                {
                    rhythm = motif;
                    steps = new List<int>(contour);
                    // The third pair and all motif pairs of odd phrases are varied: each step has
                    // a 30% chance of moving one degree. The copy above keeps the shared contour
                    // unchanged.
                    if (pair == 2 || phrase % 2 == 1)
                        for (int i = 1; i < steps.Count; i++) if (vary.Chance(0.3)) steps[i] += vary.Chance(0.5) ? 1 : -1;
                }
                int deg = Nearest(ChordDegrees(b0), last, 7);
                if (sectionB) deg = Math.Max(deg, center + 2);
                for (int i = 0; i < rhythm.Count; i++)
                {
                    var (slot, len) = rhythm[i];
                    int b = b0 + slot / 8;
                    if (b >= r.bars) break;
                    if (i > 0) deg += steps[i];
                    deg = Math.Clamp(deg, center - 4, center + 8);
                    // Notes on a half-bar snap to the chord of their own bar. This follows the
                    // clamp, so a snapped note can land slightly outside the clamped range.
                    if (slot % 4 == 0) deg = Nearest(ChordDegrees(b), deg, 7);
                    // The phrase's last note moves to the chord root in the nearest octave, which
                    // closes the cadence.
                    if (pair == 3 && i == rhythm.Count - 1) deg = Nearest([ChordDegrees(b)[0]], deg, 7);
                    double at = b0 * bar + slot * eighth;
                    Instruments.Note(lead, rate, r.lead, Midi(deg), at, len * eighth * 0.92, r.lead.gain * (slot % 4 == 0 ? 1 : 0.85), rng);
                    last = deg;
                }
            }
        }

        // Echo on the lead and the arpeggio: a dotted eighth, fed back.
        Echo(lead, rate, beat * 0.75, r.lead.delay);
        if (r.arp != null) Echo(arp, rate, beat * 0.75, r.arp.delay);

        // The kick ducks the sustained parts, which also keeps the low end clear between beats.
        var duck = new float[total];
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / rate;
            double since = t % beat;
            // The gain drops to 1 - duck on the beat and recovers exponentially. With duck 0.6 it
            // is 0.4 at the kick and about 0.78 after 0.3 of a beat.
            duck[i] = (float)(1 - r.duck * Math.Exp(-since / (beat * 0.3)));
        }

        // Setting this variable prints each part's RMS level to standard error, after echo but
        // before ducking and mixing. The samples are not affected.
        if (Environment.GetEnvironmentVariable("UPDRAFT_SYNTH_LEVELS") != null)
        {
            static double R(float[] b) => Math.Sqrt(b.Select(x => (double)x * x).Average());
            Console.Error.WriteLine($"{r.name}: drums {R(drums):F3} bass {R(bass):F3} pad {R(pad):F3} lead {R(lead):F3} arp {R(arp):F3}");
        }
        var reverb = new Reverb(rate, 0.82f);
        var mix = new float[total];
        for (int i = 0; i < total; i++)
        {
            float d = duck[i];
            // Drums and lead are not ducked; the sends below follow the same split.
            float dry = drums[i] + (bass[i] + pad[i] + arp[i]) * d + lead[i];
            float send = pad[i] * 0.6f * d + lead[i] * 0.35f + arp[i] * 0.4f + drums[i] * 0.05f;
            mix[i] = dry + reverb.Process(send) * (float)r.reverb;
        }

        // A gentle high-pass (about 15 Hz) keeps the mix free of any offset.
        float prevIn = 0, prevOut = 0, pole = 1f - 2f * MathF.PI * 15f / rate;
        for (int i = 0; i < total; i++)
        {
            // Passes changes and lets a constant input decay to zero. At 44100 Hz the pole is
            // about 0.9979.
            float y = mix[i] - prevIn + pole * prevOut;
            prevIn = mix[i];
            mix[i] = prevOut = y;
        }

        // Fold the tail onto the start, then bring the peak to a fixed level.
        var output = new float[loop];
        Array.Copy(mix, output, loop);
        // Sample loop + k is added to sample k, as if the previous pass were still ringing. The
        // loop is whole bars, so the tail stays on the beat.
        for (int i = loop; i < total; i++) output[i - loop] += mix[i];
        float peak = 0;
        // Soft limiting comes after the fold because the overlap can raise peaks; the final gain
        // then needs the peak of the limited signal.
        for (int i = 0; i < loop; i++) { output[i] = MathF.Tanh(output[i] * 1.2f) / 1.2f; peak = Math.Max(peak, Math.Abs(output[i])); }
        // A silent track has peak 0 and skips the division.
        if (peak > 0) for (int i = 0; i < loop; i++) output[i] *= 0.9f / peak;
        return output;
    }

    /// <summary>A two-bar rhythm on eighth-note slots: (start slot, length in slots).</summary>
    private static List<(int slot, int len)> Motif(Rng rng, double density)
    {
        var onsets = new List<int> { 0 };
        for (int s = 1; s < 16; s++)
        {
            // Stronger positions are likelier. Density 0.5 gives 0.65 on slot 4, 0.5 on slot 2 and
            // 0.35 on slot 1.
            double p = density * (s % 4 == 0 ? 1.3 : s % 2 == 0 ? 1.0 : 0.7);
            if (s >= 14) p *= 0.4; // leave a breath before the next bar pair
            if (rng.Chance(p)) onsets.Add(s);
        }
        // Tops up a sparse draw to five notes, redrawing duplicates. The list must stay sorted,
        // since lengths come from neighbouring onsets.
        while (onsets.Count < 5)
        {
            int s = rng.Range(1, 14);
            if (!onsets.Contains(s)) onsets.Add(s);
            onsets.Sort();
        }
        var result = new List<(int, int)>();
        for (int i = 0; i < onsets.Count; i++)
        {
            // A note lasts until the next onset, at most 4 slots: onsets 0, 3, 12 give lengths 3,
            // 4, 4.
            int end = i + 1 < onsets.Count ? onsets[i + 1] : 16;
            result.Add((onsets[i], Math.Min(end - onsets[i], 4)));
        }
        return result;
    }

    /// <summary>Scale steps between successive notes of a motif, mostly by step with an occasional leap.</summary>
    private static List<int> Contour(Rng rng, int count)
    {
        // Repeated entries act as weights: half of the twelve are a single step up or down.
        int[] choices = [1, 1, 2, -1, -1, -2, 3, -3, 0, 1, -1, 4];
        var steps = new List<int> { 0 };
        int sum = 0;
        for (int i = 1; i < count; i++)
        {
            int s = choices[rng.Range(0, choices.Length)];
            // Turning the step around keeps the running sum within -5..5: at 3, a step of 3
            // becomes -3 and returns to 0.
            if (Math.Abs(sum + s) > 5) s = -s; // turn back before wandering off
            sum += s;
            steps.Add(s);
        }
        return steps;
    }

    /// <summary>
    /// Works forward in place, so each repeat feeds the next: amount 0.5 gives echoes at 0.5, 0.25,
    /// 0.125.
    /// </summary>
    private static void Echo(float[] buf, int rate, double seconds, double amount)
    {
        if (amount <= 0) return;
        int d = (int)(seconds * rate);
        for (int i = d; i < buf.Length; i++) buf[i] += buf[i - d] * (float)amount;
    }

    /// <summary>The chord tone (any octave) nearest to <paramref name="degree"/>.</summary>
    private static int Nearest(int[] chord, int degree, int octave)
    {
        int best = degree, dist = int.MaxValue;
        foreach (var c in chord)
            for (int o = -3; o <= 3; o++)
            {
                int cand = Mod(c, octave) + o * octave;
                int dd = Math.Abs(cand - degree);
                // On a tie the earlier chord tone wins: for chord 0, 2, 4 and degree 8, both 7 and
                // 9 are one away, and 7 is kept.
                if (dd < dist) { dist = dd; best = cand; }
            }
        return best;
    }

    /// <summary>The note of the same pitch class within lo..hi (an octave wide or more).</summary>
    private static int Place(int midi, int lo, int hi)
    {
        while (midi < lo) midi += 12;
        while (midi > hi) midi -= 12;
        return midi;
    }

    /// <summary>
    /// C#'s % keeps the sign of the dividend, so this brings -1 to 6 for m = 7. FloorDiv gives -1
    /// there, and the pair together restores the degree.
    /// </summary>
    private static int Mod(int a, int m) => ((a % m) + m) % m;
    private static int FloorDiv(int a, int m) => (int)Math.Floor((double)a / m);
}
