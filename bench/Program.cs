using BenchmarkDotNet.Running;

// "window-frame" runs the game's window beside the drawing floor (see Window/WindowFrameBench.cs);
// everything else is a benchmark class of this assembly, picked with --filter, e.g. --filter *Frame*.
if (args.Length > 0 && args[0] == "window-frame") return Bench.Window.WindowFrameBench.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
