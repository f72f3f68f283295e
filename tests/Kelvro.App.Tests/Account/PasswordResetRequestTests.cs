/*
 * Checks the password reset request by itself, without a screen: the exact JSON body, and the rule
 * that turns an HTTP answer into sent or not sent. Answering takes the place of the network inside
 * HttpClient, replies with a chosen status or fails as if offline, and keeps what it received for
 * the test to compare.
 */
using System.Net;
using System.Text.Json;
using Kelvro.App.Account;
using Kelvro.Engine.Hosting;
using Xunit;

namespace Kelvro.App.Tests.Account;

public sealed class PasswordResetRequestTests
{
    /// <summary>
    /// No connection is made, because Answering handles the request; the address just has to be a
    /// valid absolute one.
    /// </summary>
    private static readonly Uri Address = new("http://127.0.0.1:9/password-reset");


    [Fact]
    public void Body_is_indented_json_with_email_then_lang()
    {
        using var _host = new HeadlessHost();
        string body = PasswordResetRequest.Body("ada@example.com", "tr-TR");
        // Line endings are normalised first, since indented JSON may use the platform's own.
        Assert.Equal("{\n  \"email\": \"ada@example.com\",\n  \"lang\": \"tr-TR\"\n}", body.ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, true)]
    [InlineData(HttpStatusCode.NoContent, true)]
    [InlineData(HttpStatusCode.InternalServerError, false)]   // the server failed: no mail went out
    [InlineData(HttpStatusCode.BadRequest, false)]
    [InlineData(HttpStatusCode.ServiceUnavailable, false)]
    public void Only_a_success_status_counts_as_sent(HttpStatusCode status, bool sent)
    {
        using var _host = new HeadlessHost();
        var handler = new Answering(status);
        var result = _host.RunUntilComplete(PasswordResetRequest.SendAsync(new HttpClient(handler), Address,
            PasswordResetRequest.Body("ada@example.com", "en-US")), 300);
        Assert.Equal(sent, result);
        // Checked for failing statuses too, which proves that the request really went out with its
        // body.
        Assert.Equal("ada@example.com", handler.Email);
        Assert.Equal("application/json", handler.ContentType);
    }

    [Fact]
    public void A_network_failure_is_not_sent()
    {
        using var _host = new HeadlessHost();
        // The OK status is never reached. The exception must come back as false and not escape to
        // the caller.
        var handler = new Answering(HttpStatusCode.OK) { Offline = true };
        Assert.False(_host.RunUntilComplete(PasswordResetRequest.SendAsync(new HttpClient(handler), Address, "{}"), 300));
    }

    private sealed class Answering(HttpStatusCode status) : HttpMessageHandler
    {
        public bool Offline { get; init; }
        public string? Email { get; private set; }
        public string? ContentType { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (Offline) throw new HttpRequestException("offline");
            ContentType = request.Content!.Headers.ContentType!.MediaType;
            // A body that is not JSON, or has no email property, throws here and so cannot pass
            // for a sent request.
            using var doc = JsonDocument.Parse(await request.Content.ReadAsStringAsync(cancellationToken));
            Email = doc.RootElement.GetProperty("email").GetString();
            return new HttpResponseMessage(status);
        }
    }
}
