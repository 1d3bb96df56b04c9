using System.Collections;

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

    public void playLevelWinMusic() => LevelWinSource?.Play();

    public void playLevelFailedMusic() => LevelFailedSource?.Play();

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

    public void playBlastSound() => BlastSoundSource?.Play();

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
