/*
 * Checks the sound switches, the slots read from the catalogue, and the play calls of SoundExt.
 * SoundWorld supplies a controller and a RecordingAudio, which notes calls instead of making
 * sound, so tests compare its Shots, Music and Calls. Time moves only when the host runs frames,
 * at 60 a second, which makes the rate limits and the reuse of players repeatable. The switches
 * are static and stored in Prefs, so the tests reopen the file or call NewWorld to see what a
 * later start would see.
 */
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Settings;

namespace Zingaro.Tests.Settings;

[Collection("Statics")]
public class SoundControllerTests
{
    [Fact]
    public void First_start_turns_everything_on_and_writes_it_back()
    {
        using var w = new SoundWorld();
        Assert.True(SoundController.IsMusicOn);
        Assert.True(SoundController.IsSoundOn);
        Assert.True(SoundController.IsVibration);
        Assert.Same(w.Controller, SoundController.I);

        Prefs.Open(w.PrefsPath); // read the file again
        // With -1 as the fallback, a default that was only assumed and not written would fail
        // here.
        Assert.Equal(1, Prefs.GetInt(SoundController.KeyMusic, -1));
        Assert.Equal(1, Prefs.GetInt(SoundController.KeySound, -1));
        Assert.Equal(1, Prefs.GetInt(SoundController.KeyVibration, -1));
    }

    [Theory]
    [InlineData("IsMusicOn")]
    [InlineData("IsSoundOn")]
    [InlineData("IsVibration")]
    public void A_switch_persists_across_worlds(string key)
    {
        using var w = new SoundWorld();
        Set(key, false);
        Prefs.Open(w.PrefsPath);
        Assert.Equal(0, Prefs.GetInt(key, -1));

        // A new scene and controller on the same prefs file stand for the next start of the game.
        w.NewWorld();
        Assert.False(Get(key));
        // Checks one neighbour: music when sound was switched, otherwise sound. A write to the
        // wrong key would show up here.
        Assert.True(Get(key == "IsSoundOn" ? "IsMusicOn" : "IsSoundOn")); // the others stay on

        Set(key, true);
        w.NewWorld();
        Assert.True(Get(key));
    }

    /// <summary>
    /// Reads through the controller's properties, not Prefs, so the loading of the value is tested
    /// too. Unlisted keys fall to vibration, and Set must map keys in the same way.
    /// </summary>
    static bool Get(string key) => key switch
    {
        "IsMusicOn" => SoundController.IsMusicOn,
        "IsSoundOn" => SoundController.IsSoundOn,
        _ => SoundController.IsVibration,
    };

    static void Set(string key, bool v)
    {
        switch (key)
        {
            case "IsMusicOn": SoundController.IsMusicOn = v; break;
            case "IsSoundOn": SoundController.IsSoundOn = v; break;
            default: SoundController.IsVibration = v; break;
        }
    }

