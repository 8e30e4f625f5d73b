using Fletch.Engine.Hosting;
using Raylib_cs;

namespace Fletch.Raylib;

/// <summary>
/// The part of the window the renderers draw into: the game's view (<see cref="HostServices.View"/>), the whole
/// window or a centred part of it. The host applies it before the renderers run: the viewport and the scissor box
/// are the view, and 2D drawing counts pixels from the view's top-left corner, so a renderer draws as if the view
/// were the whole screen (<see cref="Width"/> x <see cref="Height"/>). A renderer that draws elsewhere in between
/// (into a texture) calls <see cref="Apply"/> to come back. Renderers call <see cref="PollInput"/> now and then
/// (between draw passes, every so many draws) and <see cref="FinishPass"/> at the end of a large pass, so that a long
/// frame still sees a short click that begins and ends inside it.
/// </summary>
/// <param name="InWindow">The view in window pixels from the bottom-left.</param>
public readonly record struct RenderView(PixelRect InWindow, int WindowWidth, int WindowHeight)
{
    /// <summary>The window host's poller; none outside a window host (the hooks then do nothing).</summary>
    internal WindowPoller? Poller { get; init; }

    /// <summary>The view's width in pixels.</summary>
    public int Width => InWindow.Width;

    /// <summary>The view's height in pixels.</summary>
    public int Height => InWindow.Height;

    /// <summary>True when the view is the whole window.</summary>
    public bool IsWholeWindow => InWindow.X == 0 && InWindow.Y == 0 && InWindow.Width == WindowWidth && InWindow.Height == WindowHeight;

    /// <summary>A view that is the whole window.</summary>
    public static RenderView Whole(int width, int height) => new(new PixelRect(0, 0, width, height), width, height);

    /// <summary>
    /// Lets the host poll the window's input if it has not for a millisecond; cheap otherwise. Call it between
    /// draws, never between the calls that build one shape.
    /// </summary>
    public void PollInput() => Poller?.PollSoon();

    /// <summary>Sends what is drawn so far on to the GPU without waiting for it (and polls input if due).</summary>
    public void Flush() => Poller?.Flush();

    /// <summary>
    /// Ends a large draw pass: sends what is drawn so far to the GPU and polls input until it is drawn. (A software
    /// rasteriser would otherwise block the next pass's first buffer upload for as long as this pass takes.)
    /// </summary>
    public void FinishPass() => Poller?.FinishPass();

    /// <summary>Makes the view the drawing target: viewport, scissor box and a 2D projection of its pixels.</summary>
    public void Apply()
    {
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts viewport and scissor from the bottom-left, as the view does.
        Rlgl.Viewport(InWindow.X, InWindow.Y, InWindow.Width, InWindow.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(InWindow.X, InWindow.Y, InWindow.Width, InWindow.Height);
        SetProjection(InWindow.Width, InWindow.Height);
    }

    /// <summary>Gives the whole window back (viewport, no scissor, Raylib's own 2D projection).</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, WindowWidth, WindowHeight);
        SetProjection(WindowWidth, WindowHeight);
    }

    private static void SetProjection(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
