using System.Runtime.InteropServices;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// Sends the GL driver what has been drawn so far without waiting for it (glFlush), which
/// MonoGame has no call for; the function comes from SDL, which made the GL context. A software
/// driver rasters only flushed work on its own threads, so a frame drawn in one go has its whole
/// raster left to wait for at the present; flushed after the main view, that view is rastered
/// while the smaller ones and the UI are sent. Where SDL or the function cannot be found this
/// does nothing, and the frame is drawn as before.
/// </summary>
internal static unsafe class GlFlush
{
    // The names SDL 2 goes by on Linux, Windows and macOS.
    private static readonly string[] s_sdlNames = { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.dylib" };

    private static delegate* unmanaged<void> s_flush;
    private static bool s_looked;

    public static void Run()
    {
        if (!s_looked) Look();
        if (s_flush != null) s_flush();
    }

    private static void Look()
    {
        s_looked = true;
        var monoGame = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in s_sdlNames)
        {
            if (!NativeLibrary.TryLoad(name, monoGame, null, out var sdl)) continue;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc)) continue;
            var text = Marshal.StringToHGlobalAnsi("glFlush");
            try
            {
                s_flush = (delegate* unmanaged<void>)((delegate* unmanaged<IntPtr, IntPtr>)getProc)(text);
            }
            finally
            {
                Marshal.FreeHGlobal(text);
            }
            return;
        }
    }
}
