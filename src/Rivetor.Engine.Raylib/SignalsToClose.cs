using System.Runtime.InteropServices;

namespace Rivetor.Engine.Raylib;

/// <summary>Turns SIGTERM, SIGINT and SIGHUP into a request to close, for as long as it is alive.</summary>
internal sealed class SignalsToClose : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    public SignalsToClose(Action close)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    close();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
