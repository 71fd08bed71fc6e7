/*
 * Draws short promotion clips and posters in memory and pipes them as raw frames to ffmpeg, which
 * writes the files. Main runs Encode twice for each Promo: once for an MP4 with the sound that
 * Chime describes, once for a single PNG frame. Encode starts the process and calls Draw for each
 * frame; Draw paints back to front through Disc and Lerp into one shared buffer. Nothing is drawn
 * from the clock or an unseeded generator, so the same Promo gives the same frames.
 */
using System.Diagnostics;

namespace Zingaro.PromoMedia;

/// <summary>
/// Makes the cross-promotion media the service host serves: for each promotion a short clip and a
/// poster image, drawn here frame by frame and encoded by ffmpeg (raw RGBA frames on its standard
/// input; the program is started with an argument list, never through a shell).
/// Usage: dotnet run --project tools/PromoMedia [-- OUTPUT_DIR]   (default tools/ServiceHost/data/promo)
/// </summary>
public static class Program
{
    /// <summary>
    /// A clip is 24 * 3 = 72 frames. Width and height must stay even, because the yuv420p format
    /// used for the clip halves the colour planes in both directions.
    /// </summary>
    const int Width = 270, Height = 480, Fps = 24, Seconds = 3;

    /// <summary>
    /// Returns 1 at the first failed encode and leaves the remaining files unmade.
    /// </summary>
    public static int Main(string[] args)
    {
        string output = args.Length > 0 ? args[0] : FindDefaultOutput();
        Directory.CreateDirectory(output);
        var promos = new[]
        {
            new Promo("starlight", new Rgb(18, 22, 64), new Rgb(90, 60, 170), new Rgb(255, 214, 90), 659.25),
            new Promo("lantern", new Rgb(14, 48, 34), new Rgb(40, 120, 80), new Rgb(255, 140, 60), 523.25),
        };
        foreach (var p in promos)
        {
            // The +faststart flag puts the MP4 index at the front, so playback can begin before
            // the whole file has arrived.
            if (!Encode(p, Path.Combine(output, p.Name + ".mp4"), Fps * Seconds, Chime(p.Note),
                    "-c:v", "libx264", "-preset", "veryslow", "-crf", "30", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "32k", "-shortest", "-movflags", "+faststart"))
                return 1;
            // The poster is frame 0, the same picture the clip opens with.
            if (!Encode(p, Path.Combine(output, p.Name + ".png"), 1, null, "-frames:v", "1"))
                return 1;
            Console.WriteLine($"{p.Name}: {new FileInfo(Path.Combine(output, p.Name + ".mp4")).Length} + {new FileInfo(Path.Combine(output, p.Name + ".png")).Length} bytes");
        }
        return 0;
    }

    /// <summary>
    /// Walks up from the program's directory, at most eight steps, until it finds the repository's
    /// tools/ServiceHost.
    /// </summary>
    static string FindDefaultOutput()
    {
        string dir = AppContext.BaseDirectory;
        for (int i = 0; i < 8 && dir != null; i++)
        {
            string candidate = Path.Combine(dir, "tools", "ServiceHost", "data", "promo");
            // Tests the ServiceHost directory and not the candidate itself, which may not exist
            // yet; Main creates it.
            if (Directory.Exists(Path.Combine(dir, "tools", "ServiceHost"))) return candidate;
            dir = Path.GetDirectoryName(dir);
        }
        return Path.Combine(Environment.CurrentDirectory, "promo");
    }

    /// <summary>A soft chime on the beat, two notes a fifth apart, made by ffmpeg's expression source.</summary>
    static string Chime(double note)
    {
        // The invariant culture keeps a decimal point; a comma would be read as a separator in the
        // filter text.
        string f = note.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string g = (note * 1.5).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Each mod restarts its decay every 0.75 s, giving four strikes in 3 s, with the second
        // note half a beat off. The commas inside mod are escaped because a bare one would end the
        // filter.
        return $"aevalsrc=exprs=0.18*sin(2*PI*{f}*t)*exp(-4*mod(t\\,0.75))+0.1*sin(2*PI*{g}*t)*exp(-5*mod(t+0.375\\,0.75)):s=44100:d={Seconds}";
    }

