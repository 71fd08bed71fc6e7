// A damage campaign: damages the player's save files, the key-value store, the bubble catalogue
// and level files in every way listed below, starts the game's loading on them, and counts per kind
// of damage how many runs crashed (an exception reached the caller), lost progress that a good copy
// still held, lost it without a log line, or left a board that cannot be played.
//
//   SaveDamage [runs-per-kind] [--seed N] [--kind NAME]
//
// Every run works in a sandbox directory of its own under the temporary directory; nothing of the
// player's is read or written. With root rights the "disk full" kind runs on a small tmpfs it mounts.

using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

// The run count is read from the first argument alone, so "--seed 5" without a leading number
// keeps the default of 100 runs. A seed that does not parse falls back to the default seed as
// well.
int perKind = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 100;
int seed = ArgValue("--seed") is string s && int.TryParse(s, out int sd) ? sd : 20251224;
string only = ArgValue("--kind");
// One generator feeds the kinds one after another, and a kind that is filtered out draws nothing
// from it. To repeat the damage of a failed run, give the same seed, the same run count and the
// same --kind.
var rnd = new Random(seed);
Log.ToConsole = false;

string repoAssets = FindAssets();
var results = new List<Tally>();

// ---- the kinds --------------------------------------------------------------------------------

var saveKinds = new (string name, Action<Box, Random> damage, Expect expect)[]
{
    ("save: main truncated", (b, r) => Truncate(b.Main, r), Expect.Backup),
    ("save: main bit flips", (b, r) => FlipBits(b.Main, r), Expect.BackupOrMain),
    ("save: main zero bytes", (b, r) => File.WriteAllBytes(b.Main, Array.Empty<byte>()), Expect.Backup),
    ("save: main random bytes", (b, r) => RandomBytes(b.Main, r), Expect.Backup),
    ("save: main from another device", (b, r) => Rescramble(b.Main, "another-device-" + r.Next()), Expect.Backup),
    ("save: main record {}", (b, r) => Record(b.Main, "{}"), Expect.Backup),
    ("save: main record null", (b, r) => Record(b.Main, "null"), Expect.Backup),
    ("save: main record missing", (b, r) => Container(b.Main, "{\"_keys\":[\"ads\"],\"_values\":[\"{}\"]}"), Expect.Backup),
    ("save: main record {\"Coin\":77}", (b, r) => Record(b.Main, "{\"Coin\":77}"), Expect.Backup),
    ("save: main empty level list", (b, r) => Record(b.Main, EditRecord(b.Main, o => o["Levels"] = new JsonArray())), Expect.Backup),
    ("save: main null level list", (b, r) => Record(b.Main, EditRecord(b.Main, o => o["Levels"] = null)), Expect.Backup),
    ("save: main without level list", (b, r) => Record(b.Main, EditRecord(b.Main, o => o.Remove("Levels"))), Expect.Backup),
    ("save: one bad value in both copies", (b, r) => BadValueBoth(b, r), Expect.MainRepaired),
    ("save: main and backup truncated", (b, r) => { Truncate(b.Main, r); Truncate(b.Backup, r); }, Expect.Fresh),
    ("save: main missing, backup good", (b, r) => File.Delete(b.Main), Expect.Backup),
    ("save: directory in place of main", (b, r) => { File.Delete(b.Main); Directory.CreateDirectory(b.Main); }, Expect.Backup),
    ("save: directory in place of both", (b, r) => { File.Delete(b.Main); File.Delete(b.Backup); Directory.CreateDirectory(b.Main); Directory.CreateDirectory(b.Backup); }, Expect.Fresh),
    ("save: device-id file lost", (b, r) => b.LoseDeviceId(false), Expect.Fresh),
    ("save: device-id file changed", (b, r) => b.LoseDeviceId(true), Expect.Fresh),
};

