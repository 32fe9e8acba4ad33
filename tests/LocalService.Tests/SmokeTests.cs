/*
 * Passes whenever the test project builds and the runner starts.
 */
namespace VideoLibrary.LocalService.Tests;

public class SmokeTests
{
    [Fact]
    public void Build_Compiles_True() => Assert.True(true);
}
