/*
 * Passes once the test project compiles and its runner starts.
 */
namespace VideoLibrary.App.Tests;

public class SmokeTests
{
    [Fact]
    public void Build_Compiles_True() => Assert.True(true);
}
