using Qel.Zentrel.Client;

namespace Velmora.Service.Tests.Transport;

[Collection(TransportCollection.Name)]
public sealed class FacadeClientLoggerTests
{
    [Theory]
    [InlineData(LogLevel.TRACE, new[] { "X e", "W w", "I i", "I d", "I t" })]
    [InlineData(LogLevel.INFO, new[] { "X e", "W w", "I i" })]
    [InlineData(LogLevel.ERROR, new[] { "X e", "W w", "I i" })]
    public void Levels_map_onto_the_facade(LogLevel level, string[] expected)
    {
        using var log = new CapturingLog();
        var logger = new FacadeClientLogger(level);
        logger.Exception(new InvalidOperationException("e"));
        logger.Warning("w");
        logger.Info("i");
        logger.Debug("d");
        logger.Trace("t");
        Assert.Equal(expected, log.Lines);
    }
}
