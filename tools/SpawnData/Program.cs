namespace Tools.SpawnData;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("SpawnData: not built yet.");
        return 0;
    }
}
