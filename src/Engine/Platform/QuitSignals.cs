using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Turns SIGINT and SIGTERM into a quit request, so the app shuts down through its quit callbacks.
/// A second signal is left to its default action, so a hung shutdown can still be interrupted.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public QuitSignals(Action requestQuit)
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];

        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref _received, 1) != 0)
                return;
            context.Cancel = true;
            requestQuit();
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
