// CollectorApp: the web service: the report endpoints games post to, the dashboard and its JSON.
//
// Notes:
//   POST /client/access takes one access report (Content-Type application/json, at most 4 KB) and
//   answers 200 once it is committed; a second report of the same device on the same UTC day (the
//   day the collector receives it) answers 200 too and stores nothing. POST /client/events takes a
//   batch of analytics events (at most 256 KB), stored once per device and batch id.
//   A refused body answers 400 with one line saying why; another content type 415; too many requests
//   from one address 429 with Retry-After; a store that cannot commit 503 (the game retries).
//   GET / (the dashboard) and GET /api/summary need the token when the collector listens off loopback:
//   "Authorization: Bearer TOKEN", or ?token=TOKEN once in a browser, which sets an HttpOnly cookie
//   and redirects to the same page without it. The token is never logged.
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Ragbounce.Collector;

/// <summary>Builds the collector's web application.</summary>
public static class CollectorApp
{
    const string ReportPolicy = "reports";
    const string TokenCookie = "collector_token";
    const int MaxRangeDays = 3660;

    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = false };

    /// <summary>Build the application on the store (migrated here); the token is required when not null.</summary>
    public static async Task<WebApplication> BuildAsync(CollectorOptions options, ICollectorStore store, string? token, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        builder.WebHost.UseUrls(options.Listen);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = EventBatch.MaxBodyBytes + 1;
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "1";
                return ValueTask.CompletedTask;
            };
            limiter.AddPolicy(ReportPolicy, context =>
            {
                string address = context.Connection.RemoteIpAddress?.ToString() ?? "?";
                if (options.RateLimit <= 0) return RateLimitPartition.GetNoLimiter(address);
                int perPeriod = Math.Max(1, (int)Math.Ceiling(options.RateLimit / 10));
                return RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, (int)Math.Ceiling(options.RateLimit * 10)),
                    TokensPerPeriod = perPeriod,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(perPeriod / options.RateLimit),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });
        var app = builder.Build();
        await store.MigrateAsync();
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        app.UseRateLimiter();
        if (token != null) app.Use((context, next) => Authorise(context, next, token));

        app.MapPost("/client/access", async (HttpContext context) =>
        {
            var body = await ReadBody(context, AccessReport.MaxBodyBytes);
            if (body.Refusal != null) return body.Refusal;
            var report = AccessReport.Parse(body.Bytes, out string? error);
            if (report == null) return Refuse(error!);
            var now = time.GetUtcNow();
            return await Store(() => store.AddAccessAsync(report, Summary.DayOf(now), now, context.RequestAborted), "stored", "already stored today", app.Logger);
        }).RequireRateLimiting(ReportPolicy);

        app.MapPost("/client/events", async (HttpContext context) =>
        {
            var body = await ReadBody(context, EventBatch.MaxBodyBytes);
            if (body.Refusal != null) return body.Refusal;
            var batch = EventBatch.Parse(body.Bytes, out string? error);
            if (batch == null) return Refuse(error!);
            return await Store(() => store.AddEventsAsync(batch, time.GetUtcNow(), context.RequestAborted), "stored", "batch already stored", app.Logger);
        }).RequireRateLimiting(ReportPolicy);

        app.MapGet("/api/summary", async (HttpContext context) =>
        {
            var summary = await Summarise(context, store, time);
            if (summary.Refusal != null) return summary.Refusal;
            return Results.Text(JsonSerializer.Serialize(SummaryJson(summary.Value!), Json), "application/json");
        });

        app.MapGet("/", async (HttpContext context) =>
        {
            var summary = await Summarise(context, store, time);
            if (summary.Refusal != null) return summary.Refusal;
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            // The empty state names the address this page was reached at: the one a game on that network can post to.
            string here = context.Request.Scheme + "://" + context.Request.Host.ToUriComponent();
            return Results.Content(Dashboard.Render(summary.Value!, here), "text/html; charset=utf-8");
        });
        return app;
    }

    /// <summary>The address the started application listens on (its real port when 0 was asked for).</summary>
    public static string Address(WebApplication app) => app.Urls.First();

    // A body read within its limit, or the answer that refuses it.
    readonly record struct Body(byte[] Bytes, IResult? Refusal);

    static async Task<Body> ReadBody(HttpContext context, int limit)
    {
        if (!MediaTypeHeaderValue.TryParse(context.Request.ContentType, out var type) || !string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase)
            || (type.CharSet != null && !string.Equals(type.CharSet.Trim('"'), "utf-8", StringComparison.OrdinalIgnoreCase)))
            return new Body([], Results.Text("Content-Type must be application/json\n", "text/plain", statusCode: StatusCodes.Status415UnsupportedMediaType));
        string tooLarge = "body over " + limit.ToString(CultureInfo.InvariantCulture) + " bytes";
        if (context.Request.ContentLength > limit) return new Body([], Refuse(tooLarge));
        var buffer = new byte[Math.Min(limit + 1, (int?)context.Request.ContentLength ?? limit + 1)];
        int length = 0;
        try
        {
            while (length < buffer.Length)
            {
                int read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
                if (read == 0) break;
                length += read;
            }
            if (length == buffer.Length && length <= limit && await context.Request.Body.ReadAsync(new byte[1], context.RequestAborted) > 0)
                return new Body([], Refuse(tooLarge));
        }
        catch (BadHttpRequestException) { return new Body([], Refuse(tooLarge)); }
        if (length > limit) return new Body([], Refuse(tooLarge));
        return new Body(buffer.AsSpan(0, length).ToArray(), null);
    }

    static IResult Refuse(string reason) => Results.Text(reason + "\n", "text/plain", statusCode: StatusCodes.Status400BadRequest);

    static async Task<IResult> Store(Func<Task<bool>> write, string stored, string repeated, ILogger log)
    {
        try
        {
            return Results.Text((await write() ? stored : repeated) + "\n", "text/plain");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException)
        {
            log.LogError("a write failed, answered 503: {Error}", e.Message);
            return Results.Text("storage unavailable; try again later\n", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    readonly record struct Summarised(Summary? Value, IResult? Refusal);

    static async Task<Summarised> Summarise(HttpContext context, ICollectorStore store, TimeProvider time)
    {
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        if (!TryDate(context.Request.Query["to"], today, out var to) || !TryDate(context.Request.Query["from"], to.AddDays(-29), out var from))
            return new Summarised(null, Refuse("from and to are dates written yyyy-MM-dd"));
        if (from > to) return new Summarised(null, Refuse("from is after to"));
        if (to.DayNumber - from.DayNumber >= MaxRangeDays) return new Summarised(null, Refuse("the range is longer than " + MaxRangeDays.ToString(CultureInfo.InvariantCulture) + " days"));
        var figures = await store.ReadFiguresAsync(Summary.DayOf(from), Summary.DayOf(to), Summary.DayOf(today), context.RequestAborted);
        return new Summarised(Summary.Build(from, to, figures), null);
    }

    static bool TryDate(string? text, DateOnly fallback, out DateOnly date)
    {
        if (string.IsNullOrEmpty(text)) { date = fallback; return true; }
        return DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    static string Date(int day) => Summary.DateOf(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The JSON shape of a summary: dates as yyyy-MM-dd.</summary>
    static object SummaryJson(Summary s) => new
    {
        from = s.From.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        to = s.To.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        accessReports = s.Figures.AccessRows,
        events = s.Figures.EventRows,
        installs = s.Figures.Installs.Select(d => new { date = Date(d.Day), count = d.Count }),
        activeDevices = s.Figures.ActiveDevices.Select(d => new { date = Date(d.Day), count = d.Count }),
        retention = s.Retention.Select(r => new { day = r.N, cohort = r.Cohort, returned = r.Returned, rate = r.Rate }),
        cohorts = s.Figures.Cohorts.Select(c => new { date = Date(c.Day), size = c.Size, day1 = c.Day1, day3 = c.Day3, day7 = c.Day7 }),
        retentionEvents = s.Figures.RetentionEvents.Select(r => new { day = r.RetentionDay, devices = r.Devices }),
        funnel = s.Figures.Funnel.Select(f => new { stage = f.Stage, tries = f.Tries, tryDevices = f.TryDevices, clears = f.Clears, clearDevices = f.ClearDevices }),
        interstitials = s.Figures.Interstitials.Select(a => new { date = Date(a.Day), impressions = a.Impressions, revenue = a.Revenue }),
    };

    // The token check of the dashboard and /api; the report endpoints pass.
    static Task Authorise(HttpContext context, RequestDelegate next, string token)
    {
        var path = context.Request.Path;
        if (path.StartsWithSegments("/client")) return next(context);
        string? given = null;
        string? header = context.Request.Headers.Authorization;
        if (header != null && header.StartsWith("Bearer ", StringComparison.Ordinal)) given = header["Bearer ".Length..].Trim();
        string? query = context.Request.Query["token"];
        if (given == null && query != null && TokenFile.Matches(token, query))
        {
            context.Response.Cookies.Append(TokenCookie, query, new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/", Secure = context.Request.IsHttps });
            var rest = QueryString.Create(context.Request.Query.Where(q => q.Key != "token"));
            context.Response.Redirect(path + rest.ToUriComponent());
            return Task.CompletedTask;
        }
        given ??= context.Request.Cookies[TokenCookie];
        if (TokenFile.Matches(token, given)) return next(context);
        context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return context.Response.WriteAsync("this collector's dashboard needs its token: Authorization: Bearer TOKEN, or ?token=TOKEN once in a browser\n");
    }
}
