namespace Tarn.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Tarn local backend: not built yet");
        return 0;
    }
}
