/*
 * Exercises SaveGameManager with small Participant objects in place of the game's own records.
 * Participants register under a name, Load hands each one its stored text, and Save gathers the
 * records of all of them into a container when at least one has DataChanged set. The first two
 * arguments of both calls choose the mandatory and the optional file; the third asks for backup
 * rotation in Save and for the end-of-loading call in Load. A SaveSandbox supplies the paths and
 * the manager, and NewWorld stands between saving and reading back so that the data has to come
 * from disk.
 */
using System.Text;
using Zingaro.Engine;
using Zingaro.Game.Progress;

namespace Zingaro.Tests.Progress;

/// <summary>
/// The tests change static state such as Device.UniqueId and the log, and xUnit does not run
/// classes of one collection in parallel.
/// </summary>
[Collection("Statics")]
public class SaveGameManagerTests
{
    [Fact]
    public void First_start_then_two_saves_rotate_the_backup()
    {
        using var box = new SaveSandbox();
        var p = new Participant("GameDataSave");
        p.RegisterSaveData();
        box.Saves.Load(true, true, true);
        // With no file a participant is still called once, with an empty text, so it can tell that
        // nothing was stored.
        Assert.Equal(new[] { "" }, p.Received);
        Assert.Equal(SaveLoadSource.NoFile, box.Saves.LastMandatoryLoad);

        box.Saves.Save(true, true, true);
        Assert.False(File.Exists(box.MainPath)); // nothing changed yet

        p.Changed(1);
        box.Saves.Save(true, true, true);
        Assert.True(File.Exists(box.MainPath));
        Assert.False(File.Exists(box.BackupPath)); // the rotation skipped the absent file
        Assert.False(p.DataChanged);
        byte[] first = File.ReadAllBytes(box.MainPath);

        // The second real save moves the bytes of record 1 to the backup before writing record 2.
        // The comparison is on raw bytes, so the backup must be the old file itself and not a
        // newly written one.
        p.Changed(2);
        box.Saves.Save(true, true, true);
        Assert.Equal(first, File.ReadAllBytes(box.BackupPath));
        // The quotes are looked for in escaped form because the record sits as a string inside the
        // container's JSON.
        Assert.Contains("{\\\"X\\\":2,", SaveSandbox.ReadPlain(box.MainPath));

        // without backup: the file is replaced, the backup stays as it was
        p.Changed(3);
        box.Saves.Save(true, false, false);
        Assert.Equal(first, File.ReadAllBytes(box.BackupPath));
        Assert.Contains("{\\\"X\\\":3,", SaveSandbox.ReadPlain(box.MainPath));
        Assert.False(File.Exists(box.OptionalPath)); // no optional participant: nothing written
    }

    [Fact]
    public void Container_holds_every_participant_in_registration_order()
    {
        using var box = new SaveSandbox();
        var a = new Participant("GameDataSave");
        var b = new Participant("ads");
        a.RegisterSaveData();
        b.RegisterSaveData();
        // Taking over the old slot matters for the file: had the replacement been appended, "ads"
        // would come first in the expected container.
        var a2 = new Participant("GameDataSave"); // a second registration replaces the first, in place
        a2.RegisterSaveData();
        a2.Data = new Participant.Record { X = 7, Name = "quote\" and \\ and é" };
        b.Data.X = 5;
        b.DataChanged = true; // only one changed: both are written, both flags end clear
        a2.DataChanged = false;

        box.Saves.Save(true, false, false);

        // Escaping happens twice: the quote in the name becomes \" in the record and \\\" in the
        // container, and the backslash becomes \\ and then four. The é stays as it is at both
        // levels.
        Assert.Equal("{\"_keys\":[\"GameDataSave\",\"ads\"],\"_values\":[" +
                     "\"{\\\"X\\\":7,\\\"Name\\\":\\\"quote\\\\\\\" and \\\\\\\\ and é\\\"}\"," +
                     "\"{\\\"X\\\":5,\\\"Name\\\":\\\"\\\"}\"]}",
            SaveSandbox.ReadPlain(box.MainPath));
        Assert.False(a2.DataChanged);
        Assert.False(b.DataChanged);

        box.NewWorld();
        var back = new Participant("GameDataSave");
        back.RegisterSaveData();
        box.Saves.Load(true, false, false);
        // Reading back removes only the container's layer of escapes, so the participant receives
        // its record text as it was serialised. Single also checks that it is handed over once.
        Assert.Equal("{\"X\":7,\"Name\":\"quote\\\" and \\\\ and é\"}", back.Received.Single());
    }

