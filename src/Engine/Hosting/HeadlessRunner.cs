/*
 * Runs the game without a window for a limited number of frames and returns a process exit code.
 * The host is made before the boot callback runs, then pending scene loading is finished and
 * frames are stepped, each reported to StartMarks. With a screenshot path the last frame is
 * rasterised and saved as PNG; otherwise the loop can end early on a quit request. The result is 1
 * only when a listed file error stops the PNG from being saved.
 */
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Hosting;

/// <summary>The executable's --headless mode: the frame loop with a fixed step and no window.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options, Action boot)
    {
        // A size counts only when both sides are positive: 1280 by 0 takes the constructor without
        // one.
        var host = options.WindowWidth > 0 && options.WindowHeight > 0
            ? new HeadlessHost(reset: false, options.WindowWidth, options.WindowHeight)
            : new HeadlessHost(reset: false);
        boot();
        // As in a window: the first scene is in before the first frame.
        SceneManager.FinishLoading();
        // Zero or a negative count means 600.
        int frames = options.Frames > 0 ? options.Frames : 600;
        if (options.Screenshot != null)
        {
            // Only the last frame is drawn, on the CPU.
            for (int i = 0; i < frames - 1; i++) { host.Frame(); StartMarks.FrameShown(); }
            // Set before the final step, because DrawFrame below reads the LastFrame that
            // BuildFrame leaves. With frames at 1, the loop above runs zero times and this is the
            // sole frame.
            host.Render = () => RenderPipeline.BuildFrame();
            host.Frame();
            StartMarks.FrameShown();
            var shot = SoftwareBackend.DrawFrame(RenderPipeline.LastFrame, Screen.Width, Screen.Height,
                RenderPipeline.WindowBackground);
            try
            {
                shot.SavePng(options.Screenshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("Could not write the screenshot " + options.Screenshot + ": "
                    + Folders.WhyNotWritable(options.Screenshot, e));
                return 1;
            }
            Log.Info("Screenshot written: " + options.Screenshot);
        }
        else
        {
            int run = 0;
            // Quit is checked between frames, so a frame that requests it is still completed and
            // counted.
            while (run < frames && !Application.QuitRequested) { host.Frame(); StartMarks.FrameShown(); run++; }
            if (Application.QuitRequested) Log.Info("Headless run quit by the game after " + run + " frames in scene " + SceneManager.ActiveSceneName);
            // The closing log line then gives the frames really run: 42 if the game quit during
            // the 42nd of 600.
            frames = run;
        }
        Log.Info("Headless run finished after " + frames + " frames in scene " + SceneManager.ActiveSceneName);
        return 0;
    }
}
