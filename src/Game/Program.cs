using System;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimeline.Mark(StartupStep.MainEntered);
        StandardStreams.Guard();
        try
        {
            return GameApp.Run(args);
        }
        catch (Exception e)
        {
            // The last line of defence: one clear line for the player, the stack trace only in the log file.
            string? log = Debug.logFilePath;
            Console.Error.WriteLine($"error: {e.GetType().Name}: {OptionChecks.OneLine(e.Message)}{(log is null ? "" : $" (details in {log})")}");
            Debug.consoleEnabled = false;
            Debug.LogException(e);
            return GameApp.ExitFailure;
        }
    }
}
