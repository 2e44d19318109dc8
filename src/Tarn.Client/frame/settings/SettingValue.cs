namespace TarnSDK;

/// <summary>The four basic quality choices; nothing fills it.</summary>
public sealed class SettingValue
{
    public bool isOpenHDR;
    public bool isOpenAO;
    public int isFPS;
    public int isMsaa;
}
