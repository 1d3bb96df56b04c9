using System.Diagnostics;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The game's sounds, made in code and shared for the rest of the run: a music loop for each kind
/// of screen, the result jingles, and the effects of play and the menus. Every clip is handed out
/// at once as a recipe; <see cref="BeginMaking"/> makes them on a worker thread at start-up, the
/// first screen's first, and a clip played before the worker reached it is made on the spot (or
/// waited for, if the worker is on it). So the first frame waits for no more than the menu music.
/// </summary>
public static class Sounds
{
    private static long s_makeTicks;
    private static int s_begun;

    // Each clip is handed out at once and made when first played, or earlier by the worker.
    private static AudioClip Made(string name, Func<float[]> make) => new(name, () =>
    {
        var start = Stopwatch.GetTimestamp();
        var samples = make();
        Interlocked.Add(ref s_makeTicks, Stopwatch.GetTimestamp() - start);
        return samples;
    }, ClipSynth.SampleRate);

    private static readonly AudioClip s_menuMusic = Made("menu music", MakeMenuMusic);
    private static readonly AudioClip s_buttonClick = Made("button click", MakeButtonClick);
    private static readonly AudioClip s_introMusic = Made("intro music", MakeIntroMusic);
    private static readonly AudioClip s_menuGroove = Made("menu groove", MakeMenuGroove);
    private static readonly AudioClip s_blast = Made("blast", MakeBlast);
    private static readonly AudioClip s_impact = Made("impact", MakeImpact);
    private static readonly AudioClip s_selectionMusic = Made("selection music", MakeSelectionMusic);
    private static readonly AudioClip s_purchase = Made("purchase", MakePurchase);
    private static readonly AudioClip s_vesselSwap = Made("vessel swap", MakeVesselSwap);
    private static readonly AudioClip s_playMusic = Made("play ambience", MakePlayMusic);
    private static readonly AudioClip s_mainGun = Made("main gun", MakeMainGun);
    private static readonly AudioClip s_machineGun = Made("machine gun", MakeMachineGun);
    private static readonly AudioClip s_shellBurst = Made("shell burst", MakeShellBurst);
    private static readonly AudioClip s_enemyHit = Made("enemy hit", MakeEnemyHit);
    private static readonly AudioClip s_bulletHit = Made("bullet hit", MakeBulletHit);
    private static readonly AudioClip s_enemyFire = Made("enemy fire", MakeEnemyFire);
    private static readonly AudioClip s_hullHit = Made("hull hit", MakeHullHit);
    private static readonly AudioClip s_rockHit = Made("rock hit", MakeRockHit);
    private static readonly AudioClip s_missileFlight = Made("missile flight", MakeMissileFlight);
    private static readonly AudioClip s_missileLaunch = Made("missile launch", MakeMissileLaunch);
    private static readonly AudioClip s_jetRoar = Made("jet roar", MakeJetRoar);
    private static readonly AudioClip s_airForce = Made("air force", MakeAirForce);
    private static readonly AudioClip s_lowHullAlarm = Made("low hull alarm", MakeLowHullAlarm);
    private static readonly AudioClip s_countdownTick = Made("countdown tick", MakeCountdownTick);
    private static readonly AudioClip s_levelWin = Made("level win", MakeLevelWin);
    private static readonly AudioClip s_levelFailed = Made("level failed", MakeLevelFailed);

    // The order the worker makes them in: what the menu needs first, then the selection screen, then play.
    private static readonly AudioClip[] s_all =
    [
        s_menuMusic, s_buttonClick, s_introMusic, s_menuGroove, s_mainGun, s_impact, s_selectionMusic, s_vesselSwap, s_purchase,
        s_playMusic, s_blast, s_machineGun, s_shellBurst, s_enemyHit, s_bulletHit, s_enemyFire, s_hullHit, s_rockHit,
        s_missileFlight, s_missileLaunch, s_jetRoar, s_airForce, s_lowHullAlarm, s_countdownTick, s_levelWin, s_levelFailed,
    ];

    /// <summary>Starts making every clip on a worker thread; later calls do nothing.</summary>
    public static void BeginMaking()
    {
        if (Interlocked.Exchange(ref s_begun, 1) != 0) return;
        // A thread of its own: the first work queued to the thread pool starts the pool, which
        // would hold up the world's making at start-up.
        new Thread(static () =>
        {
            foreach (var clip in s_all)
            {
                try { clip.Make(); }
                catch (Exception) { /* the same fault meets whoever asks for that clip, on the main thread */ }
            }
        }) { IsBackground = true, Name = "Sound clips" }.Start();
    }

