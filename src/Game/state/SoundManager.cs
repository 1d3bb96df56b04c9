using System.Collections;
using System.Numerics;

namespace DeepStrike.Game.State;

/// <summary>
/// Plays the game's music and effects, one fixed source per kind of sound. Each scene that makes
/// sound carries its own; <see cref="instance"/> names the one created last, and keeps naming it
/// after its scene is gone, so callers in a scene without one test it with Exists.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

    /// <summary>Background music by index (the scenes fill at least indices 0 to 4).</summary>
    public AudioClip?[] Bg = new AudioClip?[3];

    public AudioSource? BackGroundSource;
    public AudioSource? LevelWinSource;
    public AudioSource? LevelFailedSource;
    public AudioSource? AirForceSource;
    public AudioSource? BlastSoundSource;
    public AudioSource? MachinGunSource;
    public AudioSource? ButtonClickSource;
    public AudioSource? TimmerSource;
    public AudioSource? ImpactSource;

    /// <summary>An enemy shot on our own hull.</summary>
    public AudioSource? HullHitSource;

    /// <summary>The hull striking rock, a wall or the sea bed.</summary>
    public AudioSource? RockHitSource;

    /// <summary>The looping alarm while the hull is nearly gone.</summary>
    public AudioSource? LowHullSource;

    /// <summary>A vessel bought.</summary>
    public AudioSource? PurchaseSource;

    /// <summary>Spatial voices for one-shots heard from where they happen; the one free longest is taken.</summary>
    public AudioSource[] Voices = [];

    public AudioClip? EnemyHitClip;
    public AudioClip? BulletHitClip;
    public AudioClip? EnemyFireClip;
    public AudioClip? ExplosionClip;

    /// <summary>Distance within which a one-shot is heard at full volume; it falls off as minimum / distance beyond.</summary>
    public const float VoiceMinDistance = 15f;

    /// <summary>Distance beyond which a one-shot grows no quieter.</summary>
    public const float VoiceMaxDistance = 400f;

    /// <summary>Hull bar fill below which the alarm sounds.</summary>
    public const float LowHullFill = 0.3f;

    private int _nextVoice;

    protected override void OnCreate() => instance = this;

    public void startBackGoundMusic(int index)
    {
        if ((uint)index >= (uint)Bg.Length)
        {
            Log.Error($"SoundManager: no background music at index {index} (the scene holds {Bg.Length}).");
            return;
        }
        if (BackGroundSource is null) return;
        BackGroundSource.Clip = Bg[index];
        BackGroundSource.Play();
    }

    /// <summary>The win jingle; the battle's running sounds (alarm, small gun) end with the level.</summary>
    public void playLevelWinMusic()
    {
        EndBattleSounds();
        LevelWinSource?.Play();
    }

    public void playLevelFailedMusic()
    {
        EndBattleSounds();
        LevelFailedSource?.Play();
    }

    public void playAirForceMusic() => AirForceSource?.Play();

    /// <summary>Called every frame of the last ten seconds: a warning already sounding is left to play out.</summary>
    public void playTimmer()
    {
        if (TimmerSource is { IsPlaying: false }) TimmerSource.Play();
    }

    /// <summary>Called per bullet: one continuous burst rather than a restart per shot.</summary>
    public void playMachinGun()
    {
        if (MachinGunSource is { IsPlaying: false }) MachinGunSource.Play();
    }

    public void stopMachineGun()
    {
        if (MachinGunSource is { IsPlaying: true }) MachinGunSource.Stop();
    }

    /// <summary>The blast, heard as if at the listener (our own hull, a menu effect).</summary>
    public void playBlastSound()
    {
        if (BlastSoundSource is null) return;
        BlastSoundSource.Spatial = false;
        BlastSoundSource.Play();
    }

    /// <summary>The blast from where it happens: louder near, from its side (air-strike bombs).</summary>
    public void playBlastSound(Vector3 at)
    {
        if (BlastSoundSource is null) return;
        BlastSoundSource.Entity.Transform.Position = at;
        BlastSoundSource.Spatial = true;
        BlastSoundSource.MinDistance = VoiceMinDistance;
        BlastSoundSource.MaxDistance = VoiceMaxDistance;
        BlastSoundSource.Play();
    }

    /// <summary>A hit on an enemy where it stands: a clang for a shell, a ping for a bullet.</summary>
    public void playEnemyHit(Vector3 at, bool smallGun) => playAt(smallGun ? BulletHitClip : EnemyHitClip, at, smallGun ? 0.6f : 0.9f);

    /// <summary>An enemy gun firing where it stands.</summary>
    public void playEnemyFire(Vector3 at) => playAt(EnemyFireClip, at, 0.8f);

    /// <summary>A ship or emplacement blowing up where it stands.</summary>
    public void playExplosion(Vector3 at) => playAt(ExplosionClip, at, 1f);

    /// <summary>An enemy shot on our hull; below the low mark the alarm starts and keeps going.</summary>
    public void playHullHit(float hullFill)
    {
        HullHitSource?.Play();
        if (hullFill < LowHullFill && hullFill > 0f && LowHullSource is { IsPlaying: false }) LowHullSource.Play();
    }

    /// <summary>The hull striking rock or a wall; a scrape already sounding is left to finish.</summary>
    public void playRockHit()
    {
        if (RockHitSource is null) return;
        if (RockHitSource.IsPlaying && RockHitSource.Time < 0.25f) return;
        RockHitSource.Play();
    }

    public void playPurchase() => PurchaseSource?.Play();

    /// <summary>A one-shot heard from <paramref name="at"/>, on the voice that has been free longest (or, all busy, the oldest).</summary>
    public void playAt(AudioClip? clip, Vector3 at, float volume)
    {
        if (clip is null || Voices.Length == 0) return;
        var voice = Voices[_nextVoice];
        for (var i = 0; i < Voices.Length; i++)
        {
            var v = Voices[(_nextVoice + i) % Voices.Length];
            if (v.IsPlaying) continue;
            voice = v;
            _nextVoice = (_nextVoice + i) % Voices.Length;
            break;
        }
        _nextVoice = (_nextVoice + 1) % Voices.Length;
        if (!voice.IsAlive) return;
        voice.Entity.Transform.Position = at;
        voice.Clip = clip;
        voice.Volume = volume;
        voice.Play();
    }

    private void EndBattleSounds()
    {
        if (LowHullSource is { IsPlaying: true }) LowHullSource.Stop();
        stopMachineGun();
    }

    public void playButtonClick() => ButtonClickSource?.Play();

    /// <summary>
    /// Started by name ("playImpactSound") with the wait; the wait runs on game time and the routine
    /// ends unplayed if this object goes first.
    /// </summary>
    public IEnumerator playImpactSound(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        ImpactSource?.Play();
    }

    /// <summary>Forgets the last sound manager, so a test starts as a fresh launch.</summary>
    internal static void ResetStatics() => instance = null;
}
