/*
 * Renders the looping background tune as one sample buffer. Render walks the chord list bar by bar
 * and writes pad, bass, arpeggio, tune and drums into separate tracks through Tone and Noise;
 * EPiano, Kick and Clap build their voices from those two. Once the last bar is written, echo and
 * low-pass filters run on single tracks, then the tracks are summed and reverb is applied to the
 * sum. The tracks share one rate and length, so they line up sample for sample. The final peak is
 * set by the caller, so the gains here only set the balance.
 */
using static SoundGen.Synth;
using static SoundGen.Pitch;

namespace SoundGen;

/// <summary>The background loop: 16 bars at 120 bpm (32 s) in C major. A pentatonic e-piano tune over a soft
/// pad, a plucked bass, an arpeggio in the second half and light drums. Everything is written into looping
/// buffers, so notes and echoes that ring past the end carry on at the top and the seam is inaudible.</summary>
static class Music
{
    public const int Rate = 22050;
    const double Beat = 0.5;
    const int BeatsPerBar = 4;

    /// <summary>
    /// One chord per bar. The length of this list sets Bars and so the length of the loop, and each
    /// name needs a case in Chord, which throws on others.
    /// </summary>
    static readonly string[] Chords = { "C", "G", "Am", "F", "C", "G", "F", "G", "F", "G", "Em", "Am", "F", "G", "C", "G" };

    /// <summary>
    /// One string per bar, read with the same index as Chords. A token is note:beats and r is a
    /// rest.
    /// </summary>
    static readonly string[] Tune =
    {
        "E5:1 G5:.5 A5:.5 G5:1 E5:1",
        "D5:1.5 E5:.5 D5:1 r:1",
        "A4:.5 C5:.5 E5:1 D5:.5 C5:.5 A4:1",
        "C5:1.5 D5:.5 C5:1 A4:1",
        "E5:.5 G5:.5 C6:1 A5:.5 G5:.5 E5:1",
        "D5:.5 E5:.5 G5:1 D5:1 r:1",
        "A5:1 G5:.5 A5:.5 C6:1 A5:1",
        "G5:1.5 E5:.5 D5:2",
        "C5:1 A4:.5 C5:.5 D5:1 C5:1",
        "D5:1 E5:.5 G5:.5 D5:2",
        "E5:1 G5:.5 E5:.5 D5:1 E5:1",
        "A5:1.5 G5:.5 E5:2",
        "C6:1 A5:.5 G5:.5 A5:1 C6:1",
        "D6:1 C6:.5 A5:.5 G5:2",
        "E5:.5 G5:.5 A5:.5 G5:.5 E5:1 C5:1",
        "D5:1 G4:.5 A4:.5 D5:1 r:1",
    };

    /// <summary>Pad voicings (MIDI) kept close together, and the bass root of each chord.</summary>
    static (int[] pad, int root) Chord(string name) => name switch
    {
        "C" => (new[] { 60, 64, 67 }, 36),
        "G" => (new[] { 59, 62, 67 }, 43),
        "Am" => (new[] { 57, 60, 64 }, 45),
        "F" => (new[] { 57, 60, 65 }, 41),
        "Em" => (new[] { 55, 59, 64 }, 40),
        _ => throw new ArgumentException(name),
    };

    public static int Bars => Chords.Length;
    public static double Seconds => Bars * BeatsPerBar * Beat;

