/*
 * Builds the game's short sounds by layering synthesised tones, noise and chimes into one buffer
 * per call. Each recipe allocates a track with New, mixes its layers in at offsets given in
 * seconds, and then usually runs Fx passes over the whole track before returning it. Those passes
 * change the track in place, so a layer added after them would miss the filter, echo or reverb.
 * The recipes share no mutable state, but the random layers draw from the Rng passed in, so
 * reordering or adding such layers changes the later ones for the same seed.
 */
using static SoundGen.Synth;
using static SoundGen.Pitch;

namespace SoundGen;

/// <summary>The one-shot sound effects. Each recipe draws into a fresh 44.1 kHz buffer with its own
/// seeded noise stream; the caller trims, fades and normalises.</summary>
static class Effects
{
    public const int Rate = 44100;

    /// <summary>
    /// Gives each recipe its own track at the common rate. The length has to cover the last layer
    /// plus the echo or reverb tail.
    /// </summary>
    static Track New(double seconds) => new(Rate, seconds);

    // ---- interface ----

    public static Track CommonButton(Rng r)
    {
        var t = New(0.15);
        Tone(t, 0, 0.08, Glide(1500, 1100, 0.02), Env.Perc(0.0008, 0.012), 0.55);
        Tone(t, 0, 0.1, Fixed(720), Env.Perc(0.001, 0.02), 0.5, Wave.Triangle);
        Noise(t, r, 0, 0.02, Env.Perc(0.0003, 0.004), 0.3, Fixed(6000), Fixed(1500));
        return t;
    }

    public static Track PopupIn(Rng r)
    {
        var t = New(0.45);
        Tone(t, 0, 0.3, Glide(350, 950, 0.14), Env.Swell(0.015, 0.26), 0.6, Wave.Triangle);
        // Both ends of this glide are twice those of the layer above (700 and 1900 against 350 and
        // 950) over the same time, so the two stay an octave apart while rising.
        Tone(t, 0, 0.3, Glide(700, 1900, 0.14), Env.Swell(0.015, 0.2), 0.15);
        Noise(t, r, 0, 0.25, Env.Swell(0.09, 0.2, 2), 0.12, Glide(800, 5000, 0.12), Fixed(300));
        Fx.Echo(t, 0.07, 0.25, 0.25);
        return t;
    }

    public static Track PopupOut(Rng r)
    {
        var t = New(0.45);
        // The reverse of PopupIn: the pitch falls, again with a second layer at exactly double the
        // frequency, and the noise sweeps downwards too.
        Tone(t, 0, 0.3, Glide(900, 330, 0.15), Env.Swell(0.01, 0.24), 0.6, Wave.Triangle);
        Tone(t, 0, 0.3, Glide(1800, 660, 0.15), Env.Swell(0.01, 0.16), 0.13);
        Noise(t, r, 0, 0.22, Env.Swell(0.03, 0.2, 2), 0.12, Glide(5000, 700, 0.15), Fixed(300));
        Fx.Echo(t, 0.07, 0.25, 0.2);
        return t;
    }

    public static Track CommonGetCoin(Rng r)
    {
        var t = New(1.0);
        Metal(t, 0, Hz("B5"), 0.5, 0.05);
        Metal(t, 0.075, Hz("E6"), 0.6, 0.22);
        // Starts with the second ring and sits 0.3 percent above the octave of its E6, a slight
        // detuning that adds shimmer. Keep its start equal to that of the E6 when changing the
        // rhythm.
        Tone(t, 0.075, 0.8, Fixed(Hz("E7") * 1.003), Env.Perc(0.001, 0.08), 0.08);
        Sparkles(t, r, 0.08, 0.15, 5, 6000, 11000, 0.06);
        Fx.Echo(t, 0.09, 0.25, 0.2);
        return t;
    }

    // ---- level flow ----

    public static Track PlayReady(Rng r)
    {
        var t = New(1.6);
        string[] notes = { "C5", "E5", "G5", "C6" };
        for (int i = 0; i < notes.Length; i++)
        {
            // The last note is louder and is given a longer decay. The notes start at 0, 0.08,
            // 0.16 and 0.24 s, so the chime and sparkles at 0.24 land on the final C6.
            bool last = i == notes.Length - 1;
            Mallet(t, i * 0.08, Hz(notes[i]), last ? 0.55 : 0.4, last ? 0.45 : 0.2);
        }
        Chime(t, 0.24, Hz("G6"), 0.18, 0.35);
        Sparkles(t, r, 0.24, 0.3, 8, 5000, 11000, 0.05);
        Fx.Reverb(t, 0.22);
        return t;
    }

