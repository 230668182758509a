namespace Updraft.Synth;

/// <summary>One music track: tempo, key, harmony and the sound of each part (recipes/music/*.json).</summary>
internal sealed class MusicRecipe
{
    public string name { get; set; } = "";
    public double bpm { get; set; } = 110;
    /// <summary>MIDI note of the key's root (60 = middle C).</summary>
    public int root { get; set; } = 60;
    /// <summary>major, minor, dorian, mixolydian, lydian.</summary>
    public string mode { get; set; } = "major";
    public int bars { get; set; } = 32;
    /// <summary>Scale degrees (1..7), one chord per bar, for the A and B halves of each 16 bars.</summary>
    public int[] progressionA { get; set; } = [1, 5, 6, 4];
    public int[] progressionB { get; set; } = [];
    public bool sevenths { get; set; }
    public ulong seed { get; set; } = 1;
    public Part bass { get; set; } = new() { wave = "saw", pattern = "offbeat", gain = 0.3, cutoff = 600 };
    public Part pad { get; set; } = new() { wave = "saw", gain = 0.12, cutoff = 1800 };
    public Part lead { get; set; } = new() { wave = "square", gain = 0.2, cutoff = 3000 };
    public Part? arp { get; set; }
    public Drums drums { get; set; } = new();
    public double reverb { get; set; } = 0.25;
    /// <summary>How deep the kick ducks pad, bass and arp (0..1).</summary>
    public double duck { get; set; } = 0.4;

    internal sealed class Part
    {
        /// <summary>sine, triangle, square, saw, pluck, bell, epiano.</summary>
        public string wave { get; set; } = "saw";
        public double gain { get; set; } = 0.2;
        public double cutoff { get; set; } = 2000;
        public double resonance { get; set; } = 0.8;
        public int octave { get; set; }
        /// <summary>Bass: offbeat, pulse, rootfifth, syncopated. Arp: up, updown. Lead: ignored.</summary>
        public string pattern { get; set; } = "";
        /// <summary>Lead: share of eighth-note slots that start a note.</summary>
        public double density { get; set; } = 0.5;
        public double detune { get; set; } = 0.1;
        public double attack { get; set; } = 0.01;
        public double release { get; set; } = 0.2;
        public double delay { get; set; }
        public double vibrato { get; set; }
    }

    internal sealed class Drums
    {
        public double kick { get; set; } = 0.9;
        /// <summary>backbeat (beats 2 and 4), half (beat 3).</summary>
        public string snare { get; set; } = "backbeat";
        public double snareGain { get; set; } = 0.28;
        /// <summary>eighths, offbeats, sixteenths.</summary>
        public string hats { get; set; } = "eighths";
        public double hatGain { get; set; } = 0.07;
    }
}
