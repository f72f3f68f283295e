using Kelvro.Engine.Logging;

namespace Kelvro.Engine.Tests.Logging;

public class LoggerTests
{
    [Theory]
    [InlineData("login with password=hunter22 failed", "hunter22")]
    [InlineData("{\"email\":\"a@b.c\",\"password\":\"S3cret pass\"}", "S3cret pass")]
    [InlineData("Authorization: Basic dXNlcjpwYXNz", "dXNlcjpwYXNz")]
    [InlineData("header Bearer abc.def-ghi", "abc.def-ghi")]
    [InlineData("token eyJhbGciOiJSUzI1NiJ9.eyJzdWIiOiIxMjMifQ.c2lnbmF0dXJl here", "eyJzdWIiOiIxMjMifQ")]
    [InlineData("idToken: zzzzzzzz", "zzzzzzzz")]
    public void Credentials_never_reach_a_sink(string message, string secret)
    {
        var logger = new Logger(() => DateTime.UtcNow);
        var capture = new CaptureSink();
        logger.AddSink(capture);
        logger.Warning(message);
        logger.Exception(new InvalidOperationException(message), "while signing in");
        Assert.DoesNotContain(secret, capture.AllText());
        Assert.Contains(LogRedactor.Mask, capture.Entries[0].Message);
    }

    [Fact]
    public void Registered_secrets_are_masked_and_the_switch_silences_everything()
    {
        var logger = new Logger(() => DateTime.UtcNow);
        var capture = new CaptureSink();
        logger.AddSink(capture);
        logger.Redactor.AddSecret("k3y-value-123");
        logger.Info("fetched k3y-value-123 from settings; user Ayşe {0}");
        Assert.Equal("fetched *** from settings; user Ayşe {0}", capture.Entries[0].Message);

        logger.Enabled = false;
        logger.Error("not written");
        Assert.Single(capture.Entries);
    }
}
