namespace Rivetor.Engine;

/// <summary>The game's sounds, made in code: interface clicks, block create and delete, an alert and a calm music loop.</summary>
public static class SoundSynth
{
    public const int EffectRate = 44100;
    public const int MusicRate = 22050;

    /// <summary>A short, soft tick.</summary>
    public static AudioClip Click()
    {
        var s = new float[(int)(EffectRate * 0.035f)];
        var rnd = new Random(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / EffectRate;
            float env = MathF.Exp(-t * 160f);
            s[i] = (MathF.Sin(MathF.Tau * 1900f * t) * 0.6f + (float)(rnd.NextDouble() * 2 - 1) * 0.25f * MathF.Exp(-t * 600f)) * env * 0.5f;
        }
        return AudioClip.FromFloats("click", s, EffectRate);
    }

    /// <summary>A rising two-note pop for a placed block.</summary>
    public static AudioClip Create()
    {
        var s = new float[(int)(EffectRate * 0.22f)];
        AddPluck(s, EffectRate, 0f, 784f, 0.35f, 28f);    // G5
        AddPluck(s, EffectRate, 0.06f, 1175f, 0.3f, 24f); // D6
        return AudioClip.FromFloats("create", s, EffectRate);
    }

    /// <summary>A falling, breathy thud for a removed block.</summary>
    public static AudioClip Delete()
    {
        var s = new float[(int)(EffectRate * 0.25f)];
        var rnd = new Random(5);
        float phase = 0, low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / EffectRate;
            float f = 520f * MathF.Exp(-t * 9f) + 90f;
            phase += MathF.Tau * f / EffectRate;
            float noise = (float)(rnd.NextDouble() * 2 - 1);
            low += (noise - low) * 0.08f; // soft low-pass
            float env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 14f);
            s[i] = (MathF.Sin(phase) * 0.45f + low * 0.6f) * env * 0.6f;
        }
        return AudioClip.FromFloats("delete", s, EffectRate);
    }

    /// <summary>Two gentle two-tone beeps that ask for attention.</summary>
    public static AudioClip Alert()
    {
        var s = new float[(int)(EffectRate * 0.62f)];
        float[] notes = [880f, 659.3f, 880f, 659.3f];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * 0.15f * EffectRate), len = (int)(0.12f * EffectRate);
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                float t = (float)i / EffectRate;
                float env = MathF.Min(1f, t * 300f) * MathF.Min(1f, (len - i) / (0.02f * EffectRate));
                float x = MathF.Tau * notes[n] * t;
                s[start + i] += (MathF.Sin(x) + 0.25f * MathF.Sin(3 * x)) * env * 0.32f;
            }
        }
        return AudioClip.FromFloats("alert", s, EffectRate);
    }

    /// <summary>
    /// A calm 12-second loop: soft pads over four chords, a slow plucked arpeggio and a round bass. Every note that
    /// rings past the end carries on at the start, so the loop joins without a seam.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const float bpm = 80f, beat = 60f / bpm;
        const int beatsPerChord = 4, chords = 4;
        float loopLength = beat * beatsPerChord * chords;
        int n = (int)(loopLength * MusicRate);
        var s = new float[n];
        // Cmaj7, Am7, Fmaj7, G6 as MIDI notes.
        int[][] chord = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 64]];
        int[] bass = [36, 33, 29, 31];
        for (int c = 0; c < chords; c++)
        {
            float t0 = c * beat * beatsPerChord, dur = beat * beatsPerChord;
            foreach (var note in chord[c]) AddPad(s, t0, dur, Hz(note), 0.055f);
            AddPluck(s, MusicRate, t0, Hz(bass[c]), 0.22f, 1.6f, wrap: true, harmonics: 2);
            AddPluck(s, MusicRate, t0 + beat * 2, Hz(bass[c]), 0.14f, 2f, wrap: true, harmonics: 2);
            // Arpeggio in eighth notes, up and down the chord an octave higher.
            int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int k = 0; k < order.Length; k++)
                AddPluck(s, MusicRate, t0 + k * beat * 0.5f, Hz(chord[c][order[k]] + 12), k % 4 == 0 ? 0.1f : 0.07f, 3.2f, wrap: true);
        }
        float peak = s.Max(MathF.Abs);
        if (peak > 0.9f) for (int i = 0; i < n; i++) s[i] *= 0.9f / peak;
        return AudioClip.FromFloats("music", s, MusicRate);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // A decaying note with a few harmonics; with `wrap` the tail folds round to the start of the buffer.
    private static void AddPluck(float[] s, int rate, float start, float freq, float amp, float decay, bool wrap = false, int harmonics = 3)
    {
        int i0 = (int)(start * rate);
        int len = (int)(rate * MathF.Min(6f / decay, wrap ? s.Length / (float)rate : 10f));
        for (int i = 0; i < len; i++)
        {
            int idx = i0 + i;
            if (idx >= s.Length)
            {
                if (!wrap) break;
                idx %= s.Length;
            }
            float t = (float)i / rate;
            float env = MathF.Min(1f, t * 250f) * MathF.Exp(-t * decay);
            float v = 0;
            for (int h = 1; h <= harmonics; h++) v += MathF.Sin(MathF.Tau * freq * h * t) / (h * h);
            s[idx] += v * env * amp;
        }
    }

    // A slow-swelling chord tone that fades into the next chord, folding round the loop's end.
    private static void AddPad(float[] s, float start, float dur, float freq, float amp)
    {
        int i0 = (int)(start * MusicRate);
        float attack = 0.8f, release = 1.4f;
        int len = (int)((dur + release) * MusicRate);
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / MusicRate;
            float env = MathF.Min(1f, t / attack) * (t < dur ? 1f : MathF.Max(0f, 1f - (t - dur) / release));
            float x = MathF.Tau * freq * t;
            // Two slightly detuned voices make it shimmer.
            float v = MathF.Sin(x) + 0.6f * MathF.Sin(x * 1.003f + 0.5f) + 0.2f * MathF.Sin(2 * x);
            s[(i0 + i) % s.Length] += v * env * amp;
        }
    }
}
