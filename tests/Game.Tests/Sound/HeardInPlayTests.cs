/*
 * Plays the first level without a screen or a player and judges it by its recorded sound mix. Each
 * test creates a Run, which builds the level, then starts a recording, triggers something, steps a
 * known number of frames and reads the result back as samples. Since time advances by fixed
 * frames, a position in the recording can be computed from the number of frames stepped, and the
 * checks rest on that. EffectsOnly mutes the music and holds the enemies still, so that what is
 * heard can be put down to the event under test.
 */
using System.Numerics;
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Weapons;

namespace DeepStrike.Game.Tests.Sound;

/// <summary>
/// Level1 as the game builds it, heard through its recorded mix: what each event of play sounds
/// like, when, how loud for its distance, on which side, and what pause and the volumes do.
/// </summary>
[Collection("Game statics")]
public sealed class HeardInPlayTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Converts frames to positions in a recording. The division is on integers, so positions stay
    /// exact only while the output rate is a multiple of 60.
    /// </summary>
    private const int FrameSamples = AudioSystem.OutputRate / 60;

    /// <summary>
    /// Owns one world and its recording. Game statics are reset on creation, not on disposal, so a
    /// new Run takes them away from one that is still alive.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly World World;
        public readonly MemoryStream Wav = new();
        private long _recordStart;

        public Run()
        {
            // Has to come before the world is built, or the level would start with values left by
            // an earlier test.
            WeaponsFixture.ResetStatics();
            GameManager.ResetStatics();
            SubmarineMovement.ResetStatics();
            GameManager.ResetStatics();
            World = new World();
            GameScenes.Register(world: World);
            // Level and vehicle are chosen before the scene loads, so that the level finds the
            // choice while it is being built.
            GameEnums.iCurrentLevel = 1;
            GameEnums.i_CurrentTrainSelected = 0;
            World.Scenes.Load("Level1");
            // The first step advances no time and the second is an ordinary frame, so a test takes
            // over one frame into the level.
            World.Step(0f);
            World.Step(Dt);
        }

        /// <summary>
        /// Read from a static and not from this world, so two live runs do not each have their own.
        /// </summary>
        public GameManger Gm => GameManger.instance!;

        public Camera Camera => World.Render.MainCamera!;

        /// <summary>Starts the recording here; times read from it count from now.</summary>
        public void Record()
        {
            _recordStart = World.Audio.FramesMixed;
            World.Audio.StartRecording(Wav, leaveOpen: true);
        }

        public AudioRecording Stop()
        {
            // Recording must end before the stream is rewound and read. It was started with
            // leaveOpen, which keeps the stream usable here.
            World.Audio.StopRecording();
            Wav.Position = 0;
            return AudioRecording.Read(Wav);
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) World.Step(Dt);
        }

        /// <summary>One frame with a key held through it, as a player's press.</summary>
        public void Press(Key key, int frames = 1)
        {
            // The key goes up after the last step, so the game sees the release in the next frame.
            // The call uses up the given number of frames, which tests working with exact times
            // must count.
            World.Input.SetKey(key, true);
            Frames(frames);
            World.Input.SetKey(key, false);
        }

        /// <summary>The level's effects alone: no music, and the enemies held off so their fire does not mix in.</summary>
        public void EffectsOnly()
        {
            // Acts on the enemies present now, not on ones created later. A disabled ship can
            // still be hit by calling its methods directly, which the event tests rely on.
            World.Audio.MusicVolume = 0f;
            var ships = new List<EnemyScript>();
            World.FindComponents(ships);
            foreach (var s in ships) s.Enabled = false;
            var batteries = new List<standingEnemyScript>();
            World.FindComponents(batteries);
            foreach (var b in batteries) b.Enabled = false;
            var hunters = new List<Enemy>();
            World.FindComponents(hunters);
            foreach (var h in hunters) h.Enabled = false;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_shot_is_heard_in_the_frame_its_button_is_pressed()
    {
        using var run = new Run();
        run.EffectsOnly();
        run.Frames(30);
        run.Record();
        run.Frames(10);
        run.Press(Key.Space);
        run.Frames(5);
        var rec = run.Stop();
        Assert.True(rec.Peak(0, 10.0 / 60) < 1e-3f, "silent before the press");
        var first = rec.FirstAbove(0.02f);
        // Ten silent frames come first, so the press belongs to the eleventh. Its samples run from
        // 10 x FrameSamples to 11 x FrameSamples - 1, and a later first sound would be a delay of
        // a frame or more.
        Assert.InRange(first, 10 * FrameSamples, 11 * FrameSamples - 1); // within the frame of the press
        Assert.True(rec.Peak(10.0 / 60, 16.0 / 60) > 0.3f, "and it is a loud shot");
    }

    /// <summary>What a player does or meets, and the clips it must start: each event its own sound.</summary>
    public static TheoryData<string, string[]> Events => new()
    {
        { "main gun", ["main gun"] },
        { "small gun", ["machine gun"] },
        { "missile", ["blast", "missile launch", "missile flight"] },
        { "air strike", ["jet roar"] },
        { "shell on an enemy", ["enemy hit"] },
        { "bullet on an enemy", ["bullet hit"] },
        { "enemy fire", ["enemy fire"] },
        { "hull hit", ["blast", "hull hit"] },
        { "rock", ["rock hit"] },
        { "low hull", ["hull hit", "low hull alarm"] },
        { "countdown", ["countdown tick"] },
        { "win", ["level win"] },
        { "loss", ["level failed"] },
        { "pause button", ["button click"] },
        { "purchase", ["purchase"] },
        { "refusal", ["impact"] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_event_of_play_is_heard_within_a_frame(string what, string[] clips)
    {
        using var run = new Run();
        run.EffectsOnly();
        if (what is "win" or "loss")
        {
            // The jingles are music: the music volume up, the level's own music stopped.
            run.World.Audio.MusicVolume = 1f;
            SoundManager.instance!.BackGroundSource!.Stop();
        }
        // The progress store of a run that came through the menu.
        if (what is "purchase" or "refusal") run.World.CreateEntity("GameManager").AddComponent<GameManager>();
        // Twenty frames let the level settle. The next six are recorded as silence, which fixes
        // the event at frame 6 of the recording.
        run.Frames(20);
        run.Record();
        var started = new List<string>();
        // Notes each clip that starts from here on. The sound alone shows that something was
        // heard, while the names show that it was the right thing.
        run.World.Audio.SourceStarted += s => started.Add(s.Clip!.Name);
        run.Frames(6);
        var gm = run.Gm;
        var ship = run.World.FindComponent<EnemyScript>(includeInactive: true);
        switch (what)
        {
            case "main gun": run.Press(Key.Space); break;
            case "small gun": run.Press(Key.E, 20); break;
            case "missile": run.Press(Key.X); break;
            case "air strike": run.Press(Key.Q); break;
            case "shell on an enemy": ship!.enemyHelathBar(EnemyScript.BigGun); run.Frames(1); break;
            case "bullet on an enemy": ship!.enemyHelathBar(EnemyScript.SmallGun); run.Frames(1); break;
            case "enemy fire":
                // The gunboat's own firing step, as in play (its cadence and aim are its own business).
                ship!.Enabled = true;
                // With nothing left to reload and an unlimited detection distance, the gunboat can
                // fire in the very next frame instead of whenever its cadence allows.
                ship.reloadTime = 0;
                ship.gunBarrelDetectionDistance = int.MaxValue;
                run.Frames(1);
                break;
            case "hull hit": gm.playerHealthBarStatus(1f); run.Frames(1); break;
            case "rock": run.World.FindComponent<SubmarineHit>()!.Impact("Cube"); run.Frames(1); break;
            case "low hull":
                // Lowers the bar to a quarter first, so that the small hit that follows is taken
                // with a low hull and brings the alarm as well as the hit sound.
                gm.playerHealthBar!.GetComponent<Image>()!.FillAmount = 0.25f;
                gm.playerHealthBarStatus(1f);
                run.Frames(1);
                break;
            case "countdown":
                // Solves for nine seconds remaining: LevelTime - (now - start_time) = 9. The next
                // frame then falls within the ticking end of the countdown.
                gm.LevelTime = 9 + (int)run.World.Time.Now - gm.start_time;
                run.Frames(1);
                break;
            case "win": gm.showLevelWinPopUp(); run.Frames(1); break;
            case "loss": gm.showLevelFailPopUp(); run.Frames(1); break;
            case "pause button": Click(run.World, "Pause Button"); run.Frames(1); break;
            case "purchase":
                var store = GameManager.instance!;
                // More than enough for the price, so that the request is granted. The refusal case
                // sets the coins to zero for the opposite outcome.
                store.totalCoins = 100_000;
                store.RequestToBuyTrain(10, 1, GAME_STATE.TRAIN_SELECTION);
                run.Frames(1);
                break;
            case "refusal":
                GameManager.instance!.totalCoins = 0;
                GameManager.instance.RequestToBuyTrain(10, 1, GAME_STATE.TRAIN_SELECTION);
                // Half a second is 30 frames, and one more lets the answer be heard.
                run.Frames(31); // it answers half a second later
                break;
        }
        run.Frames(2);
        var rec = run.Stop();
        Assert.True(rec.Peak(0, 6.0 / 60) < 1e-3f, $"{what}: silent before");
        var first = rec.FirstAbove(0.01f);
        Assert.True(first >= 0, $"{what}: never heard");
        // Turns the first audible sample into frames since the event. A sound in the seventh
        // recorded frame gives 6 - 6 = 0, one a frame later gives 1. The limit is 1 except for the
        // held small gun and the delayed refusal.
        var frame = first / FrameSamples - 6;
        Assert.True(frame <= (what switch { "small gun" => 20, "refusal" => 31, _ => 1 }), $"{what}: first heard {frame} frames after");
        // Asks that the expected clips are among those started. Others may start too.
        foreach (var clip in clips) Assert.Contains(clip, started);
    }

    [Fact]
    public void The_low_hull_alarm_keeps_sounding_until_the_level_ends()
    {
        using var run = new Run();
        run.EffectsOnly();
        run.Gm.playerHealthBar!.GetComponent<Image>()!.FillAmount = 0.25f;
        run.Gm.playerHealthBarStatus(1f);
        // 150 frames are two and a half seconds, so what the recording picks up afterwards is the
        // alarm itself.
        run.Frames(150); // the hit itself has died away
        run.Record();
        run.Frames(60);
        run.Gm.showLevelWinPopUp();
        run.Frames(1);
        run.World.Audio.MusicVolume = 0f; // the jingle aside, is the alarm gone?
        run.Frames(60);
        var rec = run.Stop();
        Assert.True(rec.Rms(0, 1) > 0.02, "alarm while the hull is low");
        // The level ends one second into the recording. Listening from 1.1 s leaves a few frames
        // for the sound to stop.
        Assert.True(rec.Peak(1.1, 2) < 1e-3f, "and silent once the level is over");
    }

    // Distances from the camera of two bursts; the second one's level relative to the first by the
    // rule of the mix: full within 15 m, then 15 / distance.
    [Theory]
    [InlineData(30f, 60f, 0.5f)]
    [InlineData(40f, 160f, 0.25f)]
    [InlineData(5f, 15f, 1f)]
    public void A_burst_twice_as_far_is_half_as_loud(float near, float far, float ratio)
    {
        var levels = new double[2];
        var distances = new[] { near, far };
        for (var k = 0; k < 2; k++)
        {
            using var run = new Run();
            run.EffectsOnly();
            run.Frames(10);
            run.Record();
            var cam = run.Camera.Transform;
            // Both bursts lie straight ahead of the camera, so distance is the one thing that
            // differs and panning cannot affect the comparison.
            WeaponPool.SpawnTimed(run.World, WeaponPool.For(run.World), WeaponContent.ShellExplosionTemplate,
                cam.Position + cam.Forward * distances[k], Quaternion.Identity, 3f);
            run.Frames(40);
            levels[k] = run.Stop().Rms(0, 0.6);
        }
        // For 30 and 60 m the gains are 15/30 = 0.5 and 15/60 = 0.25, a ratio of 0.5. For 40 and
        // 160 m they are 0.375 and 0.09375, a ratio of 0.25. At 5 and 15 m both are full, so the
        // ratio is 1. The last argument compares to two decimals.
        Assert.Equal(ratio, levels[1] / levels[0], 2);
    }

    [Theory]
    [InlineData(-1f, 0)] // on the camera's left: louder in the left channel
    [InlineData(1f, 1)]
    public void A_burst_on_one_side_is_louder_in_that_channel(float side, int louder)
    {
        using var run = new Run();
        run.EffectsOnly();
        run.Frames(10);
        run.Record();
        var cam = run.Camera.Transform;
        // 40 m to the side and 10 m ahead puts the burst well off the camera's axis, so the nearer
        // channel must be more than twice as loud as the other.
        WeaponPool.SpawnTimed(run.World, WeaponPool.For(run.World), WeaponContent.ShellExplosionTemplate,
            cam.Position + cam.Right * (40f * side) + cam.Forward * 10f, Quaternion.Identity, 3f);
        run.Frames(40);
        var rec = run.Stop();
        var (left, right) = (rec.Rms(0, 0, 0.6), rec.Rms(1, 0, 0.6));
        Assert.True(louder == 0 ? left > 2 * right : right > 2 * left, $"left {left:0.0000}, right {right:0.0000}");
    }

    [Fact]
    public void The_pause_menu_silences_the_effects_and_leaves_the_music_and_its_clicks()
    {
        using var run = new Run();
        run.EffectsOnly();
        // EffectsOnly has muted the music, but this test needs it. What remains of that call is
        // that the enemies stay quiet.
        run.World.Audio.MusicVolume = 1f;
        run.World.Input.SetKey(Key.E, true); // the small gun, held through the pause
        run.Frames(30);
        run.Record();
        run.Frames(30);
        var gunAndMusic = run.World.Audio.FramesMixed;
        // In recording time the pause starts at 0.5 s, the music is muted from 1.5 s to 2.5 s,
        // play resumes at 2.5 s and the recording ends at 3 s. The windows measured below lie
        // inside these spans, with a little room after each change.
        Click(run.World, "Pause Button");
        run.Frames(60);
        run.World.Audio.MusicVolume = 0f;
        run.Frames(60);
        run.World.Audio.MusicVolume = 1f;
        run.Gm.resumeLevel();
        run.Frames(30);
        run.World.Input.SetKey(Key.E, false);
        var rec = run.Stop();
        Assert.True(gunAndMusic > 0);
        Assert.True(rec.Rms(0.1, 0.5) > 0.05, "gun and music before the pause");
        Assert.True(rec.Rms(0.6, 1.5) > 0.005, "the music plays on in the pause");
        Assert.True(rec.Peak(1.55, 2.5) < 1e-3f, "without the music, the paused game is silent: the gun holds");
        Assert.True(rec.Rms(2.6, 3.0) > 0.05, "the gun again after resuming");
    }

    [Fact]
    public void Effects_volume_zero_silences_every_effect_and_leaves_the_music_exactly()
    {
        var recordings = new AudioRecording[2];
        for (var k = 0; k < 2; k++)
        {
            using var run = new Run();
            // The enemies are left active here, unlike in the other tests, so their fire must be
            // silenced by the volume as well.
            run.World.Audio.EffectsVolume = 0f;
            run.Frames(10);
            run.Record();
            if (k == 1)
            {
                // A battle's worth of effects, which must add nothing.
                run.Press(Key.Space);
                run.Press(Key.X);
                run.Press(Key.Q);
                run.Gm.playerHealthBarStatus(1f);
                run.World.FindComponent<EnemyScript>()!.enemyHelathBar(EnemyScript.BigGun);
                run.Press(Key.E, 40);
            }
            // The presses above take 1 + 1 + 1 + 40 = 43 frames, so the second run steps 77 more
            // and both recordings last 120 frames. If the presses change, this number must change
            // with them, or the lengths no longer match.
            run.Frames(120 - (k == 1 ? 43 : 0));
            recordings[k] = run.Stop();
        }
        Assert.True(recordings[0].Rms(0, 2) > 0.005, "the music is there");
        Assert.Equal(recordings[0].FrameCount, recordings[1].FrameCount);
        // Compared sample by sample. Even a faint trace of an effect, or music shifted by one
        // sample, would fail.
        Assert.Equal(recordings[0].Left, recordings[1].Left);
        Assert.Equal(recordings[0].Right, recordings[1].Right);
    }

    [Fact]
    public void The_level_music_and_the_small_gun_loop_without_a_click_at_their_seams()
    {
        using var run = new Run();
        run.EffectsOnly();
        run.World.Audio.MusicVolume = 1f;
        var music = SoundManager.instance!.BackGroundSource!;
        music.Play(); // from the start, so its seam falls at a known frame
        run.Record();
        // Nine seconds must reach past the end of the music clip, with at least 2000 samples to
        // spare for the check around the seam.
        run.Frames(9 * 60);
        var rec = run.Stop();
        // Music and recording start at the same moment, so the clip's length in samples is also
        // the position of its first seam.
        var seam = (int)Math.Round(music.Clip!.Length * AudioSystem.OutputRate);
        AssertSmoothAt(rec.Left, seam, "level music");

        using var gun = new Run();
        gun.EffectsOnly();
        gun.Frames(5);
        gun.Record();
        gun.World.Input.SetKey(Key.E, true);
        gun.Frames(120);
        var gunRec = gun.Stop();
        // The second Run has replaced the static instance, so this is the gun of the level just
        // recorded. The first run is finished with by now.
        var loop = SoundManager.instance!.MachinGunSource!.Clip!;
        // The gun does not begin at sample zero, so its seams are counted from the first audible
        // sample. The two recorded seconds must hold three loops and the margin after them.
        var start = gunRec.FirstAbove(0.001f);
        for (var k = 1; k <= 3; k++) AssertSmoothAt(gunRec.Left, start + (int)Math.Round(k * loop.Length * AudioSystem.OutputRate), "small gun");
    }

    // The step between neighbouring samples at the seam is no bigger than the steps around it.
    private static void AssertSmoothAt(float[] samples, int seam, string what)
    {
        // Finds the largest step between neighbours within 2000 samples on either side, leaving
        // out the seven positions at the seam so that a click cannot raise its own limit. The seam
        // needs at least 2001 samples before it and 2000 from it on, or the index runs out of
        // range.
        var around = 0f;
        for (var i = seam - 2000; i < seam + 2000; i++)
            if (Math.Abs(i - seam) > 3) around = MathF.Max(around, MathF.Abs(samples[i] - samples[i - 1]));
        for (var i = seam - 3; i <= seam + 3; i++)
        {
            var step = MathF.Abs(samples[i] - samples[i - 1]);
            // Allows five per cent more than the surroundings, plus two steps of 16-bit sound for
            // rounding. With a largest step of 0.1 nearby, the limit is about 0.10506. In near
            // silence the second part keeps the limit above zero.
            Assert.True(step <= around * 1.05f + 2f / 32768f, $"{what}: a step of {step} at the seam, at most {around} around it");
        }
    }

    private static void Click(World world, string name)
    {
        // A missing entity and an entity without a button both give null here, so the assertion
        // reports either one before the click is tried.
        var button = world.Find(name)?.GetComponent<Button>();
        Assert.NotNull(button);
        button!.SimulateClick();
    }
}
