namespace Gumbop.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Gumbop");
        return 0;
    }
}
