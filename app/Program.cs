using Engine.Backends;
using Platform;

// The executable: reads the command line, picks the window or headless backend, and runs.
return App.Program.Run(args);

namespace App
{
    internal static class Program
    {
        public static int Run(string[] args)
        {
            var line = CommandLine.Parse(args);
            if (line.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (line.Error is null && line.StandIns.FirstOrDefault(p => !Accepted(p)) is { } bad)
                line = line with { Error = $"--standin {bad}: unknown setting or bad value" };
            if (line.Error is not null)
            {
                Console.Error.WriteLine(line.Error);
                Console.Error.WriteLine(CommandLine.Usage);
                return Host.ExitUsage;
            }

            // Nobody sees a headless run's consent popup, so nobody answers it unless asked to.
            if (line.Engine.Headless) StandIns.UseDefaults([new("popupAutoAccept", "false")]);
            StandIns.UseCommandLine(line.StandIns.SelectMany(p => new[] { "--standin", p }));
            // Pure reflection that needs nothing of the boot: built on a worker while the window opens.
            Tessivar.Utility.ReflectionUtility.BeginCacheTypes();
            return Host.Run(line.Engine, GameContent.GameContentRegistry.Register, line.Run);
        }

        static bool Accepted(string pair)
        {
            int eq = pair.IndexOf('=');
            return new StandInSettings().Apply(pair[..eq], pair[(eq + 1)..]);
        }
    }
}
