/*
 * Checks player-facing texts for slips of spelling and spacing. Texts reads the title, content and
 * description fields out of three asset catalogues, adds two tutorial texts held in code, and
 * hands each to the theory with a label saying where it came from. The theory tries the Slips
 * patterns in order and fails at the first match, with the label and the reason in its message.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Zingaro.Game.Presentation;

namespace Zingaro.Tests.Presentation;

/// <summary>The player-facing texts of the tutorial, new-item and booster catalogues read cleanly.</summary>
public class GameTextTests
{
    /// <summary>
    /// Climbs from the test output folder to the one that holds Zingaro.sln, so the assets beside
    /// the solution are read. Lazy runs the climb once, on first use.
    /// </summary>
    static readonly Lazy<string> Assets = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zingaro.sln"))) return Path.Combine(d.FullName, "assets");
        throw new InvalidOperationException("Zingaro.sln not found above " + AppContext.BaseDirectory);
    });

    static IEnumerable<(string where, string text)> Fields(string file, string list, params string[] fields)
    {
        // The texts are gathered in a list before the JSON document is disposed. A missing or
        // non-string field is skipped without a failure, and a backslash followed by n becomes a
        // real line break, which the line-based pattern in Slips needs.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets.Value, file)));
        var result = new List<(string, string)>();
        foreach (var item in doc.RootElement.GetProperty(list).EnumerateArray())
            foreach (var f in fields)
                if (item.TryGetProperty(f, out var v) && v.ValueKind == JsonValueKind.String)
                    result.Add(($"{file} {item.GetProperty("Name").GetString()}.{f}", v.GetString().Replace("\\n", "\n")));
        return result;
    }

    public static TheoryData<string, string> Texts()
    {
        var data = new TheoryData<string, string>();
        foreach (var (w, t) in Fields("Tutorials.json", "Tutorials", "Description")
                     .Concat(Fields("NewItems.json", "Items", "Title", "Content"))
                     .Concat(Fields("Boosters.json", "Boosters", "Description")))
            data.Add(w, t);
        data.Add("tap tutorial", InGameTutorial.TapText);
        data.Add("bounce tutorial", InGameTutorial.BounceText);
        return data;
    }

    // slips that have reached players before
    static readonly (Regex pattern, string why)[] Slips =
    {
        (new(@"\bBounce of\b", RegexOptions.IgnoreCase), "\"bounce of\" for \"bounce off\""),
        (new(@"  "), "a double space"),
        (new(@" [,.;:!?]"), "a space before punctuation"),
        (new(@"[,;:!?.](?=[A-Za-z])"), "no space after punctuation"),
        (new(@"^ | $|\n | \n", RegexOptions.Multiline), "a line that starts or ends with a space"),
        (new(@"\b(\w+) \1\b", RegexOptions.IgnoreCase), "a doubled word"),
        (new(@"\b(it's own|loose a|loosing|recieve|seperate|occured|untill|wich)\b", RegexOptions.IgnoreCase), "a misspelling"),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_game_text_has_none_of_the_known_slips(string where, string text)
    {
        // An empty text matches none of the patterns, so it needs a check of its own.
        Assert.False(string.IsNullOrWhiteSpace(text), where + " is empty");
        foreach (var (pattern, why) in Slips)
            Assert.False(pattern.IsMatch(text), $"{where}: {why} in \"{text}\"");
    }
}