    /// <summary>True once every clip has been made.</summary>
    public static bool AllMade
    {
        get
        {
            foreach (var c in s_all)
                if (!c.IsMade) return false;
            return true;
        }
    }

    /// <summary>A soft chord loop for the menus and level selection (loops seamlessly).</summary>
    public static AudioClip MenuMusic => s_menuMusic;

    /// <summary>The main menu's intro while the vessel's gun shows off: drums and a driving bass (loops).</summary>
    public static AudioClip IntroMusic => s_introMusic;

    /// <summary>The menu theme over a light beat, once the intro is over (loops).</summary>
    public static AudioClip MenuGroove => s_menuGroove;

    /// <summary>The vessel selection screen: a bright major-key loop with a plucked arpeggio.</summary>
    public static AudioClip SelectionMusic => s_selectionMusic;

    /// <summary>Deep-sea ambience for the play scenes: swell, drone and distant sonar (loops seamlessly).</summary>
    public static AudioClip PlayMusic => s_playMusic;

    public static AudioClip LevelWin => s_levelWin;

    public static AudioClip LevelFailed => s_levelFailed;

    /// <summary>The air strike called in: jets roaring in and over.</summary>
    public static AudioClip AirForce => s_airForce;

    /// <summary>One strike aircraft's engines (loops), heard from where it flies.</summary>
    public static AudioClip JetRoar => s_jetRoar;

    /// <summary>One warning beep in a one-second clip, so replaying it when it ends ticks once a second.</summary>
    public static AudioClip CountdownTick => s_countdownTick;

    /// <summary>A burst of shots that loops while the small gun fires.</summary>
    public static AudioClip MachineGun => s_machineGun;

    /// <summary>The main gun: a sharp crack, a heavy boom and a rolling tail.</summary>
    public static AudioClip MainGun => s_mainGun;

    /// <summary>A big explosion: air-strike bombs, a ship going down, the missile button's launch.</summary>
    public static AudioClip Blast => s_blast;

    /// <summary>A shell or missile bursting where it lands.</summary>
    public static AudioClip ShellBurst => s_shellBurst;

    /// <summary>A shell striking an enemy: a metallic clang.</summary>
    public static AudioClip EnemyHit => s_enemyHit;

    /// <summary>A small-gun bullet striking an enemy: a short ping.</summary>
    public static AudioClip BulletHit => s_bulletHit;

    /// <summary>An enemy gun firing, heard from where it stands.</summary>
    public static AudioClip EnemyFire => s_enemyFire;

    /// <summary>An enemy shot striking our own hull: a deep, ringing clang.</summary>
    public static AudioClip HullHit => s_hullHit;

    /// <summary>The hull grinding into rock, a wall or the sea bed.</summary>
    public static AudioClip RockHit => s_rockHit;

    /// <summary>A missile's motor in flight (loops).</summary>
    public static AudioClip MissileFlight => s_missileFlight;

    /// <summary>A missile leaving its tube: a thump and a rising rush as the motor lights.</summary>
    public static AudioClip MissileLaunch => s_missileLaunch;

    /// <summary>Two-tone alarm while the hull is nearly gone (loops).</summary>
    public static AudioClip LowHullAlarm => s_lowHullAlarm;

    public static AudioClip ButtonClick => s_buttonClick;

    /// <summary>The selection screen's vessel sliding into view: a rising and falling rush and a soft landing.</summary>
    public static AudioClip VesselSwap => s_vesselSwap;

    /// <summary>Coins spent on a vessel: a bright two-note chime.</summary>
    public static AudioClip Purchase => s_purchase;

    /// <summary>The dull "no" thud that answers an action that cannot be done.</summary>
    public static AudioClip Impact => s_impact;

