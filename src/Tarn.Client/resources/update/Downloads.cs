using System.Net;
using System.Net.Http.Headers;
using Tarn.Engine;

namespace DRET
{
    /// <summary>
    /// The blocking resumable download of the building editor's layout file. It blocks its caller for the whole
    /// transfer, so it is called off the main thread.
    /// </summary>
    public sealed class DownLoad
    {
        private const int Block = 512;

        /// <summary>The editor's layout folder, relative to the application folder; emptied before every download.</summary>
        public static string LoadPath { get; set; } = Path.Combine("Resources", "ArchitecturePrefab", "LoadFile");

        public static HttpClient Http { get; set; } = new() { Timeout = TimeSpan.FromSeconds(60) };

        /// <summary>Continues an existing file with a range request; a server that sends the whole body again gets the
        /// file rewritten from its first byte. A range the server cannot satisfy (the file is as long as the remote one,
        /// or longer) says nothing about its bytes, so the file is fetched again whole. True when the whole body was
        /// written. The load folder emptied first is the editor's fixed one under the data folder (<paramref name="loadFolder"/>
        /// when the caller has it resolved already, as a caller off the main thread must).</summary>
        public bool Downloading(string url, string filePath, string? loadFolder = null)
        {
            DeleteFolder(loadFolder ?? Path.Combine(Application.PersistentDataPath, LoadPath));
            try
            {
                if (Path.GetDirectoryName(Path.GetFullPath(filePath)) is { } dir) Directory.CreateDirectory(dir);
                using var file = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.Write);
                var offset = file.Length;
                var response = Get(url, offset);
                try
                {
                    if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && offset > 0)
                    {
                        response.Dispose();
                        offset = 0;
                        response = Get(url, 0);
                    }
                    if (!response.IsSuccessStatusCode) return false;
                    if (response.StatusCode == HttpStatusCode.PartialContent && offset > 0) file.Seek(0, SeekOrigin.End);
                    else file.SetLength(0);
                    using var body = response.Content.ReadAsStream();
                    var buffer = new byte[Block];
                    int n;
                    while ((n = body.Read(buffer, 0, buffer.Length)) > 0) file.Write(buffer, 0, n);
                    return true;
                }
                finally { response.Dispose(); }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                return false;
            }
        }

        private static HttpResponseMessage Get(string url, long offset)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
            return Http.Send(request, HttpCompletionOption.ResponseHeadersRead);
        }

        /// <summary>Deletes every file and sub-folder inside the folder; the folder stays.</summary>
        public bool DeleteFolder(string? path)
        {
            if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return true;
            try
            {
                foreach (var f in Directory.GetFiles(path)) File.Delete(f);
                foreach (var d in Directory.GetDirectories(path)) Directory.Delete(d, true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }
}

namespace TarnSDK
{
    /// <summary>Progress facts of a download.</summary>
    public sealed class DownInfo
    {
        public string downSpeed = "";
        public double downFragment;
        public double downAllBytes;
        public string downName = "";
    }

    /// <summary>
    /// A resumable download into "&lt;name without extension&gt;.temp" beside the target, moved into place when the
    /// transfer completes. The caller asks its server for the range from <see cref="NowLength"/> on and feeds the
    /// hooks; a handler made without a target refuses all data.
    /// </summary>
    public sealed class DownloadFileHandler
    {
        public const string tempSuffix = ".temp";
        private readonly byte[] _buffer = new byte[131072];
        private readonly string _folderPath = "";
        private readonly string _fileName = "";
        private readonly string _tempPath = "";
        private readonly bool _saveToFile;
        private readonly List<byte> _receivedBytes = new();
        private int _totalLength;
        private int _receivedLength;
        private bool _isDone;

        public DownloadFileHandler() { }

        public DownloadFileHandler(string folderPath, string fileName)
        {
            if (Path.IsPathRooted(fileName) || fileName.Contains("..", StringComparison.Ordinal) || fileName.IndexOfAny(['/', '\\']) >= 0)
                throw new ArgumentException("the file name must be a plain name inside its folder", nameof(fileName));
            _folderPath = folderPath;
            _fileName = fileName;
            _tempPath = folderPath + "/" + ErasePostfix(fileName) + tempSuffix;
            _saveToFile = true;
            _receivedLength = (int)GetFileLength(_tempPath);
        }

        /// <summary>The receive buffer handed to the transfer.</summary>
        public byte[] Buffer => _buffer;

        public byte[] DownloadDatas => _receivedBytes.ToArray();
        public int NowLength => _receivedLength;
        public int SumLength => _totalLength;
        public float DownloadProgress => _totalLength == 0 ? 0f : _receivedLength / (float)_totalLength;
        public bool IsDone => _isDone;

        public static long GetFileLength(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

        public static string ErasePostfix(string name) => name[..name.LastIndexOf('.')];

        public bool ReceiveData(byte[] data, int dataLength)
        {
            if (!_saveToFile) return false;
            _receivedBytes.AddRange(data.AsSpan(0, dataLength).ToArray());
            _receivedLength += dataLength;
            using var file = new FileStream(_tempPath, FileMode.Append, FileAccess.Write);
            file.Write(data, 0, dataLength);
            file.Flush();
            return true;
        }

        public void ReceiveContentLength(int contentLength) => _totalLength = contentLength + _receivedLength;

        public void CompleteContent()
        {
            if (!_saveToFile) return;
            var target = _folderPath + "/" + _fileName;
            File.Move(_tempPath, target, overwrite: true);
            _isDone = true;
        }
    }
}
