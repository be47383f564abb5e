/*
 * Turns the argument list into one immutable record. Parse starts from the defaults and walks the
 * arguments once; each known option replaces the record with a changed copy, after small helpers
 * have checked and converted its value. Once the walk is done, combinations that contradict each
 * other are refused. A failed check throws ArgumentException with a message written for the
 * player, so the caller has to catch it to show that text. Whether a named file, scene or level
 * exists is not looked at here.
 */
namespace Skyfling.Desktop;

/// <summary>The command line of the game.</summary>
internal sealed record Options
{
    /// <summary>
    /// Null means the option was not given, here and in the other nullable properties; the
    /// combination checks at the end of Parse rest on that.
    /// </summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Giving a count also turns FixedFrames on. Without one, a headless run lasts 600 frames, or
    /// until the replay is over.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Only recorded: Parse carries on after it, so --help followed by an unknown option still
    /// throws.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>
    /// Counts from 1, so 0 is refused while parsing; there is no upper limit here, as the number of
    /// levels is not known to Parse.
    /// </summary>
    public int? Level { get; init; }
    public int? Edit { get; init; }
    public string? Replay { get; init; }
    public string? Record { get; init; }
    public string? Report { get; init; }
    public string? Import { get; init; }
    /// <summary>
    /// The size asked for, not always the size opened: GameWindow.Open shrinks it to fit the
    /// screen, and full screen takes the monitor's size instead.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>4x multisampling of the window; null leaves it to the stored setting (default off: in software GL it costs more than the whole scene).</summary>
    public bool? Msaa { get; init; }

    /// <summary>Percent of the window's resolution the 3D scene is drawn at (the UI always at full); null leaves it to the stored setting.</summary>
    public int? RenderScale { get; init; }

    /// <summary>Measures the frame's cost against an empty frame (clear and swap only) in the same window, and logs both.</summary>
    public bool FrameBudget { get; init; }

    /// <summary>
    /// Parse does not read this text, so a new option needs both a line here and a case in the
    /// switch. The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Skyfling — drag, aim, let go, fly.

        Usage: Skyfling [options]