    [Fact]
    public void Every_slot_comes_from_the_catalogue_with_its_file_and_volume()
    {
        using var w = new SoundWorld();
        // The test parses the file itself, so the expected values do not come from the code being
        // tested.
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(SoundWorld.FindAssets(), "Sounds", "catalogue.json")));
        var catalogue = json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);

        // Both lists are sorted because order does not matter, but a name missing from either side
        // fails: a new sound needs both a catalogue entry and a slot.
        Assert.Equal(catalogue.Keys.Order(), SoundController.SlotNames.Order());
        foreach (var name in SoundController.SlotNames)
        {
            var slot = w.Controller.GetSlot(name);
            string file = catalogue[name].GetProperty("file").GetString();
            Assert.Equal(Path.GetFileNameWithoutExtension(file), slot.Clip);
            Assert.Equal(catalogue[name].GetProperty("volume").GetSingle(), slot.Volume);
            Assert.True(slot.Length > 0, $"{name} has no length");
        }
        Assert.Equal("music_main", w.Controller.menu.Clip);
        // An unknown name gives null and does not throw.
        Assert.Null(w.Controller.GetSlot("no_such_sound"));
    }

    [Fact]
    public void A_broken_catalogue_leaves_silent_slots_and_a_log_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zingaro-cat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Sounds"));
        // The text stops after the colon, so the file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(dir, "Sounds", "catalogue.json"), "{ \"menu\": ");
        try
        {
            // The order matters: the SoundWorld constructor sets the assets directory, so the
            // broken one must be set after it and before a controller is made. That is why the
            // world starts without a controller.
            using var w = new SoundWorld(withController: false);
            Device.AssetsDirectory = dir;
            // Empties the log so that the message found below can only come from this load.
            Log.ClearRecent();
            var c = new Node("SoundController").AddComponent<SoundController>();
            Assert.True(Log.Saw("not valid JSON"));
            // The slot object exists but has no clip, so the play calls below must do nothing
            // instead of throwing.
            Assert.Null(c.bubble_pop1.Clip);
            SoundExt.PlaySound(c.bubble_pop1);
            SoundExt.PlayMusicLoop(c.menu);
            Assert.Empty(w.Audio.Shots);
            Assert.Null(w.Audio.Music);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("bubble_pop1", 1f)]
    [InlineData("common_button", 0.8f)]
    [InlineData("bubble_join", 0.5f)]
    public void Effects_play_at_half_their_volume(string slot, float catalogueVolume)
    {
        using var w = new SoundWorld();
        SoundExt.PlaySound(w.Controller.GetSlot(slot));
        var (clip, volume) = Assert.Single(w.Audio.Shots);
        Assert.Equal(slot, clip);
        // For common_button this is 0.8 * 0.5 = 0.4. The slot names used here are also their clip
        // names, which the check above relies on.
        Assert.Equal(catalogueVolume * 0.5f, volume, 4);
    }

    [Fact]
    public void Sound_off_plays_no_effect_but_leaves_music_alone()
    {
        using var w = new SoundWorld();
        SoundExt.PlayMusicLoop(w.Controller.menu);
        SoundController.IsSoundOn = false;
        SoundExt.PlaySound(w.Controller.common_button);
        SoundExt.PlaySound(w.Controller.bubble_pop1);
        Assert.Empty(w.Audio.Shots);
        // The sound switch covers effects only; music that is already playing must carry on.
        Assert.Equal("music_main", w.Audio.Music);

        SoundController.IsSoundOn = true;
        SoundExt.PlaySound(w.Controller.common_button);
        Assert.Single(w.Audio.Shots);
    }

    [Theory]
    [InlineData("bubble_fall")]
    [InlineData("charging_Booster_max")]
    public void Rate_limited_sounds_play_at_most_once_per_interval(string slot)
    {
        using var w = new SoundWorld();
        var s = w.Controller.GetSlot(slot);
        w.Host.Frame();
        // Three requests in the same frame: the first plays and the other two are dropped.
        for (int i = 0; i < 3; i++) SoundExt.PlaySoundOne(s, SoundExt.RepeatDelay);
        Assert.Single(w.Audio.Shots);

        w.Host.Frames(5); // 0.083 s later: still too soon
        SoundExt.PlaySoundOne(s, SoundExt.RepeatDelay);
        // For these slots the overload taking a name applies the limit, unlike the one taking a
        // slot, which is used without a limit at the end.
        SoundExt.PlaySound(slot); // by name keeps the limit
        SoundExt.PlaySoundOne(slot, SoundExt.RepeatDelay);
        Assert.Single(w.Audio.Shots);

        // Seven frames have passed in total. The refused calls after five did not restart the
        // interval, or this one would be refused too.
        w.Host.Frames(2); // 0.117 s after the first
        SoundExt.PlaySoundOne(s, SoundExt.RepeatDelay);
        Assert.Equal(2, w.Audio.Shots.Count);

        // another sound has its own clock; the plain call has no limit
        SoundExt.PlaySoundOne(w.Controller.bubble_pop1, SoundExt.RepeatDelay);
        SoundExt.PlaySound(s);
        // Two from before, one for bubble_pop1 and one for the unlimited call, all without a
        // further frame.
        Assert.Equal(4, w.Audio.Shots.Count);
    }

    [Fact]
    public void Sound_off_still_records_the_rate_limit_time()
    {
        using var w = new SoundWorld();
        var fall = w.Controller.bubble_fall;
        w.Host.Frame();
        SoundController.IsSoundOn = false;
        SoundExt.PlaySoundOne(fall, 0.1f);
        Assert.Empty(w.Audio.Shots);
        // The request made no sound, yet its time was noted under the slot.
        Assert.True(w.Controller.playOneDict.ContainsKey(fall));

        SoundController.IsSoundOn = true;
        // 3 frames are 0.05 s, less than the 0.1 s interval.
        w.Host.Frames(3);
        SoundExt.PlaySoundOne(fall, 0.1f);
        Assert.Empty(w.Audio.Shots); // still inside the interval begun while silent

        // 7 frames since the silent request are about 0.117 s. Counted from the refused call it
        // would be only 0.067 s, so a refused call must not move the start of the interval.
        w.Host.Frames(4);
        SoundExt.PlaySoundOne(fall, 0.1f);
        Assert.Single(w.Audio.Shots);
    }

    [Fact]
    public void Music_loops_at_half_volume_and_the_switch_stops_and_restarts_it()
    {
        using var w = new SoundWorld();
        SoundExt.PlayMusicLoop(w.Controller.menu);
        Assert.Equal("music_main", w.Audio.Music);
        // The menu slot's volume of 0.6 is halved like that of the effects, giving 0.3.
        Assert.Equal(0.6f * 0.5f, w.Audio.MusicVolume, 4);
        // Counts calls to PlayMusic, so a restart can be told apart from a mere volume change.
        Assert.Equal(1, w.Audio.MusicStarts);
        Assert.True(w.Controller.currentBackgroundSource.IsPlaying);
        Assert.True(w.Controller.currentBackgroundSource.Loop);

        SoundController.IsMusicOn = false;
        Assert.Null(w.Audio.Music);
        Assert.False(w.Controller.currentBackgroundSource.IsPlaying);

        SoundController.IsMusicOn = true;
        Assert.Equal("music_main", w.Audio.Music); // the same music, started again from its beginning
        Assert.Equal(2, w.Audio.MusicStarts);
        Assert.Equal(0.3f, w.Audio.MusicVolume, 4);

        // one player serves, reused rather than a new one per restart
        Assert.Single(w.Controller.MusicPlayers);
        Assert.Equal("bgSound", w.Controller.MusicPlayers[0].Node.Name);
        Assert.Same(w.Controller.Node, w.Controller.MusicPlayers[0].Node.Parent);
    }

    [Fact]
    public void Music_started_while_off_runs_silently_and_its_volume_can_be_lowered()
    {
        using var w = new SoundWorld();
        SoundController.IsMusicOn = false;
        SoundExt.PlayMusicLoop(w.Controller.menu);
        // The track is still handed to the audio backend, at volume 0, so the controller has
        // current music for the switch to bring back.
        Assert.Equal("music_main", w.Audio.Music);
        Assert.Equal(0f, w.Audio.MusicVolume);
        // Searches the whole call history, since a start at 0.3 that was turned down at once would
        // be heard but would not show in the final volume.
        Assert.DoesNotContain(w.Audio.Calls, c => c.StartsWith("music music_main 0.3"));

        SoundController.IsMusicOn = true;
        Assert.Equal(0.3f, w.Audio.MusicVolume, 4);

        // the lucky spin turns the current music down and back up
        w.Controller.currentBackgroundSource.Volume = 0.1f;
        // A volume set on the player reaches the backend as given; the halving is not applied a
        // second time.
        Assert.Equal(0.1f, w.Audio.MusicVolume, 4);
        w.Controller.currentBackgroundSource.Volume = 0.3f;
        Assert.Equal(0.3f, w.Audio.MusicVolume, 4);
    }

    [Fact]
    public void Effect_players_are_pooled_by_clip_length_and_stopped_by_clip()
    {
        using var w = new SoundWorld();
        var c = w.Controller;
        w.Host.Frame();
        SoundExt.PlaySound(c.bubble_pop1);
        SoundExt.PlaySound(c.bubble_pop1);
        SoundExt.PlaySound(c.bubble_join);
        // The sounds overlap, so none of the players is free and each sound needs its own.
        Assert.Equal(3, c.EffectPlayers.Count);
        Assert.All(c.EffectPlayers, p => Assert.Same(c.Node, p.Node.Parent));

        // once the clips have ended the players are reused, the pool does not grow
        float longest = new[] { c.bubble_pop1.Length, c.bubble_join.Length }.Max();
        // Waits for the longer of the two clips plus a small margin, so that all three players are
        // free again.
        w.Host.RunSeconds(longest + 0.05f);
        SoundExt.PlaySound(c.bubble_shoot);
        SoundExt.PlaySound(c.bubble_shoot);
        Assert.Equal(3, c.EffectPlayers.Count);

        // Stopping goes by clip, so both players started with bubble_shoot must end, not just the
        // latest.
        SoundExt.StopSoundOne(c.bubble_shoot);
        Assert.DoesNotContain(c.EffectPlayers, p => p.Clip == "bubble_shoot" && p.IsPlaying);
        SoundExt.PlaySound(c.bubble_pop1);
        Assert.Equal(3, c.EffectPlayers.Count);
    }

    [Fact]
    public void Without_a_controller_the_first_request_makes_one()
    {
        using var w = new SoundWorld(withController: false);
        Assert.False(SoundController.HasInstance);
        SoundExt.PlaySound(SoundController.I.common_button);
        Assert.True(SoundController.HasInstance);
        Assert.Equal("SoundController", SoundController.I.Node.Name);
        Assert.Single(w.Audio.Shots);

        // a controller made afterwards by the application takes over from the stand-in
        var made = new Node("Sounds").AddComponent<SoundController>();
        Assert.Same(made, SoundController.I);
    }

    [Fact]
    public void Wav_length_is_read_from_the_header()
    {
        string path = Path.Combine(Path.GetTempPath(), "zingaro-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // 0.25 s of 16-bit mono at 8000 Hz, with an extra chunk before the data
            using (var bw = new BinaryWriter(File.Create(path)))
            {
                // 2000 samples of 2 bytes are 4000 bytes, and 4000 / 16000 bytes a second gives
                // 0.25 s.
                int samples = 2000, byteRate = 16000;
                // The RIFF size counts what follows it: 4 for WAVE, 24 for the fmt chunk, 14 for
                // LIST with its padding, 8 for the data header and 4000 bytes of samples, 4050 in
                // all.
                bw.Write("RIFF"u8.ToArray()); bw.Write(4 + 24 + 14 + 8 + samples * 2);
                bw.Write("WAVE"u8.ToArray());
                bw.Write("fmt "u8.ToArray()); bw.Write(16); bw.Write((short)1); bw.Write((short)1);
                bw.Write(8000); bw.Write(byteRate); bw.Write((short)2); bw.Write((short)16);
                // The size field says 5 but 6 bytes follow. A reader that skips only 5 would look
                // for the data chunk one byte too early.
                bw.Write("LIST"u8.ToArray()); bw.Write(5); bw.Write(new byte[6]); // odd size, padded
                bw.Write("data"u8.ToArray()); bw.Write(samples * 2); bw.Write(new byte[samples * 2]);
            }
            Assert.Equal(0.25f, SoundCatalogue.WavLength(path), 4);
            File.WriteAllText(path, "not a wav");
            // Content that is not a wav, and a missing file, both give a length of 0 and not an
            // exception.
            Assert.Equal(0f, SoundCatalogue.WavLength(path));
            Assert.Equal(0f, SoundCatalogue.WavLength(path + ".missing"));
        }
        finally { File.Delete(path); }
    }
}
