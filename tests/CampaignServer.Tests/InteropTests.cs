/*
 * Runs scenario.js under node against live campaign servers and judges it by its exit code and
 * output. Both test classes go through RunScenario, one with a single server's URL and the other
 * with the URLs of two nodes on one database.
 */
using System.Diagnostics;
using Mellowpop.CampaignServer.Tests.Support;

namespace Mellowpop.CampaignServer.Tests;

public class InteropTests
{
    internal static readonly string? Folder = FindFolder();

    private static string? FindFolder()
    {
        // Walks up from the test binaries to the folder holding the solution file. Null means no
        // solution was found, and InteropFact then skips the tests.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mellowpop.sln")))
                return Path.Combine(dir.FullName, "tests", "interop");
        return null;
    }

    [InteropFact]
    public async Task The_npm_ddp_client_connects_logs_in_calls_and_sees_the_change()
    {
        await using var server = await TestServer.StartAsync();
        await RunScenario(server.Url);
    }

    internal static async Task RunScenario(params string[] urls)
    {
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = Folder!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("scenario.js");
        foreach (var url in urls) start.ArgumentList.Add(url);
        using var node = Process.Start(start)!;
        // Both pipes are read while node runs; a child that fills an unread pipe would block and
        // not exit.
        var output = node.StandardOutput.ReadToEndAsync();
        var errors = node.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await node.WaitForExitAsync(timeout.Token);
        Assert.True(node.ExitCode == 0, $"node exited {node.ExitCode}: {await output}{await errors}");
        // Exit code 0 is not enough: the script must also have printed its success line.
        Assert.Contains("interop ok", await output);
    }
}

/// <summary>The same client on one node while the change is made on another node of the campaign.</summary>
public sealed class InteropTestsOnTwoNodes : IRunsOnPostgres
{
    [InteropFact]
    public async Task The_npm_ddp_client_sees_a_change_made_through_another_node()
    {
        await using var nodes = await ServerNodes.StartAsync(postgres: true, count: 2);
        await InteropTests.RunScenario(nodes[0].Url, nodes[1].Url);
    }
}
