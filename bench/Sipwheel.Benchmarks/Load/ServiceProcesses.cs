/*
 * Starts the service as separate processes for a load run and reports on their memory and database
 * size. DatabaseChoice.Parse turns the command-line option into a data folder and an optional
 * database setting, and StartAsync hands both to the instances, which all share that database.
 * Each process is recorded with its address and latest output, then polled until it answers. The
 * owner must call DisposeAsync to stop the processes; StartAsync does so itself when a start
 * fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Sipwheel.Benchmarks.Load;

/// <summary>Where the service keeps its data: a SQLite file, or a connection string taken from an environment variable.</summary>
internal sealed record DatabaseChoice(string DataDir, string? Setting, string Description, string? SqliteFile, bool Temporary)
{
    /// <summary>
    /// In .NET configuration a double underscore in a variable name stands for the colon between
    /// section and key.
    /// </summary>
    public const string SettingVariable = "SIPWHEEL_Server__Database";

    /// <summary>
    /// "--database PATH" is a SQLite file; "--database env:NAME" reads a connection string from the environment
    /// variable NAME (a password never goes on a command line, where every user of the machine can read it).
    /// Without the option a fresh SQLite file in a temporary folder.
    /// </summary>
    public static DatabaseChoice Parse(string? option)
    {
        if (option is null)
        {
            // The GUID makes the folder name new, hence the fresh database. Nothing is created on
            // disk until StartAsync.
            var root = Path.Combine(Path.GetTempPath(), "sipwheel-load-" + Guid.NewGuid().ToString("N"));
            return new DatabaseChoice(root, null, "SQLite, fresh file in a temporary folder", Path.Combine(root, "sipwheel.db"), true);
        }
        if (option.StartsWith("env:", StringComparison.Ordinal))
        {
            // "env:LOAD_DB" gives "LOAD_DB". The error and the description mention the variable's
            // name, not its value, so they do not reveal the connection string.
            var name = option[4..];
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value))
                throw new ArgumentException($"the environment variable {name} holds no connection string");
            var root = Path.Combine(Path.GetTempPath(), "sipwheel-load-" + Guid.NewGuid().ToString("N"));
            return new DatabaseChoice(root, value, $"connection string from ${name}", null, true);
        }
        // Made absolute so that the path does not depend on a working directory. The file's own
        // folder becomes the data folder, and it is marked as not temporary because it is the
        // user's.
        var file = Path.GetFullPath(option);
        return new DatabaseChoice(Path.GetDirectoryName(file)!, file, "SQLite file " + file, file, false);
    }

    /// <summary>Size of the SQLite file and its write-ahead log, when the database is one.</summary>
    public string SizeLine()
    {
        // Empty for a connection string, as there is no local file to measure. A missing file
        // counts as 0, and sizes round down: 1536 bytes shows as 1 KiB.
        if (SqliteFile is null) return "";
        long Size(string f) => File.Exists(f) ? new FileInfo(f).Length : 0;
        return $", database {Size(SqliteFile) / 1024} KiB, WAL {Size(SqliteFile + "-wal") / 1024} KiB";
    }
}

/// <summary>The service as its own processes on loopback ports, each started from the built service program.</summary>
internal sealed class ServiceProcesses : IAsyncDisposable
{
    private readonly List<(Process Process, Uri Address, Queue<string> Output)> _running = new();

    /// <summary>
    /// Builds a new list on each read, in starting order, so a list taken earlier does not follow
    /// later changes.
    /// </summary>
    public IReadOnlyList<Uri> Addresses => _running.Select(r => r.Address).ToList();
    public IReadOnlyList<int> Pids => _running.Select(r => r.Process.Id).ToList();

    /// <summary>Starts the instances one after the other, each answering /health before the next starts (so one seeds alone).</summary>
    public static async Task<ServiceProcesses> StartAsync(DatabaseChoice db, int instances)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Sipwheel.Server.dll");
        if (!File.Exists(program))
            throw new FileNotFoundException("the service program is not beside the benchmarks; build bench/Sipwheel.Benchmarks first", program);
        Directory.CreateDirectory(db.DataDir);
        var set = new ServiceProcesses();
        try
        {
            for (var i = 0; i < instances; i++)
                await set.StartOneAsync(program, db);
        }
        catch
        {
            // Stops the instances that did start before passing the error on; the caller gets no
            // object to dispose.
            await set.DisposeAsync();
            throw;
        }
        return set;
    }

    private async Task StartOneAsync(string program, DatabaseChoice db)
    {
        var port = FreePort();
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry itself, so a data folder with spaces stays one argument.
        // Rate limiting is off because it would cap the load being measured.
        foreach (var a in new[] { program, "--urls", $"http://127.0.0.1:{port}", "--data-dir", db.DataDir, "--rate-limit", "false" })
            start.ArgumentList.Add(a);
        // Goes through the environment, not the arguments, so that a password in it does not show
        // on the command line.
        if (db.Setting is not null)
            start.Environment[DatabaseChoice.SettingVariable] = db.Setting;
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(start) ?? throw new InvalidOperationException("the service did not start");
        var output = new Queue<string>();
        // Keeps the last 40 lines for error messages. The two streams are read on background
        // threads, hence the lock; a null line marks the end of a stream.
        void Keep(string? line)
        {
            if (line is null) return;
            lock (output)
            {
                output.Enqueue(line);
                if (output.Count > 40) output.Dequeue();
            }
        }
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        // Both redirected streams must be read all the time: a full pipe would block the service.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var address = new Uri($"http://127.0.0.1:{port}/");
        // Recorded before the health check, so that DisposeAsync also reaches a process that never
        // answers.
        _running.Add((process, address, output));

        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (true)
        {
            // Checked before each request, so a crash is reported at once with its output and not
            // after the full 120 s.
            if (process.HasExited)
                throw new InvalidOperationException($"the service exited with {process.ExitCode}: {Tail(output)}");
            try
            {
                using var r = await http.GetAsync("health");
                // Another status, a refused connection or the 5 s client timeout all mean "not
                // ready yet" and lead to another try after 200 ms.
                if (r.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the service did not answer /health within 120 s: {Tail(output)}");
            await Task.Delay(200);
        }
    }

    /// <summary>Resident memory of each instance in MiB, from /proc (Linux only; NaN elsewhere).</summary>
    public IReadOnlyList<double> ResidentMiB() => _running.Select(r => ResidentMiB(r.Process.Id)).ToList();

    /// <summary>
    /// Reads the VmRSS line, which is in kB: "VmRSS: 204800 kB" gives 200. A process that has gone
    /// or a system without /proc gives NaN, not an error.
    /// </summary>
    public static double ResidentMiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return double.NaN;
    }

    /// <summary>
    /// Kills the processes in turn and waits up to 20 s for each. One that has already ended or
    /// does not end in time is passed over, so the rest are still stopped. The list is cleared, so
    /// a second call does nothing.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var (process, _, _) in _running)
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
                }
            }
            catch (InvalidOperationException) { }
            catch (TimeoutException) { }
            process.Dispose();
        }
        _running.Clear();
    }

    /// <summary>
    /// Takes the same lock as Keep, since lines may still be arriving while the last eight are
    /// joined.
    /// </summary>
    private static string Tail(Queue<string> output)
    {
        lock (output) return string.Join(" | ", output.TakeLast(8));
    }

    /// <summary>
    /// Uses the dotnet host this program runs under, so both share one installation; otherwise
    /// "dotnet" is looked up on the PATH.
    /// </summary>
    private static string DotnetHost() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is known only after Start. The listener
        // closes on return, leaving the port for the service to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
