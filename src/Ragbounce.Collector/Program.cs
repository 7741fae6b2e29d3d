// The collector's entry point: read the options, open the store, print where it listens, serve.
using Ragbounce.Collector;

CollectorOptions options;
try
{
    options = CollectorOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("collector: " + e.Message);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CollectorOptions.Usage);
    return 0;
}

Directory.CreateDirectory(options.DataDir);
string? token = null;
if (!options.ListensOnLoopback)
{
    bool created = false;
    token = options.Token ?? TokenFile.LoadOrCreate(options.DataDir, out created);
    if (created)
        Console.WriteLine("collector: the dashboard token is " + token + " (shown this once; kept in " + Path.Combine(options.DataDir, TokenFile.FileName) + ")");
}

ICollectorStore store = options.Database != null ? new PostgresStore(options.Database) : new SqliteStore(Path.Combine(options.DataDir, "collector.db"));
WebApplication app;
try
{
    app = await CollectorApp.BuildAsync(options, store, token);
    await app.StartAsync();
}
catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine("collector: cannot start: " + e.Message);
    await store.DisposeAsync();
    return 1;
}
string address = CollectorApp.Address(app);
Console.WriteLine("collector: listening on " + address + (options.Database != null ? " (PostgreSQL)" : ", storing in " + Path.Combine(options.DataDir, "collector.db")));
Console.WriteLine("collector: dashboard at " + address + "/" + (token != null ? " (needs the token)" : ""));
Console.WriteLine("collector: a desktop game posts here by default; otherwise run it with --set access.testUrl=" + address + "/client/access");
await app.WaitForShutdownAsync();
return 0;
