namespace Tarn.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args) => args.FirstOrDefault() switch
    {
        "backend" => await Backend.BackendLoad.RunAsync(args),
        "backend-server" => await Backend.BackendLoad.ServeBackendAsync(args[1]),
        "echo-server" => await Backend.BackendLoad.ServeEchoAsync(),
        _ => 0,
    };
}
