namespace DeepStrike.Engine.Audio;

/// <summary>
/// Where the mix goes. The audio system mixes every source itself, frame by frame, and hands the
/// device finished blocks; a device never decides what plays or how loud.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>
    /// One block of the mix, in the order it is to be heard: interleaved stereo frames (left, right)
    /// at <see cref="AudioSystem.OutputRate"/>, each sample within -1..1. The span is reused for the
    /// next block, so a device copies what it keeps.
    /// </summary>
    void Submit(ReadOnlySpan<float> frames);
}
