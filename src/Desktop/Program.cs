namespace Skyfling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Skyfling");
        return 0;
    }
}
