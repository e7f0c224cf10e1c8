namespace Brimvale.ArtGen;

/// <summary>Short synthesised effects and a music loop, mono at 44.1 kHz.</summary>
public static class Sounds
{
    public const int Rate = 44100;

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    /// <summary>A bell-like tone: fundamental plus soft harmonics with an exponential decay.</summary>
    private static void Bell(float[] b, float start, float freq, float length, float volume, float decay = 6f)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n && s0 + i < b.Length; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * decay) * MathF.Min(1, t * 400);
            var w = MathF.Sin(MathF.Tau * freq * t) + 0.35f * MathF.Sin(MathF.Tau * freq * 2 * t) + 0.12f * MathF.Sin(MathF.Tau * freq * 3.01f * t);
            b[s0 + i] += w * env * volume;
        }
    }

    private static void Normalize(float[] b, float peak = 0.85f)
    {
        var max = b.Max(MathF.Abs);
        if (max <= 0) return;
        for (var i = 0; i < b.Length; i++) b[i] *= peak / max;
        // Short fades so nothing clicks.
        var fade = Math.Min(b.Length / 4, 64);
        for (var i = 0; i < fade; i++) { b[i] *= i / (float)fade; b[^(i + 1)] *= i / (float)fade; }
    }

    public static float[] Swap()
    {
        var b = Buffer(0.2f);
        var rng = new Random(1);
        float phase = 0, lp = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)b.Length;
            phase += MathF.Tau * (420 + 700 * t) / Rate;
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
            var k = 0.35f * MathF.Exp(-t * 3) + 0.02f;
            lp += ((rng.NextSingle() * 2 - 1) - lp) * k;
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

    /// <summary>Eight bars at 120 bpm over C, Am, F, G: bass, soft chords and a seeded melody; it loops seamlessly.</summary>
    public static float[] MusicLoop()
    {
        const float beat = 0.5f;
        var b = Buffer(16f);
        int[][] chords = [[3, 7, 10], [0, 3, 7], [-4, 0, 3], [-2, 2, 5]];
        int[] roots = [3, 0, -4, -2];
        int[] scale = [3, 5, 7, 10, 12, 15, 17, 19];
        var rng = new Random(5);
        for (var bar = 0; bar < 8; bar++)
        {
            var ci = bar % 4;
            var t0 = bar * 4 * beat;
            for (var k = 0; k < 4; k++) Pluck(b, t0 + k * beat, Note(roots[ci] - 24), beat * 0.9f, 0.45f);
            foreach (var n in chords[ci]) Pad(b, t0, Note(n - 12), 4 * beat * 0.98f, 0.12f);
            for (var k = 0; k < 8; k++)
            {
                if (rng.NextSingle() < 0.3f) continue;
                var n = scale[rng.Next(scale.Length)];
                Bell(b, t0 + k * beat / 2, Note(n), beat * 0.9f, 0.22f, 7);
            }
        }
        Normalize(b, 0.6f);
        return b;
    }

    private static void Pluck(float[] b, float start, float freq, float length, float volume)
    {
        var s0 = (int)(start * Rate);
        for (var i = 0; i < (int)(length * Rate) && s0 + i < b.Length; i++)
        {
            var t = i / (float)Rate;
            var w = MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * freq * 2 * t);
            b[s0 + i] += w * MathF.Exp(-t * 5) * MathF.Min(1, t * 300) * MathF.Min(1, (length - t) * 60) * volume;
        }
    }

    private static void Pad(float[] b, float start, float freq, float length, float volume)
    {
        var s0 = (int)(start * Rate);
        for (var i = 0; i < (int)(length * Rate) && s0 + i < b.Length; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Min(1, t * 6) * MathF.Min(1, (length - t) * 6);
            var w = MathF.Sin(MathF.Tau * freq * t) + MathF.Sin(MathF.Tau * freq * 1.004f * t) * 0.7f;
            b[s0 + i] += w * env * volume;
        }
    }
}
