/*
 * Command-line tool that turns a fixed table of sound slots into WAV files and a JSON catalogue.
 * BuildSlots fills the table once, when the class is initialised, and Main walks it in order:
 * render with a fresh noise stream, finish as a loop or a one-shot, write the file, print a report
 * line. Finishing must come before writing because it sets the peak and, for one-shots, trims and
 * fades the samples. The catalogue is written last, and only when no single slot was asked for.
 */
using System.Text.Json;

namespace SoundGen;

/// <summary>
/// Renders every sound slot of the game's sound controller into assets/Sounds/ as 16-bit mono WAV,
/// plus catalogue.json (slot -> file, default volume, loop flag). Output is deterministic: each sound
/// draws its noise from a stream seeded by its own name.
///
///   dotnet run --project tools/SoundGen -- [--out DIR] [--only SLOT]
/// </summary>
static class Program
{
    /// <summary>
    /// Name is the catalogue key, the value matched by --only and the noise seed, so renaming a
    /// slot can also change its sound. Volume goes into the catalogue only and does not scale the
    /// samples. Loop must agree with the kind of track Render returns.
    /// </summary>
    sealed record Slot(string Name, string File, double Volume, bool Loop, Func<Rng, Track> Render);

    static readonly Slot[] Slots = BuildSlots();

    static Slot[] BuildSlots()
    {
        var list = new List<Slot>
        {
            new("menu", "music_main.wav", 0.6, true, Music.Render),
            new("common_button", "common_button.wav", 0.8, false, Effects.CommonButton),
            new("popup_in", "popup_in.wav", 0.6, false, Effects.PopupIn),
            new("popup_out", "popup_out.wav", 0.6, false, Effects.PopupOut),
            new("common_getcoin", "common_getcoin.wav", 0.8, false, Effects.CommonGetCoin),
            new("play_ready", "play_ready.wav", 0.8, false, Effects.PlayReady),
            new("bubble_shoot", "bubble_shoot.wav", 0.6, false, Effects.BubbleShoot),
            new("bubble_bounce", "bubble_bounce.wav", 0.6, false, Effects.BubbleBounce),
            new("bubble_join", "bubble_join.wav", 0.5, false, Effects.BubbleJoin),
            new("bubble_pop1", "bubble_pop1.wav", 1.0, false, Effects.BubblePop),
            new("bubble_fall", "bubble_fall.wav", 0.5, false, Effects.BubbleFall),
            new("bubble_switch", "bubble_switch.wav", 0.7, false, Effects.BubbleSwitch),
            new("item_fire", "item_fire.wav", 0.8, false, Effects.ItemFire),
            new("item_rainbow", "item_rainbow.wav", 0.8, false, Effects.ItemRainbow),
            new("item_lightning", "item_lightning.wav", 0.7, false, Effects.ItemLightning),
            new("item_firecracker", "item_firecracker.wav", 0.9, false, Effects.ItemFirecracker),
            new("item_rainbow_paint", "item_rainbow_paint.wav", 0.8, false, Effects.ItemRainbowPaint),
            new("bubble_lightning", "bubble_lightning.wav", 0.9, false, Effects.BubbleLightning),
            new("bubble_beam", "bubble_beam.wav", 0.8, false, Effects.BubbleBeam),
        };
        for (int i = 0; i < 6; i++)
        {
            // A for variable is shared by all the lambdas made in the loop, and they run after it
            // ends, so without this copy each would see 6. Slot clear_bubbles1 gets 0.
            int which = i;
            list.Add(new($"clear_bubbles{i + 1}", $"clear_bubbles{i + 1}.wav", 0.7, false, r => Effects.ClearBubbles(r, which)));
        }
        list.Add(new("charging_Booster_max", "charging_Booster_max.wav", 0.8, false, Effects.ChargingBoosterMax));
        list.Add(new("play_star1", "play_star1.wav", 0.8, false, Effects.PlayStar1));
        for (int i = 0; i < 3; i++)
        {
            // Copied for the same reason as above: clear_star1 gets 0 and clear_star3 gets 2.
            int star = i;
            list.Add(new($"clear_star{i + 1}", $"clear_star{i + 1}.wav", 0.85, false, r => Effects.ClearStar(r, star)));
        }
        list.AddRange(new Slot[]
        {
            new("play_clear", "play_clear.wav", 1.0, false, Effects.PlayClear),
            new("play_progress", "play_progress.wav", 0.7, false, Effects.PlayProgress),
            new("clear_gift", "clear_gift.wav", 0.9, false, Effects.ClearGift),
            new("play_10move", "play_10move.wav", 0.8, false, Effects.Play10Move),
            new("popup_outofmoves", "popup_outofmoves.wav", 0.8, false, Effects.PopupOutOfMoves),
            new("play_fail", "play_fail.wav", 0.9, false, Effects.PlayFail),
            new("reward_spin", "reward_spin.wav", 0.8, false, Effects.RewardSpin),
            new("reward_get", "reward_get.wav", 0.9, false, Effects.RewardGet),
        });
        return list.ToArray();
    }

