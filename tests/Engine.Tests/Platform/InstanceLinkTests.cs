/*
 * Checks how a later launch hands its link to the running instance over a Unix domain socket in a
 * folder. Listen opens the socket, and TryForward or a raw socket sends to it. An accepted link is
 * raised through Application.deepLinkActivated during the next host.Step, where the links list
 * records it. Deliver keeps that order: send, wait for Handled, then step.
 */
using System.Net.Sockets;
using System.Text;

namespace Mellowpop.Engine.Tests;

public sealed class InstanceLinkTests : HeadlessTest
{
    /// <summary>
    /// Each test gets its own folder, so sockets of different tests cannot meet.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("mellowpop-instance-").FullName;
    readonly List<string> links = new();

    public InstanceLinkTests() => Application.deepLinkActivated += links.Add;

    public override void Dispose()
    {
        base.Dispose();
        // A folder that cannot be deleted must not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Sends raw bytes as a later launch would and runs the frame that takes the result in.</summary>
    void Deliver(InstanceLink running, Action send)
    {
        var handled = new TaskCompletionSource();
        // Subscribed before sending, so a message handled quickly is not missed. Handled must fire
        // for refused messages too, or the wait below would time out.
        running.Handled += () => handled.TrySetResult();
        send();
        Assert.True(handled.Task.Wait(TimeSpan.FromSeconds(10)), "the running instance never took the message in");
        host.Step();
    }

    [Fact]
    public void ALaterLaunchHandsItsLinkToTheRunningInstanceOnTheMainThread()
    {
        using var running = InstanceLink.Listen(folder)!;
        const string link = "https://mellowpop.example/?t=abc123";
        Deliver(running, () => Assert.True(InstanceLink.TryForward(folder, link)));
        Assert.Equal([link], links);
        Assert.Equal(link, Application.absoluteURL);
    }

    [Fact]
    public void WithNoRunningInstanceNothingIsForwarded()
    {
        Assert.False(InstanceLink.TryForward(folder, "https://x.example/"));
        // A socket file left behind by an instance that died.
        using (var dead = InstanceLink.Listen(folder)) { }
        // Puts a plain file where the socket belongs: the path exists but nobody listens.
        // TryForward must answer false, and Listen must still be able to take the path over.
        File.WriteAllText(Path.Combine(folder, InstanceLink.SocketName), "");
        Assert.False(InstanceLink.TryForward(folder, "https://x.example/"));
        using var fresh = InstanceLink.Listen(folder);
        Assert.NotNull(fresh);
    }

    public static TheoryData<string> Refused => new()
    {
        "",                       // a plain second launch: nothing to deliver
        "not a link at all",
        new string('a', 5000),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatIsNotALinkIsNotDelivered(string payload)
    {
        using var running = InstanceLink.Listen(folder)!;
        Deliver(running, () =>
        {
            // Connects directly instead of through TryForward, so the payload reaches the listener
            // as it is.
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(Path.Combine(folder, InstanceLink.SocketName)));
            s.Send(Encoding.UTF8.GetBytes(payload));
            // Closing the sending side marks the end of the message, which is all the listener
            // gets when the payload is empty.
            s.Shutdown(SocketShutdown.Send);
        });
        Assert.Empty(links);
    }

    [Fact]
    public void OnlyTheOwnerMayConnect()
    {
        using var running = InstanceLink.Listen(folder)!;
        var mode = File.GetUnixFileMode(Path.Combine(folder, InstanceLink.SocketName));
        // 0x1FF keeps the nine read, write and execute bits for user, group and others. Equality
        // therefore also demands that group and others have no rights, which is mode 600 in octal.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode & (UnixFileMode)0x1FF);
    }
}
