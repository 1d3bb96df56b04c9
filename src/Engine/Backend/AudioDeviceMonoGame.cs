using DeepStrike.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// Plays sources through MonoGame's sound effects: one buffer per clip, one voice per source.
/// The constructor opens the sound output and throws when the machine has none.
/// </summary>
internal sealed class AudioDeviceMonoGame : IAudioDevice
{
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();

    private sealed class Voice
    {
        public required AudioClip Clip;
        public required SoundEffectInstance Instance;
    }

    public AudioDeviceMonoGame()
    {
        // The first sound effect opens the OpenAL device; without a sound card this throws
        // NoAudioHardwareException, which the audio system turns into silence.
        using var probe = new SoundEffect(new byte[64], ClipSynth.SampleRate, AudioChannels.Mono);
    }

    public string Name => "MonoGame (OpenAL)";

    public void Start(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || clip.SampleCount == 0) return;
        if (_voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            voice.Instance.Dispose();
            _voices.Remove(source);
            voice = null;
        }
        if (voice is null)
        {
            voice = new Voice { Clip = clip, Instance = EffectFor(clip).CreateInstance() };
            _voices[source] = voice;
        }
        var instance = voice.Instance;
        instance.Stop();
        Apply(source, instance);
        try
        {
            instance.Play();
        }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once: this one sound is dropped, the output itself is fine.
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) voice.Instance.Stop();
    }

    public void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        voice.Instance.Stop();
        voice.Instance.Dispose();
    }

    public void Refresh(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) Apply(source, voice.Instance);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.Instance.Dispose();
        _voices.Clear();
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }

    private static void Apply(AudioSource source, SoundEffectInstance instance)
    {
        instance.Volume = source.EffectiveVolume;
        // MonoGame's pitch is in octaves, -1..1; the source's is a rate, 0.5..2.
        instance.Pitch = Math.Clamp(MathF.Log2(source.Pitch), -1f, 1f);
        if (instance.IsLooped == source.Loop) return;
        try
        {
            instance.IsLooped = source.Loop;
        }
        catch (InvalidOperationException)
        {
            // Some outputs fix looping once a voice has played; the new setting applies from the
            // next start, and the source's own clock already follows it.
        }
    }

    private SoundEffect EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect)) return effect;
        var samples = clip.Samples;
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = WavFile.ToPcm16(samples[i]);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        effect = new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono);
        _effects[clip] = effect;
        return effect;
    }
}
