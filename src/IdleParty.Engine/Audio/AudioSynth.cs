namespace IdleParty.Engine;

/// <summary>
/// Makes the game's sounds from simple waveforms (the effects at start, music when first played), so no sound files ship: a hit, a swing,
/// a coin, a click, a level-up fanfare and a cheerful looping music track.
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 22050;
    public const string Hit = "hit", Swing = "swing", Coin = "coin", Click = "click", LevelUp = "levelup", Music = "bgm";
    /// <summary>A bright sparkle (a reward claimed, a chest opened), a three-note rise (a stage cleared) and a warm four-note rise (a grade gained).</summary>
    public const string Reward = "reward", Clear = "clear", GradeUp = "gradeup";

    private static readonly Lazy<AudioClipData[]> Defaults = new(() => Make().ToArray());

    /// <summary>The synthesised sounds, made once per process.</summary>
    public static IReadOnlyList<AudioClipData> DefaultClips() => Defaults.Value;

    private static IEnumerable<AudioClipData> Make()
    {
        // One noise sequence runs through both noisy sounds, hit first.
        var noise = new NoiseSource();
        yield return new AudioClipData { Name = Hit, Samples = MakeHit(noise) };
        yield return new AudioClipData { Name = Swing, Samples = MakeSwing(noise) };
        yield return new AudioClipData { Name = Coin, Samples = MakeCoin() };
        yield return new AudioClipData { Name = Click, Samples = MakeClick() };
        yield return new AudioClipData { Name = LevelUp, Samples = MakeLevelUp() };
        yield return new AudioClipData { Name = Reward, Samples = Arpeggio(new[] { 1318.5f, 1568f, 2093f }, 0.06f, 0.35f) };
        yield return new AudioClipData { Name = Clear, Samples = Arpeggio(new[] { 659.25f, 783.99f, 987.77f }, 0.08f, 0.4f) };
        yield return new AudioClipData { Name = GradeUp, Samples = Arpeggio(new[] { 392f, 523.25f, 659.25f, 783.99f }, 0.07f, 0.45f) };
        yield return new AudioClipData { Name = Music, MakeSamples = MakeMusic, Loop = true };
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A fixed noise sequence keeps the sounds identical from run to run; each making of the sounds has its own.</summary>
    private sealed class NoiseSource
    {
        private uint _state = 22222;

        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state & 0xFFFF) / 32768f - 1f;
        }
    }

    private static float[] MakeHit(NoiseSource noise)
    {
        var b = Buffer(0.18f);
        var low = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t * 28);
            low += (noise.Next() - low) * 0.25f;
            b[i] = (low * 0.8f + MathF.Sin(MathF.Tau * (140 - 300 * t) * t) * 0.6f) * env * 0.7f;
        }
        return b;
    }

    private static float[] MakeSwing(NoiseSource noise)
    {
        var b = Buffer(0.25f);
        var band = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Sin(MathF.PI * t / 0.25f);
            var cutoff = 0.05f + 0.3f * env;
            band += (noise.Next() - band) * cutoff;
            b[i] = band * env * 0.5f;
        }
        return b;
    }

    public static float[] MakeCoin()
    {
        var b = Buffer(0.3f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = t < 0.07f ? 988f : 1319f;
            b[i] = Square(f * t) * MathF.Exp(-t * 9) * 0.25f;
        }
        return b;
    }

    public static float[] MakeClick()
    {
        var b = Buffer(0.05f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            b[i] = MathF.Sin(MathF.Tau * 1800 * t) * MathF.Exp(-t * 90) * 0.5f;
        }
        return b;
    }

    public static float[] MakeLevelUp() => Arpeggio(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.1f, 0.6f);

    /// <summary>Notes played one after another, <paramref name="step"/> seconds apart, the last one ringing out.</summary>
    public static float[] Arpeggio(float[] notes, float step, float seconds)
    {
        var b = Buffer(seconds);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var n = Math.Min((int)(t / step), notes.Length - 1);
            var local = t - n * step;
            var env = n == notes.Length - 1 ? MathF.Exp(-local * 5) : MathF.Exp(-local * 12);
            b[i] = (Triangle(notes[n] * t) * 0.6f + Square(notes[n] * t) * 0.15f) * env * 0.5f;
        }
        return b;
    }

    private static readonly float[] CheerfulRoots = { 130.81f, 196.00f, 220.00f, 174.61f };
    private static readonly int[] CheerfulMelody = { 0, 4, 7, 4, 9, 7, 4, 2, 0, 2, 4, 7, 5, 4, 2, -1, 4, 7, 9, 7, 12, 11, 9, 7, 5, 4, 2, 4, 0, -1, 0, -1 };

    /// <summary>An 8-bar loop at 132 beats per minute: bouncing bass, a major-key melody and a soft hat.</summary>
    public static float[] MakeMusic() => MakeMusic(132f, CheerfulRoots, CheerfulMelody, 1f);

    /// <summary>
    /// A looping track of 32 beats: a bass on the chord roots (Hz, one chord per two bars), a square lead
    /// playing the melody (semitones above middle C, −1 a rest, one note a beat, shifted by
    /// <paramref name="leadScale"/>) and a soft hat on the half beats.
    /// </summary>
    public static float[] MakeMusic(float bpm, float[] roots, int[] melody, float leadScale)
    {
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(melody);
        if (roots.Length == 0 || melody.Length == 0 || !(bpm > 0)) throw new ArgumentException("a track needs a tempo, chords and a melody");
        var beat = 60f / bpm;
        var b = Buffer(beat * 32);
        // Its own noise source: a track sounds the same whichever sounds were made before it.
        var noise = 22222u;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var beatIndex = (int)(t / beat);
            var inBeat = t - beatIndex * beat;
            var chord = roots[(beatIndex / 8) % roots.Length];
            var bassNote = chord * ((beatIndex & 1) == 0 ? 1f : 1.5f);
            var bass = Triangle(bassNote * 0.5f * t) * MathF.Exp(-inBeat * 4) * 0.35f;
            var m = melody[beatIndex % melody.Length];
            var lead = m < 0 ? 0 : Square(261.63f * leadScale * MathF.Pow(2, m / 12f) * t) * MathF.Exp(-inBeat * 3.5f) * 0.12f;
            var half = (t / (beat / 2)) % 1f * beat / 2;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            var hat = ((noise & 0xFFFF) / 32768f - 1f) * MathF.Exp(-half * 60) * 0.05f;
            b[i] = bass + lead + hat;
        }
        // Short fades at the seam keep the loop from clicking.
        for (var i = 0; i < 200; i++) { var g = i / 200f; b[i] *= g; b[^(i + 1)] *= g; }
        return b;
    }

    private static float Square(float phase) => (phase % 1f) < 0.5f ? 1f : -1f;
    private static float Triangle(float phase) { var p = phase % 1f; return 4 * MathF.Abs(p - 0.5f) - 1; }
}
