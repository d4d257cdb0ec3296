using System.Globalization;

namespace Engine.Backends;

/// <summary>What a command line asks for; <see cref="Error"/> is set instead when it cannot be followed.</summary>
public sealed record CommandLine
{
    public EngineOptions Engine { get; init; } = new();
    public RunOptions Run { get; init; } = new();
    /// <summary>The "key=value" texts of every --standin, in order.</summary>
    public IReadOnlyList<string> StandIns { get; init; } = [];
    public bool Help { get; init; }
    /// <summary>Why the command line is refused (exit 64), or null.</summary>
    public string? Error { get; init; }

    /// <summary>
    /// Plain text that Parse never reads, so a change to an option, default or exit code has to be
    /// repeated here by hand. The closing quotes set the left margin that is stripped from each
    /// line.
    /// </summary>
    public const string Usage = """
        Usage: muddy-roads [options]
          --headless           run without a window (nothing drawn, no sound); without --frames or
                               --seconds it runs in real time, 60 frames a second, until interrupted
                               (Ctrl+C); the consent popup stays unanswered unless
                               --standin popupAutoAccept=true asks for it
          --frames N           stop after N frames
          --seconds S          stop after S seconds (real time in the window, simulated headless)
          --screenshot FILE    window only: write the last frame to FILE (PNG); exits 1 if it cannot
          --fps N              window only: the frame-rate cap (default 60; 0 for none)
          --frame-stats N      window only: after 3 s, measure N frames, print their wall and
                               CPU times and stop (the window-frame benchmark reads this)
          --data-dir DIR       where saved preferences and the log go
                               (default: $XDG_DATA_HOME/muddy-roads, i.e. ~/.local/share/muddy-roads)
          --standin KEY=VALUE  set a desktop stand-in of the phone side (see platform/README.md),
                               for example --standin mediationShowFails=true
          --verbose            show every log line in the terminal, not only warnings and errors
          --help               show this text
        Exit codes: 0 done, 1 screenshot not written, 2 no display, 64 bad option,
        75 another copy uses the data folder.
        """;

    /// <summary>Reads the options; a value that is missing, malformed or starts with "--" is refused.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var engine = new EngineOptions();
        var run = new RunOptions();
        var standIns = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--name=value" at the first equals sign, so "--standin=a=b" yields the value
            // "a=b". Requiring eq above 2 means there is at least one character of name; "--=x"
            // stays whole and ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            CommandLine Refuse(string why) => new() { Error = why };
            // Takes the inline value if there is one, else the next argument. Advancing the
            // captured i makes the loop skip that argument, so it is not read as an option itself.
            // The problem text is set whenever this returns false, which is what lets callers use
            // it without a null check.
            bool TakeValue(out string value, out string? problem)
            {
                value = "";
                problem = null;
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else { problem = $"{arg} needs a value"; return false; }
                // "--data-dir --headless" is a forgotten value, not a folder named "--headless".
                if (value.StartsWith("--", StringComparison.Ordinal)) { problem = $"{arg} needs a value, not the option '{value}'"; return false; }
                // Catches "--data-dir=" and an empty argument, so the path options below never
                // pass an empty string to Path.GetFullPath, which would throw.
                if (value.Length == 0) { problem = $"{arg} needs a value"; return false; }
                return true;
            }

            switch (arg)
            {
                // Has to stand before the plain cases: otherwise "--headless=false" would match
                // "--headless" and turn headless mode on.
                case "--headless" or "--verbose" or "--help" or "-h" when inline is not null:
                    return Refuse($"{arg} takes no value");
                case "--headless":
                    engine = engine with { Headless = true };
                    break;
                case "--verbose":
                    run = run with { TerminalLevel = ConsoleLevel.Info };
                    break;
                case "--help" or "-h":
                    // Returns at once, dropping the settings read so far and leaving later
                    // arguments unchecked: "--help --bogus" shows help, while "--bogus --help" is
                    // refused.
                    return new CommandLine { Help = true };
                case "--frames":
                    {
                        if (!TakeValue(out string v, out string? problem)) return Refuse(problem!);
                        // NumberStyles.None allows digits only, so "-5", "+5" and "1,000" fail to
                        // parse, as does a number too large for an int; the comparison is left to
                        // catch 0.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                            return Refuse($"--frames needs a whole number above 0, not '{v}'");
                        run = run with { Frames = frames };
                        break;
                    }
                case "--seconds":
                    {
                        // The invariant culture makes "2.5" mean the same on every machine;
                        // exponents such as "1e-3" are accepted too.
                        if (!TakeValue(out string v, out string? problem)) return Refuse(problem!);
                        // Infinity and NaN parse as numbers, and a run limited by them never ends.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                            || !double.IsFinite(seconds) || seconds <= 0)
                            return Refuse($"--seconds needs a finite number above 0, not '{v}'");
                        run = run with { Seconds = seconds };
                        break;
                    }
                case "--screenshot":
                    {
                        if (!TakeValue(out string v, out string? problem)) return Refuse(problem!);
                        // Resolved against the current folder now, so a later change of folder
                        // does not move the file.
                        run = run with { ScreenshotPath = Path.GetFullPath(v) };
                        break;
                    }
                case "--fps":
                    {
                        if (!TakeValue(out string v, out string? problem)) return Refuse(problem!);
                        // No range check is needed: a minus sign already fails to parse, and 0 is
                        // a valid value meaning no cap.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int fps))
                            return Refuse($"--fps needs a whole number (0 for no cap), not '{v}'");
                        run = run with { TargetFps = fps };
                        break;
                    }
                case "--frame-stats":
                    {
                        if (!TakeValue(out string v, out string? problem)) return Refuse(problem!);
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int measured) || measured <= 0)
                            return Refuse($"--frame-stats needs a whole number above 0, not '{v}'");
                        run = run with { FrameStats = measured };
                        break;
                    }
                case "--data-dir":
                    {
                        if (!TakeValue(out string v, out string? problem)) return Refuse(problem!);
                        engine = engine with { DataDirectory = Path.GetFullPath(v) };
                        break;
                    }
                case "--standin":
                    {
                        if (!TakeValue(out string v, out string? problem)) return Refuse(problem!);
                        // At or below 0 covers both a missing equals sign (-1) and an empty key
                        // (0). An empty value, as in "key=", passes, and the key itself is not
                        // checked against any list.
                        if (v.IndexOf('=') <= 0) return Refuse($"--standin needs KEY=VALUE, not '{v}'");
                        standIns.Add(v);
                        break;
                    }
                default:
                    // Quotes args[i] rather than arg, so the message shows the option as typed,
                    // including any "=value" that was split off.
                    return Refuse($"Unknown option '{args[i]}'");
            }
        }
        // Checked only after the loop because the two options can come in either order.
        if (engine.Headless && run.ScreenshotPath is not null)
            return new CommandLine { Error = "--screenshot needs the window; it cannot be used with --headless" };
        return new CommandLine { Engine = engine, Run = run, StandIns = standIns };
    }
}
