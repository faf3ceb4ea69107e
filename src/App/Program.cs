namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Morvik host");
        return 0;
    }
}
