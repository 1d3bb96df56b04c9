using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Backend;

namespace DeepStrike.Engine.Tests.Audio;

public sealed class AudioOutputTests
{
    [Fact]
    public void TheSoundCardOpensOrSaysWhyNot()
    {
        // The test machines have no sound card; on one that has, the output must take blocks of the mix.
        if (!AudioOutputMonoGame.TryOpen(out var output, out var reason))
        {
            Assert.Null(output);
            Assert.False(string.IsNullOrWhiteSpace(reason));
            Assert.DoesNotContain('\n', reason); // one line for the player
            return;
        }
        using (output)
        {
            var block = new float[AudioSystem.MaxBlockFrames * 2];
            for (var i = 0; i < 8; i++) output!.Submit(block);
        }
    }
}