          --scene NAME        start in scene NAME (from content/scenes.json, or editor: the level
                              editor) instead of the first
          --headless          run the game loop without a window (no drawing, no sound)
          --frames N          stop after N frames
          --screenshot FILE   save the last drawn frame as a PNG (needs a window)
          --data-dir DIR      keep progress and the log in DIR
                              (default: $SKYFLING_DATA_DIR, else $XDG_DATA_HOME/skyfling,
                              else ~/.local/share/skyfling)
          --content DIR       read the game's content from DIR
          --size WxH          window size in pixels (default 540x960)
          --fullscreen        open full screen
          --level N           play level N (from 1) of the game; the stored progress is left as it is
          --edit N            open level N (from 1) of the game in the level editor; in a
                              development checkout Save writes its file in content/
          --replay FILE       play a recorded run's drags as touches (its level unless --level says
                              the same); frames run at a fixed 1/60 s so the run repeats exactly
          --record FILE       write the drags made in the level as a run file (fixed 1/60 s frames)
          --report FILE|-     write one JSON line per level event (start, drag, kill, rescue, hit,
                              outcome) to FILE, or - for standard output
          --msaa on|off       smooth edges with 4x multisampling (default on up to 720x1280,
                              off above; graphicsMsaa in progress.json)
          --render-scale N    draw the 3D scene at N percent of the window's resolution,
                              25 to 100 (default 100 up to 720x1280, 50 above;
                              graphicsRenderScale in progress.json)
          --frame-budget      time the frames (unthrottled) in blocks alternating with empty
                              frames (clear and swap only) and log both side by side
          --import FILE       add a shared level file to My levels (in the data folder) if it
                              passes the game's checks and its solution wins on this version;
                              prints what came of it, and the file is left as it is
          --version           print the game's version
          --help              show this text
        """;

    /// <summary>Reads the arguments; an unknown or incomplete option is an error with a message for the player.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var options = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the argument after the current one and moves the loop's own index onto it, so
            // that the loop's i++ steps past it. With --frames 10 --headless, i goes from 0 to 1
            // here and the loop goes on at 2.
            string Value()
            {
                // Only a double dash counts as the next option: --scene --headless fails here,
                // while --frames -5 gets through and is refused by PositiveInt.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value.");
                return args[++i];
            }

            // Each case copies the record with one option changed, so the options already read are
            // kept, and an option given twice ends with its last value.
            options = arg switch
            {
                "--scene" => options with { Scene = Value() },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = PositiveInt(arg, Value()) },
                "--screenshot" => options with { Screenshot = PathValue(arg, Value()) },
                "--data-dir" => options with { DataDir = PathValue(arg, Value()) },
                "--content" => options with { ContentDir = PathValue(arg, Value()) },
                "--fullscreen" => options with { Fullscreen = true },
                "--level" => options with { Level = PositiveInt(arg, Value()) },
                "--edit" => options with { Edit = PositiveInt(arg, Value()) },
                "--replay" => options with { Replay = Value() },
                "--record" => options with { Record = Value() },
                "--report" => options with { Report = ReportTarget(args, ref i) },
                "--import" => options with { Import = PathValue(arg, Value()) },
                "--size" => WithSize(options, Value()),
                "--msaa" => options with { Msaa = Value() switch { "on" => true, "off" => false, var v => throw new ArgumentException($"--msaa needs on or off, not \"{v}\".") } },
                "--render-scale" => options with { RenderScale = Percent(arg, Value()) },
                "--frame-budget" => options with { FrameBudget = true },
                "--help" or "-h" => options with { Help = true },
                "--version" => options with { Version = true },
                _ => throw new ArgumentException($"Unknown option {arg}."),
            };
        }
        // These checks wait until the whole line is read, so the order in which the options were
        // typed makes no difference.
        if (options.Headless && options.Screenshot != null)
            throw new ArgumentException("--screenshot needs a window; leave out --headless.");
        if (options.Replay != null && options.Record != null)
            throw new ArgumentException("--replay and --record cannot be used together.");
        if (options.Scene != null && (options.Level != null || options.Replay != null))
            throw new ArgumentException("--level and --replay play the game scene; leave out --scene.");
        // The options not listed here, such as --frames or --screenshot, may go with --edit.
        if (options.Edit != null && (options.Scene != null || options.Level != null || options.Replay != null || options.Record != null || options.Headless))
            throw new ArgumentException("--edit opens the level editor in the window; leave out --scene, --level, --replay, --record and --headless.");
        return options;
    }

    /// <summary>Whether frames run at a fixed frame time so a run repeats exactly.</summary>
    public bool FixedFrames => Frames != null || Replay != null || Record != null;

    // "-" is a value here (standard output), though it starts like an option.
    private static string ReportTarget(IReadOnlyList<string> args, ref int i)
    {
        // The same test as in Value, with a message that also mentions "-". The index comes in by
        // ref because this method lies outside Parse and must still move its loop past the value.
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            throw new ArgumentException("--report needs a file, or - for standard output.");
        return args[++i];
    }
    /// <summary>
    /// Both ends are allowed: 25 and 100 pass, 24 and 101 do not, and "50%" fails because the sign
    /// is not part of a number.
    /// </summary>
    private static int Percent(string option, string text) =>
        int.TryParse(text, out int n) && n is >= 25 and <= 100 ? n : throw new ArgumentException($"{option} needs a whole number from 25 to 100, not \"{text}\".");

    /// <summary>
    /// TryParse returns false for a number too large for an int, so 99999999999 gives this message
    /// and not an overflow.
    /// </summary>
    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, out int n) && n > 0 ? n : throw new ArgumentException($"{option} needs a whole number above 0, not \"{text}\".");

    // An empty name would quietly mean the working folder (or the default one): say so instead.
    private static string PathValue(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new ArgumentException($"{option} needs a path, not an empty name.") : text;

    /// <summary>
    /// Returns a changed copy, since width and height must be set together from one value.
    /// </summary>
    private static Options WithSize(Options options, string text)
    {
        // Splits at a small x only: 800x600 gives two parts, while 800X600 stays as one and 1x2x3
        // makes three, and both of those are refused.
        string[] parts = text.Split('x');
        // The length is tested first, so parts[1] is not read when there is no second part.
        // 100x100 passes and 99x100 does not; no upper limit is set here.
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 100 && h >= 100)
            return options with { Width = w, Height = h };
        throw new ArgumentException($"--size needs WIDTHxHEIGHT of at least 100x100, not \"{text}\".");
    }
}