    [Fact]
    public void A_save_with_nothing_changed_leaves_the_file_and_its_time_alone()
    {
        using var box = new SaveSandbox();
        var p = new Participant("GameDataSave");
        p.RegisterSaveData();
        p.Changed(1);
        box.Saves.Save(true, true, true);
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // A time far in the past makes any rewrite visible, even one that puts the same bytes back
        // within the clock's resolution.
        File.SetLastWriteTimeUtc(box.MainPath, old);
        byte[] bytes = File.ReadAllBytes(box.MainPath);

        box.Saves.Save(true, true, true);
        box.Saves.Save(true, false, false);

        Assert.Equal(old, File.GetLastWriteTimeUtc(box.MainPath));
        Assert.Equal(bytes, File.ReadAllBytes(box.MainPath));
        Assert.False(File.Exists(box.BackupPath));
    }

    [Theory]
    // a file without the ads record
    [InlineData("{\"_keys\":[\"GameDataSave\"],\"_values\":[\"{\\\"X\\\":1}\"]}", "{\"X\":1}", "")]
    // _values shorter than _keys
    [InlineData("{\"_keys\":[\"GameDataSave\",\"ads\"],\"_values\":[\"g\"]}", "g", "")]
    // an explicit null value, names nobody registered, a later duplicate wins
    [InlineData("{\"_keys\":[\"old\",\"ads\",\"GameDataSave\",\"ads\"],\"_values\":[\"o\",\"a1\",null,\"a2\"]}", "", "a2")]
    public void Each_participant_gets_its_text_or_empty(string container, string expectPlayer, string expectAds)
    {
        using var box = new SaveSandbox();
        SaveSandbox.WritePlain(box.MainPath, container);
        var player = new Participant("GameDataSave");
        var ads = new Participant("ads");
        player.RegisterSaveData();
        ads.RegisterSaveData();

        box.Saves.Load(true, true, true);

        // A missing name, a missing value and a null all arrive as an empty text, so a participant
        // has one case to handle. The text itself is not judged for these participants: "g" is no
        // JSON, yet the source is still MainFile.
        Assert.Equal(new[] { expectPlayer }, player.Received);
        Assert.Equal(new[] { expectAds }, ads.Received);
        Assert.Equal(SaveLoadSource.MainFile, box.Saves.LastMandatoryLoad);
    }

    /// <summary>
    /// The names register as m1, o1, m2, but mandatory ones are served before optional ones, in
    /// registration order within each group. The "loaded" calls form a second pass, so a
    /// participant may rely on the others' data by then; passing false drops that pass and nothing
    /// else.
    /// </summary>
    [Theory]
    [InlineData(true, "set:m1 set:m2 set:o1 loaded:m1 loaded:m2 loaded:o1")]
    [InlineData(false, "set:m1 set:m2 set:o1")]
    public void Every_record_is_handed_over_before_anyone_hears_loading_ended(bool notification, string expected)
    {
        using var box = new SaveSandbox();
        var calls = new List<string>();
        new Participant("m1", calls).RegisterSaveData();
        new Participant("o1", calls) { Optional = true }.RegisterSaveData();
        new Participant("m2", calls).RegisterSaveData();

        box.Saves.Load(true, true, notification);

        Assert.Equal(expected, string.Join(" ", calls));
    }

    [Fact]
    public void Optional_file_is_separate_and_symmetric()
    {
        using var box = new SaveSandbox();
        var m = new Participant("m");
        var o = new Participant("o") { Optional = true };
        m.RegisterSaveData();
        o.RegisterSaveData();
        o.Changed(9);

        // Both files are asked for, but only the optional group has a change. Each group is judged
        // by its own flags, so the main file is not even created.
        box.Saves.Save(true, true, true);
        Assert.False(File.Exists(box.MainPath));
        Assert.Equal("{\"_keys\":[\"o\"],\"_values\":[\"{\\\"X\\\":9,\\\"Name\\\":\\\"\\\"}\"]}", SaveSandbox.ReadPlain(box.OptionalPath));

        box.NewWorld();
        var o2 = new Participant("o") { Optional = true };
        o2.RegisterSaveData();
        box.Saves.Load(false, true, false);
        Assert.Equal("{\"X\":9,\"Name\":\"\"}", o2.Received.Single());
    }

    [Fact]
    public void Scrambling_twice_restores_and_the_key_wraps_from_its_first_byte()
    {
        using var box = new SaveSandbox();
        Device.UniqueId = "abc";
        Zingaro.Game.Framework.Utility.ClearCache();

        // XOR with zero yields the key itself, so seven zero bytes show the three-byte key
        // repeating: byte i is combined with key byte i % 3, ending on "a".
        byte[] zeros = new byte[7];
        SaveGameManager.SimpleEncrypt(ref zeros);
        Assert.Equal("abcabca", Encoding.ASCII.GetString(zeros));

        var rnd = new Random(5);
        byte[] data = new byte[1001];
        rnd.NextBytes(data);
        // A real copy is needed because the array is passed by ref and may be altered in place; a
        // second reference to it would then compare equal to itself.
        byte[] copy = (byte[])data.Clone();
        SaveGameManager.SimpleEncrypt(ref data);
        Assert.NotEqual(copy, data);
        // The same call serves both directions, since a ^ k ^ k = a.
        SaveGameManager.SimpleEncrypt(ref data);
        Assert.Equal(copy, data);
    }

