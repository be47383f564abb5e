/*
 * Runs command lines through Options.Parse and checks the values read, the defaults, and the
 * message of the ArgumentException that a bad line throws. A second class checks that the version
 * compiled into the game matches the build properties, and that the program prints it. Messages
 * are matched by a part of their text, so wording around that part may change without breaking a
 * test.
 */
using Skyfling.Desktop;

namespace Skyfling.Tests.Desktop;

public class OptionsTests
{
    [Fact]
    public void ReadsEveryKindOfValue()
    {
        // One line carries many options together, so this also shows that they do not disturb each
        // other. The lone dash after --report is taken as a value, though it starts like an
        // option.
        Options o = Options.Parse(["--level", "3", "--size", "720x1280", "--report", "-", "--msaa", "off",
            "--render-scale", "50", "--data-dir", "/tmp/x", "--headless", "--frames", "90"]);

        Assert.Equal(3, o.Level);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("-", o.Report);
        Assert.False(o.Msaa);
        Assert.Equal(50, o.RenderScale);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Headless);
        Assert.True(o.FixedFrames);
        // Parsed on its own because --edit is refused together with --headless and --level, both
        // of which are on the line above.
        Assert.Equal(7, Options.Parse(["--edit", "7"]).Edit);
    }

    [Fact]
    public void DefaultsPlayTheGameInAPortraitWindowAtTheFrameRate()
    {
        Options o = Options.Parse([]);
        Assert.Equal((540, 960), (o.Width, o.Height));
        // Null means that the option was not given, which differs from the false that an explicit
        // off produces.
        Assert.Null(o.Msaa);
        Assert.False(o.FixedFrames);
    }

    // Each bad command line names the option and says what it wanted.
    [Theory]
    [InlineData("--bogus", "Unknown option --bogus")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level --headless", "--level needs a value")]
    [InlineData("--level 0", "--level needs a whole number above 0")]
    [InlineData("--frames ten", "--frames needs a whole number above 0, not \"ten\"")]
    [InlineData("--size 720", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 50x50", "at least 100x100")]
    [InlineData("--msaa maybe", "--msaa needs on or off")]
    [InlineData("--render-scale 10", "from 25 to 100")]
    [InlineData("--report", "--report needs a file, or - for standard output")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--replay a.json --record b.json", "cannot be used together")]
    [InlineData("--scene arena --level 2", "leave out --scene")]
    [InlineData("--edit 0", "--edit needs a whole number above 0")]
    [InlineData("--edit 3 --level 3", "--edit opens the level editor")]
    [InlineData("--edit 3 --headless", "--edit opens the level editor")]
    public void BadArgumentsSayWhatIsWrong(string line, string message)
    {
        // Splitting at spaces turns "--level --headless" into two arguments, the second of which
        // must not be swallowed as the level. It also means a case here cannot hold an argument
        // with a space in it, so blank paths have a test of their own.
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--content")]
    public void AnEmptyPathIsAnErrorNotTheWorkingFolder(string option)
    {
        // The argument is a single space, so a check for a zero-length path alone would let it
        // through.
        var e = Assert.Throws<ArgumentException>(() => Options.Parse([option, " "]));
        Assert.Contains("needs a path", e.Message);
    }
}

/// <summary>
/// Ties three places together: the Version element in Directory.Build.props, GameVersion.Text and
/// the output of --version.
/// </summary>
public class VersionTests
{
    [Fact]
    public void VersionOption_PrintsTheVersionSetInTheBuildProps()
    {
        // The content root's parent folder is where the build properties are expected, so moving
        // either one breaks this test.
        string root = Path.GetDirectoryName(Skyfling.Platform.Content.ContentLibrary.FindRoot())!;
        string props = File.ReadAllText(Path.Combine(root, "Directory.Build.props"));
        string version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Equal(version, GameVersion.Text);

        // Console.Out belongs to the whole process. It is put back in the finally, or a throwing
        // Main would leave later output going into this writer.
        TextWriter before = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int code;
        try
        {
            code = Program.Main(["--version"]);
        }
        finally
        {
            Console.SetOut(before);
        }
        Assert.Equal(0, code);
        Assert.Contains($"Skyfling {version}", output.ToString());
    }
}
