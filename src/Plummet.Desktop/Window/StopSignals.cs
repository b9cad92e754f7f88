using System.Runtime.InteropServices;

namespace Plummet.Desktop;

/// <summary>
/// SIGTERM, SIGHUP and Ctrl+C close the game the way the window's close button does, so the run
/// being played is kept. A second signal, or a close that has not ended within the wait, ends the
/// process at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly DesktopLog log;
    private readonly TimeSpan wait;
    private readonly PosixSignalRegistration term;
    private readonly PosixSignalRegistration hangUp;
    private readonly PosixSignalRegistration interrupt;
    // Set on the runtime's signal thread: the loop ends as if the window closed.
    private volatile bool stopped;

    public StopSignals(DesktopLog log, TimeSpan wait)
    {
        this.log = log;
        this.wait = wait;
        term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    }

    public bool Stopped => stopped;

    private void OnSignal(PosixSignalContext context)
    {
        if (stopped)
        {
            return;
        }
        context.Cancel = true;
        stopped = true;
        log.Info($"stop signal {context.Signal}: closing");
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(wait);
            Environment.Exit(128 + 15);
        })
        { IsBackground = true, Name = "stop watchdog" };
        watchdog.Start();
    }

    public void Dispose()
    {
        interrupt.Dispose();
        hangUp.Dispose();
        term.Dispose();
    }
}