    /// <summary>Milliseconds spent making the clips made so far, on whichever thread made them.</summary>
    public static double MakeMilliseconds => Interlocked.Read(ref s_makeTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Every clip (making any not made yet).</summary>
    public static IReadOnlyList<AudioClip> All
    {
        get
        {
            foreach (var clip in s_all) clip.Make();
            return s_all;
        }
    }

    /// <summary>
    /// Background music by the indices the screens ask for: 0 menus and level selection, 1 play,
    /// 2 the menu intro's gun, 3 the menu after its intro, 4 the vessel selection screen.
    /// </summary>
    public static AudioClip?[] BackgroundSet() => [MenuMusic, PlayMusic, IntroMusic, MenuGroove, SelectionMusic];

    /// <summary>Spatial one-shots of the sound manager at once (hits, enemy fire, bursts); the oldest gives way.</summary>
    public const int Voices = 8;

    /// <summary>
    /// Builds a scene's sound manager: one object with a child per audio source, the clips and
    /// volumes set. With <paramref name="backgroundIndex"/> ≥ 0 that music starts with the scene.
    /// <paramref name="blast"/> is what its blast source plays (a menu uses it for its own effect:
    /// the showcase vessel's gun, the selection screen's vessel swap); the big explosion by default.
    /// </summary>
    public static SoundManager AddSoundManager(World world, int backgroundIndex = -1, AudioClip? blast = null)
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
            manager.AirForceSource = Source(world, root, "AirForce", AirForce, 0.7f);
            manager.BlastSoundSource = Source(world, root, "Blast", blast ?? Blast, 0.9f);
            manager.MachinGunSource = Source(world, root, "MachinGun", MachineGun, 0.55f, loop: true);
            manager.ButtonClickSource = Source(world, root, "ButtonClick", ButtonClick, 0.7f, group: AudioGroup.Interface);
            manager.TimmerSource = Source(world, root, "Timmer", CountdownTick, 0.8f);
            manager.ImpactSource = Source(world, root, "Impact", Impact, 0.8f, group: AudioGroup.Interface);
            manager.HullHitSource = Source(world, root, "HullHit", HullHit, 0.85f);
            manager.RockHitSource = Source(world, root, "RockHit", RockHit, 0.8f);
            manager.LowHullSource = Source(world, root, "LowHull", LowHullAlarm, 0.45f, loop: true);
            manager.PurchaseSource = Source(world, root, "Purchase", Purchase, 0.8f, group: AudioGroup.Interface);
            manager.EnemyHitClip = EnemyHit;
            manager.BulletHitClip = BulletHit;
            manager.EnemyFireClip = EnemyFire;
            manager.ExplosionClip = Blast;
            var voices = new AudioSource[Voices];
            for (var i = 0; i < voices.Length; i++)
                voices[i] = AddSpatialSource(world.CreateEntity("Voice" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root),
                    null, 1f, SoundManager.VoiceMinDistance, SoundManager.VoiceMaxDistance);
            manager.Voices = voices;
            if (backgroundIndex >= 0 && backgroundIndex < manager.Bg.Length)
            {
                manager.BackGroundSource.Clip = manager.Bg[backgroundIndex];
                manager.BackGroundSource.PlayOnAwake = true;
            }
        });
        return manager;
    }

    /// <summary>A source on a scene object of its own (a gun, a missile, a jet): heard from where it is.</summary>
    public static AudioSource AddSpatialSource(Entity e, AudioClip? clip, float volume, float minDistance, float maxDistance,
        bool loop = false, bool playOnAwake = false)
    {
        var s = e.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        s.Spatial = true;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        s.PlayOnAwake = playOnAwake;
        return s;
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

    private static float N(int semitonesFromA4) => ClipSynth.Note(semitonesFromA4);

    /// <summary>
    /// A one-pole low-pass in place whose cutoff (Hz) and output level follow the clip's progress t,
    /// 0 at its start to 1 at its end, sample by sample: a rush that opens up or sweeps past.
    /// </summary>
    private static float[] SweptLowPass(float[] buffer, Func<float, float> cutoffAt, Func<float, float> levelAt)
    {
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)buffer.Length;
            var x = MathF.Exp(-2f * MathF.PI * cutoffAt(t) / ClipSynth.SampleRate);
            y = buffer[i] * (1f - x) + y * x;
            buffer[i] = y * levelAt(t);
        }
        return buffer;
    }

    // --- drums and plucks for the music -----------------------------------------------------------

    private static float[] Kick(float amplitude)
    {
        var kick = ClipSynth.Decay(ClipSynth.Sweep(120f, 42f, 0.35f, Waveform.Sine, amplitude), 0.07f);
        ClipSynth.MixInto(kick, ClipSynth.Decay(ClipSynth.Noise(0.01f, amplitude * 0.4f, seed: 21), 0.002f));
        return ClipSynth.Envelope(kick, 0.001f, 0f, 1f, 0.05f);
    }

    private static float[] Snare(float amplitude, int seed)
    {
        var snare = ClipSynth.HighPass(ClipSynth.Noise(0.22f, amplitude, seed), 1200f);
        ClipSynth.Decay(snare, 0.045f);
        ClipSynth.MixInto(snare, ClipSynth.Decay(ClipSynth.Tone(190f, 0.15f, Waveform.Triangle, amplitude * 0.6f), 0.03f));
        return ClipSynth.Envelope(snare, 0.001f, 0f, 1f, 0.05f);
    }

    private static float[] Hat(float amplitude, int seed) =>
        ClipSynth.Envelope(ClipSynth.Decay(ClipSynth.HighPass(ClipSynth.Noise(0.06f, amplitude, seed), 6000f), 0.011f), 0.0005f, 0f, 1f, 0.01f);

    private static float[] Pluck(float hz, float seconds, float amplitude, float halfLife)
    {
        var pluck = ClipSynth.Tone(hz, seconds, Waveform.Triangle, amplitude);
        ClipSynth.MixInto(pluck, ClipSynth.Tone(2f * hz, seconds, Waveform.Sine, amplitude * 0.3f));
        ClipSynth.Decay(pluck, halfLife);
        return ClipSynth.Envelope(pluck, 0.004f, 0f, 1f, 0.04f);
    }

    // A minor at 120 beats a minute, two bars: kick on the beat, snare on two and four, eighth-note
    // hats, a square bass driving eighths and a chord stab at each bar's start.
    private static float[] MakeIntroMusic()
    {
        const float beat = 0.5f;
        var loop = ClipSynth.Silence(8 * beat);
        var kick = Kick(0.55f);
        var snare = Snare(0.3f, 31);
        for (var b = 0; b < 8; b++)
        {
            ClipSynth.MixIntoLoop(loop, kick, b * beat);
            if (b % 2 == 1) ClipSynth.MixIntoLoop(loop, snare, b * beat);
        }
        ClipSynth.MixIntoLoop(loop, kick, 7.5f * beat, 0.6f);
        for (var e = 0; e < 16; e++) ClipSynth.MixIntoLoop(loop, Hat(e % 2 == 0 ? 0.12f : 0.07f, 40 + e), e * beat / 2);
        int[] bassLine = [-36, -36, -36, -24, -36, -36, -33, -34, -40, -40, -40, -28, -38, -38, -26, -38];
        for (var e = 0; e < bassLine.Length; e++)
        {
            var note = ClipSynth.Tone(N(bassLine[e]), 0.23f, Waveform.Square, 0.16f);
            ClipSynth.LowPass(note, 700f);
            ClipSynth.Envelope(note, 0.004f, 0.06f, 0.6f, 0.05f);
            ClipSynth.MixIntoLoop(loop, note, e * beat / 2);
        }
        foreach (var (at, chord) in new[] { (0f, new[] { -12, -9, -5 }), (4 * beat, new[] { -16, -12, -9 }) })
        {
            foreach (var n in chord)
            {
                var stab = ClipSynth.LowPass(ClipSynth.Tone(N(n), 0.6f, Waveform.Saw, 0.07f), 1800f);
                ClipSynth.Decay(stab, 0.15f);
                ClipSynth.Envelope(stab, 0.005f, 0f, 1f, 0.1f);
                ClipSynth.MixIntoLoop(loop, stab, at);
            }
        }
        return ClipSynth.SoftClip(ClipSynth.Normalize(loop, 0.8f));
    }

    // The menu theme with a soft kick on every beat and brushed hats between.
    private static float[] MakeMenuGroove()
    {
        var loop = MenuMusic.Samples.ToArray();
        const float beat = 0.5f;
        var beats = (int)MathF.Round(loop.Length / (float)ClipSynth.SampleRate / beat);
        var kick = Kick(0.2f);
        for (var b = 0; b < beats; b++)
        {
            ClipSynth.MixIntoLoop(loop, kick, b * beat);
            ClipSynth.MixIntoLoop(loop, Hat(0.05f, 60 + b % 7), b * beat + beat / 2);
        }
        return ClipSynth.SoftClip(loop);
    }

    // C, G, A minor, F: two seconds a chord, a plucked arpeggio climbing over a bass and a light beat.
    private static float[] MakeSelectionMusic()
    {
        const float chordSeconds = 2f;
        int[][] chords =
        [
            [-21, -17, -14], // C: C3 E3 G3
            [-26, -22, -19], // G: G2 B2 D3
            [-24, -21, -17], // Am: A2 C3 E3
            [-28, -24, -21], // F: F2 A2 C3
        ];
        var loop = ClipSynth.Silence(chordSeconds * chords.Length);
        var kick = Kick(0.3f);
        for (var c = 0; c < chords.Length; c++)
        {
            var at = c * chordSeconds;
            var chord = chords[c];
            foreach (var note in chord)
            {
                var pad = ClipSynth.Tone(N(note + 12), chordSeconds + 0.4f, Waveform.Sine, 0.045f);
                ClipSynth.Envelope(pad, 0.3f, 0.3f, 0.8f, 0.5f);
                ClipSynth.MixIntoLoop(loop, pad, at);
            }
            for (var step = 0; step < 16; step++)
            {
                // Up through the chord over two octaves and back down.
                var k = step < 8 ? step : 15 - step;
                var note = chord[k % 3] + 12 * (1 + k / 3);
                ClipSynth.MixIntoLoop(loop, Pluck(N(note), 0.4f, 0.09f, 0.09f), at + step * 0.125f);
            }
            for (var b = 0; b < 4; b++)
            {
                var bass = ClipSynth.Tone(N(chord[0] - 12), 0.45f, Waveform.Triangle, 0.2f);
                ClipSynth.Envelope(bass, 0.005f, 0.1f, 0.7f, 0.1f);
                ClipSynth.MixIntoLoop(loop, bass, at + b * 0.5f);
                if (b % 2 == 0) ClipSynth.MixIntoLoop(loop, kick, at + b * 0.5f);
                ClipSynth.MixIntoLoop(loop, Hat(0.06f, 70 + b), at + b * 0.5f + 0.25f);
            }
        }
        ClipSynth.LowPass(loop, 5000f, loop: true);
        return ClipSynth.SoftClip(ClipSynth.Normalize(loop, 0.75f));
    }

    // --- effects of play ------------------------------------------------------------------------

    // A crack of bright noise, a heavy falling boom, a body of dark noise and a long rolling tail.
    private static float[] MakeMainGun()
    {
        const float seconds = 1.3f;
        var shot = ClipSynth.Decay(ClipSynth.Sweep(140f, 38f, seconds, Waveform.Sine, 0.9f), 0.12f);
        ClipSynth.MixInto(shot, ClipSynth.Decay(ClipSynth.Noise(0.06f, 0.9f, seed: 101), 0.006f));
        ClipSynth.MixInto(shot, ClipSynth.Decay(ClipSynth.Noise(seconds, 0.7f, seed: 102, lowPassHz: 900f), 0.16f));
        ClipSynth.MixInto(shot, ClipSynth.Decay(ClipSynth.Noise(seconds, 0.4f, seed: 103, lowPassHz: 250f), 0.4f));
        ClipSynth.Envelope(shot, 0.001f, 0f, 1f, 0.25f);
        return ClipSynth.SoftClip(ClipSynth.Normalize(shot, 0.95f));
    }

    // Where a shell or missile lands: a crack, a boom and a rumble, shorter than a bomb's.
    private static float[] MakeShellBurst()
    {
        const float seconds = 1.2f;
        var burst = ClipSynth.Decay(ClipSynth.Sweep(100f, 30f, seconds, Waveform.Sine, 0.8f), 0.16f);
        ClipSynth.MixInto(burst, ClipSynth.Decay(ClipSynth.Noise(0.08f, 0.7f, seed: 111, lowPassHz: 5000f), 0.01f));
        ClipSynth.MixInto(burst, ClipSynth.Decay(ClipSynth.Noise(seconds, 0.7f, seed: 112, lowPassHz: 600f), 0.2f));
        ClipSynth.Envelope(burst, 0.001f, 0f, 1f, 0.25f);
        return ClipSynth.SoftClip(ClipSynth.Normalize(burst, 0.9f));
    }

    // A shell on an enemy's plates: inharmonic ringing partials over a short thud.
    private static float[] MakeEnemyHit()
    {
        var clang = ClipSynth.Bell(0.6f, [430f, 1090f, 1720f, 2690f, 3410f], [0.5f, 0.35f, 0.25f, 0.18f, 0.1f], [0.12f, 0.07f, 0.05f, 0.03f, 0.02f]);
        ClipSynth.MixInto(clang, ClipSynth.Decay(ClipSynth.Noise(0.02f, 0.5f, seed: 121), 0.003f));
        ClipSynth.MixInto(clang, ClipSynth.Decay(ClipSynth.Sweep(180f, 90f, 0.2f, Waveform.Sine, 0.5f), 0.03f));
        ClipSynth.Envelope(clang, 0.0005f, 0f, 1f, 0.1f);
        return ClipSynth.SoftClip(ClipSynth.Normalize(clang, 0.85f));
    }

    private static float[] MakeBulletHit()
    {
        var ping = ClipSynth.Bell(0.18f, [2100f, 3350f, 5200f], [0.4f, 0.3f, 0.15f], [0.025f, 0.018f, 0.01f]);
        ClipSynth.MixInto(ping, ClipSynth.Decay(ClipSynth.Noise(0.01f, 0.4f, seed: 131), 0.002f));
        ClipSynth.Envelope(ping, 0.0005f, 0f, 1f, 0.03f);
        return ClipSynth.Normalize(ping, 0.7f);
    }

    // An enemy gun: darker and shorter than our own, so it reads as theirs.
    private static float[] MakeEnemyFire()
    {
        const float seconds = 1f;
        var shot = ClipSynth.Decay(ClipSynth.Sweep(110f, 40f, seconds, Waveform.Sine, 0.8f), 0.09f);
        ClipSynth.MixInto(shot, ClipSynth.Decay(ClipSynth.Noise(0.05f, 0.6f, seed: 141, lowPassHz: 2500f), 0.008f));
        ClipSynth.MixInto(shot, ClipSynth.Decay(ClipSynth.Noise(seconds, 0.6f, seed: 142, lowPassHz: 700f), 0.12f));
        ClipSynth.Envelope(shot, 0.001f, 0f, 1f, 0.2f);
        return ClipSynth.SoftClip(ClipSynth.Normalize(shot, 0.85f));
    }

    // Our own hull struck: a deep thud and low, long-ringing partials.
    private static float[] MakeHullHit()
    {
        var hit = ClipSynth.Bell(1.2f, [160f, 243f, 377f, 590f, 860f], [0.35f, 0.3f, 0.25f, 0.15f, 0.1f], [0.35f, 0.25f, 0.18f, 0.1f, 0.06f]);
        ClipSynth.MixInto(hit, ClipSynth.Decay(ClipSynth.Sweep(95f, 45f, 0.6f, Waveform.Sine, 0.9f), 0.1f));
        ClipSynth.MixInto(hit, ClipSynth.Decay(ClipSynth.Noise(0.2f, 0.5f, seed: 151, lowPassHz: 1500f), 0.03f));
        ClipSynth.Envelope(hit, 0.001f, 0f, 1f, 0.3f);
        return ClipSynth.SoftClip(ClipSynth.Normalize(hit, 0.95f));
    }

    // The hull grinding on rock: grainy dark noise, a low thud and a few crunches.
    private static float[] MakeRockHit()
    {
        const float seconds = 0.9f;
        var grind = ClipSynth.Noise(seconds, 0.7f, seed: 161, lowPassHz: 500f);
        var grain = ClipSynth.Noise(seconds, 1f, seed: 162, lowPassHz: 30f);
        for (var i = 0; i < grind.Length; i++) grind[i] *= 0.4f + 0.6f * MathF.Abs(grain[i]);
        ClipSynth.Decay(grind, 0.25f);
        ClipSynth.MixInto(grind, ClipSynth.Decay(ClipSynth.Sweep(70f, 40f, 0.5f, Waveform.Sine, 0.7f), 0.08f));
        float[] crunches = [0.02f, 0.09f, 0.17f, 0.31f];
        for (var c = 0; c < crunches.Length; c++)
        {
            var tick = ClipSynth.Decay(ClipSynth.HighPass(ClipSynth.Noise(0.03f, 0.5f - c * 0.1f, seed: 163 + c), 2500f), 0.004f);
            ClipSynth.MixInto(grind, tick, crunches[c]);
        }
        ClipSynth.Envelope(grind, 0.002f, 0f, 1f, 0.2f);
        return ClipSynth.SoftClip(ClipSynth.Normalize(grind, 0.85f));
    }

    // A rocket motor: hiss, a steady whistle and a low rumble, each made to loop.
    private static float[] MakeMissileFlight()
    {
        const float seconds = 1f;
        var loop = ClipSynth.HighPass(ClipSynth.Noise(seconds, 0.5f, seed: 171, lowPassHz: 3500f, loop: true), 800f, loop: true);
        ClipSynth.MixInto(loop, ClipSynth.Noise(seconds, 0.35f, seed: 172, lowPassHz: 150f, loop: true));
        ClipSynth.MixInto(loop, ClipSynth.Tone(ClipSynth.LoopFrequency(1250f, seconds), seconds, Waveform.Triangle, 0.05f));
        return ClipSynth.Normalize(loop, 0.6f);
    }

    // The tube's thump, then noise through a cutoff that climbs as the motor takes hold.
    private static float[] MakeMissileLaunch()
    {
        const float seconds = 0.8f;
        var rush = SweptLowPass(ClipSynth.Noise(seconds, 0.6f, seed: 211),
            static t => 400f + 4000f * t * t, static t => MathF.Min(1f, t * 6f) * (1f - t));
        ClipSynth.MixInto(rush, ClipSynth.Decay(ClipSynth.Sweep(160f, 70f, 0.25f, Waveform.Sine, 0.6f), 0.05f));
        ClipSynth.Envelope(rush, 0.002f, 0f, 1f, 0.1f);
        return ClipSynth.Normalize(rush, 0.8f);
    }

    // A jet's engines: roaring noise with a whine and its octave below, made to loop.
    private static float[] MakeJetRoar()
    {
        const float seconds = 1f;
        // Low-passed twice: a roar, not a hiss.
        var loop = ClipSynth.LowPass(ClipSynth.Noise(seconds, 0.6f, seed: 181, lowPassHz: 900f, loop: true), 900f, loop: true);
        var whine = ClipSynth.LowPass(ClipSynth.Tone(ClipSynth.LoopFrequency(620f, seconds), seconds, Waveform.Saw, 0.1f), 1800f, loop: true);
        ClipSynth.MixInto(loop, whine);
        ClipSynth.MixInto(loop, ClipSynth.Tone(ClipSynth.LoopFrequency(310f, seconds), seconds, Waveform.Sine, 0.1f));
        return ClipSynth.Normalize(loop, 0.7f);
    }

    // Two tones turn about twice a second, the sound of a hull about to give.
    private static float[] MakeLowHullAlarm()
    {
        const float seconds = 1f;
        var loop = ClipSynth.Silence(seconds);
        for (var k = 0; k < 4; k++)
        {
            var tone = ClipSynth.LowPass(ClipSynth.Tone(k % 2 == 0 ? 740f : 587f, 0.24f, Waveform.Square, 0.3f), 2500f);
            ClipSynth.Envelope(tone, 0.01f, 0.02f, 0.8f, 0.04f);
            ClipSynth.MixIntoLoop(loop, tone, k * 0.25f);
        }
        return ClipSynth.Normalize(loop, 0.5f);
    }

    // Band-limited noise that rises and falls as the vessel sweeps past, and a soft thump where it settles.
    private static float[] MakeVesselSwap()
    {
        const float seconds = 0.55f;
        // A low-pass whose cutoff climbs and falls.
        var rush = SweptLowPass(ClipSynth.Noise(seconds, 0.6f, seed: 201),
            static t => 300f + 2600f * MathF.Sin(MathF.PI * MathF.Min(t / 0.8f, 1f)), static t => MathF.Sin(MathF.PI * MathF.Min(t / 0.85f, 1f)));
        ClipSynth.MixInto(rush, ClipSynth.Decay(ClipSynth.Sweep(110f, 60f, 0.2f, Waveform.Sine, 0.5f), 0.04f), 0.36f);
        ClipSynth.Envelope(rush, 0.01f, 0f, 1f, 0.08f);
        return ClipSynth.Normalize(rush, 0.7f);
    }

    // Coins spent: two bright bell notes a fourth apart and a glint of noise.
    private static float[] MakePurchase()
    {
        var chime = ClipSynth.Silence(0.9f);
        foreach (var (note, at) in new[] { (14, 0f), (19, 0.09f) })
        {
            var f = N(note);
            var bell = ClipSynth.Bell(0.8f, [f, 2.76f * f, 5.4f * f], [0.45f, 0.15f, 0.06f], [0.18f, 0.08f, 0.04f]);
            ClipSynth.Envelope(bell, 0.002f, 0f, 1f, 0.1f);
            ClipSynth.MixInto(chime, bell, at);
        }
        ClipSynth.MixInto(chime, ClipSynth.Decay(ClipSynth.HighPass(ClipSynth.Noise(0.15f, 0.15f, seed: 191), 6000f), 0.04f));
        return ClipSynth.SoftClip(ClipSynth.Normalize(chime, 0.8f));
    }

    // A minor, F, C, G: two seconds a chord, a slow pad under a soft plucked arpeggio.
    private static float[] MakeMenuMusic()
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
        return ClipSynth.SoftClip(loop);
    }

    // Slow swell of filtered noise, a low drone that beats gently, and a distant sonar ping with its echo.
    private static float[] MakePlayMusic()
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
        return ClipSynth.SoftClip(loop);
    }

    // Rising C major arpeggio ending on a held chord.
    private static float[] MakeLevelWin()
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
        return ClipSynth.SoftClip(buffer);
    }

    // Falling semitones, slowing, on a dull square tone.
    private static float[] MakeLevelFailed()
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
        return ClipSynth.SoftClip(ClipSynth.Normalize(buffer, 0.5f));
    }

    // A jet passing over: roaring noise and an engine whine that rise, peak and fall in pitch.
    private static float[] MakeAirForce()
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
        return ClipSynth.Normalize(roar, 0.7f);
    }

    private static float[] MakeCountdownTick()
    {
        var buffer = ClipSynth.Silence(1f);
        var beep = ClipSynth.Tone(1046.5f, 0.12f, Waveform.Square, 0.18f);
        ClipSynth.LowPass(beep, 3500f);
        ClipSynth.Envelope(beep, 0.003f, 0.03f, 0.6f, 0.04f);
        ClipSynth.MixInto(buffer, beep);
        return buffer;
    }

    // Six shots a loop: a crack of bright noise over a short low thump.
    private static float[] MakeMachineGun()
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
        return ClipSynth.SoftClip(loop);
    }

    // A deep boom: falling low sine under a long rumble of dark noise.
    private static float[] MakeBlast()
    {
        const float seconds = 1.6f;
        var rumble = ClipSynth.Decay(ClipSynth.Noise(seconds, 0.8f, seed: 5, lowPassHz: 500f), 0.25f);
        var boom = ClipSynth.Decay(ClipSynth.Sweep(90f, 28f, seconds, Waveform.Sine, 0.8f), 0.3f);
        ClipSynth.MixInto(rumble, boom);
        var crack = ClipSynth.Decay(ClipSynth.Noise(0.15f, 0.5f, seed: 6), 0.02f);
        ClipSynth.MixInto(rumble, crack);
        ClipSynth.Envelope(rumble, 0.002f, 0f, 1f, 0.3f);
        return ClipSynth.SoftClip(ClipSynth.Normalize(rumble, 1.1f));
    }

    private static float[] MakeButtonClick()
    {
        var click = ClipSynth.Decay(ClipSynth.Tone(1500f, 0.05f, Waveform.Sine, 0.4f), 0.008f);
        ClipSynth.MixInto(click, ClipSynth.Decay(ClipSynth.Noise(0.01f, 0.15f, seed: 9), 0.002f));
        ClipSynth.Envelope(click, 0.001f, 0f, 1f, 0.01f);
        return click;
    }

    // The dull "no" thud that answers an action that cannot be done.
    private static float[] MakeImpact()
    {
        var thud = ClipSynth.Decay(ClipSynth.Sweep(140f, 55f, 0.35f, Waveform.Sine, 0.7f), 0.07f);
        ClipSynth.MixInto(thud, ClipSynth.Decay(ClipSynth.Noise(0.35f, 0.3f, seed: 4, lowPassHz: 700f), 0.04f));
        ClipSynth.Envelope(thud, 0.002f, 0f, 1f, 0.05f);
        return ClipSynth.SoftClip(thud);
    }
}