    public static Track PlayClear(Rng r)
    {
        // Win stinger: a bright major arpeggio that lands on a held chord.
        var t = New(2.6);
        string[] arp = { "C5", "E5", "G5", "C6" };
        for (int i = 0; i < arp.Length; i++)
        {
            Mallet(t, i * 0.11, Hz(arp[i]), 0.35, 0.22);
            Tone(t, i * 0.11, 0.3, Fixed(Hz(arp[i])), Env.Adsr(0.005, 0.05, 0.5, 0.08, 0.08), 0.18, Wave.Triangle);
        }
        // One arpeggio step after the last note: the four notes start at 0, 0.11, 0.22 and 0.33 s,
        // so the chord falls on 4 * 0.11 = 0.44. Change it together with the spacing.
        double hit = 0.44;
        foreach (var n in new[] { "C5", "E5", "G5", "C6", "E6" })
        {
            // The chord layers run from 0.44 to 2.14 s, which leaves about 0.46 s of the 2.6 s
            // buffer for the reverb tail.
            Tone(t, hit, 1.7, Vibrato(Fixed(Hz(n)), 5.5, 0.003, 0.3), Env.Adsr(0.008, 0.25, 0.45, 0.7, 0.8), 0.13, Wave.Triangle);
            Chime(t, hit, Hz(n), 0.16, 0.5);
        }
        Chime(t, hit + 0.05, Hz("G6"), 0.15, 0.4);
        Sparkles(t, r, hit, 0.9, 22, 4500, 12000, 0.06);
        Fx.Reverb(t, 0.3, 1.2, 0.8);
        return t;
    }