    [Theory]
    [InlineData("k", "A", "Kg==")] // 'A' ^ 'k' = 0x2A
    [InlineData(SaveSandbox.DeviceId, "Grüße, 世界 {\"x\":1}", null)]
    public void Base64_helpers_scramble_and_round_trip(string udid, string text, string expected)
    {
        using var box = new SaveSandbox();
        Device.UniqueId = udid;
        Zingaro.Game.Framework.Utility.ClearCache();

        string encoded = SaveGameManager.StringToEncryptBase64(text);
        // A null expectation means that only the round trip is checked. That case holds characters
        // of several bytes each, which would be lost if the text were cut to one byte per
        // character.
        if (expected != null) Assert.Equal(expected, encoded);
        Assert.Equal(text, SaveGameManager.EncryptBase64ToString(encoded));
        // Text that is not Base64 gives an empty string instead of an exception.
        Assert.Equal("", SaveGameManager.EncryptBase64ToString("not base64!"));
    }

    [Fact]
    public void DeleteAll_removes_both_files_and_backups_and_forgets_everyone()
    {
        using var box = new SaveSandbox();
        var m = new Participant("m");
        var o = new Participant("o") { Optional = true };
        m.RegisterSaveData();
        o.RegisterSaveData();
        // Two rounds are needed for all four files: the first creates the main and optional file,
        // the second rotates each of them into its backup.
        for (int i = 0; i < 2; i++)
        {
            m.Changed(i);
            o.Changed(i);
            box.Saves.Save(true, true, true);
        }
        string[] files = { box.MainPath, box.BackupPath, box.OptionalPath, box.OptionalBackupPath };
        Assert.All(files, f => Assert.True(File.Exists(f)));

        box.Saves.DeleteAll();

        Assert.All(files, f => Assert.False(File.Exists(f)));
        Assert.Empty(box.Saves.mMandatory);
        Assert.Empty(box.Saves.mOptional);
        // The participant has a change, but DeleteAll dropped its registration, so the save finds
        // nobody to write for. It would have to register again to be stored.
        m.Changed(5);
        box.Saves.Save(true, true, true);
        Assert.False(File.Exists(box.MainPath));
        // Deleting a save that does not exist counts as success.
        Assert.True(box.Saves.DeleteSave("never-written"));
    }

    [Fact]
    public void A_write_the_disk_refuses_is_logged_and_tried_again_next_time()
    {
        using var box = new SaveSandbox();
        // a plain file where the save directory should be: no write can go there
        string blocked = Path.Combine(box.Dir, "blocked");
        File.WriteAllText(blocked, "");
        Device.DataDirectory = blocked;
        Zingaro.Game.Framework.Utility.ClearCache();
        Device.UniqueId = SaveSandbox.DeviceId;
        var p = new Participant("GameDataSave");
        p.RegisterSaveData();
        p.Changed(1);

        box.Saves.Save(true, false, true);

        Assert.True(Log.Saw("cannot write save file"));
        Assert.True(p.DataChanged); // still owed to the disk
        File.Delete(blocked);
        // Nothing is changed between the two saves: the flag left set by the failed one is what
        // triggers this write. The save also has to create the directory, as the path is now free.
        box.Saves.Save(true, false, true);
        Assert.False(p.DataChanged);
        Assert.Contains("{\\\"X\\\":1,", SaveSandbox.ReadPlain(Path.Combine(blocked, SaveGameManager.MANDATORY_SAVE_NAME)));
    }

    [Fact]
    public void A_record_that_cannot_be_serialised_keeps_the_old_file()
    {
        using var box = new SaveSandbox();
        var good = new Participant("GameDataSave");
        var bad = new Participant("ads");
        good.RegisterSaveData();
        bad.RegisterSaveData();
        good.Changed(1);
        box.Saves.Save(true, false, false);
        byte[] before = File.ReadAllBytes(box.MainPath);

        good.Changed(2);
        // One failing participant stops the whole container. Writing the rest would replace the
        // file with one that lacks the "ads" record, so the old bytes stay and the good
        // participant keeps its change flag for a later save.
        bad.GetDataOverride = () => throw new InvalidOperationException("boom");
        box.Saves.Save(true, false, false);

        Assert.Equal(before, File.ReadAllBytes(box.MainPath));
        Assert.True(good.DataChanged);
        Assert.True(Log.Saw("cannot serialise save participant ads"));
    }
}
