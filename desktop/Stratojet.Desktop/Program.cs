namespace Stratojet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window arrives with the Raylib backend.
        Console.Error.WriteLine("The desktop window is not built yet.");
        return 1;
    }
}
