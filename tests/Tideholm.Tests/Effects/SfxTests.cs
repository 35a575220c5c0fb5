/*
 * Drives Sfx with no audio device and reads the results from its voices: volume, pan, pitch,
 * position and clip. The constructor shuts the audio down, captures the log and points the assets
 * at an empty temporary folder; a Rig then builds a scene, a camera and the player. Files a test
 * needs must be written before its Rig, because Build loads the clips. Time moves only when a test
 * calls Audio.Update or runs scene frames. Audio, Save, Time and Sfx hold static state, so the
 * class shares a collection and Dispose restores what it changed.
 */
using System.Numerics;
using Tideholm.Engine;
using Tideholm.Tests.Engine.Platform;
using AudioApi = Tideholm.Engine.Audio;

namespace Tideholm.Tests.Effects;

/// The sound player without a device: voices keep their state and clock, so what would be heard can be read back.
[Collection("global state")]
public sealed class SfxTests : IDisposable
{
    const float DT = 1f / 60;

    readonly string top = Path.Combine(Path.GetTempPath(), "th-sfx-" + Guid.NewGuid().ToString("N"));
    readonly string assets;
    readonly List<string> lines = new();
    /// <summary>
    /// Read by the field initialiser, before any test can replace Save.D, so Dispose can put the
    /// same object back.
    /// </summary>
    readonly Save.Data savedBefore = Save.D;

    public SfxTests()
    {
        Log.Console = false;
        // Subscribed before a Rig is built, so messages logged while the clips load are counted as
        // well.
        Log.Sink += Capture;
        AudioApi.Shutdown();
        AudioApi.Paused = false;
        AudioApi.Volume = 1;
        assets = Path.Combine(top, "assets");
        Directory.CreateDirectory(assets);
        Assets.rootOverride = assets;
    }

    public void Dispose()
    {
        // Log.Sink is static: left subscribed, this instance would go on collecting the lines of
        // later tests.
        Log.Sink -= Capture;
        Assets.rootOverride = null;
        AudioApi.Shutdown();
        AudioApi.Paused = false;
        AudioApi.Volume = 1;
        Save.D = savedBefore;
        Time.Reset();
        Directory.Delete(top, true);
    }

    /// <summary>
    /// The lock is shared with the two counting methods, so a line logged from another thread
    /// cannot disturb a count.
    /// </summary>
    void Capture(LogType t, string msg, string stack) { lock (lines) lines.Add(msg); }

    int Said(string line) { lock (lines) return lines.Count(l => l == line); }