// Each text carries QuestProgress 12 and QuestSave "abc" next to its damage, or what is left of
// them; keepsOthers says that both must still be readable. RunPrefsKind also looks for "not JSON"
// and "JSON list" in the name, so renaming a kind can switch a check off.
var prefsKinds = new (string name, string text, bool keepsOthers)[]
{
    ("prefs: wrong-typed int", "{\"Ints\":{\"QuestProgress\":12,\"IsSoundOn\":\"yes\"},\"Strings\":{\"QuestSave\":\"abc\"}}", true),
    ("prefs: bool for an int", "{\"Ints\":{\"QuestProgress\":12,\"IsSoundOn\":true},\"Strings\":{\"QuestSave\":\"abc\"}}", true),
    ("prefs: huge int", "{\"Ints\":{\"QuestProgress\":12,\"IsSoundOn\":1e20},\"Strings\":{\"QuestSave\":\"abc\"}}", true),
    ("prefs: number for a text", "{\"Ints\":{\"QuestProgress\":12},\"Strings\":{\"QuestSave\":\"abc\",\"Name\":5}}", true),
    ("prefs: lower-case sections", "{\"ints\":{\"QuestProgress\":12},\"strings\":{\"QuestSave\":\"abc\"}}", true),
    ("prefs: section not an object", "{\"Ints\":[1,2],\"Strings\":{\"QuestSave\":\"abc\"}}", false),
    ("prefs: not JSON", "{\"Ints\":{\"QuestProg", false),
    ("prefs: a JSON list", "[1,2,3]", false),
};

// A null leaves that file as it is in the assets. "some-null" and "truncate" are markers that
// RunCatalogueKind acts on; any other balls text replaces the whole of Balls.json, and any other
// level text becomes the value of MoveLeft.
var catalogueKinds = new (string name, string balls, string level)[]
{
    ("catalogue: Balls.json every entry null", "{\"Balls\":[null,null,null,null]}", null),
    ("catalogue: Balls.json empty list", "{\"Balls\":[]}", null),
    ("catalogue: Balls.json not JSON", "{\"Balls\":[{\"Name\":", null),
    ("catalogue: Balls.json some entries null", "some-null", null),
    ("level: MoveLeft 20000", null, "20000"),
    ("level: MoveLeft int.MaxValue", null, "2147483647"),
    ("level: MoveLeft negative", null, "-5"),
    ("level: file truncated", null, "truncate"),
};

// ---- the runs ---------------------------------------------------------------------------------

foreach (var (name, damage, expect) in saveKinds)
    if (Wanted(name)) results.Add(RunSaveKind(name, damage, expect));
if (Wanted("save: disk full")) results.Add(RunDiskFull());
foreach (var (name, text, keeps) in prefsKinds)
    if (Wanted(name)) results.Add(RunPrefsKind(name, text, keeps));
if (Wanted("prefs: two failures in one second")) results.Add(RunPrefsTwice());
foreach (var (name, balls, level) in catalogueKinds)
    if (Wanted(name)) results.Add(RunCatalogueKind(name, balls, level));

// ---- the report -------------------------------------------------------------------------------

Console.WriteLine($"damage campaign: seed {seed}, {perKind} runs per kind");
Console.WriteLine($"{"kind",-44} {"runs",5} {"crash",6} {"lost",5} {"silent",7}  outcome");
foreach (var t in results)
    Console.WriteLine($"{t.Name,-44} {t.Runs,5} {t.Crashes,6} {t.Losses,5} {t.Silent,7}  {string.Join(", ", t.Outcomes.OrderByDescending(o => o.Value).Select(o => $"{o.Key} {o.Value}"))}");
int runs = results.Sum(t => t.Runs), crashes = results.Sum(t => t.Crashes), losses = results.Sum(t => t.Losses), silent = results.Sum(t => t.Silent);
Console.WriteLine($"total: {runs} runs, {crashes} crashes, {losses} losses, {silent} silent");
foreach (var t in results.Where(t => t.FirstFailure != null)) Console.WriteLine($"  first failure of '{t.Name}': {t.FirstFailure}");
// The exit code lets a script judge the campaign: 0 needs all three totals at zero, and skipped
// kinds add nothing to them.
return crashes + losses + silent == 0 ? 0 : 1;

// ---- save runs ----------------------------------------------------------------------------------

