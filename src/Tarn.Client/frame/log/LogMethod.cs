using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace TarnSDK;

/// <summary>Formatter of the log's entries and of the framed block for errors.</summary>
public abstract class ILogMethod
{
    /// <summary>The entry text of a line: number, level tag, text, caller and time.</summary>
    public abstract string LogInfo(int logLine, string log, Level level);

    public abstract string LogPlyerInfo();

    /// <summary>The framed block of an engine error or exception.</summary>
    public abstract string LogErrorInfo(string errorInfo, string traceInfo);

    public abstract string LogDeviceInfo();
}

/// <summary>What the error block reports about the machine. The host fills in what it knows of the graphics device.</summary>
public sealed record DeviceInfo
{
    public string DeviceName { get; init; } = Environment.MachineName;
    public string DeviceType { get; init; } = "Desktop";
    public string DeviceModel { get; init; } = RuntimeInformation.OSArchitecture.ToString();
    public string OperatingSystem { get; init; } = RuntimeInformation.OSDescription;
    public string DeviceUniqueIdentifier { get; init; } = MachineHash();
    public int ProcessorCount { get; init; } = Environment.ProcessorCount;
    public string ProcessorType { get; init; } = RuntimeInformation.ProcessArchitecture.ToString();
    /// <summary>Megabytes.</summary>
    public long SystemMemorySize { get; init; } = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    public string GraphicsDeviceName { get; init; } = "unknown";
    public string GraphicsDeviceVendor { get; init; } = "unknown";
    /// <summary>Megabytes.</summary>
    public int GraphicsMemorySize { get; init; }
    public int GraphicsDeviceID { get; init; }
    public bool GraphicsMultiThreaded { get; init; }
    public bool SupportsInstancing { get; init; }
    public bool SupportsShadows { get; init; }

    // A stable id of the machine that does not reveal the raw machine id.
    private static string MachineHash()
    {
        string seed;
        try { seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName; }
        catch (IOException) { seed = Environment.MachineName; }
        catch (UnauthorizedAccessException) { seed = Environment.MachineName; }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("Tarn/" + seed)))[..32].ToLowerInvariant();
    }
}

/// <summary>The log's formatter.</summary>
public sealed class LogMethod : ILogMethod
{
    public const string WarningTag = "<color=yellow>警告 |=> </color>";
    public const string ErrorTag = "<color=red>重要 |=> </color>";
    public const string InfoTag = "<color=green>提示 |=> </color>";

    /// <summary>The machine described in error blocks; computed on first use unless the host sets it.</summary>
    public static DeviceInfo Device
    {
        get => s_device ??= new DeviceInfo();
        set => s_device = value;
    }

    private static DeviceInfo? s_device;

    internal static void ResetState() => s_device = null;

    public static string Tag(Level level) => level switch
    {
        Level.Warning => WarningTag,
        Level.Error => ErrorTag,
        _ => InfoTag,
    };

    public static string NumberPrefix(int logLine) => logLine.ToString(CultureInfo.InvariantCulture) + ": ";

    private sealed record TimeText(long Second, string Text);

    private static volatile TimeText? s_time;

    /// <summary>The clock's time as text; the text of one second is made once.</summary>
    public static string Now() => TimeOf(ClientSeams.WallClock());

    /// <summary>A time as the entries write it; the text of one second is made once.</summary>
    public static string TimeOf(DateTime now)
    {
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        if (s_time is { } t && t.Second == second) return t.Text;
        var text = now.ToString("G", CultureInfo.InvariantCulture);
        s_time = new TimeText(second, text);
        return text;
    }

    /// <summary>Entry text with the caller taken from the stack: the method that called this one.</summary>
    public override string LogInfo(int logLine, string log, Level level) =>
        NumberPrefix(logLine) + LogBody(log, level, CallerName(new StackFrame(1, false).GetMethod()));

    /// <summary>Entry text without its number: tag, text, caller ("Type/Method") and time.</summary>
    public string LogEntry(int logLine, string log, Level level, string caller) =>
        string.Concat(logLine.ToString(CultureInfo.InvariantCulture), ": ", Tag(level), log, " ", " \n\n 来自: ", caller, " \n\n 时间: ", Now(), " \n");

