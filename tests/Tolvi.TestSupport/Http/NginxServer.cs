using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Tolvi.TestKit;

/// <summary>
/// A real nginx serving a folder as plain static files on a free loopback port, as a static host or
/// CDN does: its own configuration, pid file and logs in a folder of its own, in the foreground,
/// stopped and waited for on dispose. nginx comes from the system's packages (./test.sh installs it).
/// </summary>
public sealed class NginxServer : IDisposable
{
    private static readonly string[] Executables = ["/usr/sbin/nginx", "/usr/bin/nginx"];

    private readonly Process _process;
    private readonly string _folder;

    private NginxServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        BaseUrl = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
    }

    public Uri BaseUrl { get; }

    /// <summary>What nginx logged about its own errors (for a failing test's message).</summary>
    public string ErrorLog => File.Exists(Path.Combine(_folder, "error.log")) ? File.ReadAllText(Path.Combine(_folder, "error.log")) : "";

    /// <summary>Every request line nginx answered, with its status.</summary>
    public string[] AccessLog => File.Exists(Path.Combine(_folder, "access.log")) ? File.ReadAllLines(Path.Combine(_folder, "access.log")) : [];

    public static NginxServer Start(string root, string folder)
    {
        var executable = Executables.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed: apt-get install -y nginx (./test.sh and .ci/run install it)");
        var port = LoopbackServer.FreePort();
        // Its workers run as www-data unless told otherwise; a test's folders are its user's own.
        var user = Environment.IsPrivilegedProcess ? "user root;" : "";
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            {{user}}
            daemon off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{folder}}/access.log;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                types { application/json json; }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                    root {{Path.GetFullPath(root)}};
                }
            }
            """);
        var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-p", folder + "/", "-e", Path.Combine(folder, "error.log"), "-c", Path.Combine(folder, "nginx.conf") })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new NginxServer(process, folder, port);
        var deadline = Environment.TickCount64 + 10_000;
        while (!Listening(port))
        {
            if (process.HasExited || Environment.TickCount64 > deadline)
            {
                server.Dispose();
                throw new InvalidOperationException($"nginx did not start on port {port}: {server.ErrorLog}");
            }
            Thread.Sleep(50);
        }
        return server;
    }

    private static bool Listening(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
