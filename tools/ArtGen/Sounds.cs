/*
 * Computes sound effects and looping music as arrays of float samples, with no recorded input. An
 * effect allocates a Buffer, mixes tones or filtered noise into it and ends with Normalize, which
 * sets the loudness and fades the ends. Music takes a Style and works at its own lower rate
 * through the Loop helpers, which write through Add so that late samples wrap to the start. The
 * two families must not be mixed, since Buffer and Bell count in Rate and the Loop helpers in
 * MusicRate. Noise and melodies come from seeded generators, so the order of random draws is part
 * of the result.
 */
namespace Brimvale.ArtGen;

/// <summary>Short synthesised effects (mono, 44.1 kHz) and the music tracks (mono, 22.05 kHz).</summary>
public static class Sounds
{
    /// <summary>
    /// Must stay a const: it is used as a default parameter value, which has to be known at compile
    /// time.
    /// </summary>
    public const int Rate = 44100;

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Equal temperament: 12 semitones double the frequency. Note(0) is 440 Hz, Note(12) is 880 and
    /// Note(-12) is 220.
    /// </summary>
    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    /// <summary>A bell-like tone: fundamental plus soft harmonics with an exponential decay.</summary>
    private static void Bell(float[] b, float start, float freq, float length, float volume, float decay = 6f)
    {
        // Samples are added to the buffer, so bells that overlap mix. A start below zero would
        // index before the array, while a tail beyond the end is simply cut.
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n && s0 + i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // The attack reaches full level after 2.5 ms. There is no release ramp, so the decay
            // has to quieten the note before its length runs out: decay 9 over 0.45 s leaves about
            // 0.017.
            var env = MathF.Exp(-t * decay) * MathF.Min(1, t * 400);
            // The third partial sits at 3.01 times the pitch, not 3, so it drifts against the
            // others and gives a slight shimmer.
            var w = MathF.Sin(MathF.Tau * freq * t) + 0.35f * MathF.Sin(MathF.Tau * freq * 2 * t) + 0.12f * MathF.Sin(MathF.Tau * freq * 3.01f * t);
            b[s0 + i] += w * env * volume;
        }
    }

    /// <summary>
    /// Belongs last in an effect, since anything added later could exceed the peak. With a loudest
    /// sample of 1.6 and a peak of 0.8, each sample is halved. An empty array makes Max throw.
    /// </summary>
    private static void Normalize(float[] b, float peak = 0.85f)
    {
        var max = b.Max(MathF.Abs);
        // A silent buffer is left alone, which avoids dividing by zero.
        if (max <= 0) return;
        for (var i = 0; i < b.Length; i++) b[i] *= peak / max;
        // Short fades so nothing clicks.
        var fade = Math.Min(b.Length / 4, 64);
        // At most 64 samples, about 1.5 ms, at each end; the first and last samples become exactly
        // zero. The limit of a quarter of the length keeps the two fades apart in a tiny buffer.
        for (var i = 0; i < fade; i++) { b[i] *= i / (float)fade; b[^(i + 1)] *= i / (float)fade; }
    }

    public static float[] Swap()
    {
        var b = Buffer(0.2f);
        var rng = new Random(1);
        float phase = 0, lp = 0;
        for (var i = 0; i < b.Length; i++)
        {
            // Here t is the fraction of the buffer from 0 to 1, not seconds.
            var t = i / (float)b.Length;
            // The pitch glides from 420 to 1120 Hz. Adding up the phase sample by sample keeps the
            // wave continuous while the frequency changes.
            phase += MathF.Tau * (420 + 700 * t) / Rate;
            // A one-pole low-pass: lp moves 15% of the way to each new random value between -1 and
            // 1, which dulls the noise.
            lp += ((rng.NextSingle() * 2 - 1) - lp) * 0.15f;
            b[i] = (MathF.Sin(phase) * 0.6f + lp * 0.5f) * MathF.Sin(MathF.PI * t);
        }
        Normalize(b, 0.6f);
        return b;
    }

    public static float[] Match()
    {
        var b = Buffer(0.5f);
        Bell(b, 0.00f, Note(15), 0.45f, 0.6f, 9);   // C6
        Bell(b, 0.06f, Note(19), 0.40f, 0.55f, 9);  // E6
        Bell(b, 0.12f, Note(22), 0.38f, 0.5f, 8);   // G6
        Normalize(b, 0.7f);
        return b;
    }

    public static float[] Special()
    {
        var b = Buffer(0.8f);
        int[] steps = [3, 7, 10, 15, 19, 22, 27];
        for (var i = 0; i < steps.Length; i++)
        {
            Bell(b, i * 0.06f, Note(steps[i]), 0.5f, 0.5f, 7);
            // A second bell, 10 ms later and 0.6% sharp, beats against the first: about 6 times a
            // second at Note(15). The last pair starts near 0.36 s and would outlast the 0.8 s
            // buffer, so Bell cuts it and Normalize fades the cut.
            Bell(b, i * 0.06f + 0.01f, Note(steps[i]) * 1.006f, 0.5f, 0.3f, 7);
        }
        Normalize(b, 0.75f);
        return b;
    }

    public static float[] Explosion()
    {
        var b = Buffer(0.9f);
        var rng = new Random(2);
        float lp = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // The filter closes as the blast fades: k falls from 0.37 to about 0.04 at the end, so
            // the noise turns from a crack into a rumble.
            var k = 0.35f * MathF.Exp(-t * 3) + 0.02f;
            lp += ((rng.NextSingle() * 2 - 1) - lp) * k;
            // Because the falling frequency is multiplied by t, the heard pitch starts at 130 Hz,
            // dips to about 28 near 0.33 s and then climbs towards 40.
            var thump = MathF.Sin(MathF.Tau * (90 * MathF.Exp(-t * 6) + 40) * t) * MathF.Exp(-t * 7);
            b[i] = (lp * 1.6f + thump) * MathF.Exp(-t * 4.5f) * MathF.Min(1, t * 800);
        }
        Normalize(b, 0.85f);
        return b;
    }

    public static float[] Win()
    {
        var b = Buffer(1.8f);
        int[] arpeggio = [3, 7, 10, 15];
        for (var i = 0; i < arpeggio.Length; i++) Bell(b, i * 0.13f, Note(arpeggio[i]), 0.6f, 0.6f, 4);
        // The full chord enters at 0.6 s, after the last arpeggio note has started at 0.39 s, and
        // rings for 1.2 s to the end of the buffer.
        foreach (var n in new[] { 3, 7, 10, 15, 19 }) Bell(b, 0.6f, Note(n), 1.2f, 0.35f, 2.2f);
        Normalize(b, 0.8f);
        return b;
    }

    public static float[] Lose()
    {
        var b = Buffer(1.4f);
        int[] steps = [-2, -4, -5, -9];
        for (var i = 0; i < steps.Length; i++)
        {
            var s0 = (int)(i * 0.28f * Rate);
            var f = Note(steps[i]);
            for (var j = 0; j < (int)(0.5f * Rate) && s0 + j < b.Length; j++)
            {
                var t = j / (float)Rate;
                // A triangle wave from -1 to 1: with t * f at 0, 0.25 and 0.5 it gives -1, 0 and
                // 1. It starts at -1, so the 5 ms attack on the next line is needed to avoid a
                // jump.
                var tri = 2 * MathF.Abs(2 * (t * f - MathF.Floor(t * f + 0.5f))) - 1;
                b[s0 + j] += tri * MathF.Exp(-t * 3.5f) * MathF.Min(1, t * 200) * 0.5f;
            }
        }
        Normalize(b, 0.7f);
        return b;
    }

    public static float[] ButtonClick()
    {
        var b = Buffer(0.07f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            b[i] = MathF.Sin(MathF.Tau * 1600 * t) * MathF.Exp(-t * 70) + MathF.Sin(MathF.Tau * 2600 * t) * MathF.Exp(-t * 110) * 0.5f;
        }
        Normalize(b, 0.6f);
        return b;
    }

    public static float[] Coin()
    {
        var b = Buffer(0.5f);
        Bell(b, 0.0f, Note(14), 0.12f, 0.6f, 12);  // B5
        Bell(b, 0.08f, Note(19), 0.42f, 0.7f, 6);  // E6
        Normalize(b, 0.7f);
        return b;
    }

    /// <summary>
    /// Music does not use Rate, so whoever saves a track must label it with this value.
    /// </summary>
    public const int MusicRate = 22050;

    /// <summary>A style of generated music: tempo, chord roots (semitones from A4), scale and seed.</summary>
    public sealed record Style(float Bpm, int[] Roots, bool[] Minor, int[] Scale, int Seed, float MelodyDensity, float BellDecay);

    // Calm and major at home, brighter and busier on the map, driving during a level.
    public static readonly Style Home = new(96, [3, -4, 0, -2], [false, false, true, false], [3, 5, 7, 10, 12, 15, 17, 19], 11, 0.45f, 5);
    /// <summary>
    /// Roots and Minor are read by bar number modulo 4, so both need four entries. Scale may have
    /// any length but zero.
    /// </summary>
    public static readonly Style Map = new(112, [-2, 3, -5, 0], [false, false, false, true], [-2, 0, 2, 3, 5, 7, 10, 12], 23, 0.6f, 7);
    public static readonly Style Level = new(128, [0, -4, 3, -2], [true, false, false, false], [0, 3, 5, 7, 10, 12, 15, 17], 37, 0.7f, 8);

    /// <summary>
    /// A track of whole bars (at least 30 s) over the style's four chords: bass, pad, a seeded melody and a
    /// soft beat. Every note is written modulo the length, so a tail past the end sounds at the start and
    /// the track loops without a click.
    /// </summary>
    public static float[] Music(Style style)
    {
        var beat = 60f / style.Bpm;
        var bar = 4 * beat;
        var bars = (int)MathF.Ceiling(30f / bar);
        // Rounds up to a multiple of four so the loop returns to the first chord after the fourth.
        // Home at 96 bpm has 2.5 s bars, giving 12 bars and 30 s; Map at 112 bpm ends up with 16
        // bars, about 34.3 s.
        bars += bars % 4 == 0 ? 0 : 4 - bars % 4;
        var b = new float[(int)MathF.Round(bars * bar * MusicRate)];
        var rng = new Random(style.Seed);
        int[] scale = style.Scale;
        for (var i = 0; i < bars; i++)
        {
            var ci = i % 4;
            var t0 = i * bar;
            var root = style.Roots[ci];
            // Root, third and fifth: the third is 3 semitones up in a minor chord and 4 in a major
            // one.
            int[] chord = [root, root + (style.Minor[ci] ? 3 : 4), root + 7];
            for (var k = 0; k < 4; k++) LoopTone(b, t0 + k * beat, Note(root - 24), beat * 0.9f, 0.42f, 5, 0.3f);
            foreach (var n in chord) LoopPad(b, t0, Note(n - 12), bar, 0.1f);
            for (var k = 0; k < 8; k++)
            {
                // One draw decides whether this half-beat sounds and a second picks the note.
                // LoopTick draws from the same generator, so adding or removing a draw anywhere
                // changes the rest of the track.
                if (rng.NextSingle() > style.MelodyDensity) continue;
                var n = scale[rng.Next(scale.Length)];
                LoopTone(b, t0 + k * beat / 2, Note(n), beat * 1.2f, 0.2f, style.BellDecay, 0.35f);
            }
            for (var k = 0; k < 4; k++) LoopTick(b, t0 + k * beat + beat / 2, rng, k % 2 == 1 ? 0.05f : 0.03f);
        }
        var max = b.Max(MathF.Abs);
        // Scales without Normalize, whose fades would leave a dip at the loop point. The bass in
        // each bar keeps max above zero.
        for (var i = 0; i < b.Length; i++) b[i] *= 0.6f / max;
        return b;
    }

    /// <summary>
    /// The second modulo handles negative positions: in a buffer of 10, -1 lands on 9 and 12 lands
    /// on 2.
    /// </summary>
    private static void Add(float[] b, int at, float v) => b[((at % b.Length) + b.Length) % b.Length] += v;

    private static void LoopTone(float[] b, float start, float freq, float length, float volume, float decay, float second)
    {
        var s0 = (int)(start * MusicRate);
        var n = (int)(length * MusicRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)MusicRate;
            // Besides the 3.3 ms attack, the last 25 ms ramp down to zero, so a note can end
            // anywhere in the track without a click.
            var env = MathF.Exp(-t * decay) * MathF.Min(1, t * 300) * MathF.Min(1, (length - t) * 40);
            var w = MathF.Sin(MathF.Tau * freq * t) + second * MathF.Sin(MathF.Tau * freq * 2 * t);
            Add(b, s0 + i, w * env * volume);
        }
    }

    private static void LoopPad(float[] b, float start, float freq, float length, float volume)
    {
        var s0 = (int)(start * MusicRate);
        var n = (int)(length * MusicRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)MusicRate;
            // Overlapping swells: each chord fades into the next one without a gap.
            var env = MathF.Min(1, t * 4) * MathF.Min(1, (length - t) * 4);
            var w = MathF.Sin(MathF.Tau * freq * t) + MathF.Sin(MathF.Tau * freq * 1.004f * t) * 0.7f;
            Add(b, s0 + i, w * env * volume);
        }
    }

    private static void LoopTick(float[] b, float start, Random rng, float volume)
    {
        var s0 = (int)(start * MusicRate);
        float lp = 0;
        // A tick is 1102 samples, about 50 ms, by which time the decay has brought it under 2%.
        for (var i = 0; i < MusicRate / 20; i++)
        {
            var t = i / (float)MusicRate;
            lp += ((rng.NextSingle() * 2 - 1) - lp) * 0.6f;
            Add(b, s0 + i, lp * MathF.Exp(-t * 80) * volume);
        }
    }

    /// <summary>A soft rising two-note chime for a popup opening.</summary>
    public static float[] PopupOpen()
    {
        // G5 and then D6, a fifth higher. The second bell ends at 0.35 s, exactly filling the
        // buffer; PopupClose keeps the same fit at 0.3 s.
        var b = Buffer(0.35f);
        Bell(b, 0.0f, Note(10), 0.3f, 0.5f, 12);
        Bell(b, 0.07f, Note(17), 0.28f, 0.5f, 12);
        Normalize(b, 0.5f);
        return b;
    }

    /// <summary>The same chime falling, for a popup closing.</summary>
    public static float[] PopupClose()
    {
        var b = Buffer(0.3f);
        Bell(b, 0.0f, Note(17), 0.25f, 0.5f, 14);
        Bell(b, 0.06f, Note(10), 0.24f, 0.45f, 14);
        Normalize(b, 0.45f);
        return b;
    }
}