Tally RunSaveKind(string name, Action<Box, Random> damage, Expect expect)
{
    var t = new Tally(name);
    for (int i = 0; i < perKind; i++)
    {
        // The device-id kinds need a profile whose id comes from a file in the data directory, or
        // LoseDeviceId would have nothing to take away. "main from another device" does not
        // contain "device-id" and keeps the fixed id.
        using var box = new Box(expect == Expect.Fresh && name.Contains("device-id"));
        int older = 0, newer = 0;
        try
        {
            (older, newer) = box.TwoGoodSaves(rnd);
            damage(box, rnd);
        }
        catch (Exception e) { t.Fail("setting up: " + e.Message); continue; }
        // Drops what setting up has logged, so that the check below finds lines from the damaged
        // load and no others.
        Log.ClearRecent();
        try
        {
            var gd = box.Load();
            var source = SaveGameManager.I.LastMandatoryLoad;
            t.Count(source.ToString());
            int coins = gd.Coin, unlocked = gd.Data.Levels.Count(l => l.IsUnlocked);
            // The coin total the load has to bring back, or -1 where none can be named. With 1200
            // coins in the backup and 1500 in the main file, a truncated main must give 1200. A
            // bad value in both copies must still give 1500, unless the damaged field was Coin
            // itself.
            int want = expect switch
            {
                Expect.Backup => older,
                Expect.BackupOrMain => source == SaveLoadSource.MainFile ? newer : older,
                Expect.MainRepaired => box.BadField == "Coin" ? -1 : newer,
                _ => -1,
            };
            // Taken before the coin and the save below, whose own log lines must not pass for a
            // report of the damage.
            bool logged = Log.Snapshot(500).Any(l => l.Contains("[WARN]") || l.Contains("[ERROR]"));
            if (expect == Expect.BackupOrMain)
            {
                // a flipped bit may leave a record that still reads (a digit changed): the game cannot know
                if (source == SaveLoadSource.DamagedFresh) t.Loss("started fresh although the backup was good");
                else if (source == SaveLoadSource.Backup && coins != older) t.Loss($"coins {coins} from the backup, which held {older}");
                else if (source == SaveLoadSource.MainFile && coins != newer) t.Count("main read with a changed value");
            }
            else if (want >= 0 && coins != want)
            {
                t.Loss($"coins {coins}, a good copy held {want} (source {source})");
            }
            else if (want >= 0 && unlocked < box.Unlocked && expect != Expect.BackupOrMain)
            {
                t.Loss($"{unlocked} levels unlocked, a good copy held {box.Unlocked}");
            }
            // Any source but the main file means the player's newest save was not used, and that
            // has to leave a warning or an error in the log.
            if (!logged && source != SaveLoadSource.MainFile) t.Quiet($"{source} without a log line");

            // the next autosave must not write what could not be trusted over the good backup
            gd.CoinEarn(1, "campaign");
            // The last argument asks for the backup to be rotated, the case in which a damaged
            // main file could push out the good copy.
            SaveGameManager.I.Save(true, false, true);
            int after = box.Reload().Coin;
            // The sum is made in long because coins + 1 would wrap in int: at 2147483647 it gives
            // 2147483648, which Min brings back to 2147483647.
            int saved = (int)Math.Min((long)coins + 1, int.MaxValue); // the total saturates, it never wraps
            if (after != saved) t.Loss($"after a save the reload has {after} coins, {saved} were saved");
        }
        catch (Exception e) { t.Crash(e); }
        t.Runs++;
    }
    return t;
}

