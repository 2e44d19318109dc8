using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

public static class GeneralDynamic
{
    /// <summary>Moves the target's world position to <paramref name="to"/> over 10 seconds.</summary>
    public static void DoMove(Transform target, Vector3 to) => target.DOMove(to, 10f);
}
