namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Morvik host");
        using var sandbox = SandboxMode.StartIfRequested(args);
        return 0;
    }
}