    static bool Encode(Promo promo, string target, int frames, string audio, params string[] outputArgs)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        // Raw frames carry no header, so format, size and rate must be given, and before the -i
        // they describe.
        foreach (var a in new[] { "-y", "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", Fps.ToString(), "-i", "pipe:0" })
            info.ArgumentList.Add(a);
        if (audio != null)
            foreach (var a in new[] { "-f", "lavfi", "-i", audio })
                info.ArgumentList.Add(a);
        foreach (var a in outputArgs) info.ArgumentList.Add(a);
        info.ArgumentList.Add(target);
        Process p;
        try { p = Process.Start(info); }
        catch (Exception e)
        {
            Console.Error.WriteLine("PromoMedia: cannot start ffmpeg (apt-get install ffmpeg): " + e.Message);
            return false;
        }
        // Reading the errors starts before any frame is written. Otherwise ffmpeg could block on a
        // full error pipe while this side blocks on its input.
        var errors = p.StandardError.ReadToEndAsync();
        var frame = new byte[Width * Height * 4];
        // Leaving this block closes the pipe, which tells ffmpeg that the frames are over;
        // WaitForExit would hang without it.
        using (var input = p.StandardInput.BaseStream)
        {
            for (int f = 0; f < frames; f++)
            {
                // Time runs from 0 to 71/72 of the clip. The one buffer can be reused since Draw
                // first repaints every pixel.
                Draw(promo, f / (float)(Fps * Seconds), frame);
                input.Write(frame);
            }
        }
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine($"PromoMedia: ffmpeg failed on {target}: {errors.Result}"); return false; }
        return true;
    }

    readonly record struct Rgb(byte R, byte G, byte B);
    sealed record Promo(string Name, Rgb Top, Rgb Bottom, Rgb Accent, double Note);

    /// <summary>One frame: a sky gradient, bubbles rising and swaying, a glowing disc pulsing in the middle.</summary>
    static void Draw(Promo p, float t, byte[] px)
    {
        for (int y = 0; y < Height; y++)
        {
            float k = y / (float)(Height - 1);
            byte r = Lerp(p.Top.R, p.Bottom.R, k), g = Lerp(p.Top.G, p.Bottom.G, k), b = Lerp(p.Top.B, p.Bottom.B, k);
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        }
        // Swings between 0 and 1 twice per clip, so the disc's radius moves between 58 and 68.
        float pulse = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau * 2);
        Disc(px, Width / 2f, Height * 0.42f, 58 + 10 * pulse, p.Accent, 0.9f);
        Disc(px, Width / 2f - 18, Height * 0.42f - 20, 16, new Rgb(255, 255, 255), 0.55f);
        // A fixed seed per name gives each bubble the same values in every frame; without it the
        // bubbles would jump about. Names of equal length share one pattern.
        var rng = new Random(p.Name.Length * 7919);
        for (int n = 0; n < 14; n++)
        {
            float x0 = (float)rng.NextDouble() * Width, speed = 60 + (float)rng.NextDouble() * 90, size = 8 + (float)rng.NextDouble() * 16;
            float phase = (float)rng.NextDouble();
            // A bubble rises from just below the frame to just above it, then wraps: with size 10,
            // y goes from 490 towards -10, so the jump is out of sight.
            float y = Height + size - ((phase * Height + t * speed * Seconds) % (Height + 2 * size));
            float x = x0 + 12 * MathF.Sin((t * 3 + phase) * MathF.Tau);
            Disc(px, x, y, size, new Rgb(200, 230, 255), 0.35f);
        }
        // a band at the bottom, where a title would go
        for (int y = Height - 70; y < Height - 30; y++)
        for (int x = 30; x < Width - 30; x++)
        {
            int i = (y * Width + x) * 4;
            px[i] = Lerp(px[i], p.Accent.R, 0.8f); px[i + 1] = Lerp(px[i + 1], p.Accent.G, 0.8f); px[i + 2] = Lerp(px[i + 2], p.Accent.B, 0.8f);
        }
    }

    static void Disc(byte[] px, float cx, float cy, float radius, Rgb c, float alpha)
    {
        // The box is clipped to the frame; for a disc wholly outside it the loops do not run.
        int x0 = Math.Max(0, (int)(cx - radius - 1)), x1 = Math.Min(Width - 1, (int)(cx + radius + 1));
        int y0 = Math.Max(0, (int)(cy - radius - 1)), y1 = Math.Min(Height - 1, (int)(cy + radius + 1));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            // The outermost pixel of the radius fades for a smooth edge: with radius 16 and alpha
            // 0.55, a distance of 15.5 gives 0.5 * 0.55 = 0.275.
            float a = Math.Clamp(radius - d, 0f, 1f) * alpha;
            if (a <= 0) continue;
            int i = (y * Width + x) * 4;
            px[i] = Lerp(px[i], c.R, a); px[i + 1] = Lerp(px[i + 1], c.G, a); px[i + 2] = Lerp(px[i + 2], c.B, a);
        }
    }

    /// <summary>
    /// Adding 0.5 makes the cast round instead of cut: from 10 to 20 at 0.25 gives 12.5 + 0.5 = 13.
    /// The clamp keeps 255.5 from leaving the byte range.
    /// </summary>
    static byte Lerp(byte a, byte b, float k) => (byte)Math.Clamp(a + (b - a) * k + 0.5f, 0, 255);
}
