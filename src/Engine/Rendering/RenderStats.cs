namespace DeepStrike.Engine.Rendering;

/// <summary>Counts of the last drawn frame, written by the window's renderer (zero when headless).</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; set; }
    public int Triangles { get; set; }
    public int VisibleRenderers { get; set; }
    public int CulledRenderers { get; set; }
    public int Particles { get; set; }
    public int CamerasDrawn { get; set; }

    public void Reset()
    {
        DrawCalls = Triangles = VisibleRenderers = CulledRenderers = Particles = CamerasDrawn = 0;
    }
}
