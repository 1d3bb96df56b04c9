namespace DeepStrike.Engine.Net;

/// <summary>A launcher that only writes down what it was asked to open: for tests and demonstrations.</summary>
public sealed class LinkRecorder : ILinkLauncher
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public bool Launch(Uri address, out string problem)
    {
        problem = "";
        _opened.Add(address.AbsoluteUri);
        return true;
    }
}
