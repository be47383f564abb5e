/*
 * Turns the command line into SoakOptions and hands them to a SoakRun, whose result becomes the
 * exit code. A bad argument prints its message and the usage to standard error and exits with 2
 * before any frame is played.
 */
using System.Globalization;
using Skyfling.Soak;

// Plays every level of the game scene with seeded random drags, headless, and says what went wrong.
// dotnet run -c Release --project tools/Skyfling.Soak -- --frames 100000 --seed 1
var options = new SoakOptions();
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves the loop index onto the value, so "--seed 7" uses up two arguments.
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
        // Value() has already moved the index by the time the message is built, so args[i - 1] is
        // the option's name.
        int Number() => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new ArgumentException($"{args[i - 1]} needs a whole number above 0.");
        switch (args[i])
        {
            case "--frames": options.Frames = Number(); break;
            case "--seed": options.Seed = Number(); break;
            case "--level-frames": options.LevelFrames = Number(); break;
            case "--report-every": options.ReportEvery = Number(); break;
            case "--scene": options.Scene = Value(); break;
            case "--content": options.Content = Value(); break;
            case "--help" or "-h":
                Console.WriteLine(SoakOptions.Usage);
                return 0;
            default: throw new ArgumentException($"Unknown option {args[i]}.");
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(SoakOptions.Usage);
    return 2;
}
return new SoakRun(options).Run();