// Makes two good saves on a 1 MB tmpfs, fills up the rest, saves five times and then frees the
// room for one more save. While the disk is full the two good files must stay byte for byte the
// same; afterwards the coins earned meanwhile must reach the disk. Without Linux or the right to
// mount, it returns early with the reason as its outcome.
Tally RunDiskFull()
{
    var t = new Tally("save: disk full");
    if (!OperatingSystem.IsLinux()) { t.Count("not on Linux: skipped"); return t; }
    // A tenth of the usual runs, since each one mounts a file system: 100 gives 10, and anything
    // below 20 gives 1.
    for (int i = 0; i < Math.Max(1, perKind / 10); i++)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-damage-full-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        if (Sh("mount", $"-t tmpfs -o size=1024k tmpfs {dir}") != 0) { t.Count("cannot mount a tmpfs (needs root): skipped"); Directory.Delete(dir); return t; }
        try
        {
            // A box that is handed its directory does not delete it. It is disposed at the end of
            // the try block, so the preferences are closed before the finally block unmounts the
            // directory.
            using var box = new Box(false, dir);
            var (_, newer) = box.TwoGoodSaves(rnd);
            var gd = box.Load();
            int told = 0;
            // Attached after box.Load, because Load resets the save manager first.
            SaveGameManager.I.DiskFull += _ => told++;
            // Leaves between 0 and 65535 bytes, so a small save may still fit. Such a run is
            // counted as "wrote anyway" and is not judged on unchanged files or error lines.
            Fill(dir, leave: rnd.Next(0, 64 * 1024));
            byte[] main = File.ReadAllBytes(box.Main), backup = File.ReadAllBytes(box.Backup);
            Log.ClearRecent();
            for (int k = 0; k < 5; k++) { gd.CoinEarn(1, "campaign"); SaveGameManager.I.Save(true, false, true); }
            bool kept = File.ReadAllBytes(box.Main).SequenceEqual(main) && File.ReadAllBytes(box.Backup).SequenceEqual(backup);
            // Five failed saves in a row should leave one error line: none would hide the trouble,
            // five would flood the log.
            int errors = Log.Snapshot(500).Count(l => l.Contains("cannot write save file"));
            t.Count(told > 0 ? "told" : "wrote anyway");
            if (told > 0 && !kept) t.Loss("a failed save changed the last good files");
            if (told > 0 && errors != 1) t.Quiet($"{errors} error lines for 5 failed saves (1 wanted)");
            File.Delete(Path.Combine(dir, "filler"));
            SaveGameManager.I.Save(true, false, true);
            int after = box.Reload().Coin;
            // The five coins were added to gd whether or not their saves reached the disk, so the
            // save after the filler is gone must carry them: 1500 before the fill gives 1505 on
            // reload.
            if (after != newer + 5) t.Loss($"after room came back the reload has {after} coins, {newer + 5} wanted");
        }
        catch (Exception e) { t.Crash(e); }
        finally { Sh("umount", dir); try { Directory.Delete(dir, true); } catch { } }
        t.Runs++;
    }
    return t;
}

// ---- prefs runs ---------------------------------------------------------------------------------

Tally RunPrefsKind(string name, string text, bool keepsOthers)
{
    var t = new Tally(name);
    for (int i = 0; i < perKind; i++)
    {
        string dir = Sandbox();
        try
        {
            string file = Path.Combine(dir, "prefs.json");
            File.WriteAllText(file, text);
            Log.ClearRecent();
            Prefs.Open(file);
            // The fallbacks -1 and "?" differ from the planted 12 and "abc", so a lost key cannot
            // be mistaken for one that was kept.
            int quest = Prefs.GetInt("QuestProgress", -1);
            string save = Prefs.GetString("QuestSave", "?");
            bool logged = Log.Snapshot(100).Any(l => l.Contains("[WARN]") || l.Contains("[ERROR]"));
            bool keptAll = quest == 12 && save == "abc";
            // If no file is left at the old path, the damaged one was moved aside rather than left
            // in place.
            t.Count(keptAll ? "kept every good key" : File.Exists(file) ? "defaults" : "defaults, file kept aside");
            if (keepsOthers && !keptAll) t.Loss($"good keys lost (QuestProgress {quest}, QuestSave {save})");
            if (!keptAll && !logged) t.Quiet("reset without a log line");
            // A file that cannot be read as a whole must survive under a "prefs.json.broken-"
            // name, so that its content is not lost when defaults take over.
            bool unreadable = name.Contains("not JSON") || name.Contains("JSON list");
            if (unreadable && Directory.GetFiles(dir, "prefs.json.broken-*").Length == 0)
                t.Loss("the unreadable file was not kept");
            if (name.Contains("lower-case") && !logged && !keptAll) t.Quiet("lower-case keys reset silently");
        }
        catch (Exception e) { t.Crash(e); }
        finally { Prefs.Open(null); Remove(dir); }
        t.Runs++;
    }
    return t;
}

