/*
 * Translates between the cells of a generated board and the (C, T) number pairs of the bubble
 * catalogue. Either factory gathers a list of entries, read from JSON or built in, and hands it to
 * Resolve, which picks one entry per kind and value and fills a forward and a reverse table. Code
 * reads the forward table, KindOf the reverse one. The constructor is private and both factories
 * resolve before returning, so a caller only ever gets an instance whose tables are complete.
 */
using System.Text.Json;

namespace LevelGen;

/// <summary>One entry of the bubble catalogue, as far as the generator cares.</summary>
public sealed record CatalogueEntry(string Name, int C, int T, string Class, string PlaySprite, bool IsMatchedBall);

/// <summary>
/// The (C, T) codes of every kind the generator places. They come from the game's bubble
/// catalogue (assets/Balls.json) when it is there, so levels use exactly the pairs the game
/// defines; without it, from the proposal written in README.md. Every pair a level uses must be
/// in <see cref="Pairs"/>.
/// </summary>
public sealed class Kinds
{
    public readonly string Source;
    /// <summary>
    /// Holds the pair of each entry, even one that no kind resolves to: the proposal's (6, 0) is in
    /// here, yet KindOf(6, 0) gives null because Resolve asks for colours 0 to 5 only.
    /// </summary>
    public readonly HashSet<(int C, int T)> Pairs = new();
    /// <summary>
    /// v is the colour (0 to 5) for Plain, Question, Ghost and GhostHidden, the hit points (0 to 2)
    /// for Wood, and 0 for the other kinds.
    /// </summary>
    readonly Dictionary<(Kind k, int v), (int C, int T)> _codes = new();
    readonly Dictionary<(int C, int T), (Kind k, int v)> _back = new();

    Kinds(string source) => Source = source;

    /// <summary>The proposal used until the catalogue exists.</summary>
    public static Kinds Proposed()
    {
        var k = new Kinds("built-in proposal (no assets/Balls.json yet)");
        var entries = new List<CatalogueEntry>();
        for (int c = 0; c <= 6; c++) entries.Add(new($"Colour{c}", c, 0, "Ball", null, true));
        entries.Add(new("Random", 99, 0, "Ball", null, true));
        for (int c = 0; c < 6; c++) entries.Add(new($"Question{c}", c, 4, "Ball", null, true));
        entries.Add(new("Frozen", 0, 2, "BallDiamond", "bubble/frozen", false));
        entries.Add(new("BlackHole", 0, 3, "BallBlackHold", "bubble/blackhole", false));
        entries.Add(new("Cloud", 0, 9, "Ball", "bubble/cloud", false));
        for (int c = 0; c < 6; c++) entries.Add(new($"Ghost{c}", c, 20, "Ball", null, true));
        for (int c = 0; c < 6; c++) entries.Add(new($"GhostHidden{c}", c, 21, "Ball", null, true));
        entries.Add(new("GhostHole", 0, 30, "BallBlackHold", "bubble/blackhole", false));
        entries.Add(new("GhostHoleHidden", 0, 31, "BallBlackHold", "bubble/blackhole", false));
        entries.Add(new("Metal", 0, 10, "Ball", "bubble/metal", false));
        for (int hp = 0; hp <= 2; hp++) entries.Add(new($"Wood{hp}", hp, 11, "BallWood", $"bubble/wood{hp}", false));
        k.Resolve(entries);
        return k;
    }

