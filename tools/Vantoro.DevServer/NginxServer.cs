using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vantoro.DevServer;

/// <summary>
/// The system's nginx (scripts/setup.sh installs it) serving a release folder as static files on a free loopback
/// port, with its own configuration, pid file and logs in a folder of its own, and the configuration answer as the
/// static file "/config". The update is tried against it as against a game team's web server. Stopped by Dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    static readonly string[] Candidates = ["/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx"];

    readonly Process _process;
    readonly string _folder;

    /// <summary>Starts nginx on <paramref name="contentRoot"/>; <paramref name="configJson"/> is what "/config" answers.</summary>
    public NginxServer(string contentRoot, string configJson = "{}")
    {
        var exe = Candidates.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (scripts/setup.sh installs it: apt-get install nginx)");
        _folder = Directory.CreateTempSubdirectory("vantoro-nginx-").FullName;
        ContentRoot = Path.GetFullPath(contentRoot);
        ConfigFile = Path.Combine(_folder, "config.json");
        File.WriteAllText(ConfigFile, configJson);
        // Another process may take the free port between the probe and nginx's bind: try a few.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            File.WriteAllText(Path.Combine(_folder, "nginx.conf"), Configuration());
            var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", _folder, "-c", Path.Combine(_folder, "nginx.conf"), "-e", Path.Combine(_folder, "error.log") })
                start.ArgumentList.Add(a);
            _process = Process.Start(start)!;
            if (WaitUntilListening()) break;
            var why = ErrorLog;
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
            if (attempt >= 4) throw new InvalidOperationException("nginx did not start: " + why);
        }
    }

    public int Port { get; private set; }

    /// <summary>The base URL, without a final "/".</summary>
    public string Url => "http://127.0.0.1:" + Port;

    /// <summary>The address the package's config.t names: answered by <see cref="ConfigFile"/>.</summary>
    public string ConfigUrl => Url + "/config";

    public string ContentRoot { get; }

    /// <summary>The file "/config" answers; may be rewritten while nginx runs.</summary>
    public string ConfigFile { get; }

    /// <summary>The request lines nginx has logged so far ("GET /res/a.bundle?v=1.0.1 404").</summary>
    public IReadOnlyList<string> AccessLog
    {
        get
        {
            var log = Path.Combine(_folder, "access.log");
            if (!File.Exists(log)) return [];
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    string ErrorLog
    {
        get
        {
            var log = Path.Combine(_folder, "error.log");
            return File.Exists(log) ? File.ReadAllText(log) : "";
        }
    }

    string Configuration()
    {
        // As root nginx hands requests to an unprivileged user, which cannot read a test's private temporary folders.
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        return $$"""
            {{user}}daemon off;
            worker_processes 2;
            pid {{_folder}}/nginx.pid;
            error_log {{_folder}}/error.log warn;
            events { worker_connections 1024; }
            http {
                log_format plain '$request $status';
                client_body_temp_path {{_folder}}/body;
                proxy_temp_path {{_folder}}/proxy;
                fastcgi_temp_path {{_folder}}/fastcgi;
                uwsgi_temp_path {{_folder}}/uwsgi;
                scgi_temp_path {{_folder}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                server {
                    listen 127.0.0.1:{{Port}};
                    access_log {{_folder}}/access.log plain;
                    root {{ContentRoot}};
                    location = /config {
                        default_type application/json;
                        alias {{ConfigFile}};
                    }
                }
            }
            """;
    }

    bool WaitUntilListening()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited) return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        return false;
    }

    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
