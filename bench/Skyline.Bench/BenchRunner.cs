namespace Skyline.Bench;

/// <summary>Runs the benchmark modes named on the command line and prints one table.</summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        Console.WriteLine("no benchmark modes yet");
        return 0;
    }
}
