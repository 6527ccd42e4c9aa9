using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zibworks.BareWindow;

/// <summary>
/// An empty window set up as the game's is (1280×720, depth and stencil, the HiDef profile): it clears,
/// presents, says "first-frame bare" on standard output once the first frame is shown, and quits.
/// </summary>
public sealed class BareGame : Game
{
    private readonly GraphicsDeviceManager graphics;
    private int shown;

    public BareGame()
    {
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        Window.Title = "bare window";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0.1f, 0.1f, 0.15f));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (shown++ > 0) return;
        Console.Out.WriteLine("first-frame bare");
        Console.Out.Flush();
        Exit();
    }

    public static void Main()
    {
        using var game = new BareGame();
        game.Run();
    }
}
