using Raylib_cs;
using Runtime;

namespace Bench.Rendering;

/// <summary>One window frame as the game's window makes it: the update, the 3D view, the passes over it, presenting.</summary>
internal static class WindowFrame
{
    public static void Run(GameRuntime rt, RaylibRenderer renderer, List<IRenderPass> passes, float seconds = 1f / 60f)
    {
        rt.Step(seconds);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        renderer.Render(rt, w, h);
        WindowHost.CollectPasses(rt, passes);
        foreach (var p in passes) p.Draw(rt, w, h);
        Raylib.EndDrawing();
    }

    /// <summary>The draw calls of the last frame, the passes' included.</summary>
    public static int DrawCalls(RaylibRenderer renderer, List<IRenderPass> passes)
    {
        int n = renderer.DrawCallsLastFrame;
        foreach (var p in passes) n += p.DrawCallsLastFrame;
        return n;
    }
}
