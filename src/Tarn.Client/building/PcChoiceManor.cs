using Tarn.Engine;

/// <summary>The manor choice of the PC editor: what it leaves for the editor scene to read on entry.</summary>
public sealed partial class PcChoiceManor : MonoBehaviour
{
    public static string curManorID = "";
    public static string curtribeID = "";
    // Until a manor is entered the editor opens a plot of its own start size.
    public static float curSize = 20;
    public static float curHeigt = 20;
    public static int count;
}
