using System.Runtime.InteropServices;
using Mellowpop.Engine;

namespace Mellowpop;

/// <summary>
/// SIGTERM and SIGINT (a session ending, Ctrl+C) quit like closing the window, so a hosting
/// instance stops its server and hands the campaign over instead of just vanishing.
/// </summary>
public static class QuitSignals
{
    public static IDisposable Register()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    MainThread.Post(Application.Quit);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose() => all.ForEach(r => r.Dispose());
    }
}
