/*
 * Checks that RunHeader.Redact cuts the query from links and the user info from server addresses.
 */
namespace Mellowpop.Tests.App;

public class RunHeaderTests
{
    /// <summary>
    /// The last two rows must pass unchanged: an address without user info, and a plain path that
    /// merely contains a question mark.
    /// </summary>
    [Theory]
    [InlineData("--link mellowpop://share?t=ABC", "--link mellowpop://share?…")]
    [InlineData("--link=https://x.example/s?t=ABC --headless", "--link=https://x.example/s?… --headless")]
    [InlineData("--server wss://user:pw@host/websocket", "--server wss://…@host/websocket")]
    [InlineData("--server ws://127.0.0.1:4000/websocket --frames 3", "--server ws://127.0.0.1:4000/websocket --frames 3")]
    [InlineData("--data-dir /a?b", "--data-dir /a?b")]
    public void Links_and_credentials_stay_out_of_the_log(string args, string logged) =>
        Assert.Equal(logged, string.Join(' ', RunHeader.Redact(args.Split(' '))));
}
