namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (ScriptRunner.Wants(args)) return ScriptRunner.Run(args);
        Console.WriteLine("Morvik host");
        return 0;
    }
}
