namespace Skyfling.Desktop;

/// <summary>The command line of the game.</summary>
internal sealed record Options
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>4x multisampling of the window; null leaves it to the stored setting (default off: in software GL it costs more than the whole scene).</summary>
    public bool? Msaa { get; init; }

    /// <summary>Percent of the window's resolution the 3D scene is drawn at (the UI always at full); null leaves it to the stored setting.</summary>
    public int? RenderScale { get; init; }

    public const string Usage = """
        Skyfling — drag, aim, let go, fly.

        Usage: Skyfling [options]

          --scene NAME        start in scene NAME (from content/scenes.json) instead of the first
          --headless          run the game loop without a window (no drawing, no sound)
          --frames N          stop after N frames
          --screenshot FILE   save the last drawn frame as a PNG (needs a window)
          --data-dir DIR      keep progress and the log in DIR
                              (default: $SKYFLING_DATA_DIR, else $XDG_DATA_HOME/skyfling,
                              else ~/.local/share/skyfling)
          --content DIR       read the game's content from DIR
          --size WxH          window size in pixels (default 540x960)
          --fullscreen        open full screen
          --msaa on|off       smooth edges with 4x multisampling (default off; kept in settings.json)
          --render-scale N    draw the 3D scene at N percent of the window's resolution,
                              25 to 100 (default 100; kept in settings.json)
          --help              show this text
        """;

    /// <summary>Reads the arguments; an unknown or incomplete option is an error with a message for the player.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var options = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value.");
                return args[++i];
            }

            options = arg switch
            {
                "--scene" => options with { Scene = Value() },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = PositiveInt(arg, Value()) },
                "--screenshot" => options with { Screenshot = PathValue(arg, Value()) },
                "--data-dir" => options with { DataDir = PathValue(arg, Value()) },
                "--content" => options with { ContentDir = PathValue(arg, Value()) },
                "--fullscreen" => options with { Fullscreen = true },
                "--size" => WithSize(options, Value()),
                "--msaa" => options with { Msaa = Value() switch { "on" => true, "off" => false, var v => throw new ArgumentException($"--msaa needs on or off, not \"{v}\".") } },
                "--render-scale" => options with { RenderScale = Percent(arg, Value()) },
                "--help" or "-h" => options with { Help = true },
                _ => throw new ArgumentException($"Unknown option {arg}."),
            };
        }
        if (options.Headless && options.Screenshot != null)
            throw new ArgumentException("--screenshot needs a window; leave out --headless.");
        return options;
    }

    private static int Percent(string option, string text) =>
        int.TryParse(text, out int n) && n is >= 25 and <= 100 ? n : throw new ArgumentException($"{option} needs a whole number from 25 to 100, not \"{text}\".");

    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, out int n) && n > 0 ? n : throw new ArgumentException($"{option} needs a whole number above 0, not \"{text}\".");

    // An empty name would quietly mean the working folder (or the default one): say so instead.
    private static string PathValue(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new ArgumentException($"{option} needs a path, not an empty name.") : text;

    private static Options WithSize(Options options, string text)
    {
        string[] parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 100 && h >= 100)
            return options with { Width = w, Height = h };
        throw new ArgumentException($"--size needs WIDTHxHEIGHT of at least 100x100, not \"{text}\".");
    }
}
