namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!args.Contains("--headless")) return WindowCommand.Run(args);
        Console.WriteLine("Morvik host");
        return 0;
    }
}