// Breaks the same preferences file twice with the clock standing still. Two copies set aside at
// the same moment need different names, or the second would replace the first, so exactly two must
// be found.
Tally RunPrefsTwice()
{
    var t = new Tally("prefs: two failures in one second");
    Clock.Source = new Clock.Fixed(new DateTime(2025, 12, 24, 12, 0, 0, DateTimeKind.Utc));
    for (int i = 0; i < perKind; i++)
    {
        string dir = Sandbox();
        try
        {
            string file = Path.Combine(dir, "prefs.json");
            File.WriteAllText(file, "broken one");
            Prefs.Open(file); Prefs.GetInt("x");
            File.WriteAllText(file, "broken two");
            Prefs.Open(file); Prefs.GetInt("x");
            int kept = Directory.GetFiles(dir, "prefs.json.broken-*").Length;
            t.Count($"{kept} copies kept");
            if (kept != 2) t.Loss($"{kept} broken copies kept of 2");
        }
        catch (Exception e) { t.Crash(e); }
        finally { Prefs.Open(null); Remove(dir); }
        t.Runs++;
    }
    // The clock is shared by the whole program; left fixed, it would reach the kinds that run
    // after this one.
    Clock.UseSystem();
    return t;
}

// ---- catalogue runs -----------------------------------------------------------------------------

Tally RunCatalogueKind(string name, string balls, string level)
{
    var t = new Tally(name);
    for (int i = 0; i < perKind; i++)
    {
        string dir = Sandbox();
        // The assets directory is a global setting, so it is remembered here and put back in the
        // finally block, before the next run or kind.
        string oldAssets = Device.AssetsDirectory;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Levels"));
            Directory.CreateDirectory(Path.Combine(dir, "Sounds"));
            File.Copy(Path.Combine(repoAssets, "Sounds", "catalogue.json"), Path.Combine(dir, "Sounds", "catalogue.json"));
            File.Copy(Path.Combine(repoAssets, "Boosters.json"), Path.Combine(dir, "Boosters.json"));
            // Picks a level file from 1 to 500. It is the one level copied into the sandbox, and
            // StartLevel counts from zero: Level37.json is started as 36.
            int file = 1 + rnd.Next(0, 500);
            string levelText = File.ReadAllText(Path.Combine(repoAssets, "Levels", $"Level{file}.json"));
            string ballsText = File.ReadAllText(Path.Combine(repoAssets, "Balls.json"));
            if (balls == "some-null")
            {
                var node = JsonNode.Parse(ballsText)!.AsObject();
                var list = node["Balls"]!.AsArray();
                // Each entry has one chance in three of becoming null, so good and missing bubbles
                // stand side by side in the list.
                for (int k = 0; k < list.Count; k++) if (rnd.Next(3) == 0) list[k] = null;
                ballsText = node.ToJsonString();
            }
            else if (balls != null) ballsText = balls;
            if (level == "truncate") levelText = levelText[..rnd.Next(1, levelText.TrimEnd().Length)]; // always cuts into the JSON
            else if (level != null)
            {
                var node = JsonNode.Parse(levelText)!.AsObject();
                node["MoveLeft"] = JsonNode.Parse(level);
                levelText = node.ToJsonString();
            }
            File.WriteAllText(Path.Combine(dir, "Balls.json"), ballsText);
            File.WriteAllText(Path.Combine(dir, "Levels", $"Level{file}.json"), levelText);
            // From here on the game reads the sandbox. This has to come before the host and the
            // scene are built, or they could load the undamaged assets.
            Device.AssetsDirectory = dir;
            Device.DataDirectory = dir;
            Prefs.Open(Path.Combine(dir, "prefs.json"));
            Log.ClearRecent();

            var host = new HeadlessHost();
            var lm = GameplayScene.Build(host.Scene);
            GameplayScene.StartLevel(lm, file - 1);
            // Ends when the shooter is ready or the level is no longer being played, and both
            // count as settled. The number bounds the wait, so a board that hangs gives a loss
            // instead of an endless run.
            bool settled = host.RunUntil(() => lm.IsReadyToShoot || !lm.IsPlaying, 1200);
            bool logged = Log.Snapshot(200).Any(l => l.Contains("[WARN]") || l.Contains("[ERROR]"));
            // The checks go from the most basic fault to the least and stop at the first that
            // applies, so a run adds one loss at most. "playable" needs a filled board, a bubble
            // in the shooter, 1 to MaxMoves moves and a settled board.
            if (lm.Balls.Count == 0) t.Loss("an empty board");
            else if (lm.Ball1 == null) t.Loss("no bubble in the shooter");
            else if (lm.MoveLeft > LevelLoader.MaxMoves || lm.MoveLeft < 1) t.Loss($"{lm.MoveLeft} moves");
            else if (!settled) t.Loss("the board never became ready to shoot");
            else t.Count("playable");
            if (!logged) t.Quiet("damaged content without a log line");
        }
        catch (Exception e) { t.Crash(e); }
        finally { Device.AssetsDirectory = oldAssets; Prefs.Open(null); Remove(dir); }
        t.Runs++;
    }
    return t;
}

