namespace Zindle.Workspace;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Zindle workspace: not built yet.");
        return 1;
    }
}
