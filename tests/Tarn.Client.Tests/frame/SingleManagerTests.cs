/*
 * Reads each tool property of SingleManager twice under a headless host and requires two different
 * objects, while Instance itself must keep returning the same manager; callers therefore cannot
 * keep state in a tool between reads.
 */
using Tarn.Testing;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class SingleManagerTests
{
    [Fact]
    public void Every_read_gives_a_new_tool_object()
    {
        using var host = new HeadlessHost();
        var m = SingleManager.Instance;
        Assert.NotSame(m.limitedName, m.limitedName);
        Assert.NotSame(m.postMessage, m.postMessage);
        Assert.NotSame(m.utilityScript, m.utilityScript);
        Assert.NotSame(m.exportDataUtil, m.exportDataUtil);
        Assert.NotSame(m.downLoad, m.downLoad);
        Assert.Same(m, SingleManager.Instance);
    }
}