    int SaidStarting(string prefix) { lock (lines) return lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)); }

    /// A scene with a camera at the origin looking along +z, a bare game root and the sound player built.
    sealed class Rig
    {
        public readonly Scene s;
        public readonly G g;
        public readonly Sfx sfx;
        public readonly Node cam;

        public Rig(int seed = 5)
        {
            Time.Reset();
            // A fixed seed, set before anything is played, makes the random pitches the same on
            // each run.
            Sfx.rnd = new Random(seed);
            s = new Scene();
            cam = new Node("cam", null, s);
            g = new G { cam = cam.Add(new Camera { far = 520 }) };
            sfx = new Node("root", null, s).Add(new Sfx());
            sfx.Build(g);
        }

        public void Frames(int n, float dt = DT) { for (int i = 0; i < n; i++) s.Frame(dt); }

        /// <summary>
        /// Returns the first playing voice of the pool, or null. The interface voice, the beds and
        /// owned loops are not in the pool, so tests look at those separately.
        /// </summary>
        public Voice Sounding()
        {
            foreach (var v in sfx.pool) if (v.IsPlaying) return v;
            return null;
        }
    }

    // The names the game's callers ask for.
    static readonly string[] GAME =
    {
        "amb_ocean", "amb_under", "amb_jungle", "amb_lava", "engine_loop", "boat_in", "engine_start", "land", "jump",
        "splash_in", "splash_out", "step_sand1", "step_sand2", "step_sand3", "step_grass1", "step_grass2", "step_grass3",
        "step_wood1", "step_wood2", "step_wood3", "swim1", "swim2", "swim3", "bubbles", "gasp", "hurt", "faint",
        "heartbeat", "swing1", "swing2", "hit_flesh", "rock_hit", "rpg_fire", "explosion", "fire_on", "fire_out",
        "pickup", "pickup_rare", "chest_open", "legendary", "tree_hit1", "tree_hit2", "tree_creak", "tree_fall",
        "wood_break", "barrel_break", "crystal_hit", "crystal_break", "coconut_drop", "eat", "rustle1", "rustle2",
        "shark_hit", "shark_die", "shark_bite", "shark_swoosh", "shark_warn", "fish_splash", "row1", "row2", "wings", "parrot1",
        "parrot2", "gull1", "gull2", "boar_charge", "hoof", "boar_squeal", "crab", "crab_big", "dolphin", "jelly_sting",
        "ui_click", "ui_open", "ui_close", "upgrade", "deny",
    };

    [Fact]
    public void Every_name_the_game_uses_has_a_clip_when_no_file_is_shipped()
    {
        var r = new Rig();
        // Collected into a list first, so a failure names every missing clip at once.
        var none = GAME.Where(n => !r.sfx.clips.ContainsKey(n)).ToList();
        Assert.True(none.Count == 0, "no clip for " + string.Join(", ", none));
        Assert.Equal(0, SaidStarting("[TH] sfx missing: "));
        Assert.Equal(0, r.sfx.fromFiles);
        // With no files, the whole Synth list is used as fallback and fromFiles stays at 0.
        Assert.Equal(Synth.Names.Length, r.sfx.made);
        // Every bed is looping from the start, silent until the camera places it.
        foreach (var name in Sfx.BEDS)
        {
            var bed = r.sfx.amb[name];
            Assert.True(bed.IsPlaying && bed.loop, name);
            Assert.Equal(0f, bed.volume);
        }
    }

    [Fact]
    public void A_file_in_the_folder_replaces_the_fallback_and_adds_names_of_its_own()
    {
        Directory.CreateDirectory(Path.Combine(assets, "Sfx"));
        // The rate of 11025 serves as a marker: finding it on the clip shows that the file was
        // used.
        File.WriteAllBytes(Path.Combine(assets, "Sfx", "hurt.wav"), TestWav.Pcm16(rate: 11025, channels: 1, frames: 2205));
        File.WriteAllBytes(Path.Combine(assets, "Sfx", "horn.wav"), TestWav.Pcm16(rate: 11025, channels: 1, frames: 2205));
        // Three bytes cannot hold a WAV header, so decoding has to fail.
        File.WriteAllBytes(Path.Combine(assets, "Sfx", "gasp.wav"), new byte[] { 1, 2, 3 });
        var r = new Rig();
        Assert.Equal(11025, r.sfx.clips["hurt"].SampleRate);
        Assert.True(r.sfx.Has("horn"));
        // A broken file is passed over and the game's name keeps its fallback.
        Assert.Equal(Synth.RATE, r.sfx.clips["gasp"].SampleRate);
        // hurt and horn count as files; the broken gasp does not.
        Assert.Equal(2, r.sfx.fromFiles);
        // Only hurt displaces a made clip. horn is not a Synth name, and gasp falls back to its
        // recipe, so the total drops by one.
        Assert.Equal(Synth.Names.Length - 1, r.sfx.made);
    }

    /// <summary>
    /// Matching needs the underscore: "ui" alone gets the default 0.85. explosion is matched as a
    /// whole name, so explosion_far gets the default too. Empty and null names must give the
    /// default rather than throw.
    /// </summary>
    [Theory]
    [InlineData("ui_open", 0.55f)]
    [InlineData("ui_click", 0.55f)]
    [InlineData("step_sand2", 0.5f)]
    [InlineData("step_wood1", 0.5f)]
    [InlineData("explosion", 1f)]
    [InlineData("explosion_far", 0.85f)]
    [InlineData("amb_ocean", 0.5f)]
    [InlineData("splash_in", 0.85f)]
    [InlineData("ui", 0.85f)]
    [InlineData("", 0.85f)]
    [InlineData(null, 0.85f)]
    public void Base_volume_goes_by_the_name(string name, float vol) => Assert.Equal(vol, Sfx.Vol(name));

    /// <summary>
    /// The expected factors fit ((76 - d) / 70) squared, held at 1 within 6 m. At 41 m that is (35
    /// / 70) squared = 0.25, and at 75 m (1 / 70) squared = 0.000204.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(41f, 0.25f)]
    [InlineData(58.5f, 0.0625f)]
    [InlineData(75f, 0.0002041f)]
    public void Loudness_falls_with_distance_to_silence_at_76_m(float d, float k2)
    {
        var r = new Rig();
        r.sfx.Play("hurt", new Vector3(0, 0, d), 0.8f);
        var v = r.Sounding();
        Assert.NotNull(v);
        // Distance factor, base volume of the name and the caller's volume multiply: at 41 m, 0.25
        // * 0.85 * 0.8 = 0.17.
        Assert.Equal(k2 * 0.85f * 0.8f, v.volume, 1e-5f);
        Assert.Equal("hurt", v.clip.Name);
    }

    /// <summary>
    /// The limit itself is out of range, since the volume there is already zero. NaN makes every
    /// ordered comparison false, so it is dropped only if the range check is written with that in
    /// mind.
    /// </summary>
    [Theory]
    [InlineData(76f)]
    [InlineData(76.5f)]
    [InlineData(300f)]
    [InlineData(float.NaN)]
    public void A_sound_out_of_range_is_dropped_but_recorded(float d)
    {
        var r = new Rig();
        // Sfx.played is static and may still hold names from earlier tests.
        Sfx.Reset();
        r.sfx.Play("gasp", new Vector3(0, 0, d));
        Assert.Null(r.Sounding());
        // A dropped sound must not use up a turn, or distant noise would push audible sounds out
        // of their voices.
        Assert.Equal(0, r.sfx.next);
        Assert.Equal(new[] { "gasp" }, Sfx.played);
    }

    [Fact]
    public void Without_a_camera_a_sound_is_dropped_but_recorded()
    {
        var r = new Rig();
        Sfx.Reset();
        r.g.cam = null;
        r.sfx.Play("land", Vector3.Zero);
        // Runs the per-frame work as well, which must also cope with the missing camera.
        r.Frames(2);
        Assert.Null(r.Sounding());
        Assert.Equal(new[] { "land" }, Sfx.played);
    }

    /// <summary>
    /// Fully under water the volume is multiplied by 0.7 and the pitch by 0.85: the usual range of
    /// 0.94 to 1.06 becomes 0.799 to 0.901.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.94f, 1.06f)]
    [InlineData(1f, 0.7f, 0.799f, 0.901f)]
    public void Under_water_a_sound_is_quieter_and_lower(float under, float loud, float lo, float hi)
    {
        var r = new Rig();
        r.g.under = under;
        float min = 9, max = 0;
        for (int i = 0; i < 200; i++)
        {
            r.sfx.Play("splash_in", new Vector3(0, 0, 3));
            // The voice just used is the one before next. Adding VOICES - 1 instead of subtracting
            // 1 keeps the index from going negative when next has wrapped to 0.
            var v = r.sfx.pool[(r.sfx.next + Sfx.VOICES - 1) % Sfx.VOICES];
            Assert.Equal(0.85f * loud, v.volume, 1e-5f);
            min = MathF.Min(min, v.pitch);
            max = MathF.Max(max, v.pitch);
        }
        // With 200 draws the extremes should come within 0.01 of both ends, which shows that the
        // whole range is used and not just respected.
        Assert.InRange(min, lo, lo + 0.01f);
        Assert.InRange(max, hi - 0.01f, hi);
    }

    /// <summary>
    /// The values fit 1.4 * side / distance, with the distance taken as at least 4 m and the result
    /// held to 0.8 either way. For (3, 0, 6) that is 1.4 * 3 / 6.708 = 0.626; for (3, 0, 4) 0.84 is
    /// cut to 0.8; at 1 m, 1.4 / 4 = 0.35. Straight ahead and straight behind both give 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 0f, 0.8f)]
    [InlineData(-10, 0, 0, 0f, -0.8f)]
    [InlineData(1, 0, 0, 0f, 0.35f)]
    [InlineData(3, 0, 4, 0f, 0.8f)]
    [InlineData(3, 0, 6, 0f, 0.626099f)]
    [InlineData(0, 0, 20, 0f, 0f)]
    [InlineData(0, 0, -20, 0f, 0f)]
    // Turned to face +x: world +x is straight ahead, world +z is on the left.
    [InlineData(20, 0, 0, 90f, 0f)]
    [InlineData(0, 0, 10, 90f, -0.8f)]
    public void Balance_follows_the_side_seen_from_the_camera(float x, float y, float z, float yaw, float pan)
    {
        var r = new Rig();
        // A positive turn about +y carries +z to +x, and the camera's right side from +x to -z.
        r.cam.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        // Facing +x after the turn is what the view matrix sees too.
        if (yaw != 0) Assert.True(Vector3.Distance(r.cam.Forward, Vector3.UnitX) < 1e-5f, "forward " + r.cam.Forward);
        r.sfx.Play("hurt", new Vector3(x, y, z));
        Assert.Equal(pan, r.Sounding().pan, 1e-5f);
    }

    [Fact]
    public void The_nineteenth_sound_takes_over_the_first_voice()
    {
        var r = new Rig();
        // All distances stay within range, so each call takes a voice and next comes back round to
        // 0.
        for (int i = 0; i < Sfx.VOICES; i++) r.sfx.Play("hurt", new Vector3(0, 0, 1 + i));
        Assert.All(r.sfx.pool, v => Assert.True(v.IsPlaying));
        Assert.Equal(0, r.sfx.next);
        r.sfx.Play("gasp", new Vector3(0, 0, 2));
        Assert.Equal("gasp", r.sfx.pool[0].clip.Name);
        Assert.True(r.sfx.pool[0].IsPlaying);
        // Position 0 shows that the voice was restarted with the new clip, not left running from
        // the old sound's place.
        Assert.Equal(0f, r.sfx.pool[0].Position);
        Assert.Equal("hurt", r.sfx.pool[1].clip.Name);
        Assert.Equal(1, r.sfx.next);
        Assert.All(r.sfx.pool, v => Assert.True(v.IsPlaying));
    }

    [Fact]
    public void Played_keeps_each_name_once_in_the_order_first_asked()
    {
        var r = new Rig();
        Sfx.Reset();
        for (int i = 0; i < 500; i++)
        {
            // i % 3 cycles through 1, 2 and 3, so step_sand2 is first asked for after ui_click has
            // been recorded.
            r.sfx.Play("step_sand" + (1 + i % 3), new Vector3(0, 0, 2));
            r.sfx.Play("ui_click");
        }
        r.sfx.Play("no_such_sound", Vector3.Zero);
        r.sfx.Play("no_such_sound");
        r.sfx.Play("hurt", new Vector3(0, 0, 500));
        // The thousand repeats add nothing to the list, while names without a clip and sounds out
        // of range are still recorded.
        Assert.Equal(new[] { "step_sand1", "ui_click", "step_sand2", "step_sand3", "no_such_sound", "hurt" }, Sfx.played);
    }

    [Fact]
    public void A_missing_name_is_reported_once_and_stays_silent()
    {
        var r = new Rig();
        Assert.False(r.sfx.Has("nope"));
        r.sfx.Play("nope", new Vector3(0, 0, 1));
        r.sfx.Play("nope");
        Assert.Null(r.sfx.Clip("nope"));
        Assert.False(r.sfx.Has("nope"));
        // Loop hands back a usable voice with no clip rather than null, so an owner can keep it
        // without a check.
        Assert.Null(r.sfx.Loop("nope", r.cam).clip);
        // Has, Play, Clip and Loop all met the missing name, yet together they may log one line.
        Assert.Equal(1, Said("[TH] sfx missing: nope"));
        Assert.Equal(1, SaidStarting("[TH] sfx missing: "));
        Assert.Null(r.Sounding());
        Assert.False(r.sfx.ui.IsPlaying);
        Assert.Contains("nope", r.sfx.missing);
    }

    [Fact]
    public void The_interface_voice_plays_through_the_pause_while_the_rest_hold()
    {
        var r = new Rig();
        r.sfx.Play("explosion", new Vector3(0, 0, 2));
        var boom = r.Sounding();
        // No audio time has passed since the explosion began, so it is held at its very start.
        r.sfx.Paused(true);
        Assert.True(AudioApi.Paused);
        r.sfx.Play("ui_open");
        Assert.True(r.sfx.ui.IsPlaying);
        Assert.False(r.sfx.ui.IsPaused);
        Assert.True(boom.IsPaused);
        // Long past both lengths: the interface sound has ended, the held explosion waits where it stopped.
        AudioApi.Update(5);
        Assert.False(r.sfx.ui.IsPlaying);
        Assert.True(boom.IsPlaying);
        Assert.True(boom.Position < 0.01f);
        r.sfx.Paused(false);
        AudioApi.Update(0.5f);
        Assert.True(boom.IsPlaying);
        // Half a second after release. The margin leaves room for the random pitch of up to 6
        // percent either way.
        Assert.InRange(boom.Position, 0.4f, 0.6f);
        AudioApi.Update(5);
        Assert.False(boom.IsPlaying);
    }

    [Fact]
    public void Interface_sounds_overlap_rather_than_cut_each_other()
    {
        var r = new Rig();
        r.sfx.Play("upgrade");
        AudioApi.Update(0.1f);
        r.sfx.Play("ui_click");
        AudioApi.Update(0.2f);
        // The click (0.05 s) is over; the longer chord started before it still rings.
        Assert.True(r.sfx.ui.IsPlaying);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_listener_volume_follows_the_saved_switch(bool on, float vol)
    {
        var r = new Rig();
        Save.D = new Save.Data { sound = on };
        // Neither expected result is 0.5, so the test cannot pass on a volume that Apply left
        // alone.
        AudioApi.Volume = 0.5f;
        r.sfx.Apply();
        Assert.Equal(vol, AudioApi.Volume);
    }

    [Fact]
    public void A_loop_for_an_owner_comes_back_silent_stopped_and_attached()
    {
        var r = new Rig();
        var boat = new Node("Boat", null, r.s);
        var v = r.sfx.Loop("engine_loop", boat);
        Assert.Same(boat, v.Node);
        Assert.True(v.loop);
        Assert.False(v.IsPlaying);
        Assert.Equal(0f, v.volume);
        Assert.Equal("engine_loop", v.clip.Name);
        // Voices in the pool are taken over in turn, which would cut an owner's loop while it is
        // still in use.
        Assert.DoesNotContain(v, r.sfx.pool);
    }

    [Fact]
    public void A_bed_moves_at_most_six_tenths_a_second_and_lands_on_its_target()
    {
        var r = new Rig();
        r.g.cam = null;
        r.sfx.Set("amb_lava", 0.5f, 0.5f);
        // 0.6 a second for 0.5 s allows a move of 0.3.
        Assert.Equal(0.3f, r.sfx.amb["amb_lava"].volume, 1e-6f);
        r.sfx.Set("amb_lava", 0.5f, 0.5f);
        // The full step would give 0.6, so it stops at the target. Compared without tolerance, as
        // the bed must land on it and not hover around it.
        Assert.Equal(0.5f, r.sfx.amb["amb_lava"].volume);
        r.sfx.Set("amb_lava", 0f, 0.1f);
        // Down from 0.5 by 0.6 * 0.1 = 0.06.
        Assert.Equal(0.44f, r.sfx.amb["amb_lava"].volume, 1e-6f);
        // An unknown bed is ignored, and a NaN target leaves the volume alone; once stored, NaN
        // would spoil each later step.
        r.sfx.Set("amb_nowhere", 1, 1);
        r.sfx.Set("amb_lava", float.NaN, 1);
        Assert.Equal(0.44f, r.sfx.amb["amb_lava"].volume, 1e-6f);
    }

    public static IEnumerable<object[]> Places()
    {
        // Geo.Coast gives the shore's distance from the origin in a direction, so multiplying the
        // point by 1.3 moves it out to sea.
        float ang = 0.7f, c = Geo.Coast(ang);
        var coast = new Vector3(c * MathF.Cos(ang), 2, c * MathF.Sin(ang));
        var crater = Geo.VOLCANO + new Vector3(0, 90, 0);
        // Well inland (a third of the way from the coast is enough) and beyond the crater's reach of 80 m.
        var jungle = new Vector3(-60, 5, -40);
        //                        where    under  lobby  ocean  under  jungle lava
        yield return new object[] { coast, 0f, false, 0.55f, 0f, 0f, 0f };
        // The lobby plays the ocean at four fifths: 0.55 * 0.8 = 0.44.
        yield return new object[] { coast, 0f, true, 0.44f, 0f, 0f, 0f };
        yield return new object[] { coast * 1.3f, 0f, false, 0.55f, 0f, 0f, 0f };
        yield return new object[] { crater, 0f, false, 0.2f, 0f, 0f, 0.5f };
        yield return new object[] { jungle, 0f, false, 0.2f, 0f, 0.45f, 0f };
        // Same spot as the crater case: under water, the beds heard above it must all fade out,
        // however near the source.
        yield return new object[] { crater, 1f, false, 0f, 0.55f, 0f, 0f };
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void The_beds_settle_on_what_the_camera_should_hear(Vector3 at, float under, bool lobby, float ocean, float uw, float jungle, float lava)
    {
        var r = new Rig();
        r.cam.Position = at;
        r.g.under = under;
        r.g.mode = lobby ? G.Mode.Lobby : G.Mode.Play;
        // The beds fade on unscaled time, so they settle while the game is paused too.
        Time.timeScale = 0;
        // 150 frames are 2.5 s. The longest fade, to 0.55 at 0.6 a second, needs about 0.92 s.
        r.Frames(150);
        Assert.Equal(ocean, r.sfx.amb["amb_ocean"].volume, 1e-4f);
        Assert.Equal(uw, r.sfx.amb["amb_under"].volume, 1e-4f);
        Assert.Equal(jungle, r.sfx.amb["amb_jungle"].volume, 1e-4f);
        Assert.Equal(lava, r.sfx.amb["amb_lava"].volume, 1e-4f);
    }
}