    public static Track PlayFail(Rng r)
    {
        // Lose stinger: a slow falling C minor line, the last note sagging, over a low hum.
        var t = New(2.8);
        string[] notes = { "G4", "Eb4", "D4", "C4" };
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            double at = i * 0.24;
            double gate = last ? 0.75 : 0.18;
            // The last note holds its pitch until t2 = 0.3, then sinks by half a semitone until
            // 0.9 and stays there; the clamp stops it from rising before or sinking after. At the
            // end the factor is 2^(-0.5/12), about 0.972. The lambda reads the loop variable i
            // when it is evaluated, so it must be used up within this iteration; kept until after
            // the loop, it would index past the array.
            Curve f = last
                ? Vibrato(t2 => Hz(notes[i]) * Math.Pow(2, -0.5 / 12 * Math.Clamp((t2 - 0.3) / 0.6, 0, 1)), 5, 0.006, 0.15)
                : Vibrato(Fixed(Hz(notes[i])), 5, 0.004, 0.08);
            Tone(t, at, gate + 0.6, f, Env.Adsr(0.012, 0.2, 0.6, gate, last ? 0.6 : 0.12), 0.45, Wave.Triangle);
            Tone(t, at, gate + 0.6, f, Env.Adsr(0.012, 0.2, 0.6, gate, last ? 0.6 : 0.12), 0.12, Wave.SoftSquare);
        }
        // The hum enters with the last note, at 3 * 0.24 = 0.72 s, and holds the root and the
        // fifth of C minor under it.
        Tone(t, 0.72, 1.6, Fixed(Hz("C3")), Env.Adsr(0.1, 0.5, 0.7, 0.7, 0.7), 0.25);
        Tone(t, 0.72, 1.6, Fixed(Hz("G3")), Env.Adsr(0.1, 0.5, 0.7, 0.7, 0.7), 0.1);
        Fx.LowPass(t, 3500);
        Fx.Reverb(t, 0.28, 1.2, 0.8);
        return t;
    }

    public static Track Play10Move(Rng r)
    {
        // Heads-up: two quick high notes then a lower one, like a friendly doorbell.
        var t = New(1.3);
        (string n, double at, double gate)[] seq = { ("A5", 0, 0.07), ("A5", 0.13, 0.07), ("E5", 0.26, 0.3) };
        foreach (var (n, at, gate) in seq)
        {
            Tone(t, at, gate + 0.4, Fixed(Hz(n)), Env.Adsr(0.004, 0.1, 0.5, gate, 0.15), 0.3, Wave.SoftSquare);
            Chime(t, at, Hz(n), 0.3, 0.2);
        }
        // The filter runs before the echo, so the repeats are made from the already softened
        // sound. The echo time of 0.13 equals the spacing of the notes, which puts the repeats on
        // the same beat.
        Fx.LowPass(t, 5000);
        Fx.Echo(t, 0.13, 0.2, 0.2);
        return t;
    }

    public static Track PopupOutOfMoves(Rng r)
    {
        // "Uh-oh": a falling minor third, the second note sliding down at its end.
        var t = New(1.2);
        Tone(t, 0, 0.4, Vibrato(Fixed(Hz("G4")), 6, 0.004), Env.Adsr(0.01, 0.1, 0.7, 0.16, 0.06), 0.5, Wave.Triangle);
        // Holds E4 until t2 = 0.22, then slides down two semitones by 0.47, where the factor is
        // 2^(-2/12), about 0.891. The two layers below share this curve, so they bend together;
        // separate curves could drift apart and beat.
        Curve second = Vibrato(t2 => Hz("E4") * Math.Pow(2, -2.0 / 12 * Math.Clamp((t2 - 0.22) / 0.25, 0, 1)), 6, 0.005, 0.05);
        Tone(t, 0.2, 0.8, second, Env.Adsr(0.01, 0.15, 0.7, 0.35, 0.2), 0.55, Wave.Triangle);
        Tone(t, 0.2, 0.8, second, Env.Adsr(0.01, 0.15, 0.7, 0.35, 0.2), 0.1, Wave.SoftSquare);
        Fx.Reverb(t, 0.18);
        return t;
    }

    // ---- bubbles ----

    public static Track BubbleShoot(Rng r)
    {
        var t = New(0.3);
        Noise(t, r, 0, 0.2, Env.Perc(0.015, 0.045), 0.55, Glide(1200, 6500, 0.1), Fixed(500));
        Tone(t, 0, 0.2, Glide(250, 720, 0.08), Env.Perc(0.006, 0.04), 0.5);
        return t;
    }

    public static Track BubbleBounce(Rng r)
    {
        // Soft "tock": a short woody knock.
        var t = New(0.18);
        Tone(t, 0, 0.15, Glide(720, 480, 0.02), Env.Perc(0.0007, 0.032), 0.8);
        Tone(t, 0, 0.05, Fixed(1760), Env.Perc(0.0005, 0.007), 0.22);
        Noise(t, r, 0, 0.01, Env.Perc(0.0002, 0.0025), 0.18, Fixed(3000));
        Fx.LowPass(t, 6000);
        return t;
    }

    public static Track BubbleJoin(Rng r)
    {
        // Soft click: lower and shorter than the bounce.
        var t = New(0.1);
        Tone(t, 0, 0.03, Glide(1300, 900, 0.01), Env.Perc(0.0005, 0.006), 0.4);
        Tone(t, 0, 0.08, Glide(380, 300, 0.02), Env.Perc(0.0008, 0.016), 0.6);
        Noise(t, r, 0, 0.01, Env.Perc(0.0002, 0.002), 0.3, Fixed(4500), Fixed(900));
        return t;
    }

    public static Track BubblePop(Rng r)
    {
        // Bright plucky pop: a fast upward blip with a wet snap on top.
        var t = New(0.2);
        Tone(t, 0, 0.15, Glide(480, 1500, 0.028), Env.Perc(0.0008, 0.034), 0.85);
        Tone(t, 0.003, 0.08, Glide(1400, 3000, 0.02), Env.Perc(0.0005, 0.012), 0.22, Wave.Triangle);
        Tone(t, 0, 0.1, Glide(300, 200, 0.04), Env.Perc(0.001, 0.02), 0.3);
        Noise(t, r, 0, 0.02, Env.Perc(0.0002, 0.004), 0.35, Fixed(9000), Fixed(2000));
        return t;
    }

    public static Track BubbleFall(Rng r)
    {
        // Descending whistle.
        var t = New(0.7);
        // Kept in a variable because the next layers both need it: the triangle plays f(t2) * 0.5,
        // an octave below, and so follows the glide and the vibrato exactly.
        Curve f = Vibrato(Glide(1700, 520, 0.5), 9, 0.012, 0.05);
        Tone(t, 0, 0.6, f, Env.Swell(0.03, 0.56), 0.55);
        Tone(t, 0, 0.6, t2 => f(t2) * 0.5, Env.Swell(0.03, 0.5), 0.12, Wave.Triangle);
        Noise(t, r, 0, 0.5, Env.Swell(0.05, 0.45, 2), 0.04, Glide(4000, 1500, 0.5), Fixed(800));
        return t;
    }

    public static Track BubbleSwitch(Rng r)
    {
        var t = New(0.35);
        Tone(t, 0, 0.15, Glide(560, 600, 0.05), Env.Perc(0.003, 0.035), 0.5, Wave.Triangle);
        // Starts 65 ms after the first blip and is 1.5 times its frequency at both ends (840 to
        // 560, 900 to 600), so the pair is heard as a step up by a fifth.
        Tone(t, 0.065, 0.2, Glide(840, 900, 0.05), Env.Perc(0.003, 0.045), 0.5, Wave.Triangle);
        Noise(t, r, 0, 0.14, Env.Swell(0.05, 0.13, 2), 0.12, Glide(1500, 4000, 0.1), Fixed(600));
        Fx.Echo(t, 0.06, 0.2, 0.15);
        return t;
    }

    /// <summary>
    /// The index which must be 0 to 5, since it selects the root directly and any other value
    /// throws. It also sets the sparkle count, from 6 for the lowest burst to 11 for the highest.
    /// </summary>
    public static Track ClearBubbles(Rng r, int which)
    {
        // Finishing-throw bursts: one rising family of sparkly chimes (G5 A5 C6 D6 E6 G6).
        string[] roots = { "G5", "A5", "C6", "D6", "E6", "G6" };
        double f = Hz(roots[which]);
        var t = New(0.8);
        Noise(t, r, 0, 0.02, Env.Perc(0.0003, 0.005), 0.3, Fixed(12000), Fixed(3000));
        Chime(t, 0.002, f, 0.55, 0.18);
        Chime(t, 0.03, f * 2, 0.18, 0.09);
        // The lower sparkle limit follows the root at three times its frequency; the cap of 7000
        // keeps it well under the upper limit of 12500 however high a root is added.
        Sparkles(t, r, 0.01, 0.18, 6 + which, Math.Min(f * 3, 7000), 12500, 0.07);
        Fx.Echo(t, 0.06, 0.3, 0.25);
        return t;
    }

    // ---- boosters ----

    public static Track ItemFire(Rng r)
    {
        // Bomb armed: a lit fuse - a soft whump and a sizzling crackle.
        var t = New(0.9);
        Tone(t, 0, 0.4, Glide(90, 170, 0.15), Env.Perc(0.01, 0.12), 0.55);
        Noise(t, r, 0, 0.35, Env.Swell(0.04, 0.3, 2), 0.3, Glide(400, 3000, 0.2), Fixed(150));
        Noise(t, r, 0.03, 0.65, Env.Swell(0.1, 0.62, 1.2), 0.1, Fixed(9000), Fixed(3500));
        Crackle(t, r, 0.02, 0.65, 110, 0.55, 1500, 6000);
        return t;
    }

    public static Track ItemRainbow(Rng r)
    {
        // Rainbow or Thunder armed: a quick magic run up the pentatonic scale.
        var t = New(1.4);
        string[] run = { "C6", "D6", "E6", "G6", "A6", "C7" };
        // Each chime is 0.02 quieter than the one before, from 0.3 down to 0.2, so the run does
        // not grow harsher as it climbs.
        for (int i = 0; i < run.Length; i++) Chime(t, i * 0.045, Hz(run[i]), 0.3 - i * 0.02, 0.22);
        Sparkles(t, r, 0.05, 0.4, 14, 5000, 12500, 0.06);
        Fx.Reverb(t, 0.3);
        return t;
    }

    public static Track ItemLightning(Rng r)
    {
        // Laser armed: an electric charge-up buzz that climbs and cuts off.
        var t = New(0.8);
        Curve env = Env.Swell(0.38, 0.52, 0.6);
        Curve f = Glide(180, 900, 0.45);
        // Scales the envelope by 0.75 plus or minus 0.25, that is between 0.5 and 1, 32 times a
        // second. This makes the buzz; the level never drops to silence between pulses.
        Curve trem = t2 => env(t2) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 32 * t2));
        Tone(t, 0, 0.55, f, trem, 0.35, Wave.SoftSaw, 0.5, Env.Const(0.8));
        // The factor 2.005 is slightly off a true octave. At 180 Hz the layer is 360.9 instead of
        // 360, and the gap widens as the pitch climbs, so the layers beat slowly instead of
        // fusing.
        Tone(t, 0, 0.55, t2 => f(t2) * 2.005, env, 0.15);
        Crackle(t, r, 0.1, 0.4, 40, 0.25, 3000, 9000);
        Fx.Echo(t, 0.05, 0.3, 0.2);
        return t;
    }

    public static Track ItemFirecracker(Rng r)
    {
        // Bomb goes off: a thump, a burst of noise and scattered crackles.
        var t = New(1.5);
        Tone(t, 0, 0.8, Glide(115, 38, 0.3), Env.Perc(0.002, 0.22), 1.0);
        Noise(t, r, 0, 0.9, Env.Perc(0.001, 0.18), 0.8, Glide(7000, 300, 0.5), Fixed(40));
        Crackle(t, r, 0.08, 0.8, 40, 0.5, 1200, 7000);
        Fx.Reverb(t, 0.25, 1.3, 0.8);
        return t;
    }

    public static Track ItemRainbowPaint(Rng r)
    {
        // Rainbow takes effect: a sweeping glissando of chimes over a soft major chord.
        var t = New(1.8);
        int[] pent = { 0, 2, 4, 7, 9 };
        int c5 = Number("C5");
        for (int i = 0; i < 14; i++)
        {
            // The quotient i / 5 picks the octave and i % 5 the step of the pentatonic scale, in
            // semitones. For i = 7 that is 12 + 4 = 16 above C5, an E6; the last, i = 13, is 24 +
            // 7 = 31 above, a G7.
            int m = c5 + 12 * (i / 5) + pent[i % 5];
            Chime(t, i * 0.036, Midi(m), 0.24, 0.3);
        }
        foreach (var n in new[] { "C5", "E5", "G5" })
            Tone(t, 0, 1.3, Fixed(Hz(n)), Env.Adsr(0.15, 0.3, 0.6, 0.55, 0.6), 0.08);
        Noise(t, r, 0, 1.0, Env.Swell(0.3, 0.95, 2), 0.06, null, Fixed(6000));
        Sparkles(t, r, 0.1, 0.7, 18, 5000, 12500, 0.05);
        Fx.Reverb(t, 0.3, 1.1);
        return t;
    }

    public static Track BubbleLightning(Rng r)
    {
        // Thunder strikes: a sharp zap, a flickering electric buzz, then a rolling rumble.
        var t = New(1.6);
        Noise(t, r, 0, 0.2, Env.Perc(0.0005, 0.03), 0.7, null, Fixed(2500));
        // ToArray draws all 50 levels once, here, after the zap's noise has taken its share of the
        // random stream. The curve below can then be evaluated any number of times, by two tones,
        // and give the same flicker to both.
        double[] flicker = Enumerable.Range(0, 50).Select(_ => r.Range(0.2, 1)).ToArray();
        Curve env = Env.Perc(0.002, 0.2);
        Curve flick = t2 =>
        {
            // Flicker between random levels every 15 ms, gliding from one to the next so it never clicks.
            double p = t2 / 0.015;
            // Stopping at the second last level keeps i + 1 inside the array. At t2 = 0.02, p is
            // 1.33, so the result lies a third of the way from level 1 to level 2. The 50 levels
            // span 49 * 0.015 = 0.735 s; past that u is clamped to 1 and the last level holds
            // until the tone ends at 0.75.
            int i = Math.Min(flicker.Length - 2, (int)p);
            double u = Math.Clamp(p - i, 0, 1);
            return env(t2) * (flicker[i] + (flicker[i + 1] - flicker[i]) * u);
        };
        Tone(t, 0, 0.75, Glide(160, 110, 0.3), flick, 0.8, Wave.SoftSaw, 2.3, t2 => 3 * Math.Exp(-t2 / 0.12));
        Tone(t, 0, 0.75, Glide(2400, 900, 0.25), flick, 0.15, Wave.Sine, 1.5, Env.Const(1.5));
        Noise(t, r, 0.04, 1.3, Env.Perc(0.06, 0.35), 1.6, Glide(600, 180, 0.6), Fixed(35));
        Fx.Reverb(t, 0.2, 1.3, 0.8);
        return t;
    }

    public static Track BubbleBeam(Rng r)
    {
        // Laser fires: a falling "pew".
        var t = New(0.75);
        Curve f = Glide(2200, 350, 0.35);
        // Starts at 2 and falls to about 0.74 after 0.12 s and 0.1 after 0.36 s, so its effect is
        // strongest at the attack and the tail is plainer.
        Curve idx = t2 => 2 * Math.Exp(-t2 / 0.12);
        Tone(t, 0, 0.5, f, Env.Perc(0.002, 0.13), 0.5, Wave.Sine, 0.5, idx);
        // A copy 1.2 percent sharp. It beats against the first layer by about 26 Hz at the 2200 Hz
        // start and about 4 Hz at 350, so the roughness slows as the pitch falls.
        Tone(t, 0, 0.5, t2 => f(t2) * 1.012, Env.Perc(0.002, 0.11), 0.3, Wave.Sine, 0.5, idx);
        Noise(t, r, 0, 0.05, Env.Perc(0.0005, 0.01), 0.2, null, Fixed(4000));
        Fx.Echo(t, 0.07, 0.3, 0.3);
        return t;
    }

    // ---- meters, stars and rewards ----

    public static Track ChargingBoosterMax(Rng r)
    {
        // A meter fills: a quick swell up into a bright two-note ding.
        var t = New(1.3);
        Tone(t, 0, 0.2, Glide(400, 1600, 0.18), Env.Swell(0.15, 0.2, 0.5), 0.3, Wave.Triangle);
        // The ding begins at 0.18 s, just as the rising glide reaches its top note; move both
        // together.
        Chime(t, 0.18, Hz("C6"), 0.45, 0.3);
        Chime(t, 0.2, Hz("G6"), 0.3, 0.25);
        Sparkles(t, r, 0.18, 0.35, 10, 5000, 12500, 0.06);
        Fx.Reverb(t, 0.2);
        return t;
    }

    public static Track PlayStar1(Rng r)
    {
        var t = New(1.2);
        Chime(t, 0, Hz("E6"), 0.45, 0.3);
        Chime(t, 0.025, Hz("B6"), 0.25, 0.25);
        Sparkles(t, r, 0, 0.3, 10, 5000, 12500, 0.07);
        Fx.Reverb(t, 0.25);
        return t;
    }

    /// <summary>
    /// The index star must be 0 to 2, as it picks a row of chords. Higher stars get higher notes, a
    /// longer chime and more sparkles: 8, 13 and 18.
    /// </summary>
    public static Track ClearStar(Rng r, int star)
    {
        // A star lands: a soft thump under a chime that climbs with each star.
        string[][] chords = { new[] { "G5", "C6" }, new[] { "C6", "E6" }, new[] { "E6", "G6", "C7" } };
        var t = New(1.5);
        Tone(t, 0, 0.2, Glide(220, 120, 0.05), Env.Perc(0.002, 0.05), 0.5);
        var notes = chords[star];
        for (int i = 0; i < notes.Length; i++) Chime(t, i * 0.03, Hz(notes[i]), 0.42 - i * 0.06, 0.35 + 0.05 * star);
        Sparkles(t, r, 0.02, 0.4 + 0.1 * star, 8 + 5 * star, 5000, 12500, 0.06);
        Fx.Reverb(t, 0.25);
        return t;
    }

    public static Track PlayProgress(Rng r)
    {
        // Gift bar fills: a run of little ticks climbing over a rising tone.
        var t = New(1.1);
        string[] run = { "C5", "D5", "E5", "G5", "A5", "C6", "D6", "E6" };
        for (int i = 0; i < run.Length; i++)
            Tone(t, i * 0.045, 0.3, Fixed(Hz(run[i])), Env.Perc(0.002, 0.05), 0.4, Wave.Triangle);
        Tone(t, 0, 0.45, Glide(300, 900, 0.36), Env.Swell(0.1, 0.42, 1), 0.12);
        // The eight ticks start every 0.045 s, the last at 0.315, so 0.36 is the next step and
        // also the end of the rising glide. All three numbers depend on the length of the run.
        Chime(t, 0.36, Hz("G6"), 0.2, 0.25);
        Fx.Echo(t, 0.09, 0.25, 0.2);
        return t;
    }

    public static Track ClearGift(Rng r)
    {
        // Gift opened: a cork-like pop, then a fast major arpeggio and a shower of glitter.
        var t = New(2.0);
        Tone(t, 0, 0.1, Glide(350, 900, 0.02), Env.Perc(0.0008, 0.02), 0.6);
        Noise(t, r, 0, 0.05, Env.Perc(0.0003, 0.01), 0.4, Fixed(9000), Fixed(1500));
        string[] arp = { "G5", "C6", "E6", "G6", "C7" };
        // The arpeggio waits 0.05 s so that the pop is heard alone first; its last note starts at
        // 0.19 s.
        for (int i = 0; i < arp.Length; i++) Chime(t, 0.05 + i * 0.035, Hz(arp[i]), 0.32, 0.4);
        foreach (var n in new[] { "C5", "E5", "G5" })
            Tone(t, 0.05, 1.2, Fixed(Hz(n)), Env.Adsr(0.02, 0.3, 0.5, 0.4, 0.6), 0.1, Wave.Triangle);
        Sparkles(t, r, 0.05, 0.9, 30, 4500, 12500, 0.06);
        Fx.Reverb(t, 0.3, 1.2);
        return t;
    }

    public static Track RewardSpin(Rng r)
    {
        // The wheel starts: a whoosh and ratchet ticks that slow down.
        var t = New(2.0);
        Noise(t, r, 0, 0.5, Env.Swell(0.12, 0.45, 2), 0.3, Glide(600, 2500, 0.25), Fixed(200));
        double at = 0.03, gap = 0.04;
        int k = 0;
        // The gap grows by 9 percent per tick, so ticks fall at 0.03, 0.07, 0.114 and so on. That
        // gives 19 ticks, the last at about 1.68 s, which ends inside the 2 s buffer. A growth
        // factor well below 1 could keep the loop from ever reaching 1.7.
        while (at < 1.7)
        {
            // Fades the ticks in step with the slowing, from about 0.5 at the start to about 0.35
            // at the last one.
            double amp = 0.5 * (1 - 0.3 * at / 1.7);
            Tone(t, at, 0.05, Fixed(k % 2 == 0 ? 2100 : 1950), Env.Perc(0.0004, 0.006), amp);
            Tone(t, at, 0.05, Fixed(900), Env.Perc(0.0006, 0.01), amp * 0.5, Wave.Triangle);
            Noise(t, r, at, 0.01, Env.Perc(0.0002, 0.0015), amp * 0.5, Fixed(8000), Fixed(2000));
            at += gap;
            gap *= 1.09;
            k++;
        }
        return t;
    }

    public static Track RewardGet(Rng r)
    {
        // A prize: a quick G major fanfare, a coin-like ring and glitter.
        var t = New(2.2);
        string[] arp = { "G5", "B5", "D6", "G6" };
        for (int i = 0; i < arp.Length; i++)
        {
            Mallet(t, i * 0.07, Hz(arp[i]), 0.35, 0.2);
            Tone(t, i * 0.07, 0.25, Fixed(Hz(arp[i])), Env.Adsr(0.004, 0.05, 0.5, 0.05, 0.06), 0.15, Wave.Triangle);
        }
        // Four arpeggio steps of 0.07 s, so the chord, the ring and the glitter land together
        // where a fifth note would have come.
        double hit = 0.28;
        foreach (var n in new[] { "G4", "D5", "G5", "B5" })
            Tone(t, hit, 1.4, Vibrato(Fixed(Hz(n)), 5.5, 0.003, 0.3), Env.Adsr(0.01, 0.25, 0.45, 0.5, 0.7), 0.12, Wave.Triangle);
        Metal(t, hit, Hz("D7"), 0.2, 0.25);
        Chime(t, hit, Hz("G6"), 0.25, 0.45);
        Sparkles(t, r, hit, 0.9, 26, 4500, 12500, 0.06);
        Fx.Reverb(t, 0.3, 1.2, 0.8);
        return t;
    }
}
