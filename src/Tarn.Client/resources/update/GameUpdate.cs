using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The version operations of the hot update.</summary>
public abstract class IGameUpdate
{
    public abstract void ExaminVersion(Action<Queue<decimal>> update, Action unUpdate);
    public abstract string GetLocalAssetVersion();
    public abstract void SetLocalAssetVersion(string version);
    public abstract string GetLocalAppVersion();
    public abstract void GetFormalServerVersion(Action<string[]?> callback);
    public abstract void GetTestServerAssetVersion(Action<string[]?> callback);
    public abstract IEnumerator DownLoadByOSS(Queue<decimal> versions, Slider? value, Text? valueText, Action? callBack);
}

/// <summary>Outcome of the version decision.</summary>
public enum VersionVerdict { NewApp, Current, Update, Unknown, TooFar }

public sealed class GameUpdate : IGameUpdate
{
    public const string BadVersionFile = "版本文件异常！";
    public const string NoNetwork = "网络连接异常！";
    public const string NewAppText = "请前往市场或公众号下载最新版本！";
    public const string DownloadFailed = "资源下载失败，请检查网络后重试";
    public const string PackRefused = "资源包校验失败，已删除损坏的文件";
    public const string ShippedPackRefused = "安装包资源校验失败，请重新安装应用";
    public const string UnpackFailed = "资源解压失败";
    public const string VerifyListMissing = "无法获取资源校验列表";
    public const string NoServerText = "资源设置异常，无法检查版本";

    private static string DataFolder => Path.TrimEndingDirectorySeparator(Application.PersistentDataPath);
    public static string SavePath => Path.Combine(DataFolder, GameUpdateDate.OUTPATH);
    private static string VersionFile => Path.Combine(DataFolder, "Date", "_Config");

    /// <summary>The text in "Tip/Text" of the panel "Examin".</summary>
    public static void SetExaminTip(string text)
    {
        if (UIManage.form.GetUIForms(GameUpdateDate.LODING_CHECK)?.Transform.Find("Tip/Text")?.GetComponent<Text>() is { } t) t.Value = text;
    }

    public override void ExaminVersion(Action<Queue<decimal>> update, Action unUpdate) => ExaminVersion(update, unUpdate, null);

    /// <summary>
    /// Sends the version query of the server kind in the bundle settings now, so its round trip overlaps what the
    /// player watches meanwhile; none when the settings name no server kind.
    /// </summary>
    public static VersionQuery? SendVersionQuery() => AssetBundleSDK.Instance.setting?.SeverNum switch
    {
        0 => new VersionQuery(c => Query(GameUpdateDate.POSTTestAPI, "testAppVer", "testResVer", c)),
        1 => new VersionQuery(c => Query(GameUpdateDate.POSTFormalAPI, "appVer", "resVer", c)),
        _ => null,
    };

    /// <summary>The check, with the reply of a query sent earlier (<see cref="SendVersionQuery"/>) when given.</summary>
    public void ExaminVersion(Action<Queue<decimal>> update, Action unUpdate, VersionQuery? sent)
    {
        var app = GetLocalAppVersion();
        var res = GetLocalAssetVersion();
        if (res.Length == 0)
        {
            // A missing or damaged version file is repaired by unpacking the shipped pack again.
            SetExaminTip(BadVersionFile);
            StartupDialog.RetryOrQuit(BadVersionFile, () => GameUpdateSDK.instance?.Repair());
            return;
        }
        void Decide(string[]? server)
        {
            if (server is null)
            {
                SetExaminTip(NoNetwork);
                StartupDialog.RetryOrQuit(NoNetwork, () => ExaminVersion(update, unUpdate));
                return;
            }
            VerUpdateLogic(server, [app, res], update, unUpdate);
        }
        if (sent is not null)
        {
            sent.Then(Decide);
            return;
        }
        switch (AssetBundleSDK.Instance.setting?.SeverNum)
        {
            case 0: GetTestServerAssetVersion(Decide); break;
            case 1: GetFormalServerVersion(Decide); break;
            default:
                // No server kind to ask: the check stops, and says so rather than waiting for ever.
                Log.Error(NoServerText);
                SetExaminTip(NoServerText);
                StartupDialog.QuitOnly(NoServerText);
                break;
        }
    }

    /// <summary>The decision on the server pair and the local pair (application version, resource version).</summary>
    public static VersionVerdict Decide(string[] server, string[] local, out Queue<decimal> versions)
    {
        versions = new Queue<decimal>();
        if (server[0] != local[0]) return VersionVerdict.NewApp;
        if (server[1] == local[1]) return VersionVerdict.Current;
        if (PackVersion.TryParse(server[1], out var s) && PackVersion.TryParse(local[1], out var l))
        {
            if (s == l) return VersionVerdict.Current;
            if (s > l) return PackVersion.TrySteps(l, s, out versions) ? VersionVerdict.Update : VersionVerdict.TooFar;
        }
        return VersionVerdict.Unknown;
    }

