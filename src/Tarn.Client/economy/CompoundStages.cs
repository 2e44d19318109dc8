/// <summary>The stage rules the role and mount compounds share: stages 1 to 5, each step with its own cost.</summary>
public static class CompoundStages
{
    /// <summary>
    /// The highest stage reachable from <paramref name="level"/> with <paramref name="owned"/> ingredients, the step
    /// costs taken from the hub; stage 5 needs a compound card. 0 when no step is reachable.
    /// </summary>
    public static int Reachable(RoleCameraController hub, int level, int owned, bool card)
    {
        int a = hub.oneToThreeNeedMaxNum, b = hub.threeToFourNeedMaxNum, c = hub.fourToFiveNeedMaxNum, n = owned;
        int top = card ? 5 : 4;
        if (n < a) return 0;
        return level switch
        {
            1 => n >= 2 * a + b + c ? top : n >= 2 * a + b ? 4 : n >= 2 * a ? 3 : 2,
            2 => n >= a + b + c ? top : n >= a + b ? 4 : 3,
            3 => n < b ? 0 : n >= b + c ? top : 4,
            4 => n < c ? 0 : card ? 5 : 0,
            _ => 0,
        };
    }

    /// <summary>The ingredients needed from <paramref name="level"/> to <paramref name="target"/>; 0 for any other pair.</summary>
    public static int Needed(int target, int level) => (target, level) switch
    {
        (2, _) => 4,
        (3, 1) => 8,
        (3, 2) => 4,
        (4, 1) => 16,
        (4, 2) => 12,
        (4, 3) => 8,
        (5, 1) => 32,
        (5, 2) => 28,
        (5, 3) => 24,
        (5, 4) => 16,
        _ => 0,
    };
}
