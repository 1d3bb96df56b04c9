using DeepStrike.Game.State;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The game's sounds, made in code on first use and shared for the rest of the run: two quiet
/// background loops, the result jingles, and the effects of play and the menus.
/// </summary>
public static class Sounds
{
    private static readonly Lazy<Set> s_set = new(Make);

    private sealed record Set(
        AudioClip MenuMusic, AudioClip PlayMusic, AudioClip LevelWin, AudioClip LevelFailed,
        AudioClip AirForce, AudioClip CountdownTick, AudioClip MachineGun, AudioClip Blast,
        AudioClip ButtonClick, AudioClip Impact, double MakeMilliseconds);

    /// <summary>A soft chord loop for the menus (loops seamlessly).</summary>
    public static AudioClip MenuMusic => s_set.Value.MenuMusic;

    /// <summary>Deep-sea ambience for the play scenes: swell, drone and distant sonar (loops seamlessly).</summary>
    public static AudioClip PlayMusic => s_set.Value.PlayMusic;

    public static AudioClip LevelWin => s_set.Value.LevelWin;

    public static AudioClip LevelFailed => s_set.Value.LevelFailed;

    public static AudioClip AirForce => s_set.Value.AirForce;

    /// <summary>One warning beep in a one-second clip, so replaying it when it ends ticks once a second.</summary>
    public static AudioClip CountdownTick => s_set.Value.CountdownTick;

    /// <summary>A burst of shots that loops while the small gun fires.</summary>
    public static AudioClip MachineGun => s_set.Value.MachineGun;

    public static AudioClip Blast => s_set.Value.Blast;

    public static AudioClip ButtonClick => s_set.Value.ButtonClick;

    public static AudioClip Impact => s_set.Value.Impact;

    /// <summary>How long making every clip took, in milliseconds.</summary>
    public static double MakeMilliseconds => s_set.Value.MakeMilliseconds;

    public static IReadOnlyList<AudioClip> All
    {
        get
        {
            var s = s_set.Value;
            return [s.MenuMusic, s.PlayMusic, s.LevelWin, s.LevelFailed, s.AirForce, s.CountdownTick,
                s.MachineGun, s.Blast, s.ButtonClick, s.Impact];
        }
    }

    /// <summary>
    /// Background music by the indices the screens ask for: 0 menus and level selection, 1 play,
    /// 2 the menu intro's gun, 3 the menu after its intro, 4 the vessel selection screen.
    /// </summary>
    public static AudioClip?[] BackgroundSet() => [MenuMusic, PlayMusic, PlayMusic, MenuMusic, MenuMusic];

    /// <summary>
    /// Builds a scene's sound manager: one object with a child per audio source, the clips and
    /// volumes set. With <paramref name="backgroundIndex"/> ≥ 0 that music starts with the scene.
    /// </summary>
    public static SoundManager AddSoundManager(World world, int backgroundIndex = -1)
    {
        SoundManager manager = null!;
        // Held as one build, so every value is set before any of these objects wakes (and the
        // background music can start with the scene).
        world.Build(() =>
        {
            var root = world.CreateEntity("SoundManager");
            manager = root.AddComponent<SoundManager>();
            manager.Bg = BackgroundSet();
            manager.BackGroundSource = Source(world, root, "BackGround", null, 0.35f, loop: true, AudioGroup.Music);
            manager.LevelWinSource = Source(world, root, "LevelWin", LevelWin, 0.8f, group: AudioGroup.Music);
            manager.LevelFailedSource = Source(world, root, "LevelFailed", LevelFailed, 0.8f, group: AudioGroup.Music);
            manager.AirForceSource = Source(world, root, "AirForce", AirForce, 0.8f);
            manager.BlastSoundSource = Source(world, root, "Blast", Blast, 0.9f);
            manager.MachinGunSource = Source(world, root, "MachinGun", MachineGun, 0.6f, loop: true);
            manager.ButtonClickSource = Source(world, root, "ButtonClick", ButtonClick, 0.7f, group: AudioGroup.Interface);
            manager.TimmerSource = Source(world, root, "Timmer", CountdownTick, 0.8f);
            manager.ImpactSource = Source(world, root, "Impact", Impact, 0.8f, group: AudioGroup.Interface);
            if (backgroundIndex >= 0 && backgroundIndex < manager.Bg.Length)
            {
                manager.BackGroundSource.Clip = manager.Bg[backgroundIndex];
                manager.BackGroundSource.PlayOnAwake = true;
            }
        });
        return manager;
    }

