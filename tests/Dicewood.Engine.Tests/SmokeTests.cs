/*
 * Passes whenever the test project compiles and the xUnit runner finds it.
 */
namespace Dicewood.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void Project_builds() => Assert.True(true);
}
