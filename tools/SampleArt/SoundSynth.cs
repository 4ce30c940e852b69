namespace SampleArt;

/// <summary>
/// Synthesises the sample game's sounds: an 8-second music loop (four chords, a plucked arpeggio over a
/// soft bass, every note ending inside the loop so it repeats without a seam), a button click and a
/// short rising win chime. Mono, 22050 samples a second.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;   // samples per second
    public const double LoopSeconds = 8.0;

    // C major, A minor, F major, G major: MIDI note numbers of each chord, root first.
    private static readonly int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];

    public static float[] MusicLoop()
    {
        var mix = new float[(int)(LoopSeconds * SampleRate)];
        double chordSeconds = LoopSeconds / chords.Length;   // 2 s each
        const double step = 0.25;                            // arpeggio note every 0.25 s
        int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
        for (int c = 0; c < chords.Length; c++)
        {
            double start = c * chordSeconds;
            // Bass: the root two octaves down, held for the chord with a gentle swell.
            AddNote(mix, start, chordSeconds, Hz(chords[c][0] - 24), 0.22f, attack: 0.08, release: 0.4, Sine);
            for (int i = 0; i < chordSeconds / step; i++)
            {
                int note = chords[c][pattern[i % pattern.Length]] + (i >= 4 ? 12 : 0);
                AddNote(mix, start + i * step, step * 0.95, Hz(note), 0.16f, attack: 0.005, release: 0.2, Pluck);
            }
        }
        return mix;
    }

    public static float[] Click()
    {
        var mix = new float[(int)(0.045 * SampleRate)];
        var noise = new Random(15); // fixed seed: the same click on every build
        for (int i = 0; i < mix.Length; i++)
        {
            double t = (double)i / SampleRate;
            double decay = Math.Exp(-t * 140);
            mix[i] = (float)(decay * (0.55 * Math.Sin(2 * Math.PI * 1850 * t) + 0.25 * (noise.NextDouble() * 2 - 1)));
        }
        mix[^1] = 0;
        return mix;
    }

    public static float[] WinChime()
    {
        var mix = new float[(int)(0.9 * SampleRate)];
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) AddNote(mix, i * 0.09, 0.9 - i * 0.09, Hz(notes[i]), 0.22f, attack: 0.004, release: 0.5, Pluck);
        return mix;
    }

    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    // A bright tone that fades its overtones: the fundamental plus two partials.
    private static double Pluck(double phase) =>
        0.7 * Math.Sin(2 * Math.PI * phase) + 0.2 * Math.Sin(4 * Math.PI * phase) + 0.1 * Math.Sin(6 * Math.PI * phase);

    /// <summary>Adds one note with a linear attack and an exponential tail that reaches silence by its end.</summary>
    private static void AddNote(float[] mix, double start, double seconds, double hz, float level, double attack, double release, Func<double, double> wave)
    {
        int first = (int)(start * SampleRate), count = (int)(seconds * SampleRate);
        for (int i = 0; i < count && first + i < mix.Length; i++)
        {
            double t = (double)i / SampleRate;
            double envelope = t < attack ? t / attack : Math.Exp(-(t - attack) / release);
            double fadeOut = Math.Min(1.0, (count - i) / (0.01 * SampleRate)); // last 10 ms to zero: no click at the note's end
            mix[first + i] += (float)(level * envelope * fadeOut * wave(hz * t));
        }
    }
}
