/// <summary>Enumerations of the music activity.</summary>
public static class GAV_Enum
{
    /// <summary>
    /// Three runs of seven follow on without a gap, 0 to 20: 高3 is 16.
    /// </summary>
    public enum MusicalScale
    {
        低1 = 0, 低2, 低3, 低4, 低5, 低6, 低7,
        中1 = 7, 中2, 中3, 中4, 中5, 中6, 中7,
        高1 = 14, 高2, 高3, 高4, 高5, 高6, 高7,
    }

    public enum PlayMusicType
    {
        guzheng = 0,
    }
}