    static int Main(string[] args)
    {
        string outDir = null, only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The bounds check sends an option without a value to the usage branch, which returns
            // 2 before anything is rendered. If an option is repeated, the last value wins.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else { Console.Error.WriteLine("usage: SoundGen [--out DIR] [--only SLOT]"); return 2; }
        }
        // The repository search runs only when --out was not given.
        outDir ??= Path.Combine(FindRepoRoot(), "assets", "Sounds");
        Directory.CreateDirectory(outDir);

        long total = 0;
        foreach (var s in Slots)
        {
            if (only != null && s.Name != only) continue;
            // A new stream per slot makes its noise independent of the other slots, so --only
            // gives the same samples as a full run.
            var track = s.Render(new Rng(s.Name));
            if (s.Loop) Fx.FinishLoop(track); else Fx.FinishShot(track);
            string path = Path.Combine(outDir, s.File);
            Wav.Write(path, track);
            // Write has closed the file by now, so this is the full size: a 44-byte header plus 2
            // bytes per sample.
            long size = new FileInfo(path).Length;
            total += size;
            // Measured after finishing, so a sound that is not silent should report about -3.0
            // dBFS.
            double peak = track.Data.Max(v => Math.Abs(v));
            Console.WriteLine($"{s.Name,-22} {s.File,-26} {track.Seconds,7:0.000} s  {track.Rate} Hz  peak {20 * Math.Log10(peak),6:0.0} dBFS  {size / 1024.0,8:0.0} KiB");
        }
        // A single-slot run leaves an existing catalogue alone.
        if (only == null)
        {
            WriteCatalogue(Path.Combine(outDir, "catalogue.json"));
            Console.WriteLine($"total {total / 1024.0 / 1024.0:0.00} MiB in {outDir}");
        }
        return 0;
    }

    /// <summary>
    /// Writes one object per slot, such as "menu" with file "music_main.wav", volume 0.6 and loop
    /// true. The loop key is left out for one-shots.
    /// </summary>
    static void WriteCatalogue(string path)
    {
        using var fs = File.Create(path);
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var s in Slots)
        {
            w.WriteStartObject(s.Name);
            w.WriteString("file", s.File);
            w.WriteNumber("volume", s.Volume);
            if (s.Loop) w.WriteBoolean("loop", true);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        // The JSON writer buffers its output, so it must be flushed before the newline goes
        // straight to the stream, or the newline could land ahead of the JSON.
        w.Flush();
        fs.Write("\n"u8);
    }

    /// <summary>The folder holding Zingaro.sln, searched upwards from the working directory.</summary>
    static string FindRepoRoot()
    {
        // Parent is null at the top of the drive, which ends the search.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zingaro.sln"))) return d.FullName;
        // With no solution file found, output goes under the working directory.
        return Directory.GetCurrentDirectory();
    }
}