    /// <summary>
    /// Noise draws from rng in call order, so adding, moving or lengthening a drum hit changes the
    /// noise of the hits after it.
    /// </summary>
    public static Track Render(Rng rng)
    {
        double len = Seconds;
        // The true flag makes writes past 32 s wrap. The last pad chord starts at 30 s and falls
        // silent 2.4 s later, so its final 0.4 s lands at the top.
        var melody = new Track(Rate, len, true);
        var pad = new Track(Rate, len, true);
        var bass = new Track(Rate, len, true);
        var arp = new Track(Rate, len, true);
        var drums = new Track(Rate, len, true);

        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * BeatsPerBar * Beat;
            // Bars count from 0, so this holds from the ninth bar on.
            bool second = bar >= 8;
            var (voicing, root) = Chord(Chords[bar]);

            // Pad: two slightly detuned triangles per chord tone, slow in and out.
            foreach (int m in voicing)
                foreach (double detune in new[] { 0.997, 1.003 })
                    Tone(pad, t0, 2.6, Fixed(Midi(m) * detune), Env.Adsr(0.35, 1.0, 0.8, 1.9, 0.5), 0.05, Wave.Triangle);

            // Bass: root, root, fifth, octave.
            (double at, double dur, int note)[] line = { (0, 1.5, root), (1.5, 0.5, root), (2, 1, root + 7), (3, 1, root + 12) };
            foreach (var (at, dur, note) in line)
            {
                // The first note, 1.5 beats or 0.75 s, is held for 0.6375 s. The extra 0.1 s in
                // the render window leaves room for the 0.08 s release.
                double gate = dur * Beat * 0.85;
                Curve env = Env.Adsr(0.006, 0.25, 0.55, gate, 0.08);
                Tone(bass, t0 + at * Beat, gate + 0.1, Fixed(Midi(note)), env, 0.5);
                Tone(bass, t0 + at * Beat, gate + 0.1, Fixed(Midi(note) * 2), env, 0.14);
                Tone(bass, t0 + at * Beat, gate + 0.1, Fixed(Midi(note)), env, 0.08, Wave.Triangle);
            }

            // Arpeggio, second half only: chord tones an octave up in eighths.
            if (second)
            {
                int[] up = voicing.Select(m => m + 12).ToArray();
                // For C this gives 72 76 79 84 79 76 84 79: eight eighths of 0.25 s, filling the 2
                // s bar.
                int[] pattern = { up[0], up[1], up[2], up[0] + 12, up[2], up[1], up[0] + 12, up[2] };
                for (int i = 0; i < pattern.Length; i++)
                    Tone(arp, t0 + i * Beat / 2, 0.6, Fixed(Midi(pattern[i])), Env.Perc(0.003, 0.11), 0.07, Wave.Triangle);
            }

            // Tune.
            double pos = 0;
            foreach (var tok in Tune[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = tok.Split(':');
                // The invariant culture keeps ".5" readable on machines that use a decimal comma.
                double dur = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts[0] != "r") EPiano(melody, t0 + pos * Beat, Hz(parts[0]), dur * Beat * 0.9, 0.3);
                pos += dur;
            }
            // Too many beats would run notes into the next bar and too few would leave a gap, so a
            // miscounted bar stops the render.
            if (Math.Abs(pos - BeatsPerBar) > 1e-9) throw new InvalidOperationException($"bar {bar + 1} has {pos} beats");

            // Drums.
            for (int e = 0; e < 8; e++)
            {
                double at = t0 + e * Beat / 2;
                bool off = e % 2 == 1;
                Noise(drums, rng, at, 0.12, Env.Perc(0.001, off ? 0.03 : 0.018), off ? 0.09 : 0.05, null, Fixed(6000));
            }
            foreach (double b in second ? new[] { 0, 2, 2.5 } : new[] { 0.0, 2 }) Kick(drums, t0 + b * Beat);
            foreach (double b in new[] { 1.0, 3 })
            {
                if (second) Clap(drums, rng, t0 + b * Beat);
                else Tone(drums, t0 + b * Beat, 0.06, Fixed(1600), Env.Perc(0.0005, 0.008), 0.08);
            }
        }

        // Effects change a track in place and come after the bar loop because the filter's
        // settling pass needs the finished track.
        Fx.Echo(melody, 0.75 * Beat * 2, 0.3, 0.22);   // dotted-quarter echo
        Fx.LowPass(pad, 1400);
        Fx.LowPass(arp, 3200);
        Fx.Echo(arp, Beat * 1.5, 0.25, 0.2);

        var mix = new Track(Rate, len, true);
        mix.Mix(melody, 0, 1.0);
        mix.Mix(pad, 0, 1.0);
        mix.Mix(bass, 0, 0.75);
        mix.Mix(arp, 0, 1.0);
        mix.Mix(drums, 0, 0.7);
        Fx.Reverb(mix, 0.16, 1.2, 0.8);
        return mix;
    }

    /// <summary>Soft FM electric piano with a mallet tick on the attack.</summary>
    static void EPiano(Track tr, double at, double f, double gate, double amp)
    {
        Curve env = Env.Adsr(0.004, 0.35, 0.3, gate, 0.18);
        // The modulation index falls from 1.3 to 0.2 radians, so the note starts bright and
        // mellows. The window outlasts the 0.18 s release.
        Tone(tr, at, gate + 0.25, Fixed(f), env, amp, Wave.Sine, 1, t => 1.1 * Math.Exp(-t / 0.25) + 0.2);
        Tone(tr, at, 0.1, Fixed(f * 4), Env.Perc(0.001, 0.02), amp * 0.12);
    }

    static void Kick(Track tr, double at)
    {
        // The envelope is still near 8% when the 0.4 s window ends; Tone's edge fade takes it to
        // zero without a click.
        Tone(tr, at, 0.4, Glide(140, 48, 0.07), Env.Perc(0.002, 0.16), 0.55);
        Tone(tr, at, 0.02, Fixed(1200), Env.Perc(0.0003, 0.003), 0.06);
    }

    static void Clap(Track tr, Rng rng, double at)
    {
        // The low-pass at 3500 Hz and high-pass at 1200 Hz leave a band of noise; the short
        // falling triangle below gives it body.
        Noise(tr, rng, at, 0.3, Env.Perc(0.002, 0.08), 0.14, Fixed(3500), Fixed(1200));
        Tone(tr, at, 0.1, Glide(240, 190, 0.03), Env.Perc(0.001, 0.035), 0.1, Wave.Triangle);
    }
}
