using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace Player;

/// <summary>The frame loop: routines, then the GUI passes of the frame's events, until the app quits.</summary>
internal sealed class FrameRunner(DesktopWindow? window, int maxFrames, string? screenshot)
{
    // Headless frames are not paced by a display; a short floor keeps an idle loop from spinning a core.
    private static readonly TimeSpan s_headlessFrame = TimeSpan.FromMilliseconds(4);

    public void Run()
    {
        var frames = 0;
        var clock = Stopwatch.StartNew();
        while (!App.QuitRequested)
        {
            if (window is not null && window.CloseRequested)
            {
                Log.Info("Player: the window was closed");
                break;
            }
            var started = clock.Elapsed;
            IReadOnlyList<GuiEvent> inputs = window is null ? [] : window.BeginFrame();
            FrameLoop.Step();
            Gui.RunFrame(inputs);
            frames++;
            var last = App.QuitRequested || (maxFrames > 0 && frames >= maxFrames);
            if (window is not null)
            {
                window.EndFrame(last ? screenshot : null);
                if (last && screenshot is not null)
                    Log.Info("Player: screenshot " + screenshot);
            }
            else
            {
                var rest = s_headlessFrame - (clock.Elapsed - started);
                if (rest > TimeSpan.Zero)
                    Thread.Sleep(rest);
            }
            if (last)
                break;
        }
    }
}
