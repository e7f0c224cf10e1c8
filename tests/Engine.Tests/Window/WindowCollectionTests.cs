using Brimvale.Tests;

namespace Brimvale.Engine.Tests.Window;

/// <summary>Tests run side by side; a test that opens the window must not, or it swaps the device under the others.</summary>
public class WindowCollectionTests
{
    [Fact]
    public void Every_window_test_runs_alone_with_what_the_process_holds_once() =>
        Assert.Empty(TestCollections.WindowTestsOutsideTheirCollection(typeof(WindowCollectionTests).Assembly));
}
