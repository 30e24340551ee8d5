/*
 * Starts Python's http.server as a child process and hands it out only once its port accepts
 * connections. Python is the way to get an instance, and disposing that instance ends the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zel.Cli.Tests;

/// <summary>Python's own static file server over a folder, or null where python3 is missing.</summary>
internal sealed class StaticServer : IDisposable
{
    private readonly Process _process;
    private StaticServer(Process process) { _process = process; }

    public static StaticServer? Python(string folder, int port)
    {
        var psi = new ProcessStartInfo("python3") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-m", "http.server", port.ToString(), "--bind", "127.0.0.1", "--directory", folder }) psi.ArgumentList.Add(a);
        Process process;
        // Process.Start throws Win32Exception when the program cannot be started; the caller gets
        // null and must check for it.
        try { process = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        // Keeps both pipes drained, so the server's request log cannot fill one and block it.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Tries to connect, pausing 50 ms after each refusal, until the ten seconds are over.
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return new StaticServer(process);
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        process.Kill();
        throw new TimeoutException("python3 -m http.server did not start within 10 s");
    }

    public void Dispose()
    {
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