    private static void VerUpdateLogic(string[] server, string[] local, Action<Queue<decimal>> update, Action unUpdate)
    {
        switch (Decide(server, local, out var versions))
        {
            case VersionVerdict.NewApp:
                SetExaminTip(NewAppText);
                StartupDialog.QuitOnly(NewAppText);
                break;
            case VersionVerdict.TooFar:
                Log.Error($"服务器资源版本超出可更新范围: 服务器 {server[1]} 本地 {local[1]}");
                SetExaminTip(NewAppText);
                StartupDialog.QuitOnly(NewAppText);
                break;
            case VersionVerdict.Current:
                Log.Write("检测到为最新版本！", Level.Log, LogType.output);
                UIManage.form.DestroyUI(GameUpdateDate.LODING_CHECK);
                unUpdate();
                break;
            case VersionVerdict.Update:
                Log.Write("检测到需要更新版本！", Level.Log, LogType.output);
                Debug.Log("updateNum:" + versions.Count.ToString(CultureInfo.InvariantCulture));
                update(versions);
                break;
            default:
                // A server version below ours (or one that reads the same) leaves nothing to fetch.
                Debug.LogWarning($"资源版本无法比较: 服务器 {server[1]} 本地 {local[1]}");
                UIManage.form.DestroyUI(GameUpdateDate.LODING_CHECK);
                unUpdate();
                break;
        }
    }

    public override string GetLocalAssetVersion()
    {
        if (!File.Exists(VersionFile))
        {
            Debug.Log("ver:");
            return "";
        }
        // A damaged or unreadable file reads as none, so the check ends in its dialog instead of a stuck screen.
        try
        {
            var bytes = FileAESEncrypt.Encrypt(File.ReadAllBytes(VersionFile), EncryptType.Decrypt);
            return bytes is null ? "" : Encoding.UTF8.GetString(bytes).Trim();
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
        {
            Log.Error("版本文件无法读取: " + e.Message);
            return "";
        }
    }

    public override void SetLocalAssetVersion(string version)
    {
        Directory.CreateDirectory(SavePath);
        AtomicFile.WriteAllBytes(VersionFile, FileAESEncrypt.Encrypt(Encoding.UTF8.GetBytes(version), EncryptType.Encrypt)!);
    }

    public override string GetLocalAppVersion() => Application.Version;

    public override void GetFormalServerVersion(Action<string[]?> callback) => Query(GameUpdateDate.POSTFormalAPI, "appVer", "resVer", callback);

    public override void GetTestServerAssetVersion(Action<string[]?> callback) => Query(GameUpdateDate.POSTTestAPI, "testAppVer", "testResVer", callback);

    /// <summary>Posts the empty JSON text; a missing reply, a reply that is not a JSON object, or one without the two
    /// members reaches the callback as none.</summary>
    private static void Query(string path, string appKey, string resKey, Action<string[]?> callback)
    {
        var done = false;
        void Once(string[]? v)
        {
            if (done) return;
            done = true;
            callback(v);
        }
        PostManage.NetSendJson(path, "\"\"", reply => Once(ReadPair(reply, appKey, resKey)), null, () => Once(null));
        ReplyTimer.Start(() => Once(null));
    }

    public static string[]? ReadPair(string? reply, string a, string b)
    {
        var members = ReadMembers(reply);
        return members is not null && members.TryGetValue(a, out var x) && members.TryGetValue(b, out var y) ? [x, y] : null;
    }

    /// <summary>The members of a JSON object reply as texts; none for anything else.</summary>
    public static Dictionary<string, string>? ReadMembers(string? reply)
    {
        if (string.IsNullOrWhiteSpace(reply)) return null;
        try { return NetHelper.GetString_String_Dic(reply); }
        catch (JsonException) { return null; }
    }

    public override IEnumerator DownLoadByOSS(Queue<decimal> versions, Slider? value, Text? valueText, Action? callBack) =>
        new PackRun(versions, value, valueText, callBack).Run();
}

/// <summary>A version query on its way: the reply (or none) is kept until the check asks for it.</summary>
public sealed class VersionQuery
{
    private bool _done;
    private string[]? _reply;
    private Action<string[]?>? _then;

    public VersionQuery(Action<Action<string[]?>> send) => send(Arrived);

    public bool IsDone => _done;

    /// <summary>Runs <paramref name="then"/> with the reply: at once when it came, else when it comes.</summary>
    public void Then(Action<string[]?> then)
    {
        if (_done) then(_reply);
        else _then = then;
    }

