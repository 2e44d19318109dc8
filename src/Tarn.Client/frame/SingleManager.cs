/// <summary>
/// Hands out fresh tool objects of other subsystems, one new object on every read, so callers never share state.
/// Each getter is added with the tool it returns.
/// </summary>
public sealed class SingleManager : Vosk.Singleton<SingleManager>
{
    public DRET.UtilityScript utilityScript => new();
    public DRET.ExportDataUtil exportDataUtil => new();
    public DRET.LimitedName limitedName => new();
    public DRET.PostMessage postMessage => new();
    public DRET.DownLoad downLoad => new();
    public DRET.InportDataUtil inportDataUtil => new();
    public DRET.UpLoading upLoading => new();
}