// ---- damage helpers -----------------------------------------------------------------------------

static void Truncate(string path, Random r)
{
    // Keeps at least one byte and, from two bytes up, drops at least one: a file of 1000 bytes is
    // left with 1 to 999. An empty file makes r.Next throw, which RunSaveKind notes as a failure
    // in setting up.
    var b = File.ReadAllBytes(path);
    File.WriteAllBytes(path, b[..r.Next(1, b.Length)]);
}

// Flips one to eight single bits at random places. The same bit can be hit twice and is then back
// as it was, which is one more reason why the main file may still load with its true values.
static void FlipBits(string path, Random r)
{
    var b = File.ReadAllBytes(path);
    int flips = r.Next(1, 9);
    for (int i = 0; i < flips; i++) b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
    File.WriteAllBytes(path, b);
}

static void RandomBytes(string path, Random r)
{
    var b = new byte[r.Next(1, 400_000)];
    r.NextBytes(b);
    File.WriteAllBytes(path, b);
}

// Turns the file into plain text and scrambles it again by XOR with another id, repeated over the
// whole length. With the 17 bytes of "another-device-42", byte 20 is combined with k[3].
static void Rescramble(string path, string otherId)
{
    var b = File.ReadAllBytes(path);
    SaveGameManager.SimpleEncrypt(ref b); // plain
    var k = Encoding.UTF8.GetBytes(otherId);
    for (int i = 0; i < b.Length; i++) b[i] ^= k[i % k.Length];
    File.WriteAllBytes(path, b);
}

static void Container(string path, string json)
{
    var b = Encoding.UTF8.GetBytes(json);
    SaveGameManager.SimpleEncrypt(ref b);
    File.WriteAllBytes(path, b);
}

// The record is stored as text inside the container, so Serialize is called on a string and adds
// the quotes and escapes. A record of null therefore arrives as the text "null" and not as a
// missing value.
static void Record(string path, string record) =>
    Container(path, "{\"_keys\":[\"GameDataSave\"],\"_values\":[" + JsonSerializer.Serialize(record) + "]}");

// The same SimpleEncrypt call that Container uses to scramble gives the plain text back here. A
// file without a GameDataSave entry makes the lookup throw, so this is meant for files that are
// still good.
static string PlainRecord(string path)
{
    var b = File.ReadAllBytes(path);
    SaveGameManager.SimpleEncrypt(ref b);
    SaveGameManager.ParseContainer(Encoding.UTF8.GetString(b), out var entries);
    return entries["GameDataSave"];
}

// Returns the changed record and leaves the file alone. Callers pass the result to Record, which
// may overwrite the same file because its arguments are evaluated first.
static string EditRecord(string path, Action<JsonObject> edit)
{
    var o = JsonNode.Parse(PlainRecord(path))!.AsObject();
    edit(o);
    return o.ToJsonString();
}

// Puts one wrong value into the main file's record and writes that record to both copies. The
// backup then holds the newer coin total and the same damage, so falling back to it gains nothing
// and the loader has to cope with the value itself.
void BadValueBoth(Box b, Random r)
{
    string[] fields = { "Coin", "Exp", "DayPlayed", "IsFirstPlay", "DailyBonusTime", "NextCasinoTime", "IsPolicyAccepted", "MoveBuyLost", "Stars", "Type", "Amount" };
    string[] values = { "40000", "1e12", "-1e12", "1.5", "\"100\"", "null", "true", "\"yes\"", "\"Bomb\"", "[1]", "{}", "-7" };
    string field = fields[r.Next(fields.Length)], value = values[r.Next(values.Length)];
    // RunSaveKind reads this to leave the coin total unchecked when Coin was the damaged field.
    b.BadField = field;
    string edited = EditRecord(b.Main, o =>
    {
        // Level fields go into one of the first three levels and booster fields into one of the
        // four boosters; the rest sit at the top of the record.
        JsonObject target = field switch
        {
            "MoveBuyLost" or "Stars" => o["Levels"]![r.Next(0, 3)]!.AsObject(),
            "Type" or "Amount" => o["Boosters"]![r.Next(0, 4)]!.AsObject(),
            _ => o,
        };
        // Parsing "null" gives a C# null, which is stored as a JSON null: the key stays and its
        // value is gone.
        target[field] = JsonNode.Parse(value);
    });
    Record(b.Main, edited);
    Record(b.Backup, edited);
}