    private void Arrived(string[]? reply)
    {
        if (_done) return;
        _done = true;
        _reply = reply;
        var then = _then;
        _then = null;
        then?.Invoke(reply);
    }
}

/// <summary>
/// The pack run: fetches the checksum list, then each pack of the version list in turn with progress, checks it,
/// unpacks it into the data folder and moves to the next. A run that cannot go on asks the player to retry or quit.
/// </summary>
public sealed class PackRun
{
    private readonly Queue<decimal> _downStack;
    private readonly Slider? _value;
    private readonly Text? _valueText;
    private readonly Action? _callBack;
    private readonly int _sum;
    private int _tryNum;

    public PackRun(Queue<decimal> versions, Slider? value, Text? valueText, Action? callBack)
    {
        _downStack = versions;
        _value = value;
        _valueText = valueText;
        _callBack = callBack;
        _sum = versions.Count;
    }

    public int TryNum => _tryNum;

    public static string ProgressText(float progress, double mbPerSecond, int left, int sum) =>
        string.Format(CultureInfo.InvariantCulture, "当前下载进度：{0}({1})      更新数量：{2}/{3}",
            (progress * 100).ToString("N1", CultureInfo.InvariantCulture) + "%", mbPerSecond.ToString("N1", CultureInfo.InvariantCulture) + "M/S", left, sum);

    public IEnumerator Run()
    {
        var baseUrl = GameUpdateDate.OSSURL;
        var savePath = GameUpdate.SavePath;
        if (!GameUpdateDate.IsAllowedAddress(baseUrl))
        {
            Fail("资源地址无效: " + baseUrl);
            yield break;
        }
        var url = new Uri(baseUrl.Trim());

        Dictionary<string, string>? verify = null;
        while (verify is null)
        {
            var listFile = Path.Combine(savePath, "server-" + GameUpdateDate.VERIFY_FILE);
            var list = PackDownload.Start(new Uri(GameUpdateDate.VerifyUrl), listFile);
            while (!list.IsDone) yield return null;
            if (list.Succeeded) verify = PackDownload.ReadVerifyList(File.ReadAllText(listFile));
            if (verify is not null) break;
            if (++_tryNum > StartupSettings.PackTries)
            {
                Fail(GameUpdate.VerifyListMissing);
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }

        while (_downStack.Count > 0)
        {
            var name = PackVersion.PackName(_downStack.Peek());
            var target = Path.Combine(savePath, name);
            Debug.Log("需要下载数量是：+" + _sum + "地址是：" + url + name);
            var d = PackDownload.Start(new Uri(url, name), target);
            // Progress shows every 0.1 s; the end of the download is seen on the frame it comes, not at the next tick.
            while (!d.IsDone)
            {
                long curBytes = d.ReceivedBytes;
                float from = Time.GameTime, until = from + 0.1f;
                while (!d.IsDone && Time.GameTime < until) yield return null;
                var seconds = Math.Max(Time.GameTime - from, 0.001f);
                Show(d.Progress, (d.ReceivedBytes - curBytes) / 1024.0 / 1024.0 / seconds);
            }
            if (!d.Succeeded)
            {
                Debug.LogWarning("下载失败: " + name + " " + d.Error);
                if (++_tryNum > StartupSettings.PackTries)
                {
                    Fail(GameUpdate.DownloadFailed);
                    yield break;
                }
                yield return new WaitForSeconds(1f);
                continue;
            }
            Show(1f, 0);
            if (!PackDownload.Matches(verify, target))
            {
                Log.Error(GameUpdate.PackRefused + ": " + name);
                File.Delete(target);
                Fail(GameUpdate.PackRefused);
                yield break;
            }
            if (!UnZipPack.UnzipFile(target, savePath))
            {
                Fail(GameUpdate.UnpackFailed + ": " + name);
                yield break;
            }
            Debug.Log("当前栈数量：+" + _downStack.Count);
            _downStack.Dequeue();
            Debug.Log("当前下载的剩余数量：+" + _downStack.Count);
        }
        _callBack?.Invoke();
    }

    private void Show(float progress, double speed)
    {
        if (_valueText is not null) _valueText.Value = ProgressText(progress, speed, _downStack.Count, _sum);
        if (_value is not null) _value.Value = progress;
    }

    /// <summary>A retry runs the rest of the list again from the pack that failed.</summary>
    private void Fail(string text) => StartupDialog.RetryOrQuit(text, () =>
    {
        _tryNum = 0;
        if (GameUpdateSDK.instance is { IsAlive: true } sdk) sdk.StartCoroutine(Run());
    });
}
