using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>Test driver: the space key makes <see cref="count"/> cubes in a row. The compute-kernel check needs
/// compute shaders, which this engine does not offer; it only reports that.</summary>
public sealed class Test : MonoBehaviour
{
    public int count;
    public GameObject[] cube = [];

    protected override void Update()
    {
        if (TestDrivers.Enabled && Input.GetKeyDown(KeyCode.Space)) CreatCube();
    }

    public void CreatCube()
    {
        if (TestDrivers.Refuse(nameof(CreatCube))) return;
        cube = new GameObject[Math.Max(0, count)];
        for (int i = 0; i < cube.Length; i++)
        {
            cube[i] = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube[i].Transform.Position = new Vector3(i, 0, 0);
        }
    }

    public void PassTest()
    {
        if (TestDrivers.Refuse(nameof(PassTest))) return;
        Debug.LogWarning("PassTest: compute kernels are not available");
    }
}
