namespace Lumotune.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        try
        {
            return DesktopProgram.Run(args, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // The last line of defence: one line, never a stack trace in the player's terminal.
            Console.Error.WriteLine($"lumotune: unexpected error ({e.GetType().Name}): {e.Message}");
            if (Environment.GetEnvironmentVariable("LUMOTUNE_DEBUG") == "1")
            {
                Console.Error.WriteLine(e);
            }

            return DesktopProgram.ExitFailure;
        }
    }
}
