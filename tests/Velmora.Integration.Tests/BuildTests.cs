/*
 * Passes as soon as the test runner can load this assembly.
 */
namespace Velmora.Integration.Tests;

public class BuildTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(BuildTests).Assembly);
}
