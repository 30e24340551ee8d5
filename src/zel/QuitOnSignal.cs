using System.Runtime.InteropServices;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// A terminate request (SIGTERM, as a service manager or <c>kill</c> sends it) or an interrupt (Ctrl+C) ends a run the
/// way closing the window does: the frame loop stops after its frame and the engine's quit path runs ("gameExit", the
/// update's files settled, the log). The signal arrives on another thread, so it only raises a flag that the next
/// frame's input step reads. A second signal while the first is pending is left to the system's default, so a game
/// that no longer runs its frames can still be ended.
/// </summary>
internal sealed class QuitOnSignal : EngineSystem, IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    private QuitOnSignal()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    /// <summary>Watches for the signals while <paramref name="engine"/> runs; the engine's disposal stops the watch.</summary>
    public static void Attach(GameEngine engine) => engine.AddSystem(new QuitOnSignal());

    public override int Order => -2000;

    public override void OnInput(GameEngine engine)
    {
        if (_requested) engine.Quit();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested) return;
        _requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
