namespace Salvo.Desktop;

/// <summary>Runs the game without a window, frame after frame of 1/60 s, as fast as the machine allows.</summary>
internal static class HeadlessRunner
{
    public static int Run(DesktopOptions options, DesktopSettings settings, string dataFolder)
    {
        var exitCode = Program.ExitOk;
        if (options.Screenshot is not null)
        {
            // The run still goes on, so a script gets its frames and its log; the exit code tells of the missing picture.
            Console.Error.WriteLine("--screenshot needs a window: there is nothing to shoot in a headless run");
            exitCode = Program.ExitFailed;
        }
        using var host = GameBoot.Start(options, dataFolder, settings.WindowWidth, settings.WindowHeight);
        var runtime = host.Runtime;
        for (long frame = 0; options.Frames is not int limit || frame < limit; frame++)
        {
            host.StepFrames(1);
            // Nothing plays the sounds here.
            runtime.Audio.ClearPending();
            if (runtime.QuitRequested)
            {
                break;
            }
        }
        return exitCode;
    }
}