    /// <summary>Reads the catalogue file; throws with a readable message when it lacks a kind we place.</summary>
    public static Kinds FromCatalogue(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("Balls", out var balls) || balls.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{path}: no \"Balls\" list");
        var entries = new List<CatalogueEntry>();
        foreach (var b in balls.EnumerateArray())
        {
            // TryGetProperty throws on anything but an object, so stray values in the list are
            // passed over first.
            if (b.ValueKind != JsonValueKind.Object) continue;
            entries.Add(new(Str(b, "Name"), Int(b, "C"), Int(b, "T"), Str(b, "Class") ?? "Ball", Str(b, "PlaySprite"),
                b.TryGetProperty("IsMatchedBall", out var m) && m.ValueKind == JsonValueKind.True));
        }
        var k = new Kinds(path);
        k.Resolve(entries);
        return k;
    }

    static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    /// <summary>
    /// A missing or non-numeric value reads as 0, so an entry with neither C nor T counts as the
    /// pair (0, 0), plain colour 0. A fractional number makes GetInt32 throw.
    /// </summary>
    static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;

    void Resolve(List<CatalogueEntry> entries)
    {
        foreach (var e in entries) Pairs.Add((e.C, e.T));
        var missing = new List<string>();

        void Need(Kind kind, int v, CatalogueEntry e, string what)
        {
            // Gaps are collected rather than thrown at once, so that one error lists them all.
            if (e == null) { missing.Add(what); return; }
            _codes[(kind, v)] = (e.C, e.T);
            // The first kind to claim a pair keeps it, so where two kinds share one, the order of
            // the Need calls below decides what KindOf answers.
            _back.TryAdd((e.C, e.T), (kind, v));
        }
        CatalogueEntry Exact(int c, int t) => entries.FirstOrDefault(e => e.C == c && e.T == t);
        // Ignores C and takes the first match, so the order of the catalogue matters when several
        // entries share a T.
        CatalogueEntry ByT(int t) => entries.FirstOrDefault(e => e.T == t);
        static bool Named(CatalogueEntry e, string word) =>
            (e.Name ?? "").Contains(word, StringComparison.OrdinalIgnoreCase) || (e.PlaySprite ?? "").Contains(word, StringComparison.OrdinalIgnoreCase);

        for (int c = 0; c < 6; c++)
        {
            Need(Kind.Plain, c, Exact(c, 0), $"plain colour {c} (C {c}, T 0)");
            Need(Kind.Question, c, Exact(c, 4), $"question bubble of colour {c} (C {c}, T 4)");
            Need(Kind.Ghost, c, Exact(c, 20), $"shown ghost of colour {c} (C {c}, T 20)");
            Need(Kind.GhostHidden, c, Exact(c, 21), $"hidden ghost of colour {c} (C {c}, T 21)");
        }
        Need(Kind.Random, 0, Exact(99, 0), "random colour (C 99, T 0)");
        Need(Kind.Frozen, 0, ByT(2), "frozen bubble (T 2)");
        Need(Kind.BlackHole, 0, ByT(3), "black hole (T 3)");
        Need(Kind.Cloud, 0, ByT(9), "cloud (T 9)");
        Need(Kind.GhostHole, 0, ByT(30), "shown ghost black hole (T 30)");
        Need(Kind.GhostHoleHidden, 0, ByT(31), "hidden ghost black hole (T 31)");
        // Metal is found by word, not by T; the IsMatchedBall test keeps out colour bubbles that
        // merely have "metal" in their name or sprite.
        Need(Kind.Metal, 0, entries.FirstOrDefault(e => Named(e, "metal") && !e.IsMatchedBall), "metal bubble (named or drawn \"metal\")");
        for (int hp = 0; hp <= 2; hp++)
            Need(Kind.Wood, hp, entries.FirstOrDefault(e => e.Class == "BallWood" && e.C == hp), $"wood bubble with {hp} hit points (class BallWood, C {hp})");
        if (missing.Count > 0)
            throw new InvalidDataException($"{Source}: the catalogue has no entry for: {string.Join("; ", missing)}");
    }

    /// <summary>
    /// Frozen falls to the last arm, so its colour is not part of the written pair. A colour
    /// outside 0 to 5 or hit points above 2 have no key and throw KeyNotFoundException.
    /// </summary>
    public (int C, int T) Code(Cell cell) => cell.K switch
    {
        Kind.Empty => (-1, 0),
        Kind.Plain or Kind.Question or Kind.Ghost or Kind.GhostHidden => _codes[(cell.K, cell.Color)],
        Kind.Wood => _codes[(Kind.Wood, cell.Hp)],
        _ => _codes[(cell.K, 0)],
    };

    /// <summary>The kind a written pair stands for (Empty when C is below 0, null when unknown).</summary>
    public Kind? KindOf(int c, int t)
    {
        // Mirrors the (-1, 0) that Code gives for an empty cell; T is not looked at.
        if (c < 0) return Kind.Empty;
        return _back.TryGetValue((c, t), out var kv) ? kv.k : null;
    }

    public IEnumerable<(Kind kind, int v, int C, int T)> Table() => _codes.Select(kv => (kv.Key.k, kv.Key.v, kv.Value.C, kv.Value.T));
}
