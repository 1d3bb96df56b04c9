namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Figures of the last drawn frame, written by the window's renderer and host (zero when
/// headless): what the 3D pass drew, and how long the frame took. The counts start again with
/// every frame; the times are those of the last whole frame.
/// </summary>
public sealed class RenderStats
{
    public int DrawCalls { get; set; }
    public int Triangles { get; set; }
    public int VisibleRenderers { get; set; }
    public int CulledRenderers { get; set; }
    public int Particles { get; set; }
    public int CamerasDrawn { get; set; }

    /// <summary>Static scenery groups drawn from buffers built once (each also counted in <see cref="DrawCalls"/>).</summary>
    public int StaticBatches { get; set; }

    /// <summary>Draw calls of the 2D pass (canvases and the GUI pass).</summary>
    public int UiDrawCalls { get; set; }

    /// <summary>Real time from the start of the last frame to the start of the one before, in milliseconds.</summary>
    public double FrameMilliseconds { get; set; }

    /// <summary>Time the last frame's world update took, in milliseconds.</summary>
    public double UpdateMilliseconds { get; set; }

    /// <summary>Time the last frame's drawing took (3D, 2D and handing the frame over), in milliseconds.</summary>
    public double DrawMilliseconds { get; set; }

    /// <summary>Clears the counts for a new frame; the times stay until the host writes new ones.</summary>
    public void Reset()
    {
        DrawCalls = Triangles = VisibleRenderers = CulledRenderers = Particles = CamerasDrawn = StaticBatches = UiDrawCalls = 0;
    }
}
