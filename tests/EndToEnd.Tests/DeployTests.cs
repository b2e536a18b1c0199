/*
 * Serves a published world with the nginx block taken from docs/deploy.md and lets a real player
 * update through it. Nginx.Start picks a port, has the caller build the API files for that port,
 * writes the adapted configuration and polls until an update request is answered with 200. The
 * test then points the player at Authority, launches it, and checks its output, the access log and
 * a few direct requests. The API files have to exist before the polling starts, because the poll
 * asks for one of them. Disposing the server kills it and deletes its temporary folder, logs
 * included.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Engine;
using GameClient;
using Publisher;

namespace EndToEnd.Tests;

/// <summary>
/// A published world served by stock nginx with the configuration of docs/deploy.md and nothing else running:
/// players update to version 2 from it in network-first and in progressive mode.
/// </summary>
public sealed partial class DeployTests
{
    [NginxTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task StockNginx_WithTheDeployConfiguration_PlayersUpdateToVersion2(bool progressive)
    {
        await using var world = World.Create(progressive, (Repo.Game(1), 1), (Repo.Game(2), 2));
        // The workers of an nginx started as root read the world as another user.
        File.SetUnixFileMode(world.Root, (UnixFileMode)Convert.ToInt32("755", 8));
        // The callback runs once for each port tried. Both roots carry the port, so files built
        // for an earlier attempt would send players to an address this nginx does not serve.
        using var nginx = Nginx.Start(world.Root, port => ApiBuilder.Build(new ApiBuildRequest
        {
            Content = Path.Combine(world.Root, "content"),
            Output = Path.Combine(world.Root, "api"),
            CodeRoot = $"http://127.0.0.1:{port}/code/",
            ResourceRoots = [$"http://127.0.0.1:{port}/content/"],
        }, TextWriter.Null));
        world.PointAt(nginx.Authority);

        var output = world.LaunchToLogin();

        Assert.Contains("sample game: build 2 loaded as code version 2", output);
        if (progressive)
            Assert.Contains("初始化前代码与资源配对已就绪 resource=1.0.1.1", output);
        // The player's output does not show which kind of update it asked for; the format in the
        // logged query does.
        Assert.Contains(progressive ? "GET /api/update?format=progressive&" : "GET /api/update?format=json&", nginx.AccessLog());
        world.AssertNoHalfWrittenFile();

        // The rest of what the configuration promises: ranges on bundles, nothing for another format.
        using var client = new HttpClient { BaseAddress = new Uri("http://" + nginx.Authority) };
        var catalog = RecordJson.Read<ProgressiveContentCatalog>(await client.GetStringAsync("/content/catalog.json"))!;
        // More than 20 bytes, so the range from byte 10 is never empty: a bundle of 21 bytes still
        // yields 11.
        var bundle = catalog.bundles!.First(b => b.bytes > 20);
        using var ranged = new HttpRequestMessage(HttpMethod.Get, $"/content/bundles/{bundle.md5}/{bundle.name}");
        ranged.Headers.TryAddWithoutValidation("Range", "bytes=10-");
        using var part = await client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        // The outer content folder is the one given to ApiBuilder; the inner one is what nginx
        // serves as /content/.
        var whole = File.ReadAllBytes(Path.Combine(world.Root, "content", "content", "bundles", bundle.md5!, bundle.name!));
        Assert.Equal(whole[10..], await part.Content.ReadAsByteArrayAsync());
        using var unknown = await client.GetAsync("/api/update?format=zip&platform=android&channel=release");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>nginx as installed, run in the foreground in its own temporary prefix on a free loopback port.</summary>
    private sealed class Nginx : IDisposable
    {
        private readonly Process _process;
        private readonly string _prefix;

        private Nginx(Process process, string prefix, int port)
        {
            _process = process;
            _prefix = prefix;
            Authority = "127.0.0.1:" + port;
        }

        public string Authority { get; }

        /// <summary>
        /// Tries /usr/sbin first, which an ordinary user's PATH may lack, then each PATH folder in
        /// order. Null means that no candidate exists, and the theory attribute turns that into a
        /// skip.
        /// </summary>
        public static string? Program =>
            new[] { "/usr/sbin/nginx" }.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "nginx")))
                .FirstOrDefault(File.Exists);

        /// <summary>Starts nginx over the world; <paramref name="publish"/> writes what names the port before it starts.</summary>
        public static Nginx Start(string world, Action<int> publish)
        {
            var prefix = Directory.CreateTempSubdirectory("nginx-").FullName;
            // nginx does not create the folder of its log files and would refuse to start without
            // it.
            Directory.CreateDirectory(Path.Combine(prefix, "logs"));
            var failures = new List<string>();
            // A free port can be taken by someone else before nginx binds it; then another one is tried.
            for (var attempt = 0; attempt < 5; attempt++)
            {
                var port = FreePort();
                publish(port);
                var config = Path.Combine(prefix, "nginx.conf");
                File.WriteAllText(config, Configuration(world, prefix, port));
                // With "daemon off;" the started process stays the nginx master, so HasExited and
                // Kill act on the server itself. The -e option sends errors to the prefix even
                // before the configuration has been read. Program can be taken as non-null because
                // the test is skipped otherwise.
                var process = Process.Start(new ProcessStartInfo(Program!, ["-p", prefix, "-c", config, "-e", Path.Combine(prefix, "logs", "error.log"), "-g", "daemon off;"])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
                var nginx = new Nginx(process, prefix, port);
                if (nginx.Answers())
                    return nginx;
                // Only the process is given up here. The prefix stays for the next attempt, which
                // overwrites nginx.conf, and is deleted once all five have failed.
                failures.Add(nginx.Stop());
            }
            Directory.Delete(prefix, recursive: true);
            throw new InvalidOperationException("nginx did not start:\n" + string.Join("\n", failures));
        }

        /// <summary>
        /// Lies in the prefix because Configuration redirects /var/log/nginx/ there, so it can be
        /// read only before Dispose.
        /// </summary>
        public string AccessLog() => File.ReadAllText(Path.Combine(_prefix, "logs", "access.log"));

        public void Dispose()
        {
            // The server has to be gone before its folder is deleted, or it could still be writing
            // logs there.
            Stop();
            Directory.Delete(_prefix, recursive: true);
        }

        /// <summary>The configuration of docs/deploy.md, with the world, the port, and logs and temporary files in the prefix.</summary>
        private static string Configuration(string world, string prefix, int port)
        {
            var doc = File.ReadAllText(Path.Combine(Repo.Root, "docs", "deploy.md"));
            var text = NginxBlock().Match(doc).Groups[1].Value;
            // Replace does nothing when its text is missing, so these checks stop the test if the
            // document has changed. A document without an nginx block gives an empty text and
            // fails here too.
            Assert.Contains("listen 80;", text);
            Assert.Contains("/srv/world/content/", text);
            var logs = Path.Combine(prefix, "logs") + "/";
            // Moves the temporary folders nginx uses for request and upstream bodies to where this
            // user may write, for example "proxy_temp_path <prefix>/proxy;". The lines go in right
            // after "http {".
            var temporary = string.Join("", new[] { "client_body", "proxy", "fastcgi", "uwsgi", "scgi" }
                .Select(kind => $"\n    {kind}_temp_path {Path.Combine(prefix, kind)};"));
            // The longer path must be replaced before the shorter one. With the world at /tmp/w,
            // /srv/world/content/ becomes /tmp/w/content/content/ and /srv/world/api/ becomes
            // /tmp/w/api/; in the other order the content path would lose its inner folder.
            return text
                .Replace("listen 80;", $"listen 127.0.0.1:{port};")
                .Replace("/srv/world/content/", Path.Combine(world, "content", "content") + "/")
                .Replace("/srv/world/", world + "/")
                .Replace("/var/log/nginx/", logs)
                .Replace("/run/nginx.pid", Path.Combine(prefix, "nginx.pid"))
                .Replace("http {", "http {" + temporary);
        }

        /// <summary>
        /// True once an update request gets 200, which needs an accepted configuration, a bound
        /// port and readable API files. Gives up after about 30 s, or as soon as nginx exits, as it
        /// does when the port is taken.
        /// </summary>
        private bool Answers()
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !_process.HasExited)
            {
                // A refused connection throws HttpRequestException and the 2 s time-out surfaces
                // as TaskCanceledException; both only mean "not yet".
                try
                {
                    using var answer = client.GetAsync($"http://{Authority}/api/update?format=json").GetAwaiter().GetResult();
                    if (answer.StatusCode == HttpStatusCode.OK)
                        return true;
                }
                catch (HttpRequestException)
                {
                }
                catch (TaskCanceledException)
                {
                }
                Thread.Sleep(100);
            }
            return false;
        }

        /// <summary>
        /// Returns what nginx said, for the failure message in Start. It disposes the process, so
        /// it can run only once per instance.
        /// </summary>
        private string Stop()
        {
            // The workers are child processes that share the error pipe; killing the whole tree
            // closes it, and ReadToEnd below returns only then.
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
            var said = _process.StandardError.ReadToEnd();
            _process.Dispose();
            var log = Path.Combine(_prefix, "logs", "error.log");
            return said + (File.Exists(log) ? File.ReadAllText(log) : "");
        }

        private static int FreePort()
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Port 0 lets the system choose a free port. It is released again on return, which
            // leaves the gap that the retries in Start cover.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)socket.LocalEndPoint!).Port;
        }
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the first closing
    /// fence, so only the first nginx block is taken.
    /// </summary>
    [GeneratedRegex("```nginx\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex NginxBlock();

    /// <summary>Needs nginx (scripts/setup-system installs nginx-light); skipped, not passed, where it is missing.</summary>
    private sealed class NginxTheoryAttribute : TheoryAttribute
    {
        /// <summary>
        /// Setting Skip makes xunit report the theory as skipped without running its body.
        /// </summary>
        public NginxTheoryAttribute()
        {
            if (Nginx.Program is null)
                Skip = "nginx is not installed (scripts/setup-system installs nginx-light).";
        }
    }
}
