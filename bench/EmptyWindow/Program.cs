using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// An empty MonoGame DesktopGL window of the game's size and device settings: it clears the first
// frame, hands it over, prints how long after the start of the process that was, and exits: the
// least any game on this stack takes to show its first frame.
using var game = new EmptyGame();
game.Run();

internal sealed class EmptyGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private bool _drawn;

    public EmptyGame()
    {
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        _drawn = true;
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_drawn) return;
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"first frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after start");
        Exit();
    }
}