    public string LogBody(string log, Level level, string caller) =>
        string.Concat(Tag(level), log, " ", " \n\n 来自: ", caller, " \n\n 时间: ", Now(), " \n");

    /// <summary>The entry text of a line made at <paramref name="time"/>.</summary>
    public string LogEntryAt(int logLine, string log, Level level, string caller, DateTime time) =>
        string.Concat(logLine.ToString(CultureInfo.InvariantCulture), ": ", Tag(level), log, " ", " \n\n 来自: ", caller, " \n\n 时间: ", TimeOf(time), " \n");

    /// <summary>Full type name and method name of a caller; compiler-made lambda and iterator types map to their method.</summary>
    public static string CallerName(MethodBase? method)
    {
        if (method is null) return "?/?";
        var type = method.DeclaringType;
        var name = method.Name;
        while (type is { DeclaringType: not null } && type.Name.StartsWith('<'))
        {
            var inner = Between(type.Name);
            if (inner.Length > 0 && name == "MoveNext") name = inner;
            type = type.DeclaringType;
        }
        if (name.StartsWith('<') && Between(name) is { Length: > 0 } lambdaOf) name = lambdaOf;
        return (type?.FullName ?? "?") + "/" + name;
    }

    private static string Between(string generated)
    {
        var end = generated.IndexOf('>');
        return generated.Length > 1 && generated[0] == '<' && end > 1 ? generated[1..end] : "";
    }

    public override string LogErrorInfo(string errorInfo, string traceInfo)
    {
        var sb = new StringBuilder(512 + errorInfo.Length + traceInfo.Length);
        sb.Append("*************************  异常捕获时间: ").Append(Now()).Append("  *************************").Append('\n');
        sb.Append("[异常信息]：\n").Append(errorInfo).Append('\n').Append('\n');
        sb.Append("[异常详情]：\n").Append(traceInfo).Append('\n');
        sb.Append("[异常平台]：\n").Append(LogDeviceInfo()).Append('\n');
        sb.Append("[玩家信息]：\n").Append(LogPlyerInfo()).Append('\n');
        sb.Append("*************************************  异常捕获结束  *************************************").Append('\n');
        return sb.ToString();
    }

    public override string LogDeviceInfo()
    {
        var d = Device;
        var inv = CultureInfo.InvariantCulture;
        return string.Join('\n',
            "设备名称:" + d.DeviceName,
            "设备类型:  " + d.DeviceType,
            "设备模型:  " + d.DeviceModel,
            "操作系统:  " + d.OperatingSystem,
            "设备唯一标识符:  " + d.DeviceUniqueIdentifier,
            "处理器数量:  " + d.ProcessorCount.ToString(inv),
            "处理器类型:  " + d.ProcessorType,
            "系统内存大小:  " + d.SystemMemorySize.ToString(inv),
            "显卡名称:  " + d.GraphicsDeviceName,
            "显卡厂商:  " + d.GraphicsDeviceVendor,
            "显存大小:  " + d.GraphicsMemorySize.ToString(inv),
            "显卡标识符:  " + d.GraphicsDeviceID.ToString(inv),
            "多线程渲染:  " + (d.GraphicsMultiThreaded ? "true" : "false"),
            "GPUInstancing:  " + (d.SupportsInstancing ? "true" : "false"),
            "是否支持内置阴影:  " + (d.SupportsShadows ? "true" : "false"));
    }

    public override string LogPlyerInfo() => string.Join('\n',
        "玩家ID:待补充",
        "玩家手机号:待补充",
        "玩家所处场景:" + ActiveSceneName(),
        "玩家所处坐标:待补充");

    // Errors arrive on any thread; the scene name is a best-effort read.
    private static string ActiveSceneName()
    {
        try { return Tarn.Engine.EngineContext.HasCurrent ? Tarn.Engine.EngineContext.Current.Scenes.ActiveScene.Name : ""; }
        catch (InvalidOperationException) { return ""; }
    }
}
