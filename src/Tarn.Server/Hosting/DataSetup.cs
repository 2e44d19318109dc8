/*
 * Prepares folders, database and download files when the host starts, and separately supplies the
 * release tool's secret. StartAsync creates the folders, migrates the database, fills an empty
 * store, then lets a version file override the published versions and writes the room pictures.
 * AdminToken resolves its value once, on construction, and shares with DataSetup only the
 * BackendSettings.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarn.Server.Storage;

namespace Tarn.Server.Hosting;

/// <summary>First hosted service: brings the database up to date, seeds a new one and applies "versions.json".</summary>
internal sealed class DataSetup : IHostedService
{
    private readonly Database _db;
    private readonly Store _store;
    private readonly BackendSettings _settings;
    private readonly ILogger<DataSetup> _log;

    public DataSetup(Database db, Store store, BackendSettings settings, ILogger<DataSetup> log)
    {
        _db = db;
        _store = store;
        _settings = settings;
        _log = log;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(_settings.DataFolder);
        Directory.CreateDirectory(_settings.UploadFolder);
        Directory.CreateDirectory(_settings.ResolvedDownloadFolder);
        // The schema must be current before IsEmpty and Run touch the store.
        _db.Migrate();
        if (Seed.IsEmpty(_store))
        {
            Seed.Run(_store, _settings);
            _log.LogInformation("database created with demo data");
        }
        // Runs on each start and after seeding, so the file has the last word on a new database
        // too.
        ApplyVersionFile();
        Web.WorkRoomPictures.Seed(_settings.ResolvedDownloadFolder, Enumerable.Range(1, 8));
        Web.WorkRoomPictures.SeedPages(_settings.ResolvedDownloadFolder);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>"versions.json" in the download folder (written by the content build) sets the published versions.</summary>
    private void ApplyVersionFile()
    {
        var path = Path.Combine(_settings.ResolvedDownloadFolder, "versions.json");
        if (!File.Exists(path)) return;
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (values is null) return;
            // Keys outside Seed.Versions are dropped. A JSON value that is not a string fails the
            // whole deserialization, and the catch then leaves the stored versions as they were.
            var known = Seed.Versions.Select(v => v.Key).ToHashSet();
            _store.SetVersions(values.Where(v => known.Contains(v.Key)));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            _log.LogInformation("versions.json ignored: {Reason}", e.Message);
        }
    }
}

/// <summary>Token of the release tool: the setting, or a random one kept in the data folder (mode 600).</summary>
internal sealed class AdminToken
{
    public AdminToken(BackendSettings settings) => Value = Load(settings);

    public string Value { get; }

    private static string Load(BackendSettings settings)
    {
        if (!string.IsNullOrEmpty(settings.AdminToken)) return settings.AdminToken;
        Directory.CreateDirectory(settings.DataFolder);
        var path = Path.Combine(settings.DataFolder, "admin-token");
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            // A trimmed text under 32 characters, such as an empty file, counts as no token and is
            // replaced below.
            if (stored.Length >= 32) return stored;
        }
        // 32 random bytes become 64 hex digits, which pass the length check on the next start.
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        // Writing beside the target and then moving means the final path never holds a
        // half-written token.
        var temp = path + ".tmp";
        File.WriteAllText(temp, token);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        return token;
    }
}
