namespace Updraft.Synth;

/// <summary>One sound effect: layers of swept tones and filtered noise (recipes/sfx.json).</summary>
internal sealed class SfxRecipe
{
    public string name { get; set; } = "";
    /// <summary>Peak level after rendering (0..1).</summary>
    public double level { get; set; } = 0.8;
    public Layer[] layers { get; set; } = [];

    internal sealed class Layer
    {
        /// <summary>sine, triangle, square, saw, noise, bell.</summary>
        public string wave { get; set; } = "sine";
        public double start { get; set; }
        public double duration { get; set; } = 0.2;
        /// <summary>Frequency at the start and at the end of the layer (Hz); the sweep is exponential.</summary>
        public double from { get; set; } = 440;
        public double to { get; set; }
        public double attack { get; set; } = 0.003;
        /// <summary>Time constant of the exponential fade (s); 0 holds the level to the end.</summary>
        public double decay { get; set; }
        public double gain { get; set; } = 1;
        /// <summary>Low-pass and high-pass cut-offs (Hz); 0 leaves the band open.</summary>
        public double lowpass { get; set; }
        public double highpass { get; set; }
        public double vibratoHz { get; set; }
        public double vibratoSemitones { get; set; }
        /// <summary>When set, the layer repeats once per entry, transposed by that many semitones, every <see cref="step"/> seconds.</summary>
        public double[] notes { get; set; } = [];
        public double step { get; set; } = 0.08;
    }
}
