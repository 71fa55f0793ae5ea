namespace Rivetor;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Rivetor");
        return 0;
    }
}
