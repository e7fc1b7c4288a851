namespace Zindle;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Zindle: the window host is not built yet.");
        return 1;
    }
}
