namespace Roofline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Roofline: the window is being built");
        return 2;
    }
}
