using System.Globalization;
using System.Numerics;
using System.Text;
using Tarn.Engine;

namespace DRET;

/// <summary>
/// Writes the manor layout file: three header lines, then one row per architecture piece directly under the
/// layout's root. Files live under the persistent data folder; the relative paths callers give may use either
/// separator and must stay inside it. Numbers are invariant with two decimals and no grouping, so no field holds a comma.
/// </summary>
public sealed class ExportDataUtil
{
    public const string TitleLine = "编号,对应资源名称,坐标,缩放,角度";
    public const string TypeLine = "int,string,string,string,string";
    public const string KeyLine = "ID,name,position,scale,euler";

    /// <summary>The data folder the layouts are written under; the persistent data folder unless set.</summary>
    public static Func<string>? Root { get; set; }

    public static string DataRoot => Root?.Invoke() ?? Application.PersistentDataPath;

    /// <summary>A caller's relative path (either separator, leading separators allowed) as a path inside the data folder.</summary>
    public static string Resolve(string relative)
    {
        var parts = (relative ?? "").Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !SafePath.IsRelativeInside(string.Join('/', parts)))
            throw new UnauthorizedAccessException("布局文件路径无效：" + relative);
        return SafePath.Combine(DataRoot, Path.Combine(parts));
    }

    /// <summary>Creates the folder and an empty file in it when they are missing.</summary>
    public void PathJudge(string folder, string file)
    {
        var dir = Resolve(folder);
        Directory.CreateDirectory(dir);
        var path = Resolve(Path.Combine(folder.Replace('\\', '/'), file.TrimStart('/', '\\')));
        if (!File.Exists(path)) AtomicFile.WriteAllBytes(path, []);
    }

    /// <summary>Writes the layout of <paramref name="root"/>'s children. The file is replaced only when every row was written.</summary>
    public bool ExportToFile(GameObject root, string relativePath)
    {
        var text = Layout(root);
        AtomicFile.WriteAllText(Resolve(relativePath), text);
        return true;
    }

    /// <summary>The whole file text; a piece without a table row is an error.</summary>
    public string Layout(GameObject root)
    {
        var nl = Environment.NewLine;
        var sb = new StringBuilder();
        sb.Append(TitleLine).Append(nl).Append(TypeLine).Append(nl).Append(KeyLine).Append(nl);
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.GetComponent<ArchitecturePrefabItem>() is not { } item) continue;
            var data = item.architectureData ?? throw new InvalidDataException("建筑没有表格数据：" + child.GameObject.Name);
            sb.Append(data.ID.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(data.ModelUrl).Append(',')
              .Append(GetNumToFixed2(child.LocalPosition)).Append(',')
              .Append(GetNumToFixed2(child.LocalScale)).Append(',')
              .Append(GetNumToFixed2(child.LocalEulerAngles)).Append(nl);
        }
        return sb.ToString();
    }

    /// <summary>"x|y|z", each with two decimals, a point and no digit grouping.</summary>
    public string GetNumToFixed2(Vector3 v) =>
        string.Join('|', F(v.X), F(v.Y), F(v.Z));

    private static string F(float x) => x.ToString("0.00", CultureInfo.InvariantCulture);
}