    private static AudioSource Source(World world, Entity parent, string name, AudioClip? clip, float volume, bool loop = false,
        AudioGroup group = AudioGroup.Effects)
    {
        var source = world.CreateEntity(name, parent).AddComponent<AudioSource>();
        source.Group = group;
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }

    // --- the clips --------------------------------------------------------------------------------

    private static Set Make()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var menu = MakeMenuMusic();
        var play = MakePlayMusic();
        var win = MakeLevelWin();
        var failed = MakeLevelFailed();
        var air = MakeAirForce();
        var tick = MakeCountdownTick();
        var gun = MakeMachineGun();
        var blast = MakeBlast();
        var click = MakeButtonClick();
        var impact = MakeImpact();
        return new Set(menu, play, win, failed, air, tick, gun, blast, click, impact, watch.Elapsed.TotalMilliseconds);
    }

    private static float N(int semitonesFromA4) => ClipSynth.Note(semitonesFromA4);

    // A minor, F, C, G: two seconds a chord, a slow pad under a soft plucked arpeggio.
    private static AudioClip MakeMenuMusic()
    {
        const float chordSeconds = 2f;
        int[][] chords =
        [
            [-24, -12, -9, -5],  // A: A2 A3 C4 E4
            [-28, -16, -12, -9], // F: F2 F3 A3 C4
            [-33, -21, -17, -14], // C: C2 C3 E3 G3
            [-26, -14, -10, -7], // G: G2 G3 B3 D4
        ];
        var loop = ClipSynth.Silence(chordSeconds * chords.Length);
        for (var c = 0; c < chords.Length; c++)
        {
            var at = c * chordSeconds;
            foreach (var note in chords[c])
            {
                var pad = ClipSynth.Tone(N(note), chordSeconds + 0.6f, Waveform.Triangle, 0.06f);
                ClipSynth.Envelope(pad, 0.5f, 0.4f, 0.7f, 0.7f);
                ClipSynth.MixIntoLoop(loop, pad, at);
            }
            // Arpeggio an octave up, eighth notes.
            for (var step = 0; step < 8; step++)
            {
                var note = chords[c][1 + step % 3] + 12;
                var pluck = ClipSynth.Decay(ClipSynth.Tone(N(note), 0.6f, Waveform.Sine, 0.07f), 0.12f);
                ClipSynth.Envelope(pluck, 0.005f, 0f, 1f, 0.05f);
                ClipSynth.MixIntoLoop(loop, pluck, at + step * 0.25f);
            }
        }
        ClipSynth.LowPass(loop, 3000f, loop: true);
        return ClipSynth.ToClip("menu music", ClipSynth.SoftClip(loop));
    }

    // Slow swell of filtered noise, a low drone that beats gently, and a distant sonar ping with its echo.
    private static AudioClip MakePlayMusic()
    {
        const float seconds = 8f;
        var loop = ClipSynth.Noise(seconds, 0.5f, seed: 7, lowPassHz: 250f, loop: true);
        // Two swells per loop, so the start and end meet at the same level; the cosine is turned
        // along sample by sample rather than computed for each.
        var (sinStep, cosStep) = Math.SinCos(2 * Math.PI * 2 / loop.Length);
        double c = 1, sn = 0;
        for (var i = 0; i < loop.Length; i++)
        {
            var swell = 0.5f - 0.5f * (float)c;
            loop[i] *= 0.08f + 0.14f * swell;
            (c, sn) = (c * cosStep - sn * sinStep, c * sinStep + sn * cosStep);
        }
        // Whole cycles per loop, so the drone runs through the seam; the partner beats a quarter-hertz away.
        var d2 = ClipSynth.LoopFrequency(N(-31), seconds);
        ClipSynth.MixInto(loop, ClipSynth.Tone(d2, seconds, Waveform.Sine, 0.07f));
        ClipSynth.MixInto(loop, ClipSynth.Tone(d2 + 0.25f, seconds, Waveform.Sine, 0.05f));
        ClipSynth.MixInto(loop, ClipSynth.Tone(2f * d2, seconds, Waveform.Triangle, 0.015f));
        var ping = ClipSynth.Decay(ClipSynth.Tone(1180f, 1.2f, Waveform.Sine, 0.08f), 0.25f);
        ClipSynth.Envelope(ping, 0.01f, 0f, 1f, 0.2f);
        ClipSynth.MixIntoLoop(loop, ping, 1.5f);
        ClipSynth.MixIntoLoop(loop, ping, 2.1f, 0.35f);
        ClipSynth.MixIntoLoop(loop, ping, 5.5f, 0.8f);
        ClipSynth.MixIntoLoop(loop, ping, 6.1f, 0.3f);
        return ClipSynth.ToClip("play ambience", ClipSynth.SoftClip(loop));
    }

    // Rising C major arpeggio ending on a held chord.
    private static AudioClip MakeLevelWin()
    {
        var buffer = ClipSynth.Silence(1.9f);
        int[] notes = [-9, -5, -2, 3];
        for (var i = 0; i < notes.Length; i++)
        {
            var tone = ClipSynth.Tone(N(notes[i]), 0.5f, Waveform.Triangle, 0.3f);
            ClipSynth.Envelope(tone, 0.01f, 0.1f, 0.6f, 0.2f);
            ClipSynth.MixInto(buffer, tone, i * 0.13f);
        }
        foreach (var note in new[] { -9, -5, -2, 3 })
        {
            var held = ClipSynth.Tone(N(note), 1.3f, Waveform.Triangle, 0.14f);
            ClipSynth.Envelope(held, 0.02f, 0.3f, 0.6f, 0.6f);
            ClipSynth.MixInto(buffer, held, 0.55f);
        }
        return ClipSynth.ToClip("level win", ClipSynth.SoftClip(buffer));
    }

    // Falling semitones, slowing, on a dull square tone.
    private static AudioClip MakeLevelFailed()
    {
        var buffer = ClipSynth.Silence(2f);
        int[] notes = [-14, -15, -16, -17];
        float[] starts = [0f, 0.3f, 0.62f, 0.98f];
        for (var i = 0; i < notes.Length; i++)
        {
            var length = i == notes.Length - 1 ? 1f : 0.34f;
            var tone = ClipSynth.Tone(N(notes[i]), length, Waveform.Square, 0.12f);
            ClipSynth.Envelope(tone, 0.01f, 0.1f, 0.7f, i == notes.Length - 1 ? 0.7f : 0.08f);
            ClipSynth.MixInto(buffer, tone, starts[i]);
        }
        ClipSynth.LowPass(buffer, 1200f);
        return ClipSynth.ToClip("level failed", ClipSynth.SoftClip(ClipSynth.Normalize(buffer, 0.5f)));
    }

    // A jet passing over: roaring noise and an engine whine that rise, peak and fall in pitch.
    private static AudioClip MakeAirForce()
    {
        const float seconds = 3f;
        var roar = ClipSynth.Noise(seconds, 0.6f, seed: 3, lowPassHz: 900f);
        var whine = ClipSynth.Sweep(900f, 420f, seconds, Waveform.Saw, 0.08f);
        ClipSynth.LowPass(whine, 2000f);
        ClipSynth.MixInto(roar, whine);
        var n = roar.Length;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var pass = MathF.Exp(-MathF.Pow((t - 0.45f) / 0.22f, 2f));
            roar[i] *= pass;
        }
        ClipSynth.Envelope(roar, 0.05f, 0f, 1f, 0.3f);
        return ClipSynth.ToClip("air force", ClipSynth.Normalize(roar, 0.7f));
    }

    private static AudioClip MakeCountdownTick()
    {
        var buffer = ClipSynth.Silence(1f);
        var beep = ClipSynth.Tone(1046.5f, 0.12f, Waveform.Square, 0.18f);
        ClipSynth.LowPass(beep, 3500f);
        ClipSynth.Envelope(beep, 0.003f, 0.03f, 0.6f, 0.04f);
        ClipSynth.MixInto(buffer, beep);
        return ClipSynth.ToClip("countdown tick", buffer);
    }

    // Six shots a loop: a crack of bright noise over a short low thump.
    private static AudioClip MakeMachineGun()
    {
        const int shots = 6;
        const float interval = 0.09f;
        var loop = ClipSynth.Silence(shots * interval);
        for (var s = 0; s < shots; s++)
        {
            var crack = ClipSynth.Decay(ClipSynth.Noise(0.08f, 0.45f, seed: 11 + s, lowPassHz: 4000f), 0.012f);
            var thump = ClipSynth.Decay(ClipSynth.Sweep(160f, 70f, 0.08f, Waveform.Sine, 0.4f), 0.02f);
            ClipSynth.MixInto(loop, crack, s * interval);
            ClipSynth.MixInto(loop, thump, s * interval);
        }
        return ClipSynth.ToClip("machine gun", ClipSynth.SoftClip(loop));
    }

    // A deep boom: falling low sine under a long rumble of dark noise.
    private static AudioClip MakeBlast()
    {
        const float seconds = 1.6f;
        var rumble = ClipSynth.Decay(ClipSynth.Noise(seconds, 0.8f, seed: 5, lowPassHz: 500f), 0.25f);
        var boom = ClipSynth.Decay(ClipSynth.Sweep(90f, 28f, seconds, Waveform.Sine, 0.8f), 0.3f);
        ClipSynth.MixInto(rumble, boom);
        var crack = ClipSynth.Decay(ClipSynth.Noise(0.15f, 0.5f, seed: 6), 0.02f);
        ClipSynth.MixInto(rumble, crack);
        ClipSynth.Envelope(rumble, 0.002f, 0f, 1f, 0.3f);
        return ClipSynth.ToClip("blast", ClipSynth.SoftClip(ClipSynth.Normalize(rumble, 1.1f)));
    }

    private static AudioClip MakeButtonClick()
    {
        var click = ClipSynth.Decay(ClipSynth.Tone(1500f, 0.05f, Waveform.Sine, 0.4f), 0.008f);
        ClipSynth.MixInto(click, ClipSynth.Decay(ClipSynth.Noise(0.01f, 0.15f, seed: 9), 0.002f));
        ClipSynth.Envelope(click, 0.001f, 0f, 1f, 0.01f);
        return ClipSynth.ToClip("button click", click);
    }

    // The dull "no" thud that answers an action that cannot be done.
    private static AudioClip MakeImpact()
    {
        var thud = ClipSynth.Decay(ClipSynth.Sweep(140f, 55f, 0.35f, Waveform.Sine, 0.7f), 0.07f);
        ClipSynth.MixInto(thud, ClipSynth.Decay(ClipSynth.Noise(0.35f, 0.3f, seed: 4, lowPassHz: 700f), 0.04f));
        ClipSynth.Envelope(thud, 0.002f, 0f, 1f, 0.05f);
        return ClipSynth.ToClip("impact", ClipSynth.SoftClip(thud));
    }
}