// Writes a filler file until about "leave" bytes are free. With 400000 free and 50000 to leave it
// writes 350000 bytes: 85 blocks of 4096 and a last one of 1840. If less than "leave" is free, the
// filler stays empty. Running out of room early is accepted, as a full disk is the aim.
static void Fill(string dir, long leave)
{
    long free = new DriveInfo(dir).AvailableFreeSpace - leave;
    using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
    var block = new byte[4096];
    try { for (long k = 0; k < free; k += block.Length) f.Write(block, 0, (int)Math.Min(block.Length, free - k)); f.Flush(true); }
    catch (IOException) { }
}

// Gives the exit code, or -1 if the program cannot be started or is still running after ten
// seconds, since reading ExitCode then throws. Callers need no exception handling of their own.
static int Sh(string file, string a)
{
    try
    {
        using var p = Process.Start(new ProcessStartInfo(file, a) { RedirectStandardError = true, RedirectStandardOutput = true });
        p!.WaitForExit(10000);
        return p.ExitCode;
    }
    catch { return -1; }
}

static string Sandbox()
{
    string dir = Path.Combine(Path.GetTempPath(), "zingaro-damage-" + Guid.NewGuid().ToString("N")[..10]);
    Directory.CreateDirectory(dir);
    return dir;
}

// Called from finally blocks, where an exception would escape the run's own catch and end the
// campaign, so a directory that cannot be deleted is left behind.
static void Remove(string dir) { try { Directory.Delete(dir, true); } catch { } }

