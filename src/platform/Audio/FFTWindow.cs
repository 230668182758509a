namespace Updraft.Platform.Audio;

/// <summary>Window applied to the samples before the spectrum is taken.</summary>
public enum FFTWindow { Rectangular = 0, Hamming = 1, Hanning = 2, Blackman = 3 }
