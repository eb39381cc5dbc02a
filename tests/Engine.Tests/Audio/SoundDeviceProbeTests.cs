/*
 * Checks the rule that decides whether a machine can play sound, with the environment, file system
 * and card list replaced by lambdas so the result does not depend on the test machine.
 */
using Mellowpop.Engine;

namespace Mellowpop.Engine.Tests.Audio;

public class SoundDeviceProbeTests
{
    [Theory]
    [InlineData(null, null, null, false, false)]
    [InlineData(null, null, " 0 [PCH ]: HDA-Intel - HDA Intel PCH", true, true)]
    [InlineData(null, null, "--- no soundcards ---", true, false)]
    [InlineData(null, null, " 0 [PCH ]: HDA-Intel", false, false)]
    [InlineData("tcp:host", null, null, false, true)]
    [InlineData(null, "/run/user/1000/pulse/native", null, false, true)]
    [InlineData(null, "/run/user/1000/pipewire-0", null, false, true)]
    public void FindsASoundCardOrServer(string? pulseServer, string? socket, string? cards, bool devSnd, bool expected)
    {
        // The runtime directory is set in all rows, so the rows expecting false also show that
        // this variable alone proves nothing. A card needs both its listing and /dev/snd.
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulseServer, ["XDG_RUNTIME_DIR"] = "/run/user/1000" };
        bool found = SoundDeviceProbe.Found(k => env.GetValueOrDefault(k), f => f == socket, d => devSnd && d == "/dev/snd", () => cards);
        Assert.Equal(expected, found);
    }
}