// Gives null both when the option is absent and when it is the last argument with nothing after
// it, so a trailing --kind selects every kind.
string ArgValue(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

// Matches any part of the name without regard to case: "--kind TRUNCATED" picks two save kinds and
// one level kind.
bool Wanted(string name) => only == null || name.Contains(only, StringComparison.OrdinalIgnoreCase);

// Climbs from the program's directory until an "assets" directory holds both Balls.json and
// Levels. The base path ends in a separator, which the first step merely strips, so the eight
// looks cover the base directory and six parents.
static string FindAssets()
{
    string dir = AppContext.BaseDirectory;
    for (int i = 0; i < 8 && dir != null; i++)
    {
        string c = Path.Combine(dir, "assets");
        if (File.Exists(Path.Combine(c, "Balls.json")) && Directory.Exists(Path.Combine(c, "Levels"))) return c;
        dir = Path.GetDirectoryName(dir);
    }
    throw new DirectoryNotFoundException("assets/ not found above " + AppContext.BaseDirectory);
}

/// <summary>
/// What a load must come back with: the older total from the backup, either copy, the newer total
/// in spite of a bad value, or, for Fresh, no particular total because no usable copy is left.
/// </summary>
enum Expect { Backup, BackupOrMain, MainRepaired, Fresh }

/// <summary>One sandbox profile with two good saves in it.</summary>
sealed class Box : IDisposable
{
    public readonly string Dir;
    readonly bool _ownDir, _noMachineId;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the list as it was before
    /// the constructor may replace it; Dispose puts it back.
    /// </summary>
    readonly string[] _oldIdFiles = Device.MachineIdFiles;
    public string Main => Path.Combine(Dir, SaveGameManager.MANDATORY_SAVE_NAME);
    public string Backup => Path.Combine(Dir, "_" + SaveGameManager.MANDATORY_SAVE_NAME);
    public int Unlocked;
    public string BadField;

    public Box(bool noMachineId, string dir = null)
    {
        _ownDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "zingaro-damage-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Dir);
        _noMachineId = noMachineId;
        Device.DataDirectory = Dir;
        // Pointing at a file that does not exist rules out the machine's own id, and forgetting
        // the cached one forces a new lookup, which then depends on the id file in the data
        // directory.
        if (noMachineId) { Device.MachineIdFiles = new[] { Path.Combine(Dir, "no-machine-id") }; Device.ForgetUniqueId(); }
        else Device.UniqueId = "savedamage-device-0001";
        Prefs.Open(Path.Combine(Dir, "prefs.json"));
        Utility.ClearCache();
    }

    /// <summary>
    /// Imitates a new start of the game inside one process: cached values and the save manager are
    /// dropped first, then a new GameData is registered before Load runs. The preferences are not
    /// reopened.
    /// </summary>
    public GameData Load()
    {
        Utility.ClearCache();
        SaveGameManager.Reset();
        _ = new Scene();
        var gd = GameData.Create();
        gd.RegisterSaveData();
        SaveGameManager.I.Load(true, false, true);
        return gd;
    }

    public GameData Reload() => Load();

    /// <summary>The backup holds the older, the file the newer coin total; returns both.</summary>
    public (int older, int newer) TwoGoodSaves(Random r)
    {
        var gd = Load();
        int levels = r.Next(2, 60);
        for (int i = 0; i < levels; i++) gd.UnlockNextLevel(i);
        gd.CoinEarn(r.Next(10, 5000), "campaign");
        gd.AddBooster(BoosterType.Bomb, r.Next(1, 9));
        // This save is the main file for now. The next one rotates it into the backup, which is
        // how the two files come to differ: 1200 coins here and 300 more below give (1200, 1500).
        SaveGameManager.I.Save(true, false, true);
        int older = gd.Coin;
        gd.CoinEarn(r.Next(1, 500), "campaign");
        SaveGameManager.I.Save(true, false, true);
        // Levels are unlocked before the first save and not between the two, so one count serves
        // for both copies.
        Unlocked = gd.Data.Levels.Count(l => l.IsUnlocked);
        return (older, gd.Coin);
    }

    /// <summary>The device id kept in the data directory goes missing, or another one takes its place.</summary>
    public void LoseDeviceId(bool changed)
    {
        string file = Path.Combine(Dir, Device.DeviceIdFileName);
        if (changed) File.WriteAllText(file, Guid.NewGuid().ToString("N"));
        else File.Delete(file);
        // Without this the id already in memory would be used again and the changed file would go
        // unnoticed.
        Device.ForgetUniqueId();
    }

    /// <summary>
    /// Undoes the global settings for the next run. The machine id list goes back before the id is
    /// forgotten, so that the next lookup uses the real list, and the preferences are closed before
    /// their directory is deleted.
    /// </summary>
    public void Dispose()
    {
        Device.MachineIdFiles = _oldIdFiles;
        if (_noMachineId) Device.ForgetUniqueId();
        SaveGameManager.Reset();
        Prefs.Open(null);
        if (_ownDir) { try { Directory.Delete(Dir, true); } catch { } }
    }
}

/// <summary>What one kind of damage did over its runs.</summary>
sealed class Tally
{
    public readonly string Name;
    /// <summary>
    /// Losses and silent cases count findings, not runs: a run that loads the wrong total and also
    /// reloads a wrong one after saving adds two losses.
    /// </summary>
    public int Runs, Crashes, Losses, Silent;
    public readonly Dictionary<string, int> Outcomes = new();
    /// <summary>
    /// The first finding stays, because each method below sets it with ??=; later ones show in the
    /// counters alone.
    /// </summary>
    public string FirstFailure;

    public Tally(string name) => Name = name;

    public void Count(string outcome) => Outcomes[outcome] = Outcomes.GetValueOrDefault(outcome) + 1;
    public void Crash(Exception e) { Crashes++; FirstFailure ??= "crash: " + e.GetType().Name + ": " + e.Message; }
    public void Loss(string what) { Losses++; FirstFailure ??= "loss: " + what; }
    public void Quiet(string what) { Silent++; FirstFailure ??= "silent: " + what; }
    public void Fail(string what) { FirstFailure ??= what; }
}
