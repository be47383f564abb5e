using Skyfling.Desktop;

namespace Skyfling.Tests.Desktop;

public class BackgroundThreadTests
{
    [Fact]
    public void LoweringAThreadsPriority_LowersThatThreadOnly()
    {
        if (!OperatingSystem.IsLinux()) return; // the nice value is per thread only on Linux
        int before = NiceOf("thread-self"), lowered = 0, beside = 0;
        var thread = new Thread(() =>
        {
            BackgroundThread.LowerPriority();
            lowered = NiceOf("thread-self");
            beside = NiceOf("self"); // the process's first thread: the game's own
        });
        thread.Start();
        thread.Join();
        Assert.Equal(19, lowered);
        Assert.Equal(before, beside);
        Assert.Equal(before, NiceOf("thread-self"));
    }

    // The nice value is the 19th field of /proc/.../stat; the name before it may hold spaces, so count after its ')'.
    private static int NiceOf(string which)
    {
        string stat = File.ReadAllText($"/proc/{which}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16]);
    }
}
