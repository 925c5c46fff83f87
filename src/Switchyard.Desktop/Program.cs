namespace Switchyard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Switchyard");
        return 0;
    }
}
