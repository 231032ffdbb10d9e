/*
 * Synthesises the game's effects and saves them as WAV files. Clips yields each name with its
 * notes; Write sizes a buffer to the latest note end, adds the notes into it so that overlaps mix,
 * then writes the header and the samples as 16-bit integers.
 */
namespace Tubrio.Tools.ArtGen;

/// <summary>Short synthesised effects (16-bit mono WAV) under the clip names the game plays.</summary>
public static class Sounds
{
    private const int Rate = 22050;

    /// <summary>Name, then notes as (frequency Hz, start s, length s); a bright decaying tone each.</summary>
    public static IEnumerable<(string Name, (float F, float T, float L)[] Notes)> Clips()
    {
        // Each variant is a little higher than the last: the button clicks run 990, 1100 and 1210
        // Hz.
        for (var i = 1; i <= 3; i++)
        {
            yield return ($"buttonClick{i}", [(880 + (i * 110), 0, 0.07f)]);
            yield return ($"Bottle_Active{i}", [(520 + (i * 60), 0, 0.12f)]);
            yield return ($"complete{i}", [(660, 0, 0.12f), (880, 0.08f, 0.12f), (1100 + (i * 40), 0.16f, 0.2f)]);
            yield return ($"victory{i}", [(523, 0, 0.18f), (659, 0.14f, 0.18f), (784, 0.28f, 0.18f), (1047, 0.42f, 0.4f)]);
        }

        for (var i = 1; i <= 6; i++)
        {
            yield return ($"moveBallRandom-0{i}", [(300 + (i * 45), 0, 0.09f)]);
        }

        yield return ("Coin_one", [(1320, 0, 0.08f), (1760, 0.05f, 0.15f)]);
        yield return ("Coin_multi", [(1320, 0, 0.08f), (1760, 0.06f, 0.1f), (1568, 0.12f, 0.08f), (2093, 0.18f, 0.2f)]);
        yield return ("Reward_shining", [(1568, 0, 0.3f), (2093, 0.1f, 0.3f), (2637, 0.2f, 0.4f)]);
        yield return ("CoverUnlock", [(392, 0, 0.2f), (523, 0.12f, 0.3f)]);
        yield return ("GlueUnlock", [(330, 0, 0.15f), (440, 0.1f, 0.25f)]);
        yield return ("GessoUnclock", [(220, 0, 0.12f), (294, 0.08f, 0.25f)]);
        yield return ("Banner_in", [(440, 0, 0.12f), (660, 0.08f, 0.2f)]);
        yield return ("Banner_out", [(660, 0, 0.12f), (440, 0.08f, 0.2f)]);
        yield return ("victorBannerStart", [(784, 0, 0.15f), (1047, 0.1f, 0.3f)]);
    }

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, notes) in Clips())
        {
            // Uses the latest end, not the last note, plus 0.02 s of silence. For complete1 that
            // is 0.16 + 0.2 + 0.02 = 0.38 s. A clip needs at least one note, as Max throws on an
            // empty list.
            var length = notes.Max(n => n.T + n.L) + 0.02f;
            var samples = new float[(int)(length * Rate)];
            foreach (var (f, t, l) in notes)
            {
                var start = (int)(t * Rate);
                var count = (int)(l * Rate);
                for (var i = 0; i < count && start + i < samples.Length; i++)
                {
                    var s = i / (float)Rate;
                    // A 4 ms rise avoids a click at the start; the decay is scaled to the note's
                    // length, reaching e^-5, about 0.007, at its end.
                    var env = MathF.Min(1, s / 0.004f) * MathF.Exp(-s * 5 / l);
                    var tone = MathF.Sin(2 * MathF.PI * f * s) + (0.3f * MathF.Sin(4 * MathF.PI * f * s)) + (0.12f * MathF.Sin(6 * MathF.PI * f * s));
                    // The tone peaks at no more than 1.42, so 0.35 holds a note under 0.5 and two
                    // overlapping notes under full scale.
                    samples[start + i] += 0.35f * env * tone;
                }
            }

            using var w = new BinaryWriter(File.Create(Path.Combine(folder, name + ".wav")));
            // The u8 literals write bare bytes; a string would get a length prefix and break the
            // header.
            w.Write("RIFF"u8);
            // Counts the bytes after this field: 36 of header plus two per sample.
            w.Write(36 + (samples.Length * 2));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(Rate);
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples.Length * 2);
            foreach (var s in samples)
            {
                // Clamped before the cast, since three or more overlapping notes can pass full
                // scale.
                w.Write((short)Math.Clamp(s * 32767, -32768, 32767));
            }
        }
    }
}
