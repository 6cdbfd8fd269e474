namespace Tools.ContentCheck;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("ContentCheck: not built yet.");
        return 0;
    }
}
