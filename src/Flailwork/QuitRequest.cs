using System.Runtime.InteropServices;
using Flailwork.Engine;

namespace Flailwork;

/// <summary>
/// Ctrl+C and SIGTERM close the game like the window's close button: the loop ends and everything is saved.
/// Registered before the runtime exists; a request that comes first is kept and handed to the runtime when it is attached.
/// </summary>
sealed class QuitRequest : IDisposable
{
    readonly Lock gate = new();
    readonly PosixSignalRegistration sigint;
    readonly PosixSignalRegistration sigterm;
    GameRuntime? runtime;
    bool isRequested;

    public QuitRequest()
    {
        sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Request();
    }

    /// <summary>Asks the run to end (signal threads call this).</summary>
    public void Request()
    {
        lock (gate)
        {
            isRequested = true;
            runtime?.Quit();
        }
    }

    public void Attach(GameRuntime target)
    {
        lock (gate)
        {
            runtime = target;
            if (isRequested) target.Quit();
        }
    }

    public void Dispose()
    {
        sigint.Dispose();
        sigterm.Dispose();
        lock (gate) runtime = null;
    }
}
